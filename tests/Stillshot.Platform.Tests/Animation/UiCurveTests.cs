/*
 * Plays one UI clip through a triggered state and checks scale, image alpha and a child's active
 * flag before, during and after it.
 */
using System.Numerics;

namespace Stillshot.Platform.Tests.Animation;

public class UiCurveTests
{
    [Fact]
    public void ClipsDriveOwnScaleGraphicAlphaAndActiveFlags()
    {
        // The empty path drives the animator's own object and "Glow" its child of that name.
        var pop = new AnimationClip("pop", 0.4f)
            .Scale("", CurveMode.Linear, (0, Vector3.Zero), (0.2f, new Vector3(1.2f)), (0.4f, Vector3.One))
            .Alpha("", (0, 0f), (0.2f, 1f))
            .Active("Glow", (0, false), (0.3f, true));
        var c = new AnimatorController("ui");
        c.AddParameter("Active", AnimatorParameterType.Trigger);
        c.AddState("Hidden");
        c.AddState("Pop", pop);
        c.AddTransition("Hidden", "Pop", 0).Trigger("Active");
        using var host = new HeadlessHost();
        GameObject? banner = null, glow = null;
        Image? image = null;
        host.Load(() =>
        {
            banner = new GameObject("banner");
            image = banner.AddComponent<Image>();
            glow = new GameObject("Glow");
            glow.transform.SetParent(banner.transform, false);
            banner.AddComponent<Animator>().controller = c;
        });
        host.Step();
        Assert.Equal(Vector3.One, banner!.transform.localScale);      // the rest pose until triggered
        banner.GetComponent<Animator>()!.SetTrigger("Active");
        host.Step(7);                                                  // 0.1 s into the pop
        // Halfway to the keys at 0.2 s, scale is near 0.6 and alpha near 0.5; the ranges allow for
        // a frame either way.
        Assert.InRange(banner.transform.localScale.X, 0.5f, 0.7f);
        Assert.InRange(image!.alpha, 0.4f, 0.6f);
        Assert.False(glow!.activeSelf);
        // About 0.35 s in, past the flag's key at 0.3 s.
        host.StepSeconds(0.25f);
        Assert.True(glow.activeSelf);
        host.StepSeconds(0.5f);
        // The clip has ended by now and holds its last values; alpha has had no key since 0.2 s.
        Assert.Equal(1, banner.transform.localScale.X, 3);
        Assert.Equal(1, image.alpha, 3);
    }
}
