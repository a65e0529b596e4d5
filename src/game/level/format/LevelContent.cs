using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>What piece builders draw on besides the level file: templates shared by every layout of the scene.</summary>
public sealed class LevelContent
{
    /// <summary>Makes a fresh player tree for one layout (each layout carries its own player).</summary>
    public required Func<GameObject> Player { get; init; }
}

/// <summary>A piece that cannot be built where the file puts it.</summary>
public sealed class LevelBuildException : Exception
{
    public int Line { get; }
    public LevelBuildException(int line, string message) : base(message) { Line = line; }
}

/// <summary>The pieces of the core loop: the archer, multiplier glass, shields and enemy formations.</summary>
public static class CorePieces
{
    public static readonly PieceKind Player = new("player", BuildPlayer) { MinCount = 1, MaxCount = 1 };

    public static readonly PieceKind Glass = new("glass", BuildGlass,
        ParamSpec.Int("number", 0, 99, 2),
        ParamSpec.Int("size", 1, 16, 4));

    public static readonly PieceKind Shield = new("shield", BuildShield,
        ParamSpec.Float("width", 0.5f, 16f, 2f),
        ParamSpec.Float("height", 0.5f, 4f, 1.6f));

    /// <summary>A block of ordinary enemies, rows × cols, centred on the piece and turned with it.</summary>
    public static readonly PieceKind Group = new("group", BuildGroup,
        ParamSpec.Int("rows", 1, 12, 1),
        ParamSpec.Int("cols", 1, 12, 3),
        ParamSpec.Float("spacing", 0.8f, 6f, 1.8f));

    static void BuildPlayer(PieceBuild b)
    {
        RequireFloor(b, b.Position, "the player");
        b.Place(b.Content.Player());
    }

    static void BuildGlass(PieceBuild b)
    {
        int number = b.Parameters.Int("number");
        if (number > ArrowTemplate.MaxGlassNumber)
            Log.Warn($"{b.File.FileName} line {b.Placement.Line}: glass x{number} has no arrow pattern (patterns go up to x{ArrowTemplate.MaxGlassNumber}); it will not multiply");
        b.Place(WorldTemplates.Glass(number, b.Parameters.Int("size")));
    }

    static void BuildShield(PieceBuild b) =>
        b.Place(WorldTemplates.Shield(b.Parameters.Float("width"), b.Parameters.Float("height")));

    static void BuildGroup(PieceBuild b)
    {
        int rows = b.Parameters.Int("rows");
        int cols = b.Parameters.Int("cols");
        float spacing = b.Parameters.Float("spacing");
        GameObject go = b.Place(GameObject.CreateTemplate("EnemyGroup"));
        EnemyGroup group = go.AddComponent<EnemyGroup>();
        group.width = cols;
        group.height = rows;
        group.distance = spacing;
        Quaternion turn = b.Rotation;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                var offset = new Vector3((c - (cols - 1) * 0.5f) * spacing, 0, ((rows - 1) * 0.5f - r) * spacing);
                // The layout sits at the world origin, so these are world positions as the group stores them.
                Vector3 p = b.Position + Vector3.Transform(offset, turn);
                RequireFloor(b, p, "an enemy of the group");
                group.listPositionEnemy.Add(p);
            }
        }
    }

    static void RequireFloor(PieceBuild b, Vector3 p, string what)
    {
        var (c, r) = b.File.CellAt(p);
        if (!LevelFile.IsFloor(b.File.Cell(c, r)))
            throw new LevelBuildException(b.Placement.Line, FormattableString.Invariant(
                $"{what} at x={p.X:0.##} z={p.Z:0.##} stands on '{b.File.Cell(c, r)}' (expected a floor tile)"));
    }
}
