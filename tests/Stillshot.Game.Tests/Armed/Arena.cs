using System.Numerics;
using System.Text;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Armed;

/// <summary>
/// Scene 0 with one open layout 22 units wide and <c>2 × rows</c> long (the archer at x = 0, z = 4) plus the
/// pieces given as level-file lines, e.g. <c>armed kind=sword x=0 z=30</c>.
/// </summary>
sealed class Arena : IDisposable
{
    public readonly GameFixture Fixture;

    public Arena(int rows, params string[] pieces) : this(new GameFixture.Options(), rows, pieces) { }

    public Arena(GameFixture.Options options, int rows, params string[] pieces)
    {
        Fixture = new GameFixture(options, Layout(rows, pieces));
    }

    public static string Layout(int rows, params string[] pieces)
    {
        var sb = new StringBuilder();
        sb.AppendLine("map:");
        for (int r = 0; r < rows; r++)
            sb.AppendLine(r == rows - 3 ? "~.....P.....~" : "~...........~");
        sb.AppendLine("end");
        sb.AppendLine("player at=P");
        foreach (string p in pieces) sb.AppendLine(p);
        return sb.ToString();
    }

    public HeadlessHost Host => Fixture.Host;
    public GameManager Game => Fixture.Game;
    public PlayerMove Player => Fixture.Player;

    public T Find<T>() where T : class => Host.Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        Host.Engine.Scene.FindAll(list);
        return list;
    }

    public void Play() => Fixture.Play();

    /// <summary>Puts the archer's physics body at <paramref name="p"/> (on the floor) and keeps it there.</summary>
    public void PlacePlayer(Vector3 p)
    {
        Rigidbody body = Player.playerRigidbody;
        body.transform.position = p;
        body.velocity = Vector3.Zero;
    }

    /// <summary>Stops the archer's own steps so that a test owns the time scale.</summary>
    public void FreezeArcher()
    {
        Player.enabled = false;
        Player.playerRigidbody.isKinematic = true;
    }

    /// <summary>Sets the time scale and the fixed step length together, as the archer's aim does.</summary>
    public static void SetTimeScale(float s)
    {
        // The archer's last unfreeze may still be gliding the scale back to 1.
        Tween.KillAll();
        Time.timeScale = s;
        Time.fixedDeltaTime = 0.02f * s;
    }

    public float RealTime => Time.unscaledTime;
    public float GameTime => Time.time;

    /// <summary>Steps frames until <paramref name="condition"/> holds; the real seconds that took.</summary>
    public float RealSecondsUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        float start = RealTime;
        if (!Host.StepUntil(condition, maxSeconds)) throw new TimeoutException("condition not reached in " + maxSeconds + " s");
        return RealTime - start;
    }

    /// <summary>A static box on the obstacle layer (what dogs stop short of and bosses turn away from).</summary>
    public GameObject AddObstacle(Vector3 center, Vector3 size)
    {
        var go = new GameObject("TestObstacle") { layer = ArmedVisuals.ObstacleLayer };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    public void Dispose() => Fixture.Dispose();
}
