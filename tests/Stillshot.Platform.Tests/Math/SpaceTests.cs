/*
 * Checks the rotation and transform conventions that callers rely on: which way is forward, the
 * order of Euler angles, and how points and directions pass through a parent. The first three
 * tests call SpaceMath alone; the last needs a host with a loaded scene for its game objects.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Math;

public class SpaceTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void LookRotationTowardPlusXTurnsForwardIntoPlusX()
    {
        Quaternion q = SpaceMath.LookRotation(new Vector3(1, 0, 0));
        Near(new Vector3(1, 0, 0), Vector3.Transform(SpaceMath.Forward, q));
        Near(SpaceMath.Up, Vector3.Transform(SpaceMath.Up, q));
        // Looser tolerance, since these are degrees rather than unit vectors.
        Near(new Vector3(0, 90, 0), SpaceMath.ToEuler(q), 1e-2f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(90, 30, 0)]    // gimbal: Z folds into Y
    [InlineData(270, 120, 0)]  // gimbal the other way
    [InlineData(10, 350, 200)]
    public void EulerRoundTripGivesTheSameRotation(float x, float y, float z)
    {
        Quaternion q = SpaceMath.FromEuler(x, y, z);
        Quaternion back = SpaceMath.FromEuler(SpaceMath.ToEuler(q));
        // Compares rotations, not angles, as different Euler triples can mean the same turn. Abs
        // is needed because q and -q are the same rotation; 0.9999 allows about 1.6 degrees of
        // difference.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // Z 90 takes +X to +Y; then X 90 takes +Y to +Z; then Y 90 takes +Z to +X.
        Near(new Vector3(1, 0, 0), Vector3.Transform(SpaceMath.Right, SpaceMath.FromEuler(90, 90, 90)));
    }

    [Fact]
    public void PointAndDirectionThroughScaledRotatedParent()
    {
        using var host = Helper.EmptyScene();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by Y 90 to (2, 0, 0), then moved by
        // 10 to x = 12.
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(1, 0, 0), child.transform.forward);
        // Still length 1: a direction takes the parent's rotation but not its scale of 2.
        Near(new Vector3(1, 0, 0), parent.transform.TransformDirection(SpaceMath.Forward));
        Near(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(new Vector3(12, 0, 0)));

        // Passing true keeps the world pose, so the parent's scale of 2 moves into the child's own
        // localScale.
        child.transform.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(2, 2, 2), child.transform.localScale);
    }
}
