/*
 * Shows recorded runs in a fixed set of row cards that are built once and refilled on each
 * opening. Build creates the cards hidden and ties each card's buttons to its row index; Open
 * calls Refresh, which reads the library and fills the rows from the top. The paths array links
 * the two halves: Refresh stores the file behind each row, and the click handlers look it up by
 * index. The list is not reread while the window stays open.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;
using static Stillshot.Game.Content.ScreensKit;

namespace Stillshot.Game;

/// <summary>
/// The last runs, opened from the main menu: the newest few recorded runs, each with its date, levels and length,
/// a button that watches it in a replay window and one that keeps it past the newest twenty.
/// </summary>
public sealed class RunsPanel : Behaviour
{
    /// <summary>
    /// Sizes every row array and the card layout in Build. A sixth card would be centred at y =
    /// -450 and run into the DONE button at -520, as both are 150 high.
    /// </summary>
    public const int Rows = 5;

    public GameObject panel = null!;
    public Text[] labels = Array.Empty<Text>();
    public Button[] watchButtons = Array.Empty<Button>();
    public Button[] keepButtons = Array.Empty<Button>();
    public Text[] keepLabels = Array.Empty<Text>();
    public Text emptyText = null!;
    public Button doneButton = null!;

    /// <summary>
    /// The replay file behind each row, under the same index as the labels and buttons. Null marks
    /// a hidden row, for which the click handlers do nothing.
    /// </summary>
    [NotCloned] readonly string?[] paths = new string?[Rows];

    public bool IsOpen => panel != null && panel.activeSelf;

    protected override void Update()
    {
        if (IsOpen && Input.GetKeyDown(Key.Escape)) Close();
    }

    public void Open()
    {
        if (IsOpen) return;
        Refresh();
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    void Refresh()
    {
        string? current = RunReplay.Current?.FilePath;
        List<string> runs = RunReplay.DataDir != null ? ReplayLibrary.Runs(RunReplay.DataDir) : new List<string>();
        // Counts filled rows, not runs looked at, so skipped runs leave no gap: if the first of
        // four runs is still recording and the second is unreadable, the other two take rows 0 and
        // 1, and rows 2 to 4 are hidden.
        int row = 0;
        foreach (string path in runs)
        {
            // Tested before Describe, which reads the replay file, so no further files are read
            // once the rows are full.
            if (row >= Rows) break;
            if (path == current) continue;             // this run is still being played
            string? line = ReplayWatch.Describe(path);
            if (line == null) continue;
            paths[row] = path;
            labels[row].text = line;
            ShowKept(row, ReplayLibrary.IsKept(path));
            // The label's parent is the whole card, so its buttons appear and disappear with it.
            labels[row].transform.parent!.gameObject.SetActive(true);
            row++;
        }
        for (int i = row; i < Rows; i++)
        {
            paths[i] = null;
            labels[i].transform.parent!.gameObject.SetActive(false);
        }
        emptyText.gameObject.SetActive(row == 0);
    }

    public void OnClick_Watch(int row)
    {
        if (paths[row] is string path) ReplayWatch.Run(path);
    }

    public void OnClick_Keep(int row)
    {
        if (paths[row] is not string path) return;
        ReplayLibrary.SetKept(path, !ReplayLibrary.IsKept(path));
        // Asks the library again instead of assuming the change took, so the button shows the
        // state actually stored.
        ShowKept(row, ReplayLibrary.IsKept(path));
    }

    void ShowKept(int row, bool kept)
    {
        keepLabels[row].text = kept ? "KEPT" : "KEEP";
        if (keepButtons[row].GetComponent<Image>() is Image back) back.color = kept ? Gold : Chip;
        keepLabels[row].color = kept ? Ink : Color.White;
    }

    /// <summary>The window on a canvas of its own above the screens; hidden until <see cref="Open"/>.</summary>
    public static RunsPanel Build()
    {
        RunsPanel runs = Window<RunsPanel>("RunsPanel", 90, new Vector2(940, 1420), out GameObject panel, out GameObject c);
        Label(c, "Title", "LAST RUNS", Top, new Vector2(0, -110), new Vector2(760, 150), 104, GoldText);
        Label(c, "Caption", "Watch a run again, or keep it", Top, new Vector2(0, -205), new Vector2(800, 60), 40, CaptionText);

        runs.labels = new Text[Rows];
        runs.watchButtons = new Button[Rows];
        runs.keepButtons = new Button[Rows];
        runs.keepLabels = new Text[Rows];
        for (int i = 0; i < Rows; i++)
        {
            // Card centres fall at 400, 230, 60, -110 and -280, leaving 20 between cards.
            float y = 400 - i * 170;
            Image card = Panel(c, "Run" + i, Center, new Vector2(0, y), new Vector2(860, 150), new Color(1f, 1f, 1f, 0.08f), 36);
            card.shade = 0;
            Text label = Label(card.gameObject, "Label", "", Center, new Vector2(-170, 0), new Vector2(460, 130), 38);
            label.lineSpacing = 0.95f;
            label.alignment = TextAlign.Left;
            runs.labels[i] = label;
            // Each listener needs its own copy: a for loop's variable is shared by its lambdas, so
            // using i would pass 5 from every button, past the end of the arrays.
            int row = i;
            Button watch = Pill(card.gameObject, "Watch", "WATCH", Center, new Vector2(195, 0), new Vector2(200, 100), Secondary, null, 40);
            watch.AddListener(() => runs.OnClick_Watch(row));
            runs.watchButtons[i] = watch;
            Button keep = Pill(card.gameObject, "Keep", "KEEP", Center, new Vector2(362, 0), new Vector2(120, 100), Chip, null, 32);
            keep.AddListener(() => runs.OnClick_Keep(row));
            runs.keepButtons[i] = keep;
            runs.keepLabels[i] = keep.transform.Find("Caption")!.GetComponent<Text>()!;
        }
        runs.emptyText = Label(c, "Empty", "No runs recorded yet", Center, new Vector2(0, 200), new Vector2(800, 80), 48, CaptionText);

        runs.doneButton = Pill(c, "Done", "DONE", Center, new Vector2(0, -520), new Vector2(520, 150), Primary, SpriteIcons.Check, 66);
        runs.doneButton.AddListener(runs.Close);
        runs.doneButton.gameObject.AddComponent<KeyShortcut>().key = Key.Enter;

        runs.panel = panel;
        // IsOpen reads the active flag, so a panel left active here would make the first Open
        // return without filling the rows.
        panel.SetActive(false);
        return runs;
    }
}
