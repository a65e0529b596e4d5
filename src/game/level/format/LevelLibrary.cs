using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// Reads the level files of assets/levels (in file-name order) and turns them into level templates. A bad file is
/// reported once, with its name, line and what was expected, and left out; with no good file the game plays a
/// built-in layout.
/// </summary>
public static class LevelLibrary
{
    public const string FolderName = "levels";

    // Files are read once per folder; a scene reload only rebuilds the templates.
    static string? cachedFolder;
    static List<LevelFile>? cachedFiles;
    static readonly HashSet<LevelFile> failedBuilds = new();
    // Layouts whose built template has had the validator's layout check; a scene reload does not repeat its warnings.
    static readonly HashSet<LevelFile> checkedLayouts = new();

    public const string FallbackLayout = """
        name: Built-in
        map:
        ~.......~
        ~...a...~
        ~.......~
        ~..g....~
        ~.......~
        ~.......~
        ~...s...~
        ~.......~
        ~.......~
        ~...P...~
        ~.......~
        end
        player at=P
        glass  at=g number=3 size=4
        shield at=s width=3
        group  at=a rows=1 cols=3 spacing=2
        """;

    /// <summary>The good layouts of <paramref name="assetsDir"/>/levels, read once and then kept.</summary>
    public static IReadOnlyList<LevelFile> Load(string assetsDir)
    {
        string folder = Path.GetFullPath(Path.Combine(assetsDir, FolderName));
        if (cachedFiles != null && cachedFolder == folder) return cachedFiles;
        cachedFolder = folder;
        cachedFiles = ReadFolder(folder);
        failedBuilds.Clear();
        checkedLayouts.Clear();
        return cachedFiles;
    }

    /// <summary>Forgets what was read (tests and tools that change the files).</summary>
    public static void ClearCache()
    {
        cachedFolder = null;
        cachedFiles = null;
        failedBuilds.Clear();
        checkedLayouts.Clear();
    }

    public static List<LevelFile> ReadFolder(string folder)
    {
        var result = new List<LevelFile>();
        string[] paths;
        try
        {
            if (!Directory.Exists(folder))
            {
                Log.Error($"level folder {folder} not found; playing the built-in layout");
                return result;
            }
            paths = Directory.GetFiles(folder, "*.txt", SearchOption.TopDirectoryOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"level folder {folder} cannot be read ({e.Message}); playing the built-in layout");
            return result;
        }
        Array.Sort(paths, StringComparer.Ordinal);
        var errors = new List<string>();
        foreach (string path in paths)
        {
            string name = Path.GetFileName(path);
            string? text = LevelFile.ReadText(path, out string problem);
            if (text == null)
            {
                Log.Error($"{name}: cannot be read ({problem}); left out");
                continue;
            }
            errors.Clear();
            LevelFile? file = LevelFile.Parse(name, text, errors);
            if (file == null)
            {
                foreach (string error in errors) Log.Error(error);
                Log.Error($"{name}: left out");
                continue;
            }
            LevelValidation.WarnTextInBackground(name, text);
            result.Add(file);
        }
        return result;
    }

    /// <summary>Level templates for every layout that builds; the built-in one when none does.</summary>
    public static GameObject[] BuildTemplates(IReadOnlyList<LevelFile> files, LevelContent content)
    {
        var templates = new List<GameObject>();
        foreach (LevelFile file in files)
        {
            if (failedBuilds.Contains(file)) continue;
            GameObject? t = TryBuild(file, content);
            if (t != null) templates.Add(t);
            else failedBuilds.Add(file);
        }
        if (templates.Count == 0)
        {
            Log.Warn("no level file could be used; playing the built-in layout");
            var errors = new List<string>();
            LevelFile fallback = LevelFile.Parse("built-in", FallbackLayout, errors)
                ?? throw new InvalidOperationException("the built-in layout does not parse: " + string.Join("; ", errors));
            templates.Add(TryBuild(fallback, content) ?? throw new InvalidOperationException("the built-in layout does not build"));
        }
        return templates.ToArray();
    }

    /// <summary>The template of one layout, or null (reported) when one of its pieces cannot be built.</summary>
    public static GameObject? TryBuild(LevelFile file, LevelContent content)
    {
        try
        {
            GameObject template = LevelBuilder.Build(file, content);
            // What the validator would say about it is worth a warning, not the level.
            if (checkedLayouts.Add(file)) LevelValidation.WarnLayoutInBackground(file, template);
            return template;
        }
        catch (LevelBuildException e)
        {
            Log.Error($"{file.FileName} line {e.Line}: {e.Message}");
            Log.Error($"{file.FileName}: left out");
            return null;
        }
    }
}

