using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Physics;

/// <summary>Characters meet each other through a grid of the layer's own, not the library's tree.</summary>
public class CrowdTests
{
    public enum Other { Upright, TippedBody, LyingCollider }

    // A character walked straight into another must push it ahead, never pass through it: wherever the pair stands
    // on the grid's cells (across their edges and corners, at negative and far coordinates), and whether the other is
    // upright, tipped over on its body (a crowd capsule the direct test leaves to the library) or a capsule laid along
    // Z (no longer a crowd capsule: its pairs are the tree's).
    [Theory]
    [InlineData(0.3f, 0.3f, Other.Upright)]
    [InlineData(-2.6f, -0.01f, Other.Upright)]
    [InlineData(-1000.4f, 517.99f, Other.Upright)]
    [InlineData(3.9f, 1.99f, Other.Upright)]
    [InlineData(-0.7f, -4.5f, Other.TippedBody)]
    [InlineData(-0.7f, -4.5f, Other.LyingCollider)]
    public void WalkedIntoAnotherPushesItAhead(float x, float z, Other kind)
    {
        using var host = new HeadlessHost(seed: 1);
        Rigidbody? walker = null, other = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(x, -0.5f, z), new Vector3(30, 1, 30));
            walker = Make.Character(new Vector3(x, 0, z), "Walker", kinematic: true);
            walker.gameObject.AddComponent<Mover>().velocity = new Vector3(3, 0, 0);
            var at = new Vector3(x + 1.2f, 0, z);   // 0.2 short of touching
            switch (kind)
            {
                case Other.Upright:
                    other = Make.Character(at, "Other");
                    break;
                case Other.TippedBody:
                    // Turned a quarter about X: the capsule's core lies along Z (its middle a unit along Z from its
                    // feet), across the walker's path at its knees.
                    other = Make.Character(at + new Vector3(0, 0.5f, -1), "Other");
                    other.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                    break;
                default:
                    other = Make.Character(at, "Other");
                    var c = other.GetComponent<CapsuleCollider>()!;
                    c.direction = 2;
                    c.center = new Vector3(0, 0.5f, 0);
                    break;
            }
        });
        float closest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            closest = MathF.Min(closest, other!.transform.position.X - walker!.transform.position.X);
        }
        Assert.True(walker!.transform.position.X > x + 1.4f, "the walker kept walking");
        Assert.True(closest > 0.85f, $"the walker came within {closest} of the other's middle (radius 0.5 each)");
    }

    // Stepped on the workers, the crowd's pairs go along with the library's narrow phase, which must run them.
    [Fact]
    public void LargeCrowdsPairsRunInTheLibrarysNarrowPhase()
    {
        using var host = new HeadlessHost(seed: 1);
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            for (int i = 0; i < 200; i++)
                Make.Character(new Vector3(i % 20 * 1.5f - 15, 0, i / 20 * 1.5f - 7.5f), $"C{i}").gameObject.AddComponent<Driver>().velocity = new Vector3(1, 0, 0);
        });
        host.Engine.Physics.MultiThreaded = true;
        host.StepSeconds(0.5f);
        Assert.False(host.Engine.Physics.CrowdRunsAlone);
    }

    // A capsule whose collider turns from crowd capsule to lying capsule and back keeps colliding with the crowd.
    [Fact]
    public void ColliderTurnedOutOfTheCrowdAndBackStillCollides()
    {
        using var host = new HeadlessHost(seed: 1);
        Rigidbody? walker = null, other = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            walker = Make.Character(Vector3.Zero, "Walker", kinematic: true);
            walker.gameObject.AddComponent<Mover>().velocity = new Vector3(3, 0, 0);
            other = Make.Character(new Vector3(2.4f, 0, 0), "Other");
        });
        var capsule = other!.GetComponent<CapsuleCollider>()!;
        for (int i = 0; i < 60; i++)
        {
            if (i == 10) { capsule.direction = 2; capsule.center = new Vector3(0, 0.5f, 0); }
            if (i == 30) { capsule.direction = 1; capsule.center = new Vector3(0, 1, 0); }
            host.Step();
            float gap = other.transform.position.X - walker!.transform.position.X;
            Assert.True(gap > 0.85f, $"step {i}: the walker came within {gap} of the other's middle");
        }
    }

    // Characters stand on static floors however large or far out, and stop at a wall where it stands now: moved,
    // taken away or put back between steps.
    public enum WallChange { None, Moved, Disabled, DisabledAndBack }

    [Theory]
    [InlineData(0f, 0f, 30f, WallChange.None)]
    [InlineData(0f, 0f, 300f, WallChange.None)]          // wider than the grid takes: looked at by every capsule
    [InlineData(-1000.4f, 517.99f, 30f, WallChange.None)]
    [InlineData(0f, 0f, 30f, WallChange.Moved)]
    [InlineData(0f, 0f, 30f, WallChange.Disabled)]
    [InlineData(0f, 0f, 30f, WallChange.DisabledAndBack)]
    public void CharacterStandsOnTheFloorAndStopsAtTheWall(float x, float z, float floorSize, WallChange change)
    {
        using var host = new HeadlessHost(seed: 1);
        Rigidbody? walker = null;
        GameObject? wall = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(x, -0.5f, z), new Vector3(floorSize, 1, floorSize));
            wall = Make.Box(new Vector3(x + 5, 1, z), new Vector3(1, 2, 6), "Wall");   // face at x + 4.5
            walker = Make.Character(new Vector3(x, 0, z), "Walker");
            walker.gameObject.AddComponent<Driver>().velocity = new Vector3(3, 0, 0);
        });
        host.StepSeconds(0.1f);   // a few steps: the grids are made
        if (change == WallChange.Moved) wall!.transform.position = new Vector3(x + 3, 1, z);        // face at x + 2.5
        if (change is WallChange.Disabled or WallChange.DisabledAndBack) wall!.SetActive(false);
        host.StepSeconds(0.1f);
        if (change == WallChange.DisabledAndBack) wall!.SetActive(true);
        host.StepSeconds(3);

        Vector3 p = walker!.transform.position;
        Assert.InRange(p.Y, -0.05f, 0.05f);
        float stop = change == WallChange.Moved ? 2f : 4f;   // the wall's face less the capsule's radius
        if (change == WallChange.Disabled) Assert.True(p.X > x + 6, $"walked through where the wall was: at {p.X - x}");
        else Assert.InRange(p.X - x, stop - 0.2f, stop + 0.05f);
    }
}
