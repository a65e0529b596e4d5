using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// The channels (part path + property) that a set of clips drives, laid out once so that playback works on
/// indices: every clip gets a map from its curves to the channels.
/// </summary>
internal sealed class PoseLayout
{
    readonly List<string> paths = new();
    readonly List<(int path, ClipProperty property)> channels = new();
    readonly Dictionary<AnimationClip, int[]> maps = new(ReferenceEqualityComparer.Instance);

    public int ChannelCount => channels.Count;
    public int PathCount => paths.Count;
    public string Path(int i) => paths[i];
    public int ChannelPath(int c) => channels[c].path;
    public ClipProperty ChannelProperty(int c) => channels[c].property;

    ClipProperty[] kinds = Array.Empty<ClipProperty>();
    int[] channelPaths = Array.Empty<int>();

    /// <summary>
    /// Per channel, its property and part: one copy for every object the layout poses, so a crowd reads them from
    /// one place instead of a copy each. Made again if channels were added since.
    /// </summary>
    public (ClipProperty[] kinds, int[] paths) ChannelTables()
    {
        if (kinds.Length != channels.Count)
        {
            var k = new ClipProperty[channels.Count];
            var p = new int[channels.Count];
            for (int c = 0; c < k.Length; c++) (p[c], k[c]) = channels[c];
            kinds = k;
            channelPaths = p;
        }
        return (kinds, channelPaths);
    }

    /// <summary>Per layer and channel: may the layer drive it (its mask)?</summary>
    public bool[][] LayerMask { get; private set; } = Array.Empty<bool[]>();
    /// <summary>Per layer, state and blend child: the curve → channel map of the clip.</summary>
    public int[][][][] StateMaps { get; private set; } = Array.Empty<int[][][]>();

    public void Include(AnimationClip clip)
    {
        if (maps.ContainsKey(clip)) return;
        clip.EnsureBaked();
        var map = new int[clip.CurveCount];
        for (int c = 0; c < clip.CurveCount; c++)
        {
            string path = clip.CurvePath(c);
            int p = paths.IndexOf(path);
            if (p < 0) { p = paths.Count; paths.Add(path); }
            int ch = channels.IndexOf((p, clip.CurveProperty(c)));
            if (ch < 0) { ch = channels.Count; channels.Add((p, clip.CurveProperty(c))); }
            map[c] = ch;
        }
        maps[clip] = map;
    }

    public int[] MapOf(AnimationClip clip) => maps[clip];

    public void Finish(List<AnimatorLayer> layers)
    {
        LayerMask = new bool[layers.Count][];
        StateMaps = new int[layers.Count][][][];
        for (int l = 0; l < layers.Count; l++)
        {
            AnimatorLayer layer = layers[l];
            LayerMask[l] = new bool[channels.Count];
            for (int c = 0; c < channels.Count; c++) LayerMask[l][c] = layer.InMask(paths[channels[c].path]);
            StateMaps[l] = new int[layer.states.Count][][];
            for (int s = 0; s < layer.states.Count; s++)
            {
                AnimatorState st = layer.states[s];
                if (st.clip != null) StateMaps[l][s] = new[] { MapOf(st.clip) };
                else if (st.blend != null)
                {
                    var m = new int[st.blend.clips.Length][];
                    for (int k = 0; k < m.Length; k++) m[k] = MapOf(st.blend.clips[k]);
                    StateMaps[l][s] = m;
                }
                else StateMaps[l][s] = Array.Empty<int[]>();
            }
        }
    }
}

/// <summary>
/// The parts one animated object drives, bound by path once, with their rest values (the pose at binding, which a
/// channel returns to when no playing clip drives it), and the weighted accumulation of clip samples into a pose.
/// </summary>
internal sealed class PoseBinding
{
    readonly PoseLayout layout;
    readonly Transform?[] parts;
    readonly Graphic?[] graphics;     // the UI graphic of a part whose alpha is driven
    readonly ClipProperty[] kinds;
    readonly int[] channelPath;
    readonly Vector4[] rest;
    readonly Vector4[] acc;
    readonly float[] weight;
    public readonly Vector4[] pose;     // the blended result, per channel

