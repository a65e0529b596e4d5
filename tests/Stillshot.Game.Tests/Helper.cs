using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests;

/// <summary>The setup the fixtures and tests share: a portrait host, scene 0 on given layouts, the game's autoplayer.</summary>
static class Helper
{
    /// <summary>A host with the game's window size, on <paramref name="dataDir"/> (null: in memory).</summary>
    public static HeadlessHost PortraitHost(int seed, string? dataDir = null) => new(seed, dataDir, 540, 960);

    /// <summary>
    /// Configures the game on <paramref name="host"/> and loads scene 0: with <paramref name="layouts"/> (level-file
    /// text) in place of the shipped levels when any are given, with the built-in player when <paramref name="autoplay"/>.
    /// </summary>
    public static void StartGame(HeadlessHost host, GameOptions options, string[]? layouts = null, bool autoplay = false, int seed = 0)
    {
        SceneZero.LevelsOverride = layouts is { Length: > 0 } ? Levels(layouts) : null;
        GameBootstrap.Configure(host.Engine, options);
        if (autoplay) Autoplayer.Attach(host.Engine, seed);
        host.LoadScene(0);
    }

    /// <summary>Level templates built from level-file text; a layout that does not parse fails the test with its errors.</summary>
    public static Func<LevelContent, GameObject[]> Levels(string[] layouts) => content =>
    {
        var templates = new GameObject[layouts.Length];
        for (int i = 0; i < layouts.Length; i++)
        {
            var errors = new List<string>();
            LevelFile file = LevelFile.Parse($"test-{i}.txt", layouts[i], errors)
                ?? throw new InvalidOperationException(string.Join("\n", errors));
            templates[i] = LevelBuilder.Build(file, content);
        }
        return templates;
    };

    /// <summary>What a test leaves behind for the next: the layouts and the options of the running game.</summary>
    public static void Reset()
    {
        SceneZero.LevelsOverride = null;
        GameOptions.Current = new GameOptions();
    }

    /// <summary>The copies of <paramref name="kind"/> that are out of the pool now.</summary>
    public static List<GameObject> ActiveOf(PoolManager pool, PoolManager.NameObject kind)
    {
        var result = new List<GameObject>();
        foreach (var p in pool.ObjectPools)
            if (p.nameObject == kind)
                foreach (var o in p.listObject)
                    if (o.activeInHierarchy) result.Add(o);
        return result;
    }
}
