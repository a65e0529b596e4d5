using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Hooks the game into an engine: call <see cref="Configure"/>, then load scene 0.</summary>
public static class GameBootstrap
{
    /// <summary>Applies <paramref name="options"/> and registers the game scene; returns its index (0 on a fresh engine).</summary>
    public static int Configure(Engine engine, GameOptions options)
    {
        GameOptions.Current = options;
        GameStats.Reset();
        return engine.AddScene(SceneZero.Build);
    }
}
