using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// A blow shows on the body: every part of the model turns white for a moment and the model squashes and springs
/// back. Real time, so a kill made while time is held still reads at once. The model's own parts are found on first use
/// and kept.
/// </summary>
public sealed class HitFlash : Behaviour
{
    public const float FlashSeconds = 0.07f;
    public const float SquashSeconds = 0.16f;

    static readonly Material flash = new("HitFlash", Color.White) { unlit = true, emission = new Color(0.9f, 0.9f, 0.9f) };
    static readonly Material[] flashSet = { flash };

    [NotCloned] MeshRenderer[]? parts;
    [NotCloned] Material[][]? own;
    [NotCloned] SequenceHandle running;
    [NotCloned] bool lit;
    [NotCloned] Vector3 rest;
    [NotCloned] bool haveRest;

    public bool IsLit => lit;

    public void Play(float squash = 1f)
    {
        if (parts == null)
        {
            var found = new List<MeshRenderer>();
            gameObject.GetComponentsInChildren(found);
            found.RemoveAll(r => !IsOwnPart(r.transform));
            parts = found.ToArray();
            own = new Material[parts.Length][];
        }
        StopSequence(running);
        Restore();
        flashing ??= new FlashSequence(this);
        flashing.squash = squash;
        running = StartSequence(flashing.Restart());
    }

    [NotCloned] FlashSequence? flashing;

    // One per model, rewound for every blow.
    sealed class FlashSequence : BeginThenEnd
    {
        readonly HitFlash owner;
        public float squash;
        public FlashSequence(HitFlash owner) { this.owner = owner; }

        protected override Wait Begin()
        {
            owner.Light(squash);
            return Wait.ForRealSeconds(FlashSeconds);
        }

        protected override void End() => owner.Restore();
    }

    // An arrow stuck in the model hangs among its parts, but it is the arrow pool's and moves on to other targets.
    bool IsOwnPart(Transform part)
    {
        for (Transform? t = part; t != null && t != transform; t = t.parent)
            if (t.GetComponent<ArrowArcher>() != null) return false;
        return true;
    }

    void Light(float squash)
    {
        for (int i = 0; i < parts!.Length; i++)
        {
            own![i] = parts[i].materials;
            parts[i].materials = flashSet;
        }
        lit = true;
        Transform t = transform;
        // The model's own scale, taken once: a second blow mid-squash must not shrink it for good.
        if (!haveRest) { rest = t.localScale; haveRest = true; }
        // Flattened and widened, then back with a little overshoot.
        t.localScale = rest * new Vector3(1f + 0.3f * squash, 1f - 0.35f * squash, 1f + 0.3f * squash);
        Tween.Scale(t, rest, SquashSeconds).SetEase(Ease.OutBack).SetUpdate(TweenUpdate.Real);
    }

    void Restore()
    {
        if (!lit || parts == null || own == null) return;
        for (int i = 0; i < parts.Length; i++) if (own[i] != null) parts[i].materials = own[i];
        lit = false;
    }

    protected override void OnDisable() => Restore();
}