/// <summary>Turns a checked layout into a level template.</summary>
public static class LevelBuilder
{
    public static GameObject Build(LevelFile file, LevelContent content)
    {
        GameObject root = GameObject.CreateTemplate("Level " + Path.GetFileNameWithoutExtension(file.FileName));
        MapOptimize map = root.AddComponent<MapOptimize>();
        float tile = LevelFile.TileSize;
        float wallHeight = WorldTemplates.WallHeight + 1f; // reaches down to the tiles' underside
        for (int r = 0; r < file.Height; r++)
        {
            for (int c = 0; c < file.Width; c++)
            {
                char ch = file.Cell(c, r);
                Vector3 p = file.CellCenter(c, r);
                if (LevelFile.IsFloor(ch))
                {
                    map.listGround.Add(new MapOptimize.TransformObject(p + new Vector3(0, -0.5f, 0), Vector3.Zero, new Vector3(tile, 1, tile)));
                }
                else if (LevelFile.IsWall(ch))
                {
                    map.listWall.Add(new MapOptimize.TransformObject(
                        p + new Vector3(0, WorldTemplates.WallHeight - wallHeight * 0.5f, 0), Vector3.Zero, new Vector3(tile, wallHeight, tile)));
                }
            }
        }
        AddBorder(file, root);
        AddShoreSpots(file, root.AddComponent<ShoreDressing>());
        foreach (PiecePlacement placement in file.Pieces)
            placement.Kind.Build(new PieceBuild { Layout = root, File = file, Placement = placement, Content = content });
        return root;
    }

    // Invisible walls on every water tile that touches land, merged along rows.
    static void AddBorder(LevelFile file, GameObject root)
    {
        float tile = LevelFile.TileSize;
        for (int r = -1; r <= file.Height; r++)
        {
            int runStart = int.MinValue;
            for (int c = -1; c <= file.Width + 1; c++)
            {
                bool border = c <= file.Width && LevelFile.IsWater(file.Cell(c, r)) && TouchesLand(file, c, r);
                if (border && runStart == int.MinValue) runStart = c;
                if (!border && runStart != int.MinValue)
                {
                    int count = c - runStart;
                    Vector3 a = file.CellCenter(runStart, r), b = file.CellCenter(c - 1, r);
                    var center = new Vector3((a.X + b.X) * 0.5f, WorldTemplates.BorderHeight * 0.5f - 1f, a.Z);
                    var size = new Vector3(count * tile, WorldTemplates.BorderHeight + 2f, tile);
                    WorldTemplates.BorderWall(center, size).transform.SetParent(root.transform, false);
                    runStart = int.MinValue;
                }
            }
        }
    }

    const int ShoreReach = 3;

    // Water tiles up to three tiles from land, for the theme's scenery, and the land edges that meet water, for foam.
    static void AddShoreSpots(LevelFile file, ShoreDressing dressing)
    {
        float tile = LevelFile.TileSize;
        dressing.tileSize = tile;
        int layoutSeed = StableHash(file.FileName);
        for (int r = -ShoreReach; r < file.Height + ShoreReach; r++)
        {
            for (int c = -ShoreReach; c < file.Width + ShoreReach; c++)
            {
                char ch = file.Cell(c, r);
                Vector3 p = file.CellCenter(c, r);
                if (LevelFile.IsWater(ch))
                {
                    int d = LandDistance(file, c, r);
                    if (d <= ShoreReach) dressing.spots.Add(new Vector4(p.X, p.Z, d, (layoutSeed ^ (c * 73856093) ^ (r * 19349663)) & 0xFFFFFF));
                    continue;
                }
                float reach = tile * 0.5f + ShoreDressing.FoamWidth * 0.5f - 0.12f;
                if (LevelFile.IsWater(file.Cell(c + 1, r))) dressing.edges.Add(new Vector3(p.X + reach, p.Z, 1));
                if (LevelFile.IsWater(file.Cell(c - 1, r))) dressing.edges.Add(new Vector3(p.X - reach, p.Z, 1));
                // The top row is the far end: row r − 1 lies at larger z.
                if (LevelFile.IsWater(file.Cell(c, r - 1))) dressing.edges.Add(new Vector3(p.X, p.Z + reach, 0));
                if (LevelFile.IsWater(file.Cell(c, r + 1))) dressing.edges.Add(new Vector3(p.X, p.Z - reach, 0));
            }
        }
    }

    static int LandDistance(LevelFile file, int c, int r)
    {
        for (int d = 1; d <= ShoreReach; d++)
            for (int dr = -d; dr <= d; dr++)
                for (int dc = -d; dc <= d; dc++)
                    if ((Math.Abs(dr) == d || Math.Abs(dc) == d) && !LevelFile.IsWater(file.Cell(c + dc, r + dr))) return d;
        return int.MaxValue;
    }

    // string.GetHashCode differs between runs; the scenery must not.
    static int StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) h = (h ^ ch) * 16777619;
        return (int)h;
    }

    static bool TouchesLand(LevelFile file, int c, int r)
    {
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
                if ((dr != 0 || dc != 0) && !LevelFile.IsWater(file.Cell(c + dc, r + dr))) return true;
        return false;
    }
}
