/*
 * Damages shipped level texts with random edits and checks how the level code copes. ShippedTexts
 * supplies the sources and Mutate turns one of them into a damaged copy, drawing its choices from
 * the Random the caller passes in. One test hands the copies straight to LevelFile.Parse and, when
 * a LevelFile comes back, to LevelLibrary.TryBuild. The other writes a few to a temporary assets
 * folder and starts a whole game on it. Both tests switch Log.ConsoleEnabled off while they run
 * and put the old value back in a finally block.
 */
using System.Diagnostics;
using System.Text;
using Stillshot.Game.Content;
using Stillshot.Platform;
using Xunit.Abstractions;

namespace Stillshot.Game.Tests.Robustness;

/// <summary>
/// Thousands of damaged copies of the shipped level files through the game's loader: parsing, then building the
/// layouts that parse. The loader may refuse a file (with its own report) but must never throw. Mutations are
/// seeded, so a failure repeats; each run is bounded in time (a few seconds).
/// </summary>
public class LevelFileFuzzTests
{
    readonly ITestOutputHelper output;
    public LevelFileFuzzTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// The loop ends at whichever comes first, this count or the time budget, so a slow machine
    /// tries fewer mutants, though no fewer than the 500 asserted at the end.
    /// </summary>
    const int Mutants = 4000;
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(6);

    static string[] ShippedTexts()
    {
        string folder = Path.Combine(GameOptions.DefaultAssetsDir(), LevelLibrary.FolderName);
        string[] paths = Directory.GetFiles(folder, "*.txt");
        // GetFiles promises no order, and the seeded draws pick texts by index, so without the
        // sort one seed could give different mutants on different machines.
        Array.Sort(paths, StringComparer.Ordinal);
        Assert.NotEmpty(paths);
        return paths.Select(File.ReadAllText).ToArray();
    }

    /// <summary>
    /// Order matters here: Mutate picks its extreme numbers by position, indexes 27 to 37, which is
    /// the row from "-1" to the full-width digit. A token added or removed before that row shifts
    /// the range, so the offset in Mutate must change with it.
    /// </summary>
    static readonly string[] Tokens =
    {
        "map:", "end", "name:", "#", "~", ".", "P", "=", " ", "\t", "\r", "\n", "\0", "é", "\u2028", "\uFFFD",
        "player at=P", "group x=0 z=10 rows=12 cols=12 spacing=0.8", "glass at=g number=99 size=16", "boss kind=mage x=0 z=20",
        "armed kind=dog x=3 z=12", "shield x=0 z=5 width=16 height=4", "at=", "x=", "z=", "dx=", "rot=",
        "-1", "0", "1e39", "NaN", "Infinity", "-0", "2147483648", "99999999999999999999", "0x10", "1,5", "１",
        "rows=0", "cols=-3", "spacing=1e-30", "number=-1", "size=0", "kind=", "kind=../../etc", "yes", "no",
    };

