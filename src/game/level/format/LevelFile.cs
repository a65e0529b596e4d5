using System.Globalization;
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// A level layout read from its text file: the tile grid and the pieces placed on it, checked but not yet built.
///
/// The format, one file per layout (assets/levels/NNN-name.txt, played in file-name order):
/// <code>
/// # comment lines start with '#'
/// name: Crossroads                  optional, shown nowhere but in logs
/// map:                              the tile grid, one character per 2 × 2 tile, far end (+Z) on top
/// ~~.....~~
/// ~..#.#..~                         .  floor      #  wall block      ~ or space  water
/// ~...P...~                         a letter or digit: floor with a marker that pieces refer to
/// end
/// player at=P                       one piece per line: kind, then key=value parameters
/// glass  at=g number=3 size=4
/// group  x=0 z=30 rows=2 cols=5 spacing=1.6
/// </code>
/// Every piece is placed with <c>at=M</c> (once on every tile marked M) or with <c>x= z=</c> in world units
/// (x = 0 is the middle of the grid, z = 0 the middle of its bottom row), optionally shifted by <c>dx= dz=</c> and
/// turned by <c>rot=</c> degrees about the vertical. Unknown pieces, parameters and map characters are errors.
/// Values are numbers, yes/no or plain words; nothing in a file is ever used as a path.
/// </summary>
public sealed class LevelFile
{
    public const float TileSize = 2f;
    public const int MaxWidth = 40;
    public const int MaxHeight = 240;
    // What one layout may bring, after at= has placed a piece on every tile it names. Far above the shipped set
    // (at most 20 pieces, 58 enemies, 2 bosses, 642 land tiles) and above the stress layout the figures are measured
    // on (1004 enemies, 1672 tiles): a file past them would only freeze the game.
    public const int MaxPieces = 600;
    public const int MaxEnemies = 1200;
    public const int MaxBosses = 4;
    public const int MaxLandTiles = 4000;
    public const int MaxFileChars = 256 * 1024;

