using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Checks a level file the way an author needs it checked: everything the loader refuses, then what the loader
/// lets through but play would trip over — a ragged grid, a layout with nothing to kill, pieces standing in walls
/// or water, enemies the archer can never reach, crates that seal the way. Every problem names the file, the line,
/// what is wrong and what was expected. Errors make a file unfit to ship; warnings are worth a look.
/// </summary>
public static class LevelValidation
{
    /// <summary>How far the archer's aim reaches (boss levels reach 20).</summary>
    public const float AimReach = 24f;
    public const float BossAimReach = 20f;
    /// <summary>Enemies and bosses wake when the archer comes this close.</summary>
    public const float WakeDistance = 30f;

    public sealed record Problem(string File, int Line, string What, string Expected, bool IsError)
    {
        public override string ToString() => (IsError ? "" : "warning: ") + Describe();

        /// <summary>"file line N: what (expected ...)", without saying how bad it is.</summary>
        public string Describe()
        {
            string where = Line > 0 ? $"{File} line {Line}" : File;
            string tail = Expected.Length > 0 ? $" (expected {Expected})" : "";
            return $"{where}: {What}{tail}";
        }
    }

    public sealed class Report
    {
        public required string FileName { get; init; }
        /// <summary>The parsed layout, or null when the loader refused it.</summary>
        public LevelFile? File { get; init; }
        public List<Problem> Problems { get; } = new();
        public bool HasErrors => Problems.Exists(static p => p.IsError);
        public IEnumerable<Problem> Errors => Problems.Where(static p => p.IsError);
    }

    public static Report ValidateFile(string path)
    {
        string name = Path.GetFileName(path);
        string? text = LevelFile.ReadText(path, out ReadFailure failure, out string problem);
        if (text == null)
        {
            var unreadable = new Report { FileName = name };
            bool missing = failure == ReadFailure.Missing;
            unreadable.Problems.Add(missing
                ? new Problem(name, 0, $"no such file {path}", "a level file", true)
                : new Problem(name, 0, $"cannot be read: {problem}", $"a regular text file of at most {LevelFile.MaxFileChars / 1024} KB", true));
            return unreadable;
        }
        return Validate(name, text);
    }

    /// <summary>All problems of one layout's text. Never throws on any input.</summary>
    public static Report Validate(string fileName, string text)
    {
        var loaderErrors = new List<string>();
        LevelFile? file;
        try
        {
            file = LevelFile.Parse(fileName, text, loaderErrors);
        }
        catch (Exception e)
        {
            // A loader fault must not take the tool down; it is a bug to report, not a verdict on the file.
            file = null;
            loaderErrors.Add($"{fileName}: the loader failed ({e.GetType().Name}: {e.Message})");
        }
        var report = new Report { FileName = fileName, File = file };
        foreach (string e in loaderErrors) report.Problems.Add(FromLoader(fileName, e));
        CheckGrid(fileName, text, report);
        if (file == null) return report;

        // Building is the only exact source of where a formation's members stand and of what the builders refuse.
        Engine? own = Engine.CurrentOrNull == null ? new Engine(new EngineOptions { Headless = true, Seed = 1 }) : null;
        try
        {
            GameObject layout = LevelBuilder.Build(file, new LevelContent { Player = PlayerTemplate.Build });
            CheckLayout(file, layout, report.Problems);
        }
        catch (LevelBuildException e)
        {
            report.Problems.Add(FromLoader(file.FileName, $"{file.FileName} line {e.Line}: {e.Message}"));
        }
        catch (Exception e)
        {
            report.Problems.Add(new Problem(file.FileName, 0, $"the layout does not build ({e.GetType().Name}: {e.Message})", "pieces the builders accept", true));
        }
        finally
        {
            own?.Dispose();
        }
        return report;
    }

    // ---- the loader's warnings ----

    // The loader's checks wait in a queue that one background thread works through once start-up is over: done at
    // once, on a cold start, they cost the first frame about 12 ms for thirty layouts, nearly all of it compiling
    // the check, and the main thread paid it even with the worker running beside it. A queued check holds only the
    // parsed file and the template's formation positions, which nothing writes after building; Log is thread-safe.
    static readonly object pendingGate = new();
    static readonly Queue<Action> pendingChecks = new();
    static readonly ManualResetEventSlim noChecksPending = new(true);
    static int runningChecks;
    static bool workerStarted;

