/*
 * Checks directional blending, an animator's blend state and clip curves. The weight tests call
 * ComputeWeights on one shared BlendTree2D. The pose test drives the same tree through an
 * AnimatorController on a stepped HeadlessHost, where the mix shows as a weighted mean of the
 * arm's X. The curve tests need no host: they build a clip and read it with Evaluate, or with
 * Sample once it is baked.
 */
using System.Numerics;

namespace Stillshot.Platform.Tests.Animation;

public class BlendAndClipTests
{
    /// <summary>
    /// The order of the entries is the order of the weights: w[0] forward, w[1] back, w[2] left,
    /// w[3] right. Each clip holds the arm at a different X, so a posed X tells which clips were
    /// mixed.
    /// </summary>
    static readonly BlendTree2D Directions = new("Velocity X", "Velocity Z",
        (Clips.ArmAt("fwd", 1), 0, 1), (Clips.ArmAt("back", 2), 0, -1), (Clips.ArmAt("left", 3), -1, 0), (Clips.ArmAt("right", 4), 1, 0));

    [Theory]
    // x, z, expected weights forward, back, left, right
    [InlineData(0f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0.7071f, 0.7071f, 0.5f, 0f, 0f, 0.5f)]     // diagonal: the two neighbours share it
    [InlineData(-0.7071f, -0.7071f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(0f, 3f, 1f, 0f, 0f, 0f)]                   // past a clip's point: still that clip alone
    public void DirectionalBlendWeights(float x, float z, float f, float b, float l, float r)
    {
        Span<float> w = stackalloc float[4];
        Directions.ComputeWeights(new Vector2(x, z), w);
        Assert.Equal(f, w[0], 2);
        Assert.Equal(b, w[1], 2);
        Assert.Equal(l, w[2], 2);
        Assert.Equal(r, w[3], 2);
    }

    [Fact]
    public void BlendWeightsAlwaysSumToOneAndTurnSmoothly()
    {
        Span<float> w = stackalloc float[4], prev = stackalloc float[4];
        for (int deg = 0; deg <= 360; deg += 5)
        {
            // Sine goes to X and cosine to Z, so 0° is forward and 90° is right; 360° repeats the
            // first direction and closes the circle.
            float a = deg * SpaceMath.Deg2Rad;
            Directions.ComputeWeights(new Vector2(MathF.Sin(a), MathF.Cos(a)), w);
            float sum = 0;
            foreach (float v in w) { Assert.InRange(v, 0f, 1f); sum += v; }
            Assert.Equal(1, sum, 4);
            // Neighbouring clips are 90° apart, so an even hand-over would move a weight by 5/90,
            // about 0.06 a step. The 0.2 limit leaves room for easing but catches a jump. The
            // first angle has no earlier weights to compare with.
            if (deg > 0) for (int i = 0; i < 4; i++) Assert.InRange(MathF.Abs(w[i] - prev[i]), 0f, 0.2f);
            w.CopyTo(prev);
        }
    }

    [Fact]
    public void BlendStatePosesTheWeightedMix()
    {
        var c = new AnimatorController("walk");
        c.AddParameter("Velocity X", AnimatorParameterType.Float);
        c.AddParameter("Velocity Z", AnimatorParameterType.Float);
        c.AddBlendState("Move", Directions);
        var (host, rig) = Helper.Scene(() => Rig.Build(c));
        using var _ = host;
        rig.animator.SetFloat("Velocity X", 0.7071f);
        rig.animator.SetFloat("Velocity Z", 0.7071f);
        host.Step();
        Assert.Equal(2.5f, rig.arm.localPosition.X, 2);       // half forward (1), half right (4)
        Span<float> w = stackalloc float[4];
        rig.animator.GetBlendWeights("Move", w);
        Assert.Equal(0.5f, w[3], 2);
    }

    [Theory]
    // mode, time, expected: linear runs straight; smooth passes through its keys and eases at the flat ends
    [InlineData(CurveMode.Linear, 0.25f, 0.5f)]
    [InlineData(CurveMode.Linear, 0.5f, 1f)]
    [InlineData(CurveMode.Linear, 0.75f, 0.5f)]
    [InlineData(CurveMode.Smooth, 0.5f, 1f)]
    [InlineData(CurveMode.Smooth, 0.1f, 0.104f)]
    [InlineData(CurveMode.Linear, -1f, 0f)]                  // before the first key: the first value
    [InlineData(CurveMode.Linear, 5f, 0f)]                   // after the last: the last value
    public void CurvesInterpolateBetweenKeys(CurveMode mode, float t, float expected)
    {
        var clip = new AnimationClip("c").Position("", mode, (0, Vector3.Zero), (0.5f, Vector3.One), (1, Vector3.Zero));
        Assert.Equal(1, clip.length);
        // Smooth at 0.1 s is a fifth of the way to the key at 0.5 s: with flat ends, 3·0.2² −
        // 2·0.2³ = 0.104, where linear would give 0.2.
        Assert.Equal(expected, clip.Evaluate(0, t).X, 2);
    }

    [Fact]
    public void SmoothLoopHasNoSeamAndEulerKeysTurnThroughMoreThanHalfATurn()
    {
        var loop = new AnimationClip("swing", 1, loop: true)
            .Euler("", (0, new Vector3(0, 0, -30)), (0.3f, new Vector3(0, 0, 30)), (0.6f, Vector3.Zero), (1, new Vector3(0, 0, -30)));
        // Slope just before the end equals the slope just after the start (a seam would break it).
        float end = (loop.Evaluate(0, 1f).Z - loop.Evaluate(0, 0.999f).Z) / 0.001f;
        float start = (loop.Evaluate(0, 0.001f).Z - loop.Evaluate(0, 0f).Z) / 0.001f;
        // Across the wrap the neighbouring keys are 0° at 0.6 s and 30° at 0.3 s, 0.7 s apart: a
        // mean slope of about 43° per second. An end eased flat would fall below 30.
        Assert.InRange(start, 30f, 60f);
        Assert.InRange(end, start * 0.95f, start * 1.05f);

        // Halfway to 270° is 135°; interpolating the end rotations the short way would give −45°
        // instead.
        var spin = new AnimationClip("spin", 1).Euler("", CurveMode.Linear, (0, Vector3.Zero), (1, new Vector3(0, 270, 0)));
        spin.EnsureBaked();
        Vector4 q = spin.Sample(0, 0.5f);
        float yaw = SpaceMath.ToEuler(new Quaternion(q.X, q.Y, q.Z, q.W)).Y;
        Assert.Equal(135, yaw, 0);                           // the long way, as keyed
    }

    [Fact]
    public void ClipIsReadOnlyOnceInUse()
    {
        var clip = Clips.ArmAt("a", 1);
        clip.EnsureBaked();
        // Baking is what locks the clip, so a curve added afterwards throws. An empty key list is
        // refused earlier, while the clip is being built.
        Assert.Throws<InvalidOperationException>(() => clip.Position("Hips", (0, Vector3.One)));
        Assert.Throws<ArgumentException>(() => new AnimationClip("b").Position("x", Array.Empty<(float, Vector3)>()));
    }
}