    static string Mutate(string text, Random r)
    {
        // One to four edits are stacked, each working on the result of the one before. Earlier
        // edits may have emptied the text, which is why the position falls back to 0 and the cases
        // that remove or overwrite a character check the length.
        var s = new StringBuilder(text);
        int edits = 1 + r.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = s.Length == 0 ? 0 : r.Next(s.Length);
            switch (r.Next(9))
            {
                case 0: if (s.Length > 0) s.Remove(at, Math.Min(1 + r.Next(40), s.Length - at)); break;          // cut a piece
                case 1: s.Insert(at, Tokens[r.Next(Tokens.Length)]); break;                                      // a token
                case 2: s.Insert(at, (char)r.Next(0, 0x3000)); break;                                            // any character
                // The bound 21 is the length of this string, with the newline counted as one
                // character; change both together.
                case 3: if (s.Length > 0) s[at] = "~.#Pgab0123456789 -=\n"[r.Next(21)]; break;                   // a plausible one
                case 4: s.Length = at; break;                                                                    // truncate
                case 5:
                {
                    // Duplicate a line, perhaps many times (long maps, too many pieces).
                    string[] lines = s.ToString().Split('\n');
                    string line = lines[r.Next(lines.Length)];
                    int times = r.Next(2) == 0 ? 1 : r.Next(50, 700);
                    // The copies go in at a character position, not at a line start, so the first
                    // one usually joins the tail of a broken line.
                    s.Insert(at, string.Concat(Enumerable.Repeat(line + "\n", times)));
                    break;
                }
                case 6:
                {
                    // Swap two lines.
                    string[] lines = s.ToString().Split('\n');
                    int a = r.Next(lines.Length), b = r.Next(lines.Length);
                    (lines[a], lines[b]) = (lines[b], lines[a]);
                    s.Clear().Append(string.Join('\n', lines));
                    break;
                }
                case 7:
                {
                    // A number somewhere replaced by an extreme one.
                    string t = s.ToString();
                    int digit = t.IndexOfAny("0123456789".ToCharArray(), at);
                    // Only one digit is replaced, so its neighbours stay: "12" hit at the 1 with
                    // "-1" becomes "-12". When no digit follows the position, this edit does
                    // nothing.
                    if (digit >= 0) s.Remove(digit, 1).Insert(digit, Tokens[27 + r.Next(11)]);
                    break;
                }
                default:
                    // A very long row.
                    s.Insert(at, new string("~.#"[r.Next(3)], r.Next(30, 300)));
                    break;
            }
        }
        return s.ToString();
    }

    [Fact]
    public void Mutated_level_files_are_refused_or_built_never_thrown()
    {
        using var host = new HeadlessHost(seed: 1);
        string[] shipped = ShippedTexts();
        var random = new Random(20240611);
        // A plain player stands in for the archer: what the loader does does not depend on it.
        var content = new LevelContent { Player = () => GameObject.CreateTemplate("Player") };
        var errors = new List<string>();
        int parsed = 0, refused = 0, built = 0, notBuilt = 0, tried = 0;
        var clock = Stopwatch.StartNew();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            for (; tried < Mutants && clock.Elapsed < Budget; tried++)
            {
                // Only this draw and Mutate use the random stream, so mutant n has the same text
                // however the earlier ones fared or how long they took.
                string source = shipped[random.Next(shipped.Length)];
                string text = Mutate(source, random);
                // The list is shared by all mutants; left uncleared, an old message would satisfy
                // the check that a refusal gives a reason.
                errors.Clear();
                LevelFile? file;
                try { file = LevelFile.Parse($"fuzz-{tried}.txt", text, errors); }
                catch (Exception e) { throw new Xunit.Sdk.XunitException($"mutant {tried} threw while parsing: {e}\n---\n{text}"); }
                if (file == null)
                {
                    refused++;
                    Assert.NotEmpty(errors);   // a refusal always says why
                    continue;
                }
                parsed++;
                GameObject? template;
                try { template = LevelLibrary.TryBuild(file, content); }
                catch (Exception e) { throw new Xunit.Sdk.XunitException($"mutant {tried} threw while building: {e}\n---\n{text}"); }
                // A null template is a legitimate refusal by the builder; only an exception fails
                // the test.
                if (template != null) built++;
                else notBuilt++;
            }
        }
        finally { Log.ConsoleEnabled = console; }
        output.WriteLine($"{tried} mutants in {clock.Elapsed.TotalSeconds:0.0} s: {refused} refused by the parser, {parsed} parsed, {built} built, {notBuilt} refused by the builder");
        Assert.True(tried >= 500, $"only {tried} mutants in the time budget");
        // Guards against an empty success: if all mutants were refused the builder would never
        // run, and if none were, the refusal check would not.
        Assert.True(refused > 0 && parsed > 0, "the mutations should both break and spare files");
    }

    [Fact]
    public void A_folder_of_mutated_files_still_starts_the_game()
    {
        string[] shipped = ShippedTexts();
        var random = new Random(7);
        using var dir = new TempDir("levels");
        string levels = Path.Combine(dir.Path, LevelLibrary.FolderName);
        Directory.CreateDirectory(levels);
        for (int i = 0; i < 12; i++)
            File.WriteAllText(Path.Combine(levels, $"{i:000}-mutant.txt"), Mutate(shipped[i % shipped.Length], random));
        File.WriteAllBytes(Path.Combine(levels, "100-binary.txt"), new byte[] { 0, 1, 2, 0xFF, 0xFE, 0x80, 0x0A, 0x0D });
        // Five times the loader's character limit.
        File.WriteAllText(Path.Combine(levels, "101-huge.txt"), new string('.', LevelFile.MaxFileChars * 5));

        LevelLibrary.ClearCache();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            // Emptied first so that the "left out" line looked for below comes from this run.
            Log.ClearRecent();
            using var host = new HeadlessHost(seed: 1);
            Helper.StartGame(host, new GameOptions { AssetsDir = dir.Path }, autoplay: true, seed: 1);
            host.Step(600);
            Assert.Equal(0, host.Engine.ExceptionCount);
            Assert.NotNull(GameManager.Instance.levelObject);
            Assert.True(GameManager.Instance.isStart);
            Assert.NotEmpty(GameRun.LogLines("left out"));
        }
        finally
        {
            Log.ConsoleEnabled = console;
            // The cache is static and outlives the test, so it is cleared again here, lest later
            // tests meet levels from this folder. The host is already disposed by now, and the
            // folder is deleted after this block.
            LevelLibrary.ClearCache();
            Helper.Reset();
        }
    }
}
