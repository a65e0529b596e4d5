using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Physics;

public class ConversionTests
{
    [Fact]
    public void VectorsAndRotationsMeanTheSameOnBothSides()
    {
        var v = new Vector3(1.5f, -2, 3.25f);
        Quaternion q = SpaceMath.FromEuler(30, 45, 60);
        Assert.Equal(v, JitterMath.RoundTrip(v));
        Assert.Equal(q, JitterMath.RoundTrip(q));
        // The same rotation turns the same vector the same way in both libraries.
        Vector3 ours = Vector3.Transform(v, q);
        Vector3 theirs = JitterMath.RotateWithLibrary(v, q);
        Assert.True(Vector3.Distance(ours, theirs) < 1e-5f, $"{ours} vs {theirs}");
    }
}
