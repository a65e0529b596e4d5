namespace Stillshot.Platform;

/// <summary>
/// Plays named clips on a crowd character without a state machine: play one at once, cross-fade to one, scale the
/// play speed. Made for many copies: the clips are baked once and shared, the part layout is shared by every copy
/// with the same clips, and a frame costs each copy a few array reads and the transform writes. Events are not
/// fired. The current clip survives deactivation, so a pooled copy can be told what to play before it wakes.
/// </summary>
public sealed class InstancedAnimation : Component
{
    public List<AnimationClip> clips = new();
    /// <summary>Play-speed multiplier.</summary>
    public float speed = 1;
    public AnimatorUpdateMode updateMode;

    [NotCloned] int current = -1;
    [NotCloned] double time;             // normalised, unwrapped
    [NotCloned] int previous = -1;       // faded out of, −1 when not fading
    [NotCloned] double previousTime;
    [NotCloned] float fadeDuration, fadeElapsed;
    [NotCloned] ClipSet? set;
    [NotCloned] PoseBinding? binding;
    [NotCloned] internal int registryIndex = -1;

    /// <summary>Name of the clip playing (or being faded into); "" before any.</summary>
    public string Current => current >= 0 && current < clips.Count ? clips[current].name : "";

    /// <summary>How far the cross-fade has come, 0 to 1; 1 when not fading.</summary>
    public float FadeProgress => previous < 0 ? 1 : Math.Clamp(fadeElapsed / fadeDuration, 0, 1);

    public float NormalizedTime => (float)time;

    /// <summary>Plays <paramref name="clip"/> from its start at once. An unknown name is logged once and the pose stays.</summary>
    public void Play(string clip)
    {
        int i = IndexOf(clip);
        if (i < 0) return;
        current = i;
        time = 0;
        previous = -1;
    }

    /// <summary>Fades from the current pose into <paramref name="clip"/> (from its start) over <paramref name="duration"/> seconds of clip time. Fading to the clip already playing changes nothing.</summary>
    public void CrossFade(string clip, float duration)
    {
        int i = IndexOf(clip);
        if (i < 0) return;
        if (i == current && previous < 0) return;
        if (current < 0 || duration <= 0) { Play(clip); return; }
        if (previous < 0 || fadeElapsed >= fadeDuration * 0.5f) { previous = current; previousTime = time; }
        current = i;
        time = 0;
        fadeDuration = duration;
        fadeElapsed = 0;
    }

    int IndexOf(string clip)
    {
        for (int i = 0; i < clips.Count; i++) if (clips[i] != null && clips[i].name == clip) return i;
        (Engine.CurrentOrNull?.Animation ?? AnimationSystem.Fallback).WarnUnknownClip(clip, owner?.name ?? "?");
        return -1;
    }

    internal override void OnActiveChanged(bool active)
    {
        AnimationSystem system = Engine.Current.Animation;
        if (active) system.Add(this);
        else system.Remove(this);
    }

    internal override void DestroyInternal() => Engine.CurrentOrNull?.Animation.Remove(this);

    internal void Tick(float dt)
    {
        if (Prepare()) Advance(dt);
    }

    /// <summary>
    /// The part of a tick that may meet shared state: binding the clips and parts when they changed. True when
    /// there is a pose to advance.
    /// </summary>
    bool Prepare()
    {
        if (clips.Count == 0) return false;
        if (set == null || !set.Matches(clips))
        {
            set = ClipSet.For(clips);
            binding = new PoseBinding(set.layout, transform);
            ownsItsParts = binding.TransformsOnly && !FlagRigsSharingParts();
        }
        return true;
    }

    /// <summary>
    /// Bound to parts no other crowd rig poses, and posing nothing but their transforms: a tick then touches nothing
    /// of anyone else's and may run on a worker thread. Only reads, so it may be asked there.
    /// </summary>
    internal bool ReadyForWorker => ownsItsParts && clips.Count > 0 && set != null && set.Matches(clips);

    [NotCloned] bool ownsItsParts;

