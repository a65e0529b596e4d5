/*
 * Checks that floor tiles merged into a strip cannot be told from separate tiles. Row lays four
 * tiles and runs a physics step, after which the tests count the strips and ask rays, overlaps and
 * contacts which tile they met. Other tests change one tile, step again and look at its
 * neighbours, or drop a character on the row and read the contact log.
 */
using System.Numerics;
using Stillshot.Platform;
using P = Stillshot.Platform.Physics;

namespace Stillshot.Platform.Tests.Physics;

/// <summary>Floor tiles laid end to end share one library box, and still answer as the tiles they are.</summary>
public class StripTests
{
    // Four 2 × 2 tiles along X (T0 at x = 0 … T3 at x = 6), the second laid upside down as the game lays every other tile.
    static HeadlessHost Row(out GameObject[] tiles)
    {
        var host = new HeadlessHost(seed: 1);
        var made = new GameObject[4];
        host.Load(() =>
        {
            for (int i = 0; i < made.Length; i++)
            {
                // Each tile is 2 wide and centred at i × 2, so neighbours share a face: T1 fills x
                // = 1 to 3 and T2 fills x = 3 to 5. The tops are at y = 0.
                made[i] = Make.Floor(new Vector3(i * 2, -0.5f, 0), new Vector3(2, 1, 2), "T" + i);
                if (i == 1) made[i].transform.rotation = SpaceMath.FromEuler(180, 0, 0);
            }
        });
        host.Engine.Physics.Step(0.02f);
        tiles = made;
        return host;
    }

    /// <summary>
    /// Looks straight down from y = 5 and gives the name of the tile hit, or null over a gap.
    /// </summary>
    static string? TileUnder(float x)
    {
        if (!P.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, out RaycastHit hit, 10, -1)) return null;
        return hit.collider.name;
    }

    [Fact]
    public void TilesInARowBecomeOneStripThatStillNamesEachTile()
    {
        using var host = Row(out GameObject[] tiles);
        Assert.Equal(1, host.Engine.Physics.StripCount);
        Assert.Equal(new[] { "T0", "T1", "T2", "T3" }, new[] { 0.2f, 2.4f, 3.9f, 6.5f }.Select(TileUnder));

        var found = new List<Collider>();
        // Centred on the seam at x = 3, so it reaches half a unit into each of the two tiles. The
        // names are sorted because their order is not part of the check.
        P.OverlapSphere(new Vector3(3, 0, 0), 0.5f, -1, found);
        Assert.Equal(new[] { "T1", "T2" }, found.Select(c => c.name).OrderBy(n => n));

        (Vector3 min, Vector3 max) = tiles[2].GetComponent<BoxCollider>()!.bounds;
        // The bounds are the tile's own, x = 3 to 5, and not those of the whole strip, x = -1 to
        // 7.
        Assert.Equal(new Vector3(3, -1, -1), min);
        Assert.Equal(new Vector3(5, 0, 1), max);
    }

    // What changes a tile, and where the ray then finds what (x = 4 is T2's middle, x = 2 T1's).
    public static TheoryData<string, float, string?> Changes => new()
    {
        { "disabled", 4, null },
        { "deactivated", 4, null },
        { "destroyed", 4, null },
        { "moved", 4, null },
        { "moved", 24, "T2" },
        { "resized", 4.9f, null },
        { "relayered", 4, null },
        { "disabled", 2, "T1" },
        { "given a body", 4, "T2" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangingATileSplitsItsStripAndTheRestStay(string change, float x, string? expected)
    {
        using var host = Row(out GameObject[] tiles);
        GameObject t2 = tiles[2];
        var box = t2.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case "disabled": box.enabled = false; break;
            case "deactivated": t2.SetActive(false); break;
            // The only change that gets a host step of its own, so that the destruction is carried
            // out before the physics step below.
            case "destroyed": GameObject.Destroy(t2); host.Step(1); break;
            case "moved": t2.transform.position += new Vector3(20, 0, 0); break;
            // At 1 wide the tile fills x = 3.5 to 4.5, which opens a gap at x = 4.9.
            case "resized": box.size = new Vector3(1, 1, 2); break;
            case "relayered": t2.layer = 3; break;
            case "given a body": t2.AddComponent<Rigidbody>().isKinematic = true; break;
        }
        host.Engine.Physics.Step(0.02f);
        // Leaves out layer 3, so the relayered tile is missed while the others are still hit.
        int mask = ~(1 << 3);
        string? under = P.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, out RaycastHit hit, 10, mask) ? hit.collider.name : null;
        Assert.Equal(expected, under);
        // The end tiles were never touched and must answer as before, whichever way the strip was
        // split.
        Assert.Equal("T0", TileUnder(0));
        Assert.Equal("T3", TileUnder(6));
    }

    [Fact]
    public void ABodyLandingOnAStripMeetsTheTileUnderIt()
    {
        var log = new List<string>();
        using var host = new HeadlessHost(seed: 1);
        host.Load(() =>
        {
            for (int i = 0; i < 4; i++) Make.Floor(new Vector3(i * 2, -0.5f, 0), new Vector3(2, 1, 2), "T" + i);
            // Starts half a unit above T2 and away from its seams, and has 30 steps of 0.02, or
            // 0.6 seconds, to land.
            Rigidbody rb = Make.Character(new Vector3(4.2f, 0.5f, 0));
            Make.Log(rb.gameObject, log, "C");
        });
        for (int i = 0; i < 30; i++) host.Engine.Physics.Step(0.02f);
        Assert.Equal(1, host.Engine.Physics.StripCount);
        // A single entry also shows that the neighbouring tiles reported nothing.
        Assert.Equal(new[] { "C.Collision(T2)" }, log);
    }

    [Fact]
    public void ATileThatTakesContactCallbacksStaysOnItsOwn()
    {
        var log = new List<string>();
        using var host = new HeadlessHost(seed: 1);
        host.Load(() =>
        {
            for (int i = 0; i < 4; i++)
            {
                GameObject t = Make.Floor(new Vector3(i * 2, -0.5f, 0), new Vector3(2, 1, 2), "T" + i);
                // A behaviour that listens for contacts keeps this tile out of the strip and cuts
                // the row in two.
                if (i == 2) Make.Log(t, log, "T2");
            }
            Make.Character(new Vector3(4.2f, 0.5f, 0), "C");
        });
        for (int i = 0; i < 30; i++) host.Engine.Physics.Step(0.02f);
        Assert.Equal(1, host.Engine.Physics.StripCount);   // T0 and T1; T3 is alone behind T2
        Assert.Equal(new[] { "T2.Collision(C)" }, log);
    }
}
