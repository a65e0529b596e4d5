using System.Numerics;

namespace Stillshot.Platform;

public enum AnimatorParameterType { Float, Bool, Trigger }

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (the transition then consumes it).</summary>
    If,
    IfNot,
    Greater,
    Less,
}

/// <summary>One test of a transition against a parameter.</summary>
public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0)
{
    public static AnimatorCondition If(string parameter) => new(parameter, AnimatorConditionMode.If);
    public static AnimatorCondition IfNot(string parameter) => new(parameter, AnimatorConditionMode.IfNot);
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);
}

/// <summary>A state of a layer: one clip, a 2D blend of clips, or nothing (the layer then lets the layers below show).</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public readonly AnimationClip? clip;
    public readonly BlendTree2D? blend;
    /// <summary>Play-speed multiplier of this state.</summary>
    public float speed = 1;
    /// <summary>A float parameter that multiplies <see cref="speed"/> as the state plays (null: none).</summary>
    public string? speedParameter;
    internal int speedParam = -1;
    internal readonly int index;

    internal AnimatorState(string name, int index, AnimationClip? clip, BlendTree2D? blend)
    {
        this.name = name;
        this.index = index;
        this.clip = clip;
        this.blend = blend;
    }

    internal bool Loops => clip != null ? clip.loop : blend != null && blend.loops;

    public override string ToString() => name;
}

/// <summary>
/// Clips placed on a plane of two float parameters (for directional walking: forward at (0, 1), right at (1, 0) …).
/// Weights follow gradient bands: each clip fades out toward each of its neighbours, so the weight is 1 on a clip's
/// point, shared between neighbours in between, and the weights always sum to 1. The clips play in step: a blend of
/// clips of different lengths advances at the weighted mean length.
/// </summary>
public sealed class BlendTree2D
{
    public readonly string parameterX, parameterY;
    internal readonly AnimationClip[] clips;
    internal readonly Vector2[] points;
    internal int paramX = -1, paramY = -1;
    internal readonly bool loops;

    public BlendTree2D(string parameterX, string parameterY, params (AnimationClip clip, float x, float y)[] children)
    {
        if (children.Length == 0) throw new ArgumentException("a blend needs at least one clip");
        this.parameterX = parameterX;
        this.parameterY = parameterY;
        clips = new AnimationClip[children.Length];
        points = new Vector2[children.Length];
        for (int i = 0; i < children.Length; i++)
        {
            clips[i] = children[i].clip ?? throw new ArgumentNullException(nameof(children));
            points[i] = new Vector2(children[i].x, children[i].y);
            for (int j = 0; j < i; j++)
                if (Vector2.DistanceSquared(points[i], points[j]) < 1e-8f) throw new ArgumentException($"two blend clips share the point {points[i]}");
            loops |= clips[i].loop;
        }
    }

    public int Count => clips.Length;
    public AnimationClip ClipAt(int i) => clips[i];
    public Vector2 PointAt(int i) => points[i];

    /// <summary>Writes the weight of each clip for the input <paramref name="p"/>; they sum to 1.</summary>
    public void ComputeWeights(Vector2 p, Span<float> weights)
    {
        int n = points.Length;
        if (n == 1) { weights[0] = 1; return; }
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            float w = 1;
            Vector2 pi = points[i], d = p - pi;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                Vector2 e = points[j] - pi;
                float h = 1 - Vector2.Dot(d, e) / e.LengthSquared();
                if (h < w) w = h;
            }
            if (w < 0) w = 0;
            weights[i] = w;
            sum += w;
        }
        if (sum <= 1e-6f)
        {
            // Far outside every band: the nearest clip takes it all.
            int best = 0;
            for (int i = 1; i < n; i++) if (Vector2.DistanceSquared(p, points[i]) < Vector2.DistanceSquared(p, points[best])) best = i;
            for (int i = 0; i < n; i++) weights[i] = i == best ? 1 : 0;
            return;
        }
        for (int i = 0; i < n; i++) weights[i] /= sum;
    }
}

