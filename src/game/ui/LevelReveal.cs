using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.ScreensKit;

namespace Stillshot.Game;

/// <summary>
/// Covers a freshly loaded scene until its level is there. The pools fill in the first frame and the floor, the
/// enemies and their count come one frame later, so the first picture was bare water under "0/0"; and that frame
/// stays up while the next one lays hundreds of tiles (0.2–0.7 s in the window). The cover hides it and fades out
/// quickly once the floor is laid, with the camera put at the archer. It never takes a tap.
/// </summary>
public sealed class LevelReveal : Behaviour
{
    public const float FadeSeconds = 0.25f;
    // The longest step of the fade: the frame that lays the level is long, and must not use the fade up at once.
    const float LongestStep = 1f / 30f;

    public Image cover = null!;
    // However the level comes up, the cover lifts after this long.
    const float LongestWait = 1.2f, ArrivedDistance = 1f;
    int frames;
    float waited;
    bool ready;

    protected override void LateUpdate()
    {
        frames++;
        if (!ready)
        {
            waited += Time.unscaledDeltaTime;
            ready = frames >= 2 && (LevelLaid() || waited > LongestWait);
            return;
        }
        float a = cover.color.a - MathF.Min(Time.unscaledDeltaTime, LongestStep) / FadeSeconds;
        // The scene shows through from this frame: the start-up figure's first real frame.
        StartupClock.SceneShown();
        if (a <= 0f)
        {
            gameObject.SetActive(false);
            return;
        }
        cover.color = cover.color with { a = a };
    }

    static bool LevelLaid()
    {
        if (PoolManager.Instance is { isPooling: true }) return false;
        GameManager? gm = GameManager.Instance;
        MapOptimize? map = gm?.levelObject?.GetComponentInChildren<MapOptimize>();
        if (map != null && !map.IsLaid) return false;
        // The rig starts each level at the world origin and glides to the archer: a level that starts far from it
        // slid sideways into view, and waiting for the glide kept the cover up for up to a second. Under the cover
        // the glide shows nothing, so the rig is put at the archer at once; this frame is still covered.
        if (gm?.playerMove is { } player && !player.IsDestroyed && gm.offsetCamera != null)
        {
            Vector3 d = gm.offsetCamera.position - player.playerRigidbody.transform.position;
            if (d.X * d.X + d.Z * d.Z > ArrivedDistance * ArrivedDistance) player.PlaceCamera();
        }
        return true;
    }

    public static LevelReveal Build()
    {
        LevelReveal reveal = OverlayCanvas<LevelReveal>("LevelReveal", 1000);
        reveal.cover = Blocker(reveal.gameObject, "Cover", Cover);
        reveal.cover.raycastTarget = false;
        return reveal;
    }

    /// <summary>The cover's colour: all a scene's first frames show.</summary>
    public static readonly Color Cover = new(0.07f, 0.09f, 0.17f, 1f);
}
