/*
 * Checks the object pools on small scenes that contain just a PoolManager, its pool records and
 * sometimes a map. PoolScene builds them in the host's load callback, and the tests then step
 * single frames, since filling starts with the first step and ends with the second. A copy counts
 * as free when it is inactive, so callers take it by activating it and return it by deactivating
 * it. The map tests add a MapOptimize that waits for the filling to end before it takes its tiles
 * from the same pools.
 */
using System.Numerics;
using Stillshot.Platform;
using Kind = Stillshot.Game.PoolManager.NameObject;

namespace Stillshot.Game.Tests.Flow;

public class PoolTests
{
    /// <summary>
    /// Pools keeps the records in the order given, so tests can index them even when two share a
    /// kind. When the constructor returns the objects exist but no frame has run, so all pools are
    /// still empty.
    /// </summary>
    sealed class PoolScene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public PoolManager Pool = null!;
        public readonly List<PoolManager.ObjectPool> Pools = new();
        public MapOptimize? Map;

        public PoolScene(IEnumerable<(Kind kind, int amount, string template)> pools, Func<MapOptimize>? map = null)
        {
            Host.Load(() =>
            {
                Pool = new GameObject("PoolManager").AddComponent<PoolManager>();
                foreach (var (kind, amount, template) in pools)
                {
                    var record = new PoolManager.ObjectPool
                    {
                        parent = new GameObject(template + " pool").transform,
                        amount = amount,
                        objectPrefab = GameObject.CreateTemplate(template),
                        nameObject = kind,
                    };
                    Pool.ObjectPools.Add(record);
                    Pools.Add(record);
                }
                // The map arrives as a function so that its objects are created inside the load
                // callback, after the pools.
                Map = map?.Invoke();
            });
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Starting from amount 0, each request finds no inactive copy and makes one, so the list holds
    /// i copies after request i. The copy comes back inactive under the pool's parent. Without the
    /// SetActive(true) the next request would return the same copy and the pool would not grow.
    /// </summary>
    [Fact]
    public void A_pool_grows_by_one_when_every_copy_is_in_use()
    {
        using var s = new PoolScene(new[] { (Kind.RedZone, 0, "Zone") });
        s.Host.Step(2);
        Assert.Empty(s.Pools[0].listObject);
        for (int i = 1; i <= 3; i++)
        {
            GameObject copy = s.Pool.GetObject(Kind.RedZone)!;
            Assert.False(copy.activeSelf);
            Assert.Equal("Zone(Clone)", copy.name);
            Assert.Same(s.Pools[0].parent, copy.transform.parent);
            copy.SetActive(true);
            Assert.Equal(i, s.Pools[0].listObject.Count);
        }
        // A copy deactivated by anyone is free again, and the first free one is handed out.
        s.Pools[0].listObject[1].SetActive(false);
        Assert.Same(s.Pools[0].listObject[1], s.Pool.GetObject(Kind.RedZone));
        Assert.Equal(3, s.Pools[0].listObject.Count);
    }

    /// <summary>
    /// Both Ground records are filled with 2 copies, but requests go to the one registered last:
    /// three of them use its 2 copies and add a third, while GroundA stays at 2.
    /// </summary>
    [Fact]
    public void Only_the_later_pool_of_a_kind_serves_but_refresh_clears_both()
    {
        using var s = new PoolScene(new[] { (Kind.Ground, 2, "GroundA"), (Kind.Wall, 1, "Wall"), (Kind.Ground, 2, "GroundB") });
        s.Host.Step(2);
        for (int i = 0; i < 3; i++) s.Pool.GetObject(Kind.Ground)!.SetActive(true);
        Assert.Equal(2, s.Pools[0].listObject.Count);
        Assert.Equal(3, s.Pools[2].listObject.Count);
        Assert.All(s.Pools[2].listObject, o => Assert.Equal("GroundB(Clone)", o.name));

        // No request reaches the first pool, so its copies are activated by hand to give the
        // refresh something to clear.
        foreach (GameObject o in s.Pools[0].listObject) o.SetActive(true);
        var stranger = new GameObject("Stranger");           // not made by the pool, but under its parent
        stranger.transform.SetParent(s.Pools[0].parent, false);
        s.Pools[1].listObject[0].SetActive(true);

        // Refreshing goes by what lies under the parents of that kind's pools, which is why the
        // stranger is switched off too. Nothing that should stay visible may be parented there.
        s.Pool.RefreshItem(Kind.Ground);
        Assert.All(s.Pools[0].listObject, o => Assert.False(o.activeSelf));
        Assert.All(s.Pools[2].listObject, o => Assert.False(o.activeSelf));
        Assert.False(stranger.activeSelf);
        Assert.True(s.Pools[1].listObject[0].activeSelf);     // other kinds untouched
    }

    /// <summary>
    /// The result is null both when other kinds have pools and when there are none, so callers must
    /// be ready for it.
    /// </summary>
    [Fact]
    public void A_kind_no_pool_serves_gets_nothing()
    {
        using var s = new PoolScene(new[] { (Kind.Enemy, 1, "Enemy") });
        s.Host.Step(2);
        Assert.Null(s.Pool.GetObject(Kind.CoinEffect));
        using var empty = new PoolScene(Array.Empty<(Kind, int, string)>());
        empty.Host.Step();
        Assert.Null(empty.Pool.GetObject(Kind.Enemy));
    }

    /// <summary>
    /// isPooling is true after the first step and false after the second. A request works before,
    /// during and after that time.
    /// </summary>
    [Fact]
    public void Filling_takes_one_frame_and_requests_meanwhile_still_succeed()
    {
        using var s = new PoolScene(new[] { (Kind.Enemy, 3, "Enemy") });
        // Before the scene starts nothing is filled; a request creates its own copy.
        GameObject early = s.Pool.GetObject(Kind.Enemy)!;
        Assert.NotNull(early);
        Assert.Single(s.Pools[0].listObject);
        s.Host.Step();
        Assert.True(s.Pool.isPooling);
        // Filling adds the full amount on top of what is there: 1 early copy + 3 = 4.
        Assert.Equal(4, s.Pools[0].listObject.Count);
        Assert.NotNull(s.Pool.GetObject(Kind.Enemy));
        s.Host.Step();
        Assert.False(s.Pool.isPooling);
    }

    /// <summary>
    /// Tiles stand 2 units apart, matching their size, so tile i is recognised by x = 2 * i. Ground
    /// 1 unit high centred at y = -0.5 has its top at 0, where the walls (2 high, centred at 1)
    /// begin.
    /// </summary>
    static MapOptimize MakeMap(int ground, int walls)
    {
        var go = new GameObject("Level");
        MapOptimize map = go.AddComponent<MapOptimize>();
        for (int i = 0; i < ground; i++)
            map.listGround.Add(new MapOptimize.TransformObject(new Vector3(i * 2, -0.5f, 0), new Vector3(0, 90, 0), new Vector3(2, 1, 2)));
        for (int i = 0; i < walls; i++)
            map.listWall.Add(new MapOptimize.TransformObject(new Vector3(i * 2, 1, 10), Vector3.Zero, new Vector3(2, 2, 2)));
        return map;
    }

    /// <summary>
    /// After one step the pool is still filling and no tile may be active; after the second, all
    /// are placed in list order, so placed[1] is tile 1 at x = 2. Position, rotation and scale must
    /// all be taken over.
    /// </summary>
    [Fact]
    public void The_map_waits_for_the_pool_and_places_every_tile_once()
    {
        using var s = new PoolScene(new[] { (Kind.Ground, 4, "Ground"), (Kind.Wall, 2, "Wall") }, () => MakeMap(3, 2));
        s.Host.Step();
        Assert.True(s.Pool.isPooling);
        Assert.DoesNotContain(s.Pools[0].listObject, o => o.activeSelf);
        s.Host.Step();
        List<GameObject> placed = s.Pools[0].listObject.FindAll(o => o.activeSelf);
        Assert.Equal(3, placed.Count);
        Assert.Equal(new Vector3(2, -0.5f, 0), placed[1].transform.localPosition);
        Assert.Equal(90f, placed[1].transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 1, 2), placed[1].transform.localScale);
        Assert.Equal(2, s.Pools[1].listObject.FindAll(o => o.activeSelf).Count);
        // Further frames must not place the map again: 3 tiles stay active and the fourth copy
        // stays spare.
        s.Host.Step(3);
        Assert.Equal(3, s.Pools[0].listObject.FindAll(o => o.activeSelf).Count);
        Assert.Equal(4, s.Pools[0].listObject.Count);
    }

    /// <summary>
    /// Five tiles against 2 pooled copies: the remaining 3 are created and kept in the pool's list,
    /// so a later refresh can find them.
    /// </summary>
    [Fact]
    public void Tiles_beyond_the_pool_are_new_clones_that_join_it()
    {
        using var s = new PoolScene(new[] { (Kind.Ground, 2, "Ground") }, () => MakeMap(5, 0));
        s.Host.Step(3);
        Assert.Equal(5, s.Pools[0].listObject.Count);
        Assert.All(s.Pools[0].listObject, o => Assert.True(o.activeSelf));
    }
}