/// <summary>
/// A transition between two states of a layer (or from any state). It fires when all its conditions hold and, with
/// an exit time, once the source's normalised time has reached it; then it cross-fades over <see cref="duration"/>
/// seconds. Triggers among its conditions are consumed when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    readonly AnimatorController owner;
    /// <summary>The source state; null for a transition from any state.</summary>
    public readonly AnimatorState? from;
    public readonly AnimatorState to;
    public float duration;
    public bool hasExitTime;
    /// <summary>Normalised time of the source (1 = one pass) after which the transition may fire.</summary>
    public float exitTime;
    /// <summary>For a transition from any state: may it restart the state it leads to? Off by default.</summary>
    public bool canTransitionToSelf;
    internal readonly List<AnimatorCondition> conditions = new();
    internal int[] paramIndex = Array.Empty<int>();

    internal AnimatorTransition(AnimatorController owner, AnimatorState? from, AnimatorState to, float duration)
    {
        this.owner = owner;
        this.from = from;
        this.to = to;
        this.duration = Math.Max(0, duration);
    }

    public AnimatorTransition When(AnimatorCondition condition)
    {
        owner.ThrowIfFrozen();
        AnimatorParameterType type = owner.ParameterType(condition.parameter);
        bool ok = condition.mode switch
        {
            AnimatorConditionMode.If => type != AnimatorParameterType.Float,
            AnimatorConditionMode.IfNot => type == AnimatorParameterType.Bool,
            _ => type == AnimatorParameterType.Float,
        };
        if (!ok) throw new ArgumentException($"{owner.name}: condition {condition.mode} does not suit the {type} parameter '{condition.parameter}'");
        conditions.Add(condition);
        return this;
    }

    public AnimatorTransition If(string parameter) => When(AnimatorCondition.If(parameter));
    public AnimatorTransition IfNot(string parameter) => When(AnimatorCondition.IfNot(parameter));
    public AnimatorTransition Trigger(string parameter) => When(AnimatorCondition.If(parameter));
    public AnimatorTransition Greater(string parameter, float threshold) => When(AnimatorCondition.Greater(parameter, threshold));
    public AnimatorTransition Less(string parameter, float threshold) => When(AnimatorCondition.Less(parameter, threshold));

    public AnimatorTransition ExitTime(float normalizedTime)
    {
        owner.ThrowIfFrozen();
        hasExitTime = true;
        exitTime = Math.Max(0, normalizedTime);
        return this;
    }

    public override string ToString() => $"{from?.name ?? AnimatorController.AnyState} -> {to.name}";
}

/// <summary>
/// A layer of states. The base layer (index 0) poses everything; a higher layer overrides, with its weight, the
/// parts its playing clips animate, limited to its mask (path prefixes such as "Hips/Spine", which also covers
/// "Hips/Spine/Chest/Head"). A state without a clip lets the layers below show through.
/// </summary>
public sealed class AnimatorLayer
{
    readonly AnimatorController owner;
    public readonly string name;
    public readonly int index;
    /// <summary>The layer's weight when an animator starts; each animator may change its own (<see cref="Animator.SetLayerWeight"/>).</summary>
    public float weight;
    internal readonly string[] mask;
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> transitions = new();     // in the order added
    internal readonly List<AnimatorTransition> anyTransitions = new();
    internal AnimatorTransition[][] outgoing = Array.Empty<AnimatorTransition[]>();
    internal int defaultState;

    internal AnimatorLayer(AnimatorController owner, string name, int index, float weight, string[] mask)
    {
        this.owner = owner;
        this.name = name;
        this.index = index;
        this.weight = weight;
        this.mask = mask;
    }

    public IReadOnlyList<AnimatorState> States => states;

    public AnimatorState AddState(string name, AnimationClip? clip = null) => Add(name, clip, null);

