using Stillshot.Platform;
using Xunit.Abstractions;

namespace Stillshot.Game.Tests.Robustness;

/// <summary>
/// Twenty levels played by the built-in player in one process (a long test: about half a minute; a level that
/// has not ended after two minutes of play stops it). After each
/// level refresh (the next level built in place, or scene 0 reloaded after a failure) the live scene objects are
/// counted. Pools grow on demand and never shrink, and each layout brings its own clone, so the count is split:
/// what belongs to a pool or to the current level's clone, and the rest. The rest must stay the same from refresh
/// to refresh; anything that piles up there is a leak.
/// </summary>
public class LiveObjectTests
{
    readonly ITestOutputHelper output;
    public LiveObjectTests(ITestOutputHelper output) { this.output = output; }

    const int Levels = 20;
    const int MaxFramesPerLevel = 60 * 120;
    const int SettleFrames = 30;

    // Items: how many copies each pool holds (the arrow pool last), whatever their template.
    sealed record Sample(int Level, int Template, int Live, int Pooled, int InClone, int[] Items, int ArrowsOut)
    {
        public int Rest => Live - Pooled - InClone;
    }

    [Fact]
    public void Live_objects_stop_growing_over_twenty_levels()
    {
        using var run = new GameRun(seed: 7, dataDir: null);
        var samples = new List<Sample>();
        GameObject? lastClone = null;
        int settle = -1;
        void AfterFrame()
        {
            GameManager? gm = GameManager.Instance;
            if (gm == null) return;
            if (gm.levelObject != lastClone)
            {
                lastClone = gm.levelObject;
                settle = SettleFrames;   // formations take their enemies a few frames after the refresh
            }
            if (settle > 0 && --settle == 0) samples.Add(Count(run.Engine, gm));
        }

        run.Host.Step(2);
        int frames = run.StepLevels(Levels, MaxFramesPerLevel, AfterFrame);

        foreach (Sample s in samples)
            output.WriteLine($"level {s.Level} template {s.Template}: live {s.Live} = pooled {s.Pooled} + clone {s.InClone} + rest {s.Rest}");
        output.WriteLine($"{frames} frames, {GameStats.LevelsCompleted} completed, {GameStats.LevelsFailed} failed, exceptions {run.Engine.ExceptionCount}");

        Assert.True(GameStats.LevelsEnded >= Levels, $"only {GameStats.LevelsEnded} of {Levels} levels ended: level {GameManager.Instance?.levelGame} went on for {MaxFramesPerLevel / 60} s of play without ending");
        Assert.Equal(0, run.Engine.ExceptionCount);
        Assert.True(samples.Count >= Levels, $"{samples.Count} refreshes seen");
        int firstRest = samples[0].Rest;
        foreach (Sample s in samples)
            Assert.True(s.Rest <= firstRest, $"level {s.Level}: {s.Rest} objects outside pools and the level clone, {firstRest} after the first refresh");

        int half = samples.Count / 2;
        int peakFirstHalf = samples.Take(half).Max(s => s.Pooled);
        int peakSecondHalf = samples.Skip(half).Max(s => s.Pooled);
        output.WriteLine($"pooled objects: peak {peakFirstHalf} in the first half, {peakSecondHalf} in the second; copies per pool at the last refresh: {string.Join(", ", samples[^1].Items)}");
        // The object count moves when a boss win gives the enemy pool a new kind's template, so the copies are what is
        // held to: the pools made at start are sized for any level and never need another copy; one that did had a
        // copy taken and never given back. Arrows are made on demand (more glass, more arrows in flight, and every
        // arrow stuck in a shield or a fighter stays out until the level ends: one long volley into a board can
        // take a few hundred), so for them the leak is looked for directly: every arrow is back in the pool
        // once the next level is built.
        int[] first = samples[0].Items;
        foreach (Sample s in samples)
        {
            for (int p = 0; p < first.Length - 1; p++)
                Assert.True(s.Items[p] == first[p], $"level {s.Level}: pool {p} holds {s.Items[p]} copies, {first[p]} at the first refresh");
            Assert.True(s.ArrowsOut == 0, $"level {s.Level}: {s.ArrowsOut} of {s.Items[^1]} arrows still out after the level was rebuilt");
        }
    }

    static Sample Count(Engine engine, GameManager gm)
    {
        var pooled = new HashSet<GameObject>();
        PoolManager? pools = PoolManager.Instance;
        if (pools != null)
            foreach (PoolManager.ObjectPool pool in pools.ObjectPools)
                foreach (GameObject go in pool.listObject) AddTree(go, pooled);
        ArrowPool? arrows = ArrowPool.Instance;
        if (arrows != null)
            foreach (ArrowArcher a in arrows.listObject) AddTree(a.gameObject, pooled);
        var clone = new HashSet<GameObject>();
        if (gm.levelObject != null) AddTree(gm.levelObject, clone);
        clone.ExceptWith(pooled);   // arrows stuck in the layout count as pooled
        var items = new List<int>();
        if (pools != null) foreach (PoolManager.ObjectPool pool in pools.ObjectPools) items.Add(pool.listObject.Count);
        items.Add(arrows?.listObject.Count ?? 0);
        int arrowsOut = 0;
        if (arrows != null) foreach (ArrowArcher a in arrows.listObject) if (a.gameObject.activeInHierarchy) arrowsOut++;
        return new Sample(gm.levelGame, gm.levelFixed, engine.Scene.CountLive(), pooled.Count, clone.Count, items.ToArray(), arrowsOut);
    }

    static void AddTree(GameObject go, HashSet<GameObject> into)
    {
        if (go.IsDestroyed || !into.Add(go)) return;
        IReadOnlyList<Transform> children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) AddTree(children[i].gameObject, into);
    }
}