    /// <summary>Starts loading what the next <see cref="Advance"/> reads first: this component and its binding.</summary>
    internal void PrefetchState()
    {
        MemoryHints.Prefetch(this);
        binding?.PrefetchArrays();
    }

    // A crowd rig above, beside or below this one may pose the same parts; both then stay on the main thread.
    // Looked at once per binding, from both sides, so a rig put inside one already bound flags that one too.
    bool FlagRigsSharingParts()
    {
        bool shared = false;
        for (Transform? p = transform.parent; p != null; p = p.parent)
            shared |= FlagOthersOn(p);
        return FlagBelow(transform) | shared;
    }

    bool FlagBelow(Transform t)
    {
        bool shared = FlagOthersOn(t);
        for (int i = 0; i < t.childCount; i++) shared |= FlagBelow(t.GetChild(i));
        return shared;
    }

    bool FlagOthersOn(Transform t)
    {
        bool shared = false;
        var comps = t.owner.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not InstancedAnimation other || other == this) continue;
            other.ownsItsParts = false;
            shared = true;
        }
        return shared;
    }

    /// <summary>Moves the clip time on and poses the parts; <see cref="Prepare"/> has returned true this frame.</summary>
    internal void Advance(float dt)
    {
        if (current < 0 || current >= clips.Count) current = 0;
        if (previous >= clips.Count) previous = -1;
        dt *= speed > 0 && float.IsFinite(speed) ? speed : 0;

        // The parts are loaded while the clips are sampled, instead of one by one as the pose is written.
        binding!.PrefetchParts();
        ClipSet set = this.set!;
        AnimationClip cur = clips[current];
        time += dt / Length(cur);
        float f = 1;
        if (previous >= 0)
        {
            previousTime += dt / Length(clips[previous]);
            fadeElapsed += dt;
            if (fadeElapsed >= fadeDuration) previous = -1;
            else f = fadeElapsed / fadeDuration;
        }

        PoseBinding b = binding!;
        if (previous < 0 && set.distinctMaps[current]) b.SetBase(cur, set.maps[current], cur.ClipTime(time));
        else
        {
            b.Begin();
            b.Add(cur, set.maps[current], cur.ClipTime(time), f);
            if (previous >= 0) b.Add(clips[previous], set.maps[previous], clips[previous].ClipTime(previousTime), 1 - f);
            b.EndBase();
        }
        b.Apply();
    }

    static float Length(AnimationClip c) => c.length > 1e-4f ? c.length : 1;

    /// <summary>The layout shared by every copy that plays the same clips in the same order.</summary>
    internal sealed class ClipSet
    {
        static readonly List<ClipSet> known = new();
        static readonly object gate = new();

        readonly AnimationClip[] clips;
        public readonly PoseLayout layout = new();
        public readonly int[][] maps;
        /// <summary>Per clip: no two of its curves drive one channel, so its pose needs no accumulation.</summary>
        public readonly bool[] distinctMaps;

        ClipSet(List<AnimationClip> list)
        {
            clips = list.ToArray();
            maps = new int[clips.Length][];
            foreach (AnimationClip c in clips) layout.Include(c);
            for (int i = 0; i < clips.Length; i++) maps[i] = layout.MapOf(clips[i]);
            distinctMaps = new bool[clips.Length];
            for (int i = 0; i < clips.Length; i++) distinctMaps[i] = maps[i].Distinct().Count() == maps[i].Length;
        }

        public bool Matches(List<AnimationClip> list)
        {
            if (list.Count != clips.Length) return false;
            for (int i = 0; i < clips.Length; i++) if (!ReferenceEquals(list[i], clips[i])) return false;
            return true;
        }

        public static ClipSet For(List<AnimationClip> list)
        {
            for (int i = 0; i < list.Count; i++) ArgumentNullException.ThrowIfNull(list[i], nameof(clips));
            lock (gate)
            {
                foreach (ClipSet s in known) if (s.Matches(list)) return s;
                var made = new ClipSet(list);
                known.Add(made);
                return made;
            }
        }
    }
}
