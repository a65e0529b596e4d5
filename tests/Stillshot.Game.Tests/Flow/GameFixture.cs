using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests;

/// <summary>
/// Scene 0 as the game builds it, with layouts given as level-file text instead of assets/levels.
/// The default layout is an open floor 14 units wide and 42 long, the player at (0, 0, 4) and nothing else.
/// </summary>
sealed class GameFixture : IDisposable
{
    public const string OpenFloor = """
        map:
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~......P......~
        ~.............~
        ~.............~
        end
        player at=P
        """;

    public readonly HeadlessHost Host;

    public GameFixture(params string[] layouts) : this(new Options(), layouts) { }

    public sealed record Options(int Seed = 1, bool DebugKeys = false, int? SavedLevel = null, int Steps = 3);

    public GameFixture(Options options, params string[] layouts)
    {
        if (layouts.Length == 0) layouts = new[] { OpenFloor };
        Host = Helper.PortraitHost(options.Seed);
        if (options.SavedLevel is int level) Host.Engine.Prefs.SetInt("levelGame", level);
        Helper.StartGame(Host, new GameOptions { DebugKeys = options.DebugKeys }, layouts);
        Host.Step(options.Steps);
    }

    public GameManager Game => GameManager.Instance;
    public PlayerMove Player => Game.playerMove;
    public Engine Engine => Host.Engine;
    public Vector3 PlayerPosition => Player.playerRigidbody.transform.position;

    public void Play()
    {
        UIManager.Instance.OnClick_TapToPlay();
        Host.Step();
    }

    /// <summary>A finger down on the open screen, away from every button.</summary>
    public void Press() => Host.Input.PointerDown(new Vector2(270, 700));
    public void Release() => Host.Input.PointerUp();

    /// <summary>A static collider on the ordinary enemy layer for the archer to aim at.</summary>
    public GameObject AddTarget(Vector3 position, string name = "Target", int layer = GameLayers.Enemy)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = 0.5f;
        return go;
    }

    public List<ArrowArcher> FlyingArrows()
    {
        var result = new List<ArrowArcher>();
        foreach (ArrowArcher a in ArrowPool.Instance.listObject)
            if (a.gameObject.activeInHierarchy) result.Add(a);
        return result;
    }

    public void Dispose()
    {
        Helper.Reset();
        Host.Dispose();
    }
}
