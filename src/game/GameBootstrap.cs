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
        // Before a device opens, so that it loads every effect at once; world sounds sound lowest in the freeze.
        GameSounds.EnsureRegistered();
        AudioSystem.Of(engine).SlowestScale = PlayerMove.FrozenTimeScale;
        return engine.AddScene(SceneZero.Build);
    }
}
