/*
 * Opens the last-runs window directly, without recording a run first, and checks that the parts of
 * each row don't overlap sideways. The test compares the screen boxes that Box returns, reading X
 * as the left edge and Z as the right.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Screens;

/// <summary>The last-runs window as a player sees it: every row's words stay clear of its buttons.</summary>
public class RunsPanelTests
{
    [Fact]
    public void A_row_keeps_its_label_watch_and_keep_apart_inside_the_card()
    {
        using var f = new ScreensFixture();
        RunsPanel runs = f.Engine.Scene.Objects.Select(o => o.GetComponent<RunsPanel>()).First(r => r != null)!;
        runs.panel.SetActive(true);
        // Rows are switched on by hand so that every one can be measured, whether or not a run
        // fills it.
        for (int i = 0; i < RunsPanel.Rows; i++) runs.labels[i].transform.parent!.gameObject.SetActive(true);
        f.Host.StepSeconds(0.6f);   // the window pops in; measure it standing still

        for (int i = 0; i < RunsPanel.Rows; i++)
        {
            Vector4 card = Box(runs.labels[i].transform.parent!.GetComponent<RectTransform>()!);
            Vector4 label = Box(runs.labels[i].GetComponent<RectTransform>()!);
            Vector4 watch = Box(runs.watchButtons[i].GetComponent<RectTransform>()!);
            Vector4 keep = Box(runs.keepButtons[i].GetComponent<RectTransform>()!);
            Assert.True(label.Z <= watch.X, $"row {i}: the label runs under WATCH ({label.Z:0} > {watch.X:0})");
            Assert.True(watch.Z <= keep.X, $"row {i}: WATCH runs under KEEP ({watch.Z:0} > {keep.X:0})");
            // With the two checks above, this fixes the order from left to right; edges may touch,
            // and heights are not compared.
            Assert.True(card.X <= label.X && keep.Z <= card.Z, $"row {i}: the row leaves its card");
        }
    }

    static Vector4 Box(RectTransform rect)
    {
        Assert.True(UiQuery.TryGetScreenBox(rect, out Vector4 box), rect.gameObject.name + " is not laid out");
        return box;
    }
}