    /// <summary>How long the background checks wait before they start.</summary>
    public static TimeSpan BackgroundDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Runs every queued check now on the calling thread, then waits for one the worker may be running.</summary>
    public static bool FlushWarnings(TimeSpan timeout)
    {
        RunPendingChecks();
        return noChecksPending.Wait(timeout);
    }

    /// <summary>
    /// The loader's second look at a layout it accepted and built: whatever <see cref="CheckLayout"/> finds is logged,
    /// later and in the background, as a warning with file and line; the level still plays.
    /// </summary>
    public static void WarnLayoutInBackground(LevelFile file, GameObject layout)
    {
        List<(Vector3 at, List<Vector3> members)> formations = Formations(layout);
        Queue(() => WarnLayout(file, formations));
    }

    /// <summary>The loader's look at a file's text it accepted (rows of unequal length), logged as warnings in the background.</summary>
    public static void WarnTextInBackground(string fileName, string text) => Queue(() => WarnText(fileName, text));

    static void Queue(Action check)
    {
        bool start;
        lock (pendingGate)
        {
            pendingChecks.Enqueue(check);
            noChecksPending.Reset();
            start = !workerStarted;
            workerStarted = true;
        }
        if (start) new Thread(CheckWorker) { IsBackground = true, Name = "level checks", Priority = ThreadPriority.BelowNormal }.Start();
    }

    static void CheckWorker()
    {
        Thread.Sleep(BackgroundDelay);
        while (true)
        {
            RunPendingChecks();
            lock (pendingGate)
            {
                // A check queued after the queue ran dry but before this line is taken by the next pass.
                if (pendingChecks.Count == 0)
                {
                    workerStarted = false;
                    return;
                }
            }
        }
    }

    static void RunPendingChecks()
    {
        while (true)
        {
            Action check;
            lock (pendingGate)
            {
                if (pendingChecks.Count == 0)
                {
                    if (runningChecks == 0) noChecksPending.Set();
                    return;
                }
                check = pendingChecks.Dequeue();
                runningChecks++;
            }
            try
            {
                check();
            }
            finally
            {
                lock (pendingGate)
                    if (--runningChecks == 0 && pendingChecks.Count == 0) noChecksPending.Set();
            }
        }
    }

    /// <summary>Logs what <see cref="CheckLayout"/> finds as warnings; returns how many.</summary>
    public static int WarnLayout(LevelFile file, GameObject layout) => WarnLayout(file, Formations(layout));

    static int WarnLayout(LevelFile file, List<(Vector3 at, List<Vector3> members)> formations)
    {
        var problems = new List<Problem>();
        try
        {
            CheckLayout(file, formations, problems);
        }
        catch (Exception e)
        {
            // A fault in the check must never cost the player a level the loader accepted.
            Log.Warn($"{file.FileName}: the layout check failed ({e.GetType().Name}: {e.Message})");
            return 0;
        }
        foreach (Problem p in problems) Log.Warn(p.Describe() + "; the level still plays");
        return problems.Count;
    }

    /// <summary>Logs rows of unequal length in a file's text as warnings; returns how many.</summary>
    public static int WarnText(string fileName, string text)
    {
        var report = new Report { FileName = fileName };
        try
        {
            CheckGrid(fileName, text, report);
        }
        catch (Exception e)
        {
            Log.Warn($"{fileName}: the map check failed ({e.GetType().Name}: {e.Message})");
            return 0;
        }
        foreach (Problem p in report.Problems) Log.Warn(p.Describe() + "; the level still plays");
        return report.Problems.Count;
    }

    /// <summary>
    /// What the loader accepts but play would trip over, checked on a layout already built from
    /// <paramref name="file"/> (the loader runs it on the templates it builds anyway).
    /// </summary>
    public static void CheckLayout(LevelFile file, GameObject layout, List<Problem> problems) =>
        CheckLayout(file, Formations(layout), problems);

