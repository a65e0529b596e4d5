using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The pay-out animation: while its object is active, its child coins burst out of <see cref="from"/> and arc into
/// <see cref="to"/> (the balance) one after another. Positions are worked out once when it is shown; each frame
/// only moves the coins.
/// </summary>
public sealed class CoinFlight : Behaviour
{
    public RectTransform? from;
    public RectTransform? to;
    /// <summary>Seconds between two coins leaving.</summary>
    public float interval = 0.07f;
    /// <summary>Seconds each coin takes.</summary>
    public float flight = 0.7f;
    public float burstRadius = 160f;

    [NotCloned] readonly List<RectTransform> coins = new();
    [NotCloned] Vector2[] burst = Array.Empty<Vector2>();
    [NotCloned] Vector2 start, end;
    [NotCloned] float elapsed;

    protected override void Awake()
    {
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<RectTransform>() is RectTransform rt) coins.Add(rt);
        burst = new Vector2[coins.Count];
    }

    protected override void OnEnable()
    {
        elapsed = 0;
        start = CanvasPoint(from, new Vector2(540, 960));
        end = CanvasPoint(to, new Vector2(900, 1840));
        for (int i = 0; i < coins.Count; i++)
        {
            float a = Rand.Range(0f, MathF.Tau);
            burst[i] = start + new Vector2(MathF.Cos(a), MathF.Sin(a)) * Rand.Range(burstRadius * 0.4f, burstRadius);
            RectTransform c = coins[i];
            c.anchorMin = c.anchorMax = Vector2.Zero;
            c.anchoredPosition = start;
            c.transform.localScale = Vector3.Zero;
        }
    }

    static Vector2 CanvasPoint(RectTransform? rect, Vector2 fallback) =>
        rect != null && UiQuery.TryGetScreenCenter(rect, out Vector2 screen) ? UiQuery.ScreenToCanvas(screen) : fallback;

    protected override void Update()
    {
        elapsed += Time.unscaledDeltaTime;
        for (int i = 0; i < coins.Count; i++)
        {
            float t = (elapsed - i * interval) / flight;
            RectTransform c = coins[i];
            if (t <= 0 || t >= 1)
            {
                c.transform.localScale = Vector3.Zero;
                continue;
            }
            // First a quick burst outward, then an eased glide into the balance.
            Vector2 p;
            float scale;
            if (t < 0.3f)
            {
                float u = t / 0.3f;
                u = 1 - (1 - u) * (1 - u);
                p = Vector2.Lerp(start, burst[i], u);
                scale = 0.4f + 0.8f * u;
            }
            else
            {
                float u = (t - 0.3f) / 0.7f;
                u *= u;
                Vector2 control = new(burst[i].X, MathF.Max(burst[i].Y, end.Y) + 60f);
                p = Vector2.Lerp(Vector2.Lerp(burst[i], control, u), Vector2.Lerp(control, end, u), u);
                scale = 1.2f - 0.6f * u;
            }
            c.anchoredPosition = p;
            c.transform.localScale = new Vector3(scale, scale, 1f);
        }
    }
}
