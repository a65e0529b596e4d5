using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The floating "+n" label. Activating it starts the rise; at the end it deactivates itself, which hands it back
/// to the pool. Its anchors sit on the kill's point on screen, so the anchored position is the offset from there.
/// </summary>
public class PlusScore : Behaviour
{
    public RectTransform rect = null!;
    public ScoreCurve ac = ScoreCurve.Linear();

    public const float Rise = 80f;
    public const float Speed = 1.6f;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>()!;
    }

    protected override void OnEnable()
    {
        rising ??= new RiseSequence(this);
        StartSequence(rising.Restart());
    }

    [NotCloned] RiseSequence? rising;

    // One per label, rewound each time it shows: a fight shows dozens a second.
    sealed class RiseSequence : RestartableSequence
    {
        readonly PlusScore label;
        float t;
        Vector2 start, target;
        public RiseSequence(PlusScore label) { this.label = label; }

        protected override bool Step(int index, out Wait wait)
        {
            wait = Wait.NextFrame;
            if (index == 0)
            {
                t = 0f;
                start = new Vector2(Rand.Range(-150f, 150f), Rand.Range(-70f, 0f));
                label.rect.anchoredPosition = start;
                target = start + new Vector2(0f, Rise);
            }
            if (t >= 1f)
            {
                label.gameObject.SetActive(false);
                return false;
            }
            t += Time.deltaTime * Speed;
            label.rect.anchoredPosition = PathPoint(start, target, label.ac.Evaluate(t));
            return true;
        }
    }

    /// <summary>Anchors the label at the screen point of a world position (the kill).</summary>
    public void PlaceAt(Vector3 world)
    {
        RectTransform? r = rect ?? GetComponent<RectTransform>();
        Camera? cam = Camera.main;
        if (r == null || cam == null || Screen.width <= 0 || Screen.height <= 0) return;
        Vector3 p = cam.WorldToScreenPoint(world);
        // Screen pixels run down from the top; anchors run up from the bottom. A kill far up the road rises from
        // under the top strip rather than over its text, and one at the edge stays on screen.
        float highest = 1f - TopStrip.ClearFraction - (Rise + 60f) / 1920f;   // reference pixels
        var anchor = new Vector2(Math.Clamp(p.X / Screen.width, 0.08f, 0.92f), Math.Clamp(1f - p.Y / Screen.height, 0f, highest));
        r.anchorMin = anchor;
        r.anchorMax = anchor;
    }

    /// <summary>The share of the way is clamped, so a curve that overshoots never carries the label past the target.</summary>
    public static Vector2 PathPoint(Vector2 start, Vector2 target, float p) => start + (target - start) * SpaceMath.Clamp01(p);
}