    public string FileName { get; }
    public string Name { get; private set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    readonly List<string> rows = new();
    public List<PiecePlacement> Pieces { get; } = new();

    LevelFile(string fileName) { FileName = fileName; }

    /// <summary>The tile at column <paramref name="c"/>, row <paramref name="r"/> (row 0 is the top line, the far end); water outside the grid.</summary>
    public char Cell(int c, int r)
    {
        if (r < 0 || r >= Height || c < 0 || c >= rows[r].Length) return '~';
        return rows[r][c];
    }

    public static bool IsWater(char ch) => ch == '~' || ch == ' ';
    public static bool IsWall(char ch) => ch == '#';
    public static bool IsMarker(char ch) => char.IsAsciiLetterOrDigit(ch);
    public static bool IsFloor(char ch) => ch == '.' || IsMarker(ch);

    /// <summary>World position of a tile's centre, on the floor surface (y = 0).</summary>
    public Vector3 CellCenter(int c, int r) => new((c - (Width - 1) * 0.5f) * TileSize, 0, (Height - 1 - r) * TileSize);

    /// <summary>The tile under a world position (may lie outside the grid).</summary>
    public (int c, int r) CellAt(Vector3 p) =>
        ((int)MathF.Round(p.X / TileSize + (Width - 1) * 0.5f), (int)MathF.Round(Height - 1 - p.Z / TileSize));

    /// <summary>
    /// The text of the level file at <paramref name="path"/>, or null with what is wrong: only a regular file is read
    /// (a pipe would hang the game, a device never ends), and at most four times <see cref="MaxFileChars"/> bytes.
    /// </summary>
    public static string? ReadText(string path, out string problem) => ReadText(path, out _, out problem);

    /// <inheritdoc cref="ReadText(string, out string)"/>
    public static string? ReadText(string path, out ReadFailure failure, out string problem)
    {
        string? text = SafeFile.TryReadText(path, MaxFileChars * 4L, out failure, out problem);
        if (failure == ReadFailure.TooLarge) problem = $"the file is larger than {MaxFileChars / 1024} KB";
        return text;
    }

    /// <summary>Reads a layout; on failure <paramref name="errors"/> holds "file line N: what was expected" lines.</summary>
    public static LevelFile? Parse(string fileName, string text, List<string> errors)
    {
        var file = new LevelFile(fileName);
        var parser = new Parser(file, errors);
        if (text.Length > MaxFileChars)
        {
            errors.Add($"{fileName}: the file is larger than {MaxFileChars / 1024} KB");
            return null;
        }
        parser.Run(text);
        return errors.Count == 0 ? file : null;
    }

    sealed class Parser
    {
        readonly LevelFile file;
        readonly List<string> errors;
        readonly Dictionary<char, List<(int c, int r)>> markers = new();
        int mapLine;

        public Parser(LevelFile file, List<string> errors)
        {
            this.file = file;
            this.errors = errors;
        }

        void Error(int line, string message)
        {
            if (errors.Count < 12) errors.Add($"{file.FileName} line {line}: {message}");
        }

        public void Run(string text)
        {
            string[] lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
            bool inMap = false, mapDone = false;
            var pieceLines = new List<(int line, string text)>();
            for (int i = 0; i < lines.Length; i++)
            {
                int lineNo = i + 1;
                string raw = lines[i];
                if (inMap)
                {
                    string row = raw.TrimEnd();
                    if (row.Trim() == "end") { inMap = false; mapDone = true; continue; }
                    AddRow(lineNo, row);
                    continue;
                }
                string line = StripComment(raw).Trim();
                if (line.Length == 0) continue;
                if (line == "map:")
                {
                    if (mapDone) { Error(lineNo, "a second map: section (expected one map per file)"); continue; }
                    inMap = true;
                    mapLine = lineNo;
                    continue;
                }
                if (line.StartsWith("name:", StringComparison.Ordinal))
                {
                    file.Name = line.Substring(5).Trim();
                    continue;
                }
                if (!mapDone) { Error(lineNo, $"'{Shorten(line)}' before the map (expected 'name:', 'map:' or a comment)"); continue; }
                pieceLines.Add((lineNo, line));
            }
            if (inMap) { Error(mapLine, "the map is not closed (expected a line 'end' after its last row)"); return; }
            if (!mapDone) { Error(1, "no map (expected a 'map:' line, the rows of tiles, then 'end')"); return; }
            FinishMap();
            if (errors.Count > 0) return;
            foreach (var (lineNo, pieceText) in pieceLines) AddPiece(lineNo, pieceText);
            CheckCounts();
        }

        static string StripComment(string s)
        {
            int hash = s.IndexOf('#');
            return hash < 0 ? s : s.Substring(0, hash);
        }

        static string Shorten(string s) => s.Length <= 40 ? s : s.Substring(0, 40) + "…";

        void AddRow(int lineNo, string row)
        {
            int r = file.rows.Count;
            for (int c = 0; c < row.Length; c++)
            {
                char ch = row[c];
                if (IsWater(ch) || IsWall(ch) || ch == '.') continue;
                if (IsMarker(ch))
                {
                    if (!markers.TryGetValue(ch, out var list)) markers[ch] = list = new List<(int, int)>();
                    list.Add((c, r));
                    continue;
                }
                Error(lineNo, $"map character '{(ch == '\t' ? "\\t" : ch.ToString())}' at column {c + 1} (expected . floor, # wall, ~ water or a marker letter/digit)");
            }
            if (row.Length > MaxWidth) Error(lineNo, $"map row of {row.Length} tiles (expected at most {MaxWidth})");
            file.rows.Add(row);
        }

        void FinishMap()
        {
            file.Height = file.rows.Count;
            if (file.Height == 0) { Error(mapLine, "the map has no rows (expected rows of tiles between 'map:' and 'end')"); return; }
            if (file.Height > MaxHeight) Error(mapLine, $"the map has {file.Height} rows (expected at most {MaxHeight})");
            int width = 0;
            foreach (string row in file.rows) width = Math.Max(width, row.Length);
            file.Width = width;
            bool anyFloor = false;
            for (int r = 0; r < file.Height && !anyFloor; r++)
                for (int c = 0; c < file.rows[r].Length; c++)
                    if (IsFloor(file.rows[r][c])) { anyFloor = true; break; }
            if (!anyFloor) Error(mapLine, "the map has no floor tile (expected at least one '.')");
            int land = 0;
            foreach (string row in file.rows)
                foreach (char ch in row)
                    if (!IsWater(ch)) land++;
            if (land > MaxLandTiles) Error(mapLine, $"the map has {land} floor and wall tiles (expected at most {MaxLandTiles})");
        }

        void AddPiece(int lineNo, string text)
        {
            if (file.Pieces.Count >= MaxPieces) { Error(lineNo, $"more than {MaxPieces} pieces"); return; }
            string[] parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string kindName = parts[0].ToLowerInvariant();
            if (!PieceKinds.TryGet(kindName, out PieceKind? kind))
            {
                Error(lineNo, $"unknown piece '{Shorten(parts[0])}' (expected one of: {PieceKinds.KnownNames})");
                return;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 1; i < parts.Length; i++)
            {
                string part = parts[i];
                int eq = part.IndexOf('=');
                if (eq <= 0 || eq == part.Length - 1)
                {
                    Error(lineNo, $"'{Shorten(part)}' (expected key=value)");
                    return;
                }
                string key = part.Substring(0, eq).ToLowerInvariant();
                string value = part.Substring(eq + 1);
                if (values.ContainsKey(key)) { Error(lineNo, $"'{key}' given twice"); return; }
                values[key] = value;
            }

            var parameters = new PieceParameters(kind, lineNo);
            foreach (var (key, value) in values)
            {
                if (key is "at" or "x" or "z" or "dx" or "dz" or "rot") continue;
                ParamSpec? spec = kind.Find(key);
                if (spec == null)
                {
                    Error(lineNo, $"{kind.Name} has no parameter '{Shorten(key)}' (expected {kind.ParameterList})");
                    return;
                }
                if (!spec.TryRead(value, out object? parsed, out string expected))
                {
                    Error(lineNo, $"{kind.Name} {key}={Shorten(value)} (expected {expected})");
                    return;
                }
                parameters.Set(key, parsed!);
            }
            foreach (ParamSpec spec in kind.Parameters)
            {
                if (parameters.Has(spec.Name)) continue;
                if (spec.Required) { Error(lineNo, $"{kind.Name} needs {spec.Name}= ({spec.Describe()})"); return; }
                parameters.Set(spec.Name, spec.Default!);
            }

            if (!ReadFloat(lineNo, values, "dx", 0, out float dx) || !ReadFloat(lineNo, values, "dz", 0, out float dz)
                || !ReadFloat(lineNo, values, "rot", 0, out float rot)) return;

            var positions = new List<Vector3>();
            if (values.TryGetValue("at", out string? at))
            {
                if (values.ContainsKey("x") || values.ContainsKey("z")) { Error(lineNo, "both at= and x=/z= (expected one of them)"); return; }
                if (at.Length != 1 || !IsMarker(at[0])) { Error(lineNo, $"at={Shorten(at)} (expected one marker letter or digit of the map)"); return; }
                if (!markers.TryGetValue(at[0], out var cells)) { Error(lineNo, $"at={at}: no tile of the map is marked '{at}'"); return; }
                foreach (var (c, r) in cells) positions.Add(file.CellCenter(c, r) + new Vector3(dx, 0, dz));
            }
            else if (values.ContainsKey("x") || values.ContainsKey("z"))
            {
                if (!ReadFloat(lineNo, values, "x", float.NaN, out float x) || !ReadFloat(lineNo, values, "z", float.NaN, out float z)) return;
                if (float.IsNaN(x) || float.IsNaN(z)) { Error(lineNo, $"{kind.Name} needs both x= and z= (or at=)"); return; }
                positions.Add(new Vector3(x + dx, 0, z + dz));
            }
            else
            {
                Error(lineNo, $"{kind.Name} has no position (expected at=MARKER or x=.. z=..)");
                return;
            }

            if (file.Pieces.Count + positions.Count > MaxPieces)
            {
                Error(lineNo, $"{kind.Name} placed on {positions.Count} tiles makes more than {MaxPieces} pieces (expected at most {MaxPieces} in a layout)");
                return;
            }
            foreach (Vector3 p in positions)
            {
                var (c, r) = file.CellAt(p);
                if (c < -1 || c > file.Width || r < -1 || r > file.Height)
                {
                    Error(lineNo, $"{kind.Name} at x={Num(p.X)} z={Num(p.Z)} lies off the map (expected x within ±{Num(file.Width * TileSize * 0.5f)}, z from 0 to {Num((file.Height - 1) * TileSize)})");
                    return;
                }
                file.Pieces.Add(new PiecePlacement(kind, lineNo, p, rot, parameters));
            }
        }

        bool ReadFloat(int lineNo, Dictionary<string, string> values, string key, float fallback, out float result)
        {
            result = fallback;
            if (!values.TryGetValue(key, out string? text)) return true;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out result) && float.IsFinite(result)
                && MathF.Abs(result) <= 10000f) return true;
            Error(lineNo, $"{key}={Shorten(text)} (expected a number such as 4 or -2.5)");
            return false;
        }

