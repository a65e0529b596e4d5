using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The HUD's strip along the top of the screen and what the world keeps clear of it: labels and bars that would
/// show behind the strip are lowered toward what they belong to until they show under it.
/// </summary>
public static class TopStrip
{
    /// <summary>The strip's height (180 of 1920 reference pixels) as a fraction of the screen's, with room for a label under it.</summary>
    public const float ClearFraction = 0.125f;

    /// <summary>The strip itself, down to the lower edge of its bar, as a fraction of the screen's height.</summary>
    public const float StripFraction = GameScreens.StripHeight / 1920f;

    /// <summary>
    /// How much a label at <paramref name="world"/> shows: fully from <see cref="ClearFraction"/> down, fading to
    /// nothing at the strip's lower edge, so a far number never stands behind the strip's text.
    /// </summary>
    public static float ShowBelow(Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        if (s.Z <= 0f) return 1f;
        float clear = ClearFraction * cam.pixelHeight, edge = StripFraction * cam.pixelHeight;
        return SpaceMath.Clamp01((s.Y - edge) / (clear - edge));
    }

    /// <summary>
    /// The height above <paramref name="ground"/>, at most <paramref name="height"/> and at least
    /// <paramref name="lowest"/> of it, at which a point over <paramref name="ground"/> shows below the strip (the full
    /// height when it already does).
    /// </summary>
    public static float HeightBelow(Camera cam, Vector3 ground, float height, float clearFraction, float lowest = 0.5f)
    {
        float limit = clearFraction * cam.pixelHeight;
        Vector3 s = cam.WorldToScreenPoint(ground + new Vector3(0, height, 0));
        if (s.Z <= 0f || s.Y >= limit) return height;
        // The screen position falls as the point drops.
        float lo = height * lowest, hi = height;
        for (int i = 0; i < 10; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (cam.WorldToScreenPoint(ground + new Vector3(0, mid, 0)).Y < limit) hi = mid;
            else lo = mid;
        }
        return lo;
    }
}

/// <summary>Keeps a world-space label (a glass pane's number) out from behind the top strip.</summary>
public sealed class BelowTopStrip : Behaviour
{
    [NotCloned] float home = float.NaN;

    protected override void LateUpdate()
    {
        Camera? cam = Camera.main;
        Transform? parent = transform.parent;
        if (cam == null || parent == null) return;
        if (float.IsNaN(home)) home = transform.localPosition.Y;
        Vector3 ground = parent.position;
        // A number may come right down to the foot of its pane.
        float h = TopStrip.HeightBelow(cam, ground, home, TopStrip.ClearFraction, lowest: 0.15f);
        Vector3 p = transform.localPosition;
        if (p.Y != h) transform.localPosition = new Vector3(p.X, h, p.Z);
    }
}

/// <summary>
/// Fades a world-space label (a glass pane's number) while the archer runs through under it, where the number,
/// drawn over the world, covered the archer just when the player watches it; and keeps it out of the menu's title
/// until the play tap. It eases rather than jumps. Where even its lowered place would cross the top strip (a far
/// pane while the camera leans ahead), it fades out by where it stands on screen.
/// </summary>
public sealed class WorldLabelFade : Behaviour
{
    public const float Near = 1.2f, Far = 3.2f, Faintest = 0.2f, EaseSeconds = 0.2f;
    public CanvasGroup group = null!;
    [NotCloned] float eased;

    protected override void LateUpdate()
    {
        GameManager? gm = GameManager.Instance;
        PlayerMove? player = gm?.playerMove;
        if (group == null || gm == null) return;
        float target = 0f;
        if (gm.isStart && player != null && !player.IsDestroyed && player.playerRigidbody != null)
        {
            Vector3 d = player.playerRigidbody.transform.position - transform.position;
            float distance = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            target = Faintest + (1f - Faintest) * SpaceMath.Clamp01((distance - Near) / (Far - Near));
        }
        float step = Time.unscaledDeltaTime / EaseSeconds;
        eased = eased < target ? MathF.Min(target, eased + step) : MathF.Max(target, eased - step);
        Camera? cam = Camera.main;
        float a = cam != null && eased > 0f ? eased * TopStrip.ShowBelow(cam, transform.position) : eased;
        if (group.alpha != a) group.alpha = a;
    }
}
