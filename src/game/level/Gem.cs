using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// A gem that, each time it is shown, flies from where it first started through a random waypoint to its target
/// while growing and then shrinking, and ends invisible. The path is fixed once: every later showing replays it.
/// </summary>
public class Gem : Behaviour
{
    public Transform? targets;
    Vector3 currentPosition;
    Vector3[] paths = Array.Empty<Vector3>();
    bool isRandom;
    Vector3 maxScale;
    float timeAnim;

    internal Vector3[] Paths => paths;
    internal Vector3 StartPosition => currentPosition;
    internal float FlightTime => timeAnim;

    static readonly Vector3 SmallScale = new(0.3f);

    protected override void Start()
    {
        if (isRandom) return;
        isRandom = true;
        paths = new Vector3[2];
        Vector3 here = transform.position;
        float dx = Rand.Range(-1400, 1400) / 100f;
        float dy = Rand.Range(-700f, 300f) / 100f;
        paths[0] = here + new Vector3(dx, dy, 0f);
        paths[1] = targets != null ? targets.position : here;
        currentPosition = here;
    }

    // The first showing's call falls after Start, which fixes the path.
    protected override void OnEnable() => Invoke(nameof(Move), 0.01f);

    public void Move()
    {
        transform.position = currentPosition;
        timeAnim = Rand.Range(120, 160) / 100f;
        Tween.Path(transform, paths, timeAnim).SetEase(Ease.OutSine);
        maxScale = Vector3.One * (Rand.Range(90, 110) / 100f);
        transform.localScale = SmallScale;
        Tween.Scale(transform, maxScale, timeAnim * 0.5f).SetEase(Ease.OutSine).OnComplete(this, nameof(C_));
    }

    public void C_()
    {
        Tween.Scale(transform, SmallScale, timeAnim * 0.5f).SetEase(Ease.OutSine).OnComplete(this, nameof(CompleteAnimation));
    }

    /// <summary>The gem stays enabled but invisible until its owner hides it.</summary>
    public void CompleteAnimation()
    {
        transform.localScale = Vector3.Zero;
    }
}