        void CheckCounts()
        {
            if (errors.Count > 0) return;
            // Running totals, so that the error names the line that goes past the limit.
            int enemies = 0, bosses = 0;
            foreach (PiecePlacement p in file.Pieces)
            {
                switch (p.Kind.Name)
                {
                    case "group": enemies += p.Parameters.Int("rows") * p.Parameters.Int("cols"); break;
                    case "armed": enemies++; break;
                    case "boss": bosses++; break;
                    default: continue;
                }
                if (enemies > MaxEnemies) { Error(p.Line, $"the layout has more than {MaxEnemies} enemies by this line (expected at most {MaxEnemies})"); return; }
                if (bosses > MaxBosses) { Error(p.Line, $"the layout has more than {MaxBosses} bosses by this line (expected at most {MaxBosses})"); return; }
            }
            foreach (PieceKind kind in PieceKinds.All)
            {
                int count = 0;
                foreach (PiecePlacement p in file.Pieces) if (p.Kind == kind) count++;
                if (count < kind.MinCount)
                    Error(mapLine, $"the layout needs {(kind.MinCount == 1 ? "a" : kind.MinCount.ToString(CultureInfo.InvariantCulture))} '{kind.Name}' piece");
                else if (count > kind.MaxCount)
                    Error(mapLine, $"the layout has {count} '{kind.Name}' pieces (expected at most {kind.MaxCount})");
            }
        }

        static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    }
}

/// <summary>One piece of a layout at one position.</summary>
public sealed record PiecePlacement(PieceKind Kind, int Line, Vector3 Position, float RotationY, PieceParameters Parameters);

/// <summary>A piece's checked parameter values, every declared parameter present (defaults filled in).</summary>
public sealed class PieceParameters
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    public PieceKind Kind { get; }
    public int Line { get; }

    internal PieceParameters(PieceKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    internal void Set(string name, object value) => values[name] = value;
    internal bool Has(string name) => values.ContainsKey(name);

    public int Int(string name) => (int)Get(name);
    public float Float(string name) => (float)Get(name);
    public bool Bool(string name) => (bool)Get(name);
    public string Word(string name) => (string)Get(name);

    object Get(string name) =>
        values.TryGetValue(name, out object? v) ? v : throw new InvalidOperationException($"piece '{Kind.Name}' declares no parameter '{name}'");
}