    public PoseLayout Layout => layout;
    public int BoundParts { get; }

    public PoseBinding(PoseLayout layout, Transform root)
    {
        this.layout = layout;
        int n = layout.ChannelCount;
        parts = new Transform?[layout.PathCount];
        graphics = new Graphic?[layout.PathCount];
        for (int p = 0; p < parts.Length; p++)
        {
            parts[p] = Resolve(root, layout.Path(p));
            if (parts[p] != null) BoundParts++;
        }
        (kinds, channelPath) = layout.ChannelTables();
        rest = new Vector4[n];
        acc = new Vector4[n];
        weight = new float[n];
        pose = new Vector4[n];
        for (int c = 0; c < n; c++)
        {
            Transform? t = parts[channelPath[c]];
            if (t != null && kinds[c] == ClipProperty.GraphicAlpha) graphics[channelPath[c]] = t.owner.GetComponent<Graphic>();
            rest[c] = Read(c);
            pose[c] = rest[c];
            if (t != null && kinds[c] is ClipProperty.GraphicAlpha or ClipProperty.Active) TransformsOnly = false;
        }
    }

    /// <summary>Whether applying the pose only ever writes local transform values (no activation, no UI alpha).</summary>
    public bool TransformsOnly { get; } = true;

    /// <summary>Finds a descendant by a path of names ("" is the root itself); null if any step is missing.</summary>
    public static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0) return root;
        Transform? t = root;
        int start = 0;
        while (t != null && start <= path.Length)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            if (end > start) t = FindChild(t, path.AsSpan(start, end - start));
            start = end + 1;
        }
        return t;
    }

    static Transform? FindChild(Transform t, ReadOnlySpan<char> name)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++) if (name.SequenceEqual(children[i].owner.name)) return children[i];
        return null;
    }

    Vector4 Read(int c)
    {
        Transform? t = parts[channelPath[c]];
        if (t == null) return kinds[c] == ClipProperty.LocalScale ? new Vector4(1, 1, 1, 0) : kinds[c] == ClipProperty.LocalEuler ? new Vector4(0, 0, 0, 1) : Vector4.Zero;
        return kinds[c] switch
        {
            ClipProperty.LocalPosition => new Vector4(t.localPosition, 0),
            ClipProperty.LocalEuler => AnimationClip.ToVector(t.localRotation),
            ClipProperty.LocalScale => new Vector4(t.localScale, 0),
            ClipProperty.GraphicAlpha => new Vector4(graphics[channelPath[c]]?.alpha ?? 1, 0, 0, 0),
            _ => new Vector4(t.owner.activeSelf ? 1 : 0, 0, 0, 0),
        };
    }

    // ---- accumulation: Begin, Add samples, then End ----

    public void Begin()
    {
        Array.Clear(acc);
        Array.Clear(weight);
    }

    /// <summary>Adds a clip's pose at clip time <paramref name="time"/> with weight <paramref name="w"/>.</summary>
    public void Add(AnimationClip clip, int[] map, float time, float w)
    {
        if (w <= 0) return;
        AnimationClip.SamplePoint at = clip.PointAt(time);
        for (int k = 0; k < map.Length; k++)
        {
            int c = map[k];
            Vector4 v = clip.Sample(k, at);
            // Rotations of different clips are added on the rest pose's side, so a blend never takes the long way.
            if (kinds[c] == ClipProperty.LocalEuler && Vector4.Dot(v, rest[c]) < 0) v = -v;
            acc[c] += v * w;
            weight[c] += w;
        }
    }

    /// <summary>
    /// The base layer's result for one clip at full weight: what Begin, Add and EndBase give, without the
    /// accumulation (the one pose every walking crowd character takes each frame). No two of the clip's curves may
    /// drive one channel.
    /// </summary>
    public void SetBase(AnimationClip clip, int[] map, float time)
    {
        if (restFinished == null)
        {
            restFinished = new Vector4[rest.Length];
            for (int c = 0; c < rest.Length; c++) restFinished[c] = Finish(c, rest[c]);
        }
        // A clip that drives every channel leaves nothing of the rest pose standing.
        if (map.Length != pose.Length) Array.Copy(restFinished, pose, pose.Length);
        AnimationClip.SamplePoint at = clip.PointAt(time);
        for (int k = 0; k < map.Length; k++)
        {
            int c = map[k];
            Vector4 v = clip.Sample(k, at);
            if (kinds[c] == ClipProperty.LocalEuler && Vector4.Dot(v, rest[c]) < 0) v = -v;
            // Added to zero as the accumulation does, so a −0 comes out the same.
            pose[c] = Finish(c, Vector4.Zero + v);
        }
    }

    Vector4[]? restFinished;

    /// <summary>The base layer's result: channels weighted less than 1 are filled up with the rest pose.</summary>
    public void EndBase()
    {
        for (int c = 0; c < acc.Length; c++)
        {
            float w = weight[c];
            Vector4 v = w < 1 ? acc[c] + rest[c] * (1 - w) : acc[c] / w;
            pose[c] = Finish(c, v);
        }
    }

    /// <summary>
    /// An upper layer's result laid over the pose: each channel its clips drive (within the mask) is blended in by
    /// the layer weight times the weight its clips give it.
    /// </summary>
    public void EndOverride(float layerWeight, bool[] mask)
    {
        for (int c = 0; c < acc.Length; c++)
        {
            float w = weight[c];
            if (w <= 0 || !mask[c]) continue;
            Vector4 mine = Finish(c, acc[c] / w);
            float t = Math.Min(1, w) * layerWeight;
            Vector4 below = pose[c];
            if (kinds[c] == ClipProperty.LocalEuler && Vector4.Dot(mine, below) < 0) mine = -mine;
            pose[c] = Finish(c, below + (mine - below) * t);
        }
    }

    Vector4 Finish(int c, Vector4 v)
    {
        if (kinds[c] != ClipProperty.LocalEuler) return v;
        float len = v.Length();
        return len > 1e-6f ? v / len : rest[c];
    }

    /// <summary>Starts loading every bound part, so the parts' cache misses overlap the sampling before Apply.</summary>
    public void PrefetchParts()
    {
        Transform?[] p = parts;
        for (int i = 0; i < p.Length; i++) MemoryHints.Prefetch(p[i], 3);
    }

    /// <summary>Starts loading this binding and the arrays a pose begins with.</summary>
    public void PrefetchArrays()
    {
        MemoryHints.Prefetch(this);
        MemoryHints.Prefetch(parts);
        MemoryHints.Prefetch(pose, 4);
    }

    /// <summary>Writes the pose to the bound parts, touching only values that changed.</summary>
    public void Apply()
    {
        for (int c = 0; c < pose.Length; c++)
        {
            Transform? t = parts[channelPath[c]];
            if (t == null) continue;
            Vector4 v = pose[c];
            switch (kinds[c])
            {
                case ClipProperty.LocalPosition:
                {
                    var p = new Vector3(v.X, v.Y, v.Z);
                    if (t.localPosition != p) t.localPosition = p;
                    break;
                }
                case ClipProperty.LocalEuler:
                {
                    var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                    if (t.localRotation != q) t.localRotation = q;
                    break;
                }
                case ClipProperty.LocalScale:
                {
                    var s = new Vector3(v.X, v.Y, v.Z);
                    if (t.localScale != s) t.localScale = s;
                    break;
                }
                case ClipProperty.GraphicAlpha:
                {
                    Graphic? g = graphics[channelPath[c]];
                    if (g != null && g.alpha != v.X) g.alpha = v.X;
                    break;
                }
                default:
                {
                    bool on = v.X >= 0.5f;
                    if (t.owner.activeSelf != on) t.owner.SetActive(on);
                    break;
                }
            }
        }
    }

    /// <summary>Puts every bound part back to its rest value.</summary>
    public void ApplyRest()
    {
        Array.Copy(rest, pose, rest.Length);
        Apply();
    }
}
