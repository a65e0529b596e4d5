using System.Numerics;

namespace Stillshot.Platform.Tests;

/// <summary>The setup the engine's tests share: a host on an empty scene, a host on a small built scene, near-equality.</summary>
static class Helper
{
    /// <summary>A host with an empty scene loaded, for tests that make their objects afterwards.</summary>
    public static HeadlessHost EmptyScene(int seed = 1, string? dataDir = null)
    {
        var host = new HeadlessHost(seed, dataDir);
        host.Load(static () => { });
        return host;
    }

    /// <summary>A host whose scene is what <paramref name="build"/> makes, and what it returned.</summary>
    public static (HeadlessHost host, T made) Scene<T>(Func<T> build, int seed = 1) where T : class
    {
        var host = new HeadlessHost(seed);
        T? made = null;
        host.Load(() => made = build());
        return (host, made!);
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.05f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
