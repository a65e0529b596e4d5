using System.Numerics;

namespace Stillshot.Platform;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: slows and stops with the time scale.</summary>
    Scaled,
    /// <summary>Real time: ignores the time scale.</summary>
    Unscaled,
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters, states, transitions and cross-fades, and
/// poses the parts the clips name (paths relative to this object). Advanced once per frame after the frame tweens;
/// clip events then call their method by name on the behaviours of this object, once per pass of the clip.
/// Deactivating the object puts the machine back to its default states and parameters; values set while it is
/// inactive are kept for the next activation.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? controller;
    public float speed = 1;
    public AnimatorUpdateMode updateMode;

    [NotCloned] AnimatorController? built;       // the controller the run-time state below belongs to
    [NotCloned] float[] values = Array.Empty<float>();
    [NotCloned] LayerRun[] layers = Array.Empty<LayerRun>();
    [NotCloned] PoseBinding? binding;
    [NotCloned] int[] consumed = Array.Empty<int>();
    [NotCloned] int consumedCount;
    [NotCloned] internal int registryIndex = -1;

    // ---- parameters ----

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) >= 0.5f;
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, float.IsFinite(value) ? value : 0);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);
    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) >= 0.5f;

    void Set(string name, AnimatorParameterType type, float value)
    {
        int i = Resolve(name, type);
        if (i >= 0) values[i] = value;
    }

    float Get(string name, AnimatorParameterType type)
    {
        int i = Resolve(name, type);
        return i >= 0 ? values[i] : 0;
    }

    int Resolve(string name, AnimatorParameterType type)
    {
        if (!EnsureBuilt()) return -1;
        AnimatorController c = built!;
        int i = c.ParameterIndex(name);
        if (i < 0) { c.WarnOnce('p', name, (name, owner.name), static a => $"no parameter '{a.Item1}' (on {a.Item2})"); return -1; }
        if (c.TypeAt(i) != type) { c.WarnOnce('t', name, (name, c.TypeAt(i), type), static a => $"parameter '{a.Item1}' is a {a.Item2}, not a {a.Item3}"); return -1; }
        return i;
    }

    // ---- states ----

    /// <summary>The base layer's state, or the state it is fading into. "" without a controller.</summary>
    public string CurrentStateName => GetCurrentStateName(0);

    public string GetCurrentStateName(int layer)
    {
        if (!EnsureBuilt() || layer < 0 || layer >= layers.Length) return "";
        return built!.Layers[layer].states[layers[layer].state].name;
    }

    /// <summary>Normalised time of the layer's current state: 1 per pass, growing past 1 as a loop repeats.</summary>
    public float GetNormalizedTime(int layer = 0) =>
        EnsureBuilt() && layer >= 0 && layer < layers.Length ? (float)layers[layer].time : 0;

    public bool IsInTransition(int layer = 0) => EnsureBuilt() && layer >= 0 && layer < layers.Length && layers[layer].from >= 0;

    /// <summary>How far the layer's cross-fade has come, 0 to 1; 1 when it is not fading.</summary>
    public float GetTransitionProgress(int layer = 0)
    {
        if (!EnsureBuilt() || layer < 0 || layer >= layers.Length) return 1;
        LayerRun r = layers[layer];
        return r.from < 0 ? 1 : Math.Clamp(r.fadeElapsed / r.fadeDuration, 0, 1);
    }

    /// <summary>Jumps to a state of the base layer at once, from its start.</summary>
    public void Play(string state) => Play(state, 0, 0);

    public void Play(string state, int layer, float normalizedTime = 0)
    {
        if (!TryFindState(state, layer, out AnimatorState? s)) return;
        LayerRun r = layers[layer];
        r.state = s!.index;
        r.time = Math.Max(0, normalizedTime);
        r.from = -1;
    }

    /// <summary>Fades from the layer's current pose into a state (from its start) over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration, int layer = 0)
    {
        if (!TryFindState(state, layer, out AnimatorState? s)) return;
        if (duration <= 0) { Play(state, layer); return; }
        BeginFade(layers[layer], s!.index, duration);
    }

    /// <summary>The weight of an upper layer for this animator (the controller's weight until set).</summary>
    public float GetLayerWeight(int layer) => EnsureBuilt() && layer >= 0 && layer < layers.Length ? layers[layer].weight : 0;

    public void SetLayerWeight(int layer, float weight)
    {
        if (EnsureBuilt() && layer >= 0 && layer < layers.Length) layers[layer].weight = Math.Clamp(weight, 0, 1);
    }

    bool TryFindState(string state, int layer, out AnimatorState? found)
    {
        found = null;
        if (!EnsureBuilt()) return false;
        AnimatorController c = built!;
        if (layer < 0 || layer >= layers.Length)
        {
            c.WarnOnce('l', layer.ToString(), layer, static l => $"no layer {l}");
            return false;
        }
        found = c.Layers[layer].FindState(state);
        if (found == null) c.WarnOnce('s', state, (state, c.Layers[layer].name), static a => $"no state '{a.Item1}' in layer {a.Item2}");
        return found != null;
    }

    /// <summary>Binds the parts again by path (after parts were added, removed or renamed).</summary>
    public void Rebind() => binding = null;

    // ---- engine hooks ----

    internal override void OnActiveChanged(bool active)
    {
        AnimationSystem system = Engine.Current.Animation;
        if (active) system.Add(this);
        else
        {
            system.Remove(this);
            ResetMachine();
        }
    }

    internal override void DestroyInternal() => Engine.CurrentOrNull?.Animation.Remove(this);

    bool EnsureBuilt()
    {
        if (controller == null) return false;
        if (built == controller) return true;
        built = controller;
        _ = controller.Layout;   // compiles the controller: names resolved, clips baked
        values = new float[controller.ParameterCount];
        consumed = new int[Math.Max(1, controller.ParameterCount * controller.Layers.Count)];
        layers = new LayerRun[controller.Layers.Count];
        for (int l = 0; l < layers.Length; l++)
        {
            int maxChildren = 1;
            foreach (AnimatorState s in controller.Layers[l].states) if (s.blend != null) maxChildren = Math.Max(maxChildren, s.blend.Count);
            layers[l] = new LayerRun(maxChildren);
        }
        binding = null;
        ResetMachine();
        return true;
    }

    void ResetMachine()
    {
        if (built == null) return;
        for (int i = 0; i < values.Length; i++) values[i] = built.DefaultAt(i);
        for (int l = 0; l < layers.Length; l++)
        {
            LayerRun r = layers[l];
            r.state = built.Layers[l].defaultState;
            r.time = 0;
            r.from = -1;
            r.weight = built.Layers[l].weight;
        }
    }

    /// <summary>One frame: advance the states, take transitions, pose the parts. Events go to <paramref name="system"/> to fire after posing.</summary>
    internal void Tick(float dt, AnimationSystem system)
    {
        if (!EnsureBuilt()) return;
        AnimatorController c = built!;
        PoseLayout layout = c.Layout;
        binding ??= new PoseBinding(layout, transform);
        dt *= speed > 0 && float.IsFinite(speed) ? speed : 0;

        for (int l = 0; l < layers.Length; l++) Advance(c.Layers[l], layers[l], dt, system);

        consumedCount = 0;
        for (int l = 0; l < layers.Length; l++) TakeTransition(c.Layers[l], layers[l]);
        // Every layer saw the triggers of this frame before any is cleared, so two layers may both leave on "Dead".
        for (int i = 0; i < consumedCount; i++) values[consumed[i]] = 0;

        for (int l = 0; l < layers.Length; l++)
        {
            binding.Begin();
            AddLayer(c.Layers[l], layers[l], layout.StateMaps[l]);
            if (l == 0) binding.EndBase();
            else binding.EndOverride(layers[l].weight, layout.LayerMask[l]);
        }
        binding.Apply();
    }

    float StateSpeed(AnimatorState s)
    {
        if (s.speedParam < 0) return s.speed;
        float m = values[s.speedParam];
        return s.speed * (m > 0 && float.IsFinite(m) ? m : 0);
    }

    void Advance(AnimatorLayer layer, LayerRun r, float dt, AnimationSystem system)
    {
        if (dt <= 0) return;
        AnimatorState cur = layer.states[r.state];
        double before = r.time;
        r.time += dt * StateSpeed(cur) / StateLength(cur, r.weights);
        QueueEvents(cur, r.weights, before, r.time, system);
        if (r.from >= 0)
        {
            AnimatorState src = layer.states[r.from];
            double fb = r.fromTime;
            r.fromTime += dt * StateSpeed(src) / StateLength(src, r.fromWeights);
            QueueEvents(src, r.fromWeights, fb, r.fromTime, system);
            r.fadeElapsed += dt;
            if (r.fadeElapsed >= r.fadeDuration) r.from = -1;
        }
    }

    float StateLength(AnimatorState s, float[] weights)
    {
        if (s.clip != null) return s.clip.length > 1e-4f ? s.clip.length : 1;
        if (s.blend is not { } b) return 1;
        BlendWeights(b, weights);
        float len = 0;
        for (int k = 0; k < b.Count; k++) len += weights[k] * b.clips[k].length;
        return len > 1e-4f ? len : 1;
    }

    void BlendWeights(BlendTree2D b, float[] weights) =>
        b.ComputeWeights(new Vector2(values[b.paramX], values[b.paramY]), weights.AsSpan(0, b.Count));

    void QueueEvents(AnimatorState s, float[] weights, double from, double to, AnimationSystem system)
    {
        AnimationClip? clip = s.clip;
        if (s.blend is { } b)
        {
            // A blend's events come from its strongest clip only, or walking diagonally would step twice.
            int best = 0;
            for (int k = 1; k < b.Count; k++) if (weights[k] > weights[best]) best = k;
            clip = b.clips[best];
        }
        if (clip == null || clip.events.Count == 0) return;
        float len = clip.length;
        for (int e = 0; e < clip.events.Count; e++)
        {
            AnimationEvent ev = clip.events[e];
            double at = len > 0 ? Math.Clamp(ev.time / len, 0, 1) : 0;
            if (!clip.loop)
            {
                if (from <= at && at < to) system.QueueEvent(this, ev.methodName);
                continue;
            }
            // Every pass k at which the event time falls in [from, to).
            double k0 = Math.Ceiling(from - at), k1 = Math.Ceiling(to - at) - 1;
            for (double k = Math.Max(0, k0); k <= k1 && k - k0 < 8; k++) system.QueueEvent(this, ev.methodName);
        }
    }

    void TakeTransition(AnimatorLayer layer, LayerRun r)
    {
        // From any state first; these may cut into a cross-fade (a death is never held back by a fade).
        foreach (AnimatorTransition t in layer.anyTransitions)
        {
            if (!t.canTransitionToSelf && t.to.index == r.state) continue;
            if (Holds(t, r)) { Start(t, r); return; }
        }
        if (r.from >= 0) return;
        AnimatorTransition[] outgoing = layer.outgoing[r.state];
        for (int i = 0; i < outgoing.Length; i++)
            if (Holds(outgoing[i], r)) { Start(outgoing[i], r); return; }
    }

    bool Holds(AnimatorTransition t, LayerRun r)
    {
        if (t.hasExitTime && r.time < t.exitTime) return false;
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            float v = values[t.paramIndex[i]];
            bool ok = conds[i].mode switch
            {
                AnimatorConditionMode.If => v >= 0.5f,
                AnimatorConditionMode.IfNot => v < 0.5f,
                AnimatorConditionMode.Greater => v > conds[i].threshold,
                _ => v < conds[i].threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Start(AnimatorTransition t, LayerRun r)
    {
        AnimatorController c = built!;
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            int p = t.paramIndex[i];
            if (c.TypeAt(p) == AnimatorParameterType.Trigger && consumedCount < consumed.Length) consumed[consumedCount++] = p;
        }
        if (t.duration <= 0)
        {
            r.from = -1;
            r.state = t.to.index;
            r.time = 0;
        }
        else BeginFade(r, t.to.index, t.duration);
    }

    static void BeginFade(LayerRun r, int to, float duration)
    {
        // Interrupting a fade: keep fading from whichever of the two showed more.
        bool keepSource = r.from >= 0 && r.fadeElapsed < r.fadeDuration * 0.5f;
        if (!keepSource) { r.from = r.state; r.fromTime = r.time; }
        r.fadeDuration = duration;
        r.fadeElapsed = 0;
        r.state = to;
        r.time = 0;
    }

    void AddLayer(AnimatorLayer layer, LayerRun r, int[][][] maps)
    {
        float f = r.from < 0 ? 1 : Math.Clamp(r.fadeElapsed / r.fadeDuration, 0, 1);
        AddState(layer.states[r.state], r.time, f, r.weights, maps[r.state]);
        if (r.from >= 0) AddState(layer.states[r.from], r.fromTime, 1 - f, r.fromWeights, maps[r.from]);
    }

    void AddState(AnimatorState s, double time, float w, float[] weights, int[][] maps)
    {
        if (w <= 0) return;
        if (s.clip != null) { binding!.Add(s.clip, maps[0], s.clip.ClipTime(time), w); return; }
        if (s.blend is not { } b) return;
        BlendWeights(b, weights);
        for (int k = 0; k < b.Count; k++)
            binding!.Add(b.clips[k], maps[k], b.clips[k].ClipTime(time), w * weights[k]);
    }

    /// <summary>Weights of a blend state's clips for the current parameters (tests and tools).</summary>
    public void GetBlendWeights(string state, Span<float> weights, int layer = 0)
    {
        if (!TryFindState(state, layer, out AnimatorState? s)) return;
        if (s!.blend is { } b) b.ComputeWeights(new Vector2(values[b.paramX], values[b.paramY]), weights);
    }

    sealed class LayerRun
    {
        public int state;
        public double time;          // normalised, unwrapped
        public int from = -1;        // the state faded out of, −1 when not fading
        public double fromTime;
        public float fadeDuration, fadeElapsed;
        public float weight = 1;
        public readonly float[] weights, fromWeights;

        public LayerRun(int maxChildren)
        {
            weights = new float[maxChildren];
            fromWeights = new float[maxChildren];
        }
    }
}
