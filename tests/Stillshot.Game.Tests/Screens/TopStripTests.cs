/*
 * Checks how the numbers on glass panes behave around the strip at the top of the screen: when
 * they are lowered and when they fade. Each test builds a straight road as layout text, starts
 * play, steps the game and compares label positions or alpha values. Screen Y grows downwards
 * here, so a label is clear of the strip when its Y is large enough.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Screens;

public class TopStripTests
{
    /// <summary>
    /// The archer's row comes last in the text: Road(22) gives 21 plain rows and then his, with the
    /// panes at z 8 and 25 ahead of him.
    /// </summary>
    static string Road(int rows)
    {
        var map = new System.Text.StringBuilder("map:\n");
        for (int r = 0; r < rows - 1; r++) map.Append("~.....~\n");
        map.Append("~..P..~\nend\nplayer at=P\n");
        map.Append("glass x=0 z=8 number=2\nglass x=0 z=25 number=3\ngroup x=0 z=36 rows=1 cols=1\n");
        return map.ToString();
    }

    [Fact]
    public void A_glass_number_far_up_the_road_drops_under_the_strip_and_a_near_one_stays_put()
    {
        using var f = new ScreensFixture(layouts: Road(22));
        f.Ui.OnClick_TapToPlay();
        f.Host.StepSeconds(1.5f);
        Camera cam = Camera.main!;
        float limit = TopStrip.ClearFraction * cam.pixelHeight;
        // Sorting by Z puts the near pane's label first.
        var labels = f.Engine.Scene.Objects.Where(o => o.activeInHierarchy && o.GetComponent<BelowTopStrip>() != null)
            .OrderBy(o => o.transform.position.Z).ToList();
        Assert.Equal(2, labels.Count);
        Transform near = labels[0].transform, far = labels[1].transform;
        Assert.Equal(2.95f, near.localPosition.Y, 3);
        Assert.True(far.localPosition.Y < 2.95f, "the far label kept its height");
        Assert.True(cam.WorldToScreenPoint(far.position).Y >= limit - 1f, "the far label is still behind the strip");
        // Had it kept its height, it would have stood behind the strip: the test's layout is far enough.
        Vector3 home = far.parent!.position + new Vector3(0, 2.95f, 0);
        Assert.True(cam.WorldToScreenPoint(home).Y < limit);
    }
    [Fact]
    public void A_glass_number_waits_for_the_play_tap_and_fades_while_the_archer_runs_through_under_it()
    {
        using var f = new GameFixture(Road(22));
        CanvasGroup near = f.Engine.Scene.Objects.Where(o => o.activeInHierarchy && o.GetComponent<WorldLabelFade>() != null)
            .OrderBy(o => o.transform.position.Z).First().GetComponent<CanvasGroup>()!;
        f.Host.StepSeconds(0.5f);
        Assert.Equal(0f, near.alpha);                    // the menu's title stands where far numbers show
        f.Play();
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1f, near.alpha);
        float pane = near.transform.position.Z;
        // The stick stays pushed from here on, so one run takes the archer 0.5 past the pane,
        // where the number must be faded, and then 4 past it, where it must be back.
        f.Game.joystick.SetInput(new Vector2(0, 1));
        Assert.True(f.Host.StepUntil(() => f.PlayerPosition.Z > pane + 0.5f, 5f), "the archer never reached the pane");
        Assert.True(near.alpha < 0.5f, $"alpha {near.alpha} as the archer passes");
        Assert.True(f.Host.StepUntil(() => f.PlayerPosition.Z > pane + 4f, 8f));
        f.Host.StepSeconds(0.3f);
        Assert.Equal(1f, near.alpha);
    }

    [Fact]
    public void A_glass_number_that_would_stand_behind_the_strip_even_lowered_fades_out_and_one_below_it_shows()
    {
        var map = new System.Text.StringBuilder("map:\n");
        for (int r = 0; r < 40; r++) map.Append("~.....~\n");
        map.Append("~..P..~\nend\nplayer at=P\n");
        // Thirteen panes, 4 apart from z 10 to 58, so that some numbers fall behind the strip and
        // some below it.
        for (int z = 10; z <= 58; z += 4) map.Append($"glass x=0 z={z} number=2\n");
        using var f = new GameFixture(map.ToString());
        f.Play();
        f.Host.StepSeconds(1f);
        Camera cam = Camera.main!;
        // Both limits are in camera pixels: the strip's bottom edge, scaled from a height of 1920,
        // and the line from which a number must show fully.
        float edge = Content.GameScreens.StripHeight / 1920f * cam.pixelHeight, clear = TopStrip.ClearFraction * cam.pixelHeight;
        int hidden = 0, shown = 0;
        foreach (WorldLabelFade label in f.Engine.Scene.Objects.Where(o => o.activeInHierarchy).Select(o => o.GetComponent<WorldLabelFade>()).OfType<WorldLabelFade>())
        {
            Vector3 s = cam.WorldToScreenPoint(label.transform.position);
            // Numbers above the top of the screen, or between the two limits, are not checked.
            if (s.Y >= 0f && s.Y < edge)
            {
                hidden++;
                Assert.True(label.group.alpha == 0f, $"a number {s.Y:F0} px down, behind the strip, shows at {label.group.alpha}");
            }
            else if (s.Y >= clear)
            {
                shown++;
                Assert.Equal(1f, label.group.alpha);
            }
        }
        // Without this, the loop could pass with one of its two cases never met.
        Assert.True(hidden > 0 && shown > 0, $"{hidden} numbers behind the strip, {shown} below it");
    }
}
