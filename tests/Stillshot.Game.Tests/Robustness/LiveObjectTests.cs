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

    sealed record Sample(int Level, int Template, int Live, int Pooled, int InClone)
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

        // Pools reach their peak and stay there: the last refreshes add nothing to them.
        int half = samples.Count / 2;
        int peakFirstHalf = samples.Take(half).Max(s => s.Pooled);
        int peakSecondHalf = samples.Skip(half).Max(s => s.Pooled);
        output.WriteLine($"pooled objects: peak {peakFirstHalf} in the first half, {peakSecondHalf} in the second");
        // The first ten levels (a boss level among them) need every kind of pooled object there is; an object taken
        // and never given back would make the pools grow on through the second ten.
        Assert.True(peakSecondHalf <= peakFirstHalf, $"the pools grew from {peakFirstHalf} to {peakSecondHalf} objects in the second half");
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
        return new Sample(gm.levelGame, gm.levelFixed, engine.Scene.CountLive(), pooled.Count, clone.Count);
    }

    static void AddTree(GameObject go, HashSet<GameObject> into)
    {
        if (go.IsDestroyed || !into.Add(go)) return;
        IReadOnlyList<Transform> children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) AddTree(children[i].gameObject, into);
    }
}
