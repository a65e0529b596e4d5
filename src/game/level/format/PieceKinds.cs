using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

public enum ParamType { Int, Float, Bool, Word }

/// <summary>A parameter a piece accepts in a level file: its type, range and default.</summary>
public sealed class ParamSpec
{
    public string Name { get; }
    public ParamType Type { get; }
    public object? Default { get; }
    public float Min { get; }
    public float Max { get; }
    public string[]? Words { get; }
    public bool Required => Default == null;

    ParamSpec(string name, ParamType type, object? fallback, float min, float max, string[]? words)
    {
        Name = name;
        Type = type;
        Default = fallback;
        Min = min;
        Max = max;
        Words = words;
    }

    public static ParamSpec Int(string name, int min, int max, int? fallback = null) => new(name, ParamType.Int, fallback, min, max, null);
    public static ParamSpec Float(string name, float min, float max, float? fallback = null) => new(name, ParamType.Float, fallback, min, max, null);
    public static ParamSpec Bool(string name, bool? fallback = null) => new(name, ParamType.Bool, fallback, 0, 1, null);
    /// <summary>One of a fixed set of plain words.</summary>
    public static ParamSpec Word(string name, string[] words, string? fallback = null) => new(name, ParamType.Word, fallback, 0, 0, words);

    public string Describe() => Type switch
    {
        ParamType.Int => $"a whole number from {Min} to {Max}",
        ParamType.Float => $"a number from {Min.ToString(CultureInfo.InvariantCulture)} to {Max.ToString(CultureInfo.InvariantCulture)}",
        ParamType.Bool => "yes or no",
        _ => "one of " + string.Join(", ", Words!),
    };

    public bool TryRead(string text, out object? value, out string expected)
    {
        expected = Describe();
        value = null;
        switch (Type)
        {
            case ParamType.Int:
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && i >= Min && i <= Max) { value = i; return true; }
                return false;
            case ParamType.Float:
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f >= Min && f <= Max) { value = f; return true; }
                return false;
            case ParamType.Bool:
                switch (text.ToLowerInvariant())
                {
                    case "yes" or "true" or "on" or "1": value = true; return true;
                    case "no" or "false" or "off" or "0": value = false; return true;
                }
                return false;
            default:
                // Only the listed words are accepted, so a value can never name a file or a folder.
                foreach (string w in Words!)
                    if (string.Equals(w, text, StringComparison.OrdinalIgnoreCase)) { value = w; return true; }
                return false;
        }
    }
}

/// <summary>What a piece's builder gets: the layout being built and the checked line of the file.</summary>
public sealed class PieceBuild
{
    public required GameObject Layout { get; init; }
    public required LevelFile File { get; init; }
    public required PiecePlacement Placement { get; init; }
    public required LevelContent Content { get; init; }

    public Vector3 Position => Placement.Position;
    public Quaternion Rotation => SpaceMath.FromEuler(0, Placement.RotationY, 0);
    public PieceParameters Parameters => Placement.Parameters;

    /// <summary>Puts a clone-to-be under the layout at the piece's place (templates are parented, not cloned).</summary>
    public GameObject Place(GameObject child)
    {
        child.transform.SetParent(Layout.transform, false);
        child.transform.localPosition = Position;
        child.transform.localRotation = Rotation;
        return child;
    }
}

/// <summary>A kind of piece that level files may place, with its parameters and its builder.</summary>
public sealed class PieceKind
{
    public string Name { get; }
    public ParamSpec[] Parameters { get; }
    public Action<PieceBuild> Build { get; }
    public int MinCount { get; init; }
    public int MaxCount { get; init; } = int.MaxValue;

    public PieceKind(string name, Action<PieceBuild> build, params ParamSpec[] parameters)
    {
        Name = name;
        Build = build;
        Parameters = parameters;
    }

    public ParamSpec? Find(string name)
    {
        foreach (ParamSpec p in Parameters) if (p.Name == name) return p;
        return null;
    }

    public string ParameterList
    {
        get
        {
            var names = new List<string> { "at", "x", "z", "dx", "dz", "rot" };
            foreach (ParamSpec p in Parameters) names.Add(p.Name);
            return string.Join(", ", names);
        }
    }
}

/// <summary>
/// Every piece kind a level file may name. A subsystem that brings a new kind adds one line to the list below
/// with its <see cref="PieceKind"/>.
/// </summary>
public static class PieceKinds
{
    static readonly List<PieceKind> kinds = new()
    {
        CorePieces.Player,
        CorePieces.Glass,
        CorePieces.Shield,
        CorePieces.Group,
        // new kinds of pieces: one line each
        PieceTemplates.BlockKind,
        PieceTemplates.SliderKind,
        PieceTemplates.GemsKind,
        PieceTemplates.PillarKind,
        ArmedTemplates.Kind,
        BossTemplates.Kind,
    };

    public static IReadOnlyList<PieceKind> All => kinds;

    public static bool TryGet(string name, [NotNullWhen(true)] out PieceKind? kind)
    {
        foreach (PieceKind k in kinds)
            if (k.Name == name) { kind = k; return true; }
        kind = null;
        return false;
    }

    public static string KnownNames
    {
        get
        {
            var names = new List<string>();
            foreach (PieceKind k in kinds) names.Add(k.Name);
            return string.Join(", ", names);
        }
    }
}
