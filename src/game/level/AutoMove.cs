using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Slides a glass pane back and forth between two anchors. The turning points lie half a pane beyond each anchor,
/// and the pane turns back 1 unit before reaching them. Needs a <see cref="GrassItem"/> on the same object.
/// </summary>
public class AutoMove : Behaviour
{
    public const float Speed = 10f;
    public const float TurnDistance = 1f;
    public const float MaxStartDelay = 1.4f;

    public bool IsEnable = true;
    public bool IsRight;
    bool IsDelay;
    public Transform A = null!;
    public Transform B = null!;
    Vector3 A_Pos;
    Vector3 B_Pos;
    Vector3 C_Pos;

    internal bool Delaying => IsDelay;
    internal Vector3 TurnA => A_Pos;
    internal Vector3 TurnB => B_Pos;
    internal Vector3 Destination => C_Pos;

    protected override void Start()
    {
        GrassItem? glass = GetComponent<GrassItem>();
        float half = (glass?.Size ?? 0) * 0.5f;
        A_Pos = A.position - new Vector3(half, 0f, 0f);
        B_Pos = B.position + new Vector3(half, 0f, 0f);
        if (IsRight) C_Pos = B_Pos;
        else
        {
            C_Pos = A_Pos;
            StartSequence(C_Delay());
        }
    }

    // Real time, so panes of a level do not start in step however slow the game runs.
    IEnumerator<Wait> C_Delay()
    {
        IsDelay = true;
        yield return Wait.ForRealSeconds(Rand.Range(0f, MaxStartDelay));
        IsDelay = false;
    }

    protected override void Update()
    {
        if (!IsEnable || IsDelay) return;
        Vector3 here = transform.position;
        if (Vector3.Distance(here, C_Pos) > TurnDistance)
            transform.position = SpaceMath.MoveTowards(here, C_Pos, Speed * Time.deltaTime);
        else
            C_Pos = C_Pos == A_Pos ? B_Pos : A_Pos;
    }
}