    public AnimatorState AddBlendState(string name, BlendTree2D blend)
    {
        owner.RequireParameter(blend.parameterX, AnimatorParameterType.Float);
        owner.RequireParameter(blend.parameterY, AnimatorParameterType.Float);
        return Add(name, null, blend);
    }

    AnimatorState Add(string name, AnimationClip? clip, BlendTree2D? blend)
    {
        owner.ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name == AnimatorController.AnyState || FindState(name) != null) throw new ArgumentException($"{owner.name}/{this.name}: state '{name}' exists");
        var s = new AnimatorState(name, states.Count, clip, blend);
        states.Add(s);
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == name) return states[i];
        return null;
    }

    /// <summary>The state entered when the animator starts; the first added unless set.</summary>
    public void SetDefaultState(string name)
    {
        owner.ThrowIfFrozen();
        defaultState = (FindState(name) ?? throw new ArgumentException($"{owner.name}/{this.name}: no state '{name}'")).index;
    }

    /// <summary>A transition from <paramref name="from"/> (or <see cref="AnimatorController.AnyState"/>) to <paramref name="to"/>; add conditions to the result.</summary>
    public AnimatorTransition AddTransition(string from, string to, float duration = 0.1f)
    {
        owner.ThrowIfFrozen();
        AnimatorState target = FindState(to) ?? throw new ArgumentException($"{owner.name}/{name}: no state '{to}'");
        if (from == AnimatorController.AnyState)
        {
            var any = new AnimatorTransition(owner, null, target, duration);
            anyTransitions.Add(any);
            return any;
        }
        AnimatorState source = FindState(from) ?? throw new ArgumentException($"{owner.name}/{name}: no state '{from}'");
        var t = new AnimatorTransition(owner, source, target, duration);
        transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0.1f) => AddTransition(AnimatorController.AnyState, to, duration);

    internal bool InMask(string path)
    {
        if (mask.Length == 0) return true;
        foreach (string m in mask)
        {
            if (m.Length == 0) return true;
            if (path.StartsWith(m, StringComparison.Ordinal) && (path.Length == m.Length || path[m.Length] == '/')) return true;
        }
        return false;
    }

    internal void Compile()
    {
        outgoing = new AnimatorTransition[states.Count][];
        for (int s = 0; s < states.Count; s++)
        {
            var list = new List<AnimatorTransition>();
            foreach (AnimatorTransition t in transitions) if (t.from!.index == s) list.Add(t);
            outgoing[s] = list.ToArray();
        }
        foreach (AnimatorTransition t in transitions) CompileConditions(t);
        foreach (AnimatorTransition t in anyTransitions) CompileConditions(t);
        foreach (AnimatorState s in states)
        {
            if (s.blend is { } b)
            {
                b.paramX = owner.ParameterIndex(b.parameterX);
                b.paramY = owner.ParameterIndex(b.parameterY);
            }
            if (s.speedParameter != null)
            {
                owner.RequireParameter(s.speedParameter, AnimatorParameterType.Float);
                s.speedParam = owner.ParameterIndex(s.speedParameter);
            }
        }
    }

    void CompileConditions(AnimatorTransition t)
    {
        t.paramIndex = new int[t.conditions.Count];
        for (int i = 0; i < t.conditions.Count; i++) t.paramIndex[i] = owner.ParameterIndex(t.conditions[i].parameter);
    }
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: named bool, float and trigger parameters and layers of states
/// with transitions. An asset shared by every animator that uses it. Build it completely (parameters first, then
/// states, then transitions) before an animator first plays it; after that it is read-only.
/// </summary>
[SharedAsset]
public sealed class AnimatorController
{
    /// <summary>The source name of transitions that may leave any state.</summary>
    public const string AnyState = "Any State";

    public readonly string name;
    readonly List<(string name, AnimatorParameterType type, float defaultValue)> parameters = new();
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    readonly List<AnimatorLayer> layers = new();
    readonly HashSet<(char kind, string name)> warned = new();
    PoseLayout? layout;

