using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;
using static Stillshot.Game.Content.ScreensKit;

namespace Stillshot.Game;

/// <summary>
/// What holding time looks like: while the archer aims with the finger down the world loses some colour, a vignette
/// closes in, the camera leans in a little and a counter over the archer shows the arrows loaded. Release lifts it
/// all within a few frames and the counter pops once for the whole volley. Everything runs on real time, since the
/// world clock is what is being held. The sound side (muffled mix, whoosh) is <see cref="SlowMotionSound"/>.
/// </summary>
public sealed class SlowMotionLook : Behaviour
{
    public static SlowMotionLook? Instance;

    public const float Desaturation = 0.5f;
    public const float Vignette = 1f;
    /// <summary>Camera magnification at a full hold (7 % closer).</summary>
    public const float LeanZoom = 1.07f;
    public const float RiseSeconds = 0.2f;
    /// <summary>Release lifts the look in about four frames at 60 fps.</summary>
    public const float FallSeconds = 0.07f;
    public const float PopSeconds = 0.45f;
    public const float FreezeDesaturation = 0.7f;
    public const float FreezeZoom = 1.12f;
    const float FreezeFadeSeconds = 0.3f;
    const float HeadHeight = 2.6f;

    public RectTransform counter = null!;
    public Text counterText = null!;

    /// <summary>0 at rest, 1 at a full hold.</summary>
    [NotCloned] public float hold;
    [NotCloned] int shownCount = -1;
    [NotCloned] float popLeft;
    [NotCloned] bool wasHeld;
    [NotCloned] PlayerMove? heldBy;
    [NotCloned] float freezeLeft;
    [NotCloned] float freeze;

    [NotCloned] float freezeGrey, freezeLean;

    /// <summary>How far the sound is held back (0..1): the music slows and the mix goes muffled and lower.</summary>
    [NotCloned] public float Muffle;

    /// <summary>The death freeze-frame: a harder grey, a closed vignette and a lean-in for <paramref name="seconds"/> of real time.</summary>
    public void FreezeFrame(float seconds) => FreezeFrame(seconds, FreezeDesaturation, FreezeZoom);

    /// <summary>A held moment with its own grey (0..1) and lean-in (magnification); the vignette closes fully.</summary>
    public void FreezeFrame(float seconds, float grey, float lean)
    {
        freezeLeft = seconds;
        freeze = 1f;
        freezeGrey = grey;
        freezeLean = lean;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        Reset();
    }

    protected override void OnDisable() => Reset();

    void Reset()
    {
        hold = freeze = freezeLeft = Muffle = 0f;
        SlowMotionSound.Mix(0f);
        RenderSettings.desaturation = 0f;
        RenderSettings.vignette = 0f;
        if (Camera.main is { } cam) cam.zoom = 1f;
    }

    /// <summary>Whether the player is holding time now.</summary>
    public static bool IsHeld(PlayerMove? p) => p != null && p.isFreezing && !p.isDead && !p.isWin;

    protected override void LateUpdate()
    {
        PlayerMove? player = GameManager.Instance?.playerMove;
        bool held = IsHeld(player);
        float dt = Time.unscaledDeltaTime;
        hold = held ? MathF.Min(1f, hold + dt / RiseSeconds) : MathF.Max(0f, hold - dt / FallSeconds);

        // The hold that ended belongs to the player that was holding, even if the level was rebuilt since.
        if (wasHeld && !held && heldBy == player && player is { isDead: false, loadedArrows: > 0 }) Released(player.loadedArrows);
        wasHeld = held;
        heldBy = player;

        if (freezeLeft > 0f) freezeLeft -= dt;
        else freeze = MathF.Max(0f, freeze - dt / FreezeFadeSeconds);

        float e = Easing.Evaluate(Ease.OutQuad, hold);
        float f = Easing.Evaluate(Ease.OutQuad, freeze);
        RenderSettings.desaturation = MathF.Max(Desaturation * e, freezeGrey * f);
        RenderSettings.vignette = MathF.Max(Vignette * e, f);
        float lean = MathF.Max((LeanZoom - 1f) * e, (freezeLean - 1f) * f);
        if (Camera.main is { } cam) cam.zoom = 1f + lean * GameSettings.LeanScale;
        Muffle = MathF.Max(e, f);
        SlowMotionSound.Mix(Muffle);

        ShowCounter(player, held);
    }

    void Released(int volley)
    {
        // A release with nothing loaded has no volley to count: a "×0" pop read as a fault.
        if (volley > 0)
        {
            popLeft = PopSeconds;
            SetCount(volley);
        }
        SlowMotionSound.Release(volley);
    }

    void ShowCounter(PlayerMove? player, bool held)
    {
        if (popLeft > 0f) popLeft -= Time.unscaledDeltaTime;
        bool visible = player is { isDead: false } && ((held && player.loadedArrows > 0) || popLeft > 0f);
        if (counter.gameObject.activeSelf != visible) counter.gameObject.SetActive(visible);
        if (!visible || player == null) return;

        // A new hold shows its own count from its first arrow; until then the last volley's pop goes on with its
        // number (writing the new hold's 0 into it popped a "×0").
        if (held && player.loadedArrows > 0)
        {
            popLeft = 0f;
            SetCount(player.loadedArrows);
        }
        Camera? cam = Camera.main;
        if (cam == null || Screen.width <= 0 || Screen.height <= 0) return;
        Vector3 p = cam.WorldToScreenPoint(player.transform.position + new Vector3(0, HeadHeight, 0));
        // In from the sides, so an archer at the road's edge keeps its whole count in view (the pop grows it).
        var anchor = new Vector2(Math.Clamp(p.X / Screen.width, CounterSide, 1f - CounterSide), SpaceMath.Clamp01(1f - p.Y / Screen.height));
        counter.anchorMin = anchor;
        counter.anchorMax = anchor;

        // Held: a steady breath. Released: one pop that rises and fades, so the volley reads as one.
        float scale, rise = 0f, alpha = 1f;
        if (popLeft > 0f)
        {
            float k = 1f - popLeft / PopSeconds;
            scale = 1.15f + 0.45f * Easing.Evaluate(Ease.OutBack, MathF.Min(1f, k * 2.5f));
            rise = 90f * k;
            alpha = 1f - k * k;
        }
        else scale = 1f + 0.04f * MathF.Sin(Time.unscaledTime * 9f);
        counter.anchoredPosition = new Vector2(0, 40f + rise);
        counter.transform.localScale = new Vector3(scale, scale, 1f);
        Color c = counterText.color;
        counterText.color = c.WithAlpha(alpha);
    }

    const float CounterSide = 0.13f;

    void SetCount(int n)
    {
        if (n == shownCount) return;
        shownCount = n;
        counterText.text = "×" + n;
    }

    /// <summary>The counter's canvas: under the screens, so a panel opening over play covers it.</summary>
    public static SlowMotionLook Build()
    {
        SlowMotionLook look = OverlayCanvas<SlowMotionLook>("SlowMotionLook", 2);
        GameObject root = look.gameObject;

        Text text = Label(root, "Volley", "×0", Vector2.Zero, Vector2.Zero, new Vector2(260, 110), 84, GoldText);
        text.outlineColor = Color.FromHex("#5A2A00");
        look.counterText = text;
        look.counter = text.GetComponent<RectTransform>()!;
        look.counter.gameObject.SetActive(false);
        return look;
    }
}
