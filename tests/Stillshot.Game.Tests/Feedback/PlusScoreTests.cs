/*
 * Checks the score label that floats up after a kill: its path, how long it lives and where it is
 * anchored. PathPoint is tested alone with plain numbers, and the other tests use a label from
 * Fixture with a chosen curve. Activating the label starts its run, and it deactivates itself at
 * the end, so the tests watch activeSelf to know when it is done.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Feedback;

public class PlusScoreTests
{
    [Theory]
    // start, share of the way the curve gives, position expected
    [InlineData(20f, -30f, 1f, 20f, 50f)]     // the end of a linear curve
    [InlineData(20f, -30f, 0.5f, 20f, 10f)]
    [InlineData(-150f, 0f, 1.15f, -150f, 80f)] // overshoot is clamped at the target
    [InlineData(10f, -70f, -0.3f, 10f, -70f)]  // undershoot is clamped at the start
    public void ThePathRisesEightyAndIsClamped(float sx, float sy, float p, float ex, float ey)
    {
        var start = new Vector2(sx, sy);
        // Half way along from y = -30 gives -30 + 0.5 × 80 = 10. A share of 1.15 would give 92
        // from y = 0 but is held at 80.
        Assert.Equal(new Vector2(ex, ey), PlusScore.PathPoint(start, start + new Vector2(0, PlusScore.Rise), p));
    }

    static (HeadlessHost host, PlusScore label) Fixture(ScoreCurve curve)
    {
        var host = new HeadlessHost();
        PlusScore? label = null;
        host.Load(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            GameObject go = GameObject.Instantiate(EffectTemplates.PlusScoreLabel(), canvas.transform);
            // Switched off so that the curve is in place before a test activates the label and its
            // run begins.
            go.SetActive(false);
            label = go.GetComponent<PlusScore>();
            label!.ac = curve;
        });
        return (host, label!);
    }

    [Fact]
    public void ALabelRisesFromARandomStartAndPutsItselfAway()
    {
        var (host, label) = Fixture(ScoreCurve.Linear());
        using var _ = host;
        label.gameObject.SetActive(true);
        // Read right after activation, because the start is chosen at random then and the later
        // checks are relative to it.
        Vector2 start = label.rect.anchoredPosition;
        Assert.InRange(start.X, -150f, 150f);
        Assert.InRange(start.Y, -70f, 0f);
        float maxY = start.Y;
        int frames = 0;
        // The cap of 120 frames ends the loop if the label never puts itself away; the frame check
        // then fails.
        while (label.gameObject.activeSelf && frames < 120)
        {
            host.Step();
            frames++;
            Assert.Equal(start.X, label.rect.anchoredPosition.X, 3);
            maxY = MathF.Max(maxY, label.rect.anchoredPosition.Y);
        }
        // 1 ÷ 1.6 = 0.625 s, then one more frame.
        Assert.InRange(frames, 37, 40);
        // The label must get all the way to its target before it disappears, not vanish a frame
        // short of it.
        Assert.Equal(start.Y + 80f, maxY, 2);
    }

    [Fact]
    public void AnOvershootingCurveNeverCarriesTheLabelPastItsTarget()
    {
        var (host, label) = Fixture(ScoreCurve.Overshoot());
        using var _ = host;
        // Makes sure the curve really does exceed 1; without that the clamp would never be
        // exercised and the test would prove nothing.
        Assert.True(ScoreCurve.Overshoot().Evaluate(0.55f) > 1.1f);
        label.gameObject.SetActive(true);
        Vector2 start = label.rect.anchoredPosition;
        while (label.gameObject.activeSelf)
        {
            host.Step();
            Assert.InRange(label.rect.anchoredPosition.Y, start.Y - 1e-3f, start.Y + 80f + 1e-3f);
        }
    }

    [Fact]
    public void WhileTimeIsSlowTheLabelLastsLongerOnTheClock()
    {
        var (host, label) = Fixture(ScoreCurve.Linear());
        using var _ = host;
        Time.timeScale = 0.12f;
        label.gameObject.SetActive(true);
        // 5 s × 0.12 is 0.6 s of game time, short of the label's 0.625 s. At 5.3 s it has had
        // 0.636 s and is gone.
        host.StepSeconds(5f);
        Assert.True(label.gameObject.activeSelf);
        host.StepSeconds(0.3f);
        Assert.False(label.gameObject.activeSelf);
    }

    [Fact]
    public void PlacedLabelsAnchorAtTheKillsPointOnScreen()
    {
        var (host, label) = Fixture(ScoreCurve.Linear());
        using var _ = host;
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 22, -13);
        cam.transform.localEulerAngles = new Vector3(58, 0, 0);
        Camera camera = cam.AddComponent<Camera>();
        var kill = new Vector3(3, 0.5f, 10);
        label.PlaceAt(kill);
        Vector3 screen = camera.WorldToScreenPoint(kill);
        Assert.Equal(screen.X / Screen.width, label.rect.anchorMin.X, 3);
        // Screen and anchor heights run in opposite directions: a point a quarter of the way along
        // the screen's Y gets an anchor of 0.75.
        Assert.Equal(1f - screen.Y / Screen.height, label.rect.anchorMin.Y, 3);
        // Equal anchors pin the label to a single point instead of stretching it between two.
        Assert.Equal(label.rect.anchorMin, label.rect.anchorMax);
    }
}