    public AnimatorController(string name)
    {
        this.name = name;
        layers.Add(new AnimatorLayer(this, "Base Layer", 0, 1, Array.Empty<string>()));
    }

    public AnimatorLayer BaseLayer => layers[0];
    public IReadOnlyList<AnimatorLayer> Layers => layers;
    public int ParameterCount => parameters.Count;
    public string ParameterName(int index) => parameters[index].name;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parameterIndex.ContainsKey(name)) throw new ArgumentException($"{this.name}: parameter '{name}' exists");
        parameterIndex[name] = parameters.Count;
        parameters.Add((name, type, type == AnimatorParameterType.Float ? defaultValue : defaultValue != 0 ? 1 : 0));
        return this;
    }

    public AnimatorLayer AddLayer(string name, float weight = 1, params string[] mask)
    {
        ThrowIfFrozen();
        var layer = new AnimatorLayer(this, name, layers.Count, weight, mask);
        layers.Add(layer);
        return layer;
    }

    // Base-layer shortcuts.
    public AnimatorState AddState(string name, AnimationClip? clip = null) => BaseLayer.AddState(name, clip);
    public AnimatorState AddBlendState(string name, BlendTree2D blend) => BaseLayer.AddBlendState(name, blend);
    public AnimatorTransition AddTransition(string from, string to, float duration = 0.1f) => BaseLayer.AddTransition(from, to, duration);
    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0.1f) => BaseLayer.AddAnyStateTransition(to, duration);

    /// <summary>A transition with its conditions given at once (null exit time: none).</summary>
    public AnimatorTransition AddTransition(string from, string to, AnimatorCondition[] conditions, float? exitTime, float duration)
    {
        AnimatorTransition t = BaseLayer.AddTransition(from, to, duration);
        foreach (AnimatorCondition c in conditions) t.When(c);
        if (exitTime is { } e) t.ExitTime(e);
        return t;
    }

    /// <summary>Index of a parameter, or −1.</summary>
    public int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    internal AnimatorParameterType ParameterType(string name)
    {
        int i = ParameterIndex(name);
        if (i < 0) throw new ArgumentException($"{this.name}: no parameter '{name}' (add parameters before using them)");
        return parameters[i].type;
    }

    internal AnimatorParameterType TypeAt(int index) => parameters[index].type;
    internal float DefaultAt(int index) => parameters[index].defaultValue;

    internal void RequireParameter(string name, AnimatorParameterType type)
    {
        if (ParameterType(name) != type) throw new ArgumentException($"{this.name}: parameter '{name}' must be a {type}");
    }

    internal void ThrowIfFrozen()
    {
        if (layout != null) throw new InvalidOperationException($"controller {name} is already in use and cannot change");
    }

    /// <summary>
    /// Logs a problem once per controller, kind and name, so a bad name used every frame neither floods the log nor
    /// builds a string each time (the message is made only the first time).
    /// </summary>
    internal void WarnOnce<TArg>(char kind, string key, TArg arg, Func<TArg, string> message)
    {
        lock (warned)
            if (!warned.Add((kind, key))) return;
        Log.Warn($"animator controller {name}: {message(arg)}");
    }

    /// <summary>Compiles on first use: names resolved to indices and the parts every clip drives laid out once.</summary>
    internal PoseLayout Layout
    {
        get
        {
            if (layout != null) return layout;
            foreach (AnimatorLayer l in layers)
            {
                if (l.states.Count == 0) l.AddState("Empty");
                l.Compile();
            }
            var built = new PoseLayout();
            foreach (AnimatorLayer l in layers)
                foreach (AnimatorState s in l.states)
                {
                    if (s.clip != null) built.Include(s.clip);
                    if (s.blend != null) foreach (AnimationClip c in s.blend.clips) built.Include(c);
                }
            built.Finish(layers);
            layout = built;
            return layout;
        }
    }
}