    static void CheckLayout(LevelFile file, List<(Vector3 at, List<Vector3> members)> formations, List<Problem> problems)
    {
        LayoutFacts facts = Facts(file, formations, problems);
        CheckPieces(file, problems);
        CheckReach(file, facts, problems);
    }

    /// <summary>Where each formation stands and where its members will spawn (building is the only exact source).</summary>
    static List<(Vector3 at, List<Vector3> members)> Formations(GameObject layout)
    {
        var result = new List<(Vector3, List<Vector3>)>();
        // Every piece is a direct child of its layout; walking the whole tree (the archer's rig) was most of the cost.
        foreach (Transform child in layout.transform.Children)
        {
            EnemyGroup? g = child.gameObject.GetComponent<EnemyGroup>();
            if (g != null) result.Add((g.transform.localPosition, g.listPositionEnemy));
        }
        return result;
    }

    // ---- loader messages ----

    /// <summary>Splits a loader line ("file line N: what (expected ...)") into its parts.</summary>
    static Problem FromLoader(string fileName, string message)
    {
        string rest = message.StartsWith(fileName, StringComparison.Ordinal) ? message.Substring(fileName.Length) : message;
        int line = 0;
        if (rest.StartsWith(" line ", StringComparison.Ordinal))
        {
            int colon = rest.IndexOf(':');
            if (colon > 6 && int.TryParse(rest.AsSpan(6, colon - 6), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) line = n;
            rest = colon >= 0 ? rest.Substring(colon + 1) : rest;
        }
        else if (rest.StartsWith(':')) rest = rest.Substring(1);
        rest = rest.Trim();
        string expected = "";
        int open = rest.LastIndexOf("(expected ", StringComparison.Ordinal);
        if (open >= 0 && rest.EndsWith(')'))
        {
            expected = rest.Substring(open + 10, rest.Length - open - 11);
            rest = rest.Substring(0, open).TrimEnd();
        }
        return new Problem(fileName, line, rest, expected, true);
    }

    // ---- the grid ----

    /// <summary>
    /// Every row of the map equally long. A short row is almost always a slip that floods the tiles after it with
    /// water; rows are measured against the length most of them have.
    /// </summary>
    static void CheckGrid(string fileName, string text, Report report)
    {
        string[] lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        var rows = new List<(int line, int length)>();
        bool inMap = false, seenMap = false;
        for (int i = 0; i < lines.Length && !(seenMap && !inMap); i++)
        {
            string raw = lines[i];
            if (!inMap)
            {
                int hash = raw.IndexOf('#');
                if ((hash >= 0 ? raw.Substring(0, hash) : raw).Trim() == "map:") inMap = seenMap = true;
                continue;
            }
            string row = raw.TrimEnd();
            if (row.Trim() == "end") { inMap = false; continue; }
            rows.Add((i + 1, row.Length));
        }
        if (rows.Count < 2) return;
        var counts = new Dictionary<int, int>();
        foreach (var (_, length) in rows) counts[length] = counts.GetValueOrDefault(length) + 1;
        int width = 0, most = 0;
        foreach (var (length, n) in counts)
            if (n > most || (n == most && length > width)) { width = length; most = n; }
        int reported = 0, more = 0;
        foreach (var (line, length) in rows)
        {
            if (length == width || report.Problems.Exists(p => p.Line == line)) continue;
            if (reported++ >= 6) { more++; continue; }
            report.Problems.Add(new Problem(fileName, line, $"map row of {length} tiles where the map's rows have {width}",
                $"every row {width} tiles long; write water as ~", true));
        }
        if (more > 0)
            report.Problems.Add(new Problem(fileName, 0, $"{more} more map rows are not {width} tiles long", $"every row {width} tiles long", true));
    }

    // ---- what the built layout holds ----

    sealed class LayoutFacts
    {
        public readonly List<(Vector3 at, int line)> Ordinary = new();
        public readonly List<(Vector3 at, int line, string kind)> Armed = new();
        public readonly List<(Vector3 at, int line, string kind)> Bosses = new();
        public Vector3 Player;
        public int PlayerLine;
    }

    static LayoutFacts Facts(LevelFile file, List<(Vector3 at, List<Vector3> members)> formations, List<Problem> problems)
    {
        var facts = new LayoutFacts();
        foreach (PiecePlacement p in file.Pieces)
        {
            switch (p.Kind.Name)
            {
                case "player": facts.Player = p.Position; facts.PlayerLine = p.Line; break;
                case "armed": facts.Armed.Add((p.Position, p.Line, p.Parameters.Word("kind"))); break;
                case "boss": facts.Bosses.Add((p.Position, p.Line, p.Parameters.Word("kind"))); break;
            }
        }
        foreach (var (at, members) in formations)
        {
            int line = LineOfPieceAt(file, "group", at);
            foreach (Vector3 m in members) facts.Ordinary.Add((m, line));
        }
        if (facts.Ordinary.Count + facts.Armed.Count + facts.Bosses.Count == 0)
            problems.Add(new Problem(file.FileName, 0, "the layout has nothing to kill, so it can never be completed",
                "at least one group, armed or boss piece", true));
        return facts;
    }

    static int LineOfPieceAt(LevelFile file, string kind, Vector3 at)
    {
        foreach (PiecePlacement p in file.Pieces)
            if (p.Kind.Name == kind && Vector3.DistanceSquared(p.Position, at) < 1e-4f) return p.Line;
        return 0;
    }

    // ---- pieces ----

    static void CheckPieces(LevelFile file, List<Problem> problems)
    {
        // Keyed by tile index (pieces off the grid share one key; the loader has already refused most of those).
        var taken = new Dictionary<int, PiecePlacement>();
        foreach (PiecePlacement p in file.Pieces)
        {
            var (c, r) = file.CellAt(p.Position);
            char ch = file.Cell(c, r);
            // Characters and formations are refused by their builders; the rest would float or sink silently.
            if (!LevelFile.IsFloor(ch) && p.Kind.Name is not ("group" or "armed" or "boss" or "player"))
                problems.Add(new Problem(file.FileName, p.Line, $"{p.Kind.Name} at {Where(p.Position)} stands on '{ch}'", "a floor tile", true));

            if (p.Kind.Name is "glass" or "slider")
            {
                int number = p.Parameters.Int("number");
                if (number > ArrowTemplate.MaxGlassNumber)
                    problems.Add(new Problem(file.FileName, p.Line, $"{p.Kind.Name} number={number} has no arrow pattern and will not multiply",
                        $"number from 0 to {ArrowTemplate.MaxGlassNumber}", false));
            }

            if (p.Kind.Name is "block" or "pillar" or "armed" or "boss" or "player" or "gems")
            {
                int key = c >= 0 && c < file.Width && r >= 0 && r < file.Height ? r * file.Width + c : -1;
                if (taken.TryGetValue(key, out PiecePlacement? other))
                    problems.Add(new Problem(file.FileName, p.Line,
                        $"{p.Kind.Name} at {Where(p.Position)} shares its tile with the {other.Kind.Name} of line {other.Line}", "one solid piece per tile", false));
                else taken[key] = p;
            }
        }
    }

    // Formatted only for a problem: formatting every piece's place was most of a first load's cost.
    static string Where(Vector3 at) => FormattableString.Invariant($"x={at.X:0.##} z={at.Z:0.##}");

    // ---- reach ----

    /// <summary>
    /// Floods the floor from the archer's tile (walls, crates and pillars stop it: crates only break after a power
    /// upgrade, which a first play has not bought) and asks of every enemy whether the archer can walk to it or at
    /// least aim at it from somewhere it can walk (an enemy on a rock across the water is shot from the shore).
    /// </summary>
    static void CheckReach(LevelFile file, LayoutFacts facts, List<Problem> problems)
    {
        bool[,] solid = new bool[file.Width, file.Height];
        foreach (PiecePlacement p in file.Pieces)
        {
            if (p.Kind.Name is not ("block" or "pillar")) continue;
            var (c, r) = file.CellAt(p.Position);
            if (c >= 0 && c < file.Width && r >= 0 && r < file.Height) solid[c, r] = true;
        }
        bool[,] reach = Flood(file, facts.Player, solid);
        // Only a layout with something out of reach needs to know whether crates are to blame.
        bool[,]? throughCrates = null;
        bool[,] ReachThroughCrates() => throughCrates ??= Flood(file, facts.Player, new bool[file.Width, file.Height]);
        float aim = facts.Bosses.Count > 0 ? BossAimReach : AimReach;

        int unreachable = 0;
        foreach (var (at, line) in facts.Ordinary)
        {
            if (IsReached(file, reach, at)) continue;
            if (unreachable++ > 0) continue; // one line per layout is enough to find the formation
            Judge(file, problems, reach, ReachThroughCrates(), at, line, "an enemy of the group", aim);
        }
        foreach (var (at, line, kind) in facts.Armed)
            if (!IsReached(file, reach, at)) Judge(file, problems, reach, ReachThroughCrates(), at, line, $"the armed {kind}", aim);
        foreach (var (at, line, kind) in facts.Bosses)
            if (!IsReached(file, reach, at)) Judge(file, problems, reach, ReachThroughCrates(), at, line, $"the {kind} boss", aim);
        foreach (PiecePlacement p in file.Pieces)
            if (p.Kind.Name == "gems" && !IsReached(file, reach, p.Position))
                problems.Add(new Problem(file.FileName, p.Line, "the gems stand where the archer cannot walk", "gems on floor the archer can reach", false));
    }

    static void Judge(LevelFile file, List<Problem> problems, bool[,] reach, bool[,] throughCrates, Vector3 at, int line, string what, float aim)
    {
        string where = Where(at);
        if (IsReached(file, throughCrates, at))
        {
            problems.Add(new Problem(file.FileName, line, $"{what} at {where} is sealed off by crates, which only break after a power upgrade",
                "a way around the crates", true));
            return;
        }
        // Across water but within the aim is a fair place for an enemy: it is shot from the shore.
        float nearest = NearestReached(file, reach, at);
        if (nearest > aim - 2f)
            problems.Add(new Problem(file.FileName, line, FormattableString.Invariant(
                $"{what} at {where} can be neither reached nor aimed at (the nearest floor the archer can walk is {nearest:0.#} units away)"),
                FormattableString.Invariant($"a floor path to it, or floor within {aim - 2f:0} units"), true));
    }

    // Run once per layout on a cold start; optimised at once, it does not crawl through unoptimised first-call code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool[,] Flood(LevelFile file, Vector3 from, bool[,] solid)
    {
        var seen = new bool[file.Width, file.Height];
        var (sc, sr) = file.CellAt(from);
        if (sc < 0 || sc >= file.Width || sr < 0 || sr >= file.Height || !LevelFile.IsFloor(file.Cell(sc, sr))) return seen;
        var queue = new Queue<(int, int)>();
        queue.Enqueue((sc, sr));
        seen[sc, sr] = true;
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            for (int k = 0; k < 4; k++)
            {
                int nc = c + (k == 0 ? 1 : k == 1 ? -1 : 0), nr = r + (k == 2 ? 1 : k == 3 ? -1 : 0);
                if (nc < 0 || nc >= file.Width || nr < 0 || nr >= file.Height || seen[nc, nr]) continue;
                if (!LevelFile.IsFloor(file.Cell(nc, nr)) || solid[nc, nr]) continue;
                seen[nc, nr] = true;
                queue.Enqueue((nc, nr));
            }
        }
        return seen;
    }

    /// <summary>On a reached tile or next to one (an enemy walks the last step itself).</summary>
    static bool IsReached(LevelFile file, bool[,] reach, Vector3 at)
    {
        var (c, r) = file.CellAt(at);
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
            {
                int x = c + dc, y = r + dr;
                if (x >= 0 && x < file.Width && y >= 0 && y < file.Height && reach[x, y]) return true;
            }
        return false;
    }

    static float NearestReached(LevelFile file, bool[,] reach, Vector3 at)
    {
        float best = float.PositiveInfinity;
        for (int r = 0; r < file.Height; r++)
            for (int c = 0; c < file.Width; c++)
                if (reach[c, r])
                {
                    Vector3 d = file.CellCenter(c, r) - at;
                    best = MathF.Min(best, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
                }
        return best;
    }
}
