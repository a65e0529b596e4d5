/*
 * Runs cameras, particle effects, thumbnail framing and stick input against a headless engine.
 * Most tests build their objects inside host.Load or after Helper.EmptyScene, advance the clock
 * with Step or StepSeconds, and then read the components back. Static calls such as Camera.main
 * take no host and answer for the engine that is current, so a host must be created before them.
 * Particle tests go through Make to build an effect and Live to count its particles at the
 * effect's own time.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Rendering;

public class CameraMainTests
{
    /// <summary>
    /// The tag is set in the initialiser, before AddComponent, so the camera is not added to an
    /// object that still carries the default tag.
    /// </summary>
    static Camera AddCamera(string name, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void TaggedCameraWinsOverAnEarlierUntaggedOne()
    {
        using var host = new HeadlessHost();
        Camera? tagged = null;
        // The untagged camera is made first, so a rule that simply took the earliest camera would
        // fail here.
        host.Load(() => { AddCamera("first"); tagged = AddCamera("main", "MainCamera"); });
        Assert.Same(tagged, Camera.main);
    }

    [Fact]
    public void WithoutATagTheFirstCameraIsMainAndDisabledOrInactiveOnesAreSkipped()
    {
        using var host = new HeadlessHost();
        Camera? a = null, b = null;
        host.Load(() => { a = AddCamera("a"); b = AddCamera("b"); });
        Assert.Same(a, Camera.main);
        // Two ways of dropping out are tried in turn: the component's own flag here, then the
        // whole object being inactive. Each must hand the role to b and give it back once undone.
        a!.enabled = false;
        Assert.Same(b, Camera.main);
        a.enabled = true;
        a.gameObject.SetActive(false);
        Assert.Same(b, Camera.main);
        a.gameObject.SetActive(true);
        Assert.Same(a, Camera.main); // back in creation order, not activation order
    }

    [Fact]
    public void DestroyedCamerasAndOtherEnginesCamerasAreNotMain()
    {
        using var host = new HeadlessHost();
        Camera? a = null;
        host.Load(() => a = AddCamera("a", "MainCamera"));
        GameObject.Destroy(a!.gameObject);
        // Destroy only takes effect at the end of a frame, so the null check needs this step
        // first.
        host.Step();
        Assert.Null(Camera.main);

        host.Load(() => AddCamera("kept", "MainCamera"));
        // Creating a second host makes its engine the current one, so the camera kept in the first
        // must not show through Camera.main. Once the second is disposed, the test calls
        // MakeCurrent itself before it looks at the first again.
        using (var other = new HeadlessHost())
        {
            other.Load(() => { });
            Assert.Null(Camera.main); // the current engine has none
        }
        host.Engine.MakeCurrent();
        Assert.Equal("kept", Camera.main!.name);
    }

    [Fact]
    public void TemplatesDoNotRegisterCameras()
    {
        using var host = Helper.EmptyScene();
        var t = GameObject.CreateTemplate("cam template");
        // A camera on a template is not a candidate for main, while its clone is. The second
        // assertion shows that the null came from the template and not from a camera that could
        // not register at all.
        t.AddComponent<Camera>();
        Assert.Null(Camera.main);
        GameObject.Instantiate(t);
        Assert.NotNull(Camera.main);
    }
}

public class ParticleTests
{
    /// <summary>
    /// Tallies the particles it is shown. It is a struct handed over by ref, so the counts end up
    /// in the caller's own variable. With no particles minY and first stay zero, so they mean
    /// something only when count is above 0.
    /// </summary>
    struct Counter : IParticleVisitor
    {
        public int count;
        public float minY;
        public Vector3 first;
        public void Visit(in ParticleEffect.Particle p)
        {
            // The first particle seeds minY, because the default of 0 would win over positive
            // heights: for 0.3 and 0.2 the seeded result is 0.2, the unseeded one 0.
            if (count == 0) { first = p.position; minY = p.position.Y; }
            minY = MathF.Min(minY, p.position.Y);
            count++;
        }
    }

    /// <summary>
    /// Counts at the effect's own Now, which follows scaled or unscaled time as the effect does. A
    /// new Counter for each call keeps earlier counts out of the result.
    /// </summary>
    static int Live(ParticleEffect fx, out Counter c)
    {
        c = new Counter();
        fx.ForEachLive(fx.Now(), ref c);
        return c.count;
    }

    /// <summary>
    /// Builds one effect in a loaded scene. Objects wake only after the Load callback returns, so
    /// playOnEnable and the settings made by configure are in place when the effect is enabled,
    /// even though they are set after AddComponent.
    /// </summary>
    static ParticleEffect Make(HeadlessHost host, Action<ParticleEffect> configure, bool playOnEnable = true)
    {
        ParticleEffect? fx = null;
        host.Load(() =>
        {
            var go = new GameObject("fx");
            fx = go.AddComponent<ParticleEffect>();
            fx.playOnEnable = playOnEnable;
            configure(fx);
        });
        return fx!;
    }

    [Fact]
    public void BurstPlaysForItsLifetimeThenEnds()
    {
        using var host = new HeadlessHost();
        ParticleEffect fx = Make(host, f => { f.burstCount = 12; f.lifetime = 0.5f; });
        Assert.True(fx.isPlaying);
        host.Step();
        Assert.Equal(12, Live(fx, out _));
        // With the earlier step about 0.617 s have passed, beyond the 0.5 s lifetime, so both the
        // effect and its particles must be over.
        host.StepSeconds(0.6f);
        Assert.False(fx.isPlaying);
        Assert.Equal(0, Live(fx, out _));
    }

    [Fact]
    public void EmitterSpreadsBirthsOverItsDuration()
    {
        using var host = new HeadlessHost();
        // Twenty births over 1 s give about 5 after 0.25 s and 15 after 0.75 s. The 5 s lifetime
        // keeps deaths out of the count, and the ranges below leave room for frame rounding.
        ParticleEffect fx = Make(host, f => { f.burstCount = 20; f.duration = 1f; f.lifetime = 5f; });
        host.StepSeconds(0.25f);
        int early = Live(fx, out _);
        host.StepSeconds(0.5f);
        int later = Live(fx, out _);
        Assert.InRange(early, 4, 7);
        Assert.InRange(later, 14, 17);
    }

    [Fact]
    public void StopEndsPlayingAtOnceButLiveParticlesFinish()
    {
        using var host = new HeadlessHost();
        ParticleEffect fx = Make(host, f => { f.burstCount = 10; f.duration = 1f; f.lifetime = 0.5f; f.loop = true; });
        host.StepSeconds(0.5f);
        // Stop separates the two states: isPlaying drops at once, while isAlive holds until the
        // last particle dies. The youngest was born no later than this moment, so the 0.2 s and
        // 0.4 s steps below outlast its 0.5 s lifetime.
        fx.Stop();
        Assert.False(fx.isPlaying);
        Assert.True(fx.isAlive);
        int atStop = Live(fx, out _);
        Assert.True(atStop > 0);
        host.StepSeconds(0.2f);
        Assert.True(Live(fx, out _) <= atStop); // no new births
        host.StepSeconds(0.4f);
        Assert.False(fx.isAlive);
        Assert.Equal(0, Live(fx, out _));
    }

    [Fact]
    public void LoopingEffectKeepsPlaying()
    {
        using var host = new HeadlessHost();
        ParticleEffect fx = Make(host, f => { f.burstCount = 5; f.lifetime = 0.3f; f.loop = true; });
        // Ten lifetimes pass, so particles can only be live here if the effect keeps giving birth
        // to new ones.
        host.StepSeconds(3f);
        Assert.True(fx.isPlaying);
        Assert.True(Live(fx, out _) > 0);
    }

    [Fact]
    public void FollowsScaledTimeUnlessToldOtherwise()
    {
        using var host = new HeadlessHost();
        ParticleEffect scaled = Make(host, f => { f.lifetime = 1f; });
        host.Engine.Time.timeScale = 0.1f;
        host.StepSeconds(2f);
        Assert.True(scaled.isPlaying); // 0.2 s of game time passed
        scaled.unscaledTime = true;
        // Play starts afresh on the unscaled clock. The 1.1 s that follow exceed the 1 s lifetime
        // only there; at a time scale of 0.1 they would count as 0.11 s and the effect would still
        // be playing.
        scaled.Play();
        host.StepSeconds(1.1f);
        Assert.False(scaled.isPlaying);
    }

    [Fact]
    public void ActivationPlaysAndDeactivationClears()
    {
        using var host = new HeadlessHost();
        // The long lifetime rules out a natural end, so it is deactivation that makes isAlive
        // false.
        ParticleEffect fx = Make(host, f => { f.lifetime = 10f; });
        fx.gameObject.SetActive(false);
        Assert.False(fx.isAlive);
        fx.gameObject.SetActive(true);
        Assert.True(fx.isPlaying);

        ParticleEffect idle = Make(host, f => { f.lifetime = 10f; }, playOnEnable: false);
        Assert.False(idle.isPlaying);
    }

    [Fact]
    public void FloorCollisionKeepsParticlesAboveTheFloor()
    {
        using var host = new HeadlessHost();
        ParticleEffect fx = Make(host, f => { f.burstCount = 30; f.lifetime = 3f; f.gravity = 20f; f.collideFloor = true; f.floorY = 0f; f.size = 0.2f; });
        fx.transform.position = new Vector3(0, 1, 0);
        // The effect already began to play on load, before the move, so it is played again to give
        // birth from a height of 1.
        fx.Play();
        host.StepSeconds(2f);
        // The smallest size is 0.14, so the lowest centre is 0.07; the limit of 0.069 leaves 0.001
        // for rounding. The 2 s fit inside the 3 s lifetime, and if no particle were live minY
        // would be 0 and the check would fail.
        Live(fx, out Counter c);
        // Centres rest half a size above the floor; the smallest size is 0.2 × (1 − 0.3).
        Assert.True(c.minY >= 0.069f, $"lowest {c.minY}");
    }

    [Fact]
    public void ParticlesStayWhereTheyWereBornAndEvaluationRepeats()
    {
        using var host = new HeadlessHost();
        // Without speed or jitter a particle stays at its birth point, so its position can be
        // compared exactly.
        ParticleEffect fx = Make(host, f => { f.burstCount = 3; f.lifetime = 5f; f.speed = 0f; f.speedJitter = 0f; });
        fx.transform.position = new Vector3(4, 2, 0);
        fx.Play();
        host.Step();
        Live(fx, out Counter a);
        // Moving the emitter after the birth must not drag the live particles along, so the second
        // reading has to equal the first.
        fx.transform.position = new Vector3(-50, 0, 0);
        host.Step();
        Live(fx, out Counter b);
        Assert.Equal(new Vector3(4, 2, 0), a.first);
        Assert.Equal(a.first, b.first);
    }

    [Fact]
    public void ClonesPlayOnTheirOwn()
    {
        using var host = Helper.EmptyScene();
        var template = GameObject.CreateTemplate("fxT");
        template.AddComponent<ParticleEffect>();
        GameObject ringChild = GameObject.CreateTemplate("Ring");
        ringChild.transform.SetParent(template.transform, false);
        ringChild.AddComponent<ParticleEffect>().shape = ParticleShape.Ring;
        GameObject a = GameObject.Instantiate(template);
        // Two seconds are enough for the first clone to finish. The second is checked straight
        // after Instantiate with no step between, so it must start playing within that call and on
        // its own clock.
        host.StepSeconds(2f);
        GameObject b = GameObject.Instantiate(template);
        Assert.False(a.GetComponent<ParticleEffect>()!.isPlaying);
        Assert.True(b.GetComponent<ParticleEffect>()!.isPlaying);
        Assert.True(b.transform.Find("Ring")!.GetComponent<ParticleEffect>()!.isPlaying); // the child effect came along
    }
}

public class ThumbnailFramingTests
{
    [Theory]
    [InlineData(200f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(90f, 1.5f)]
    public void TheWholeModelFitsInTheFrame(float yaw, float distance)
    {
        using var host = Helper.EmptyScene();
        GameObject t = GameObject.CreateTemplate("figure");
        t.transform.position = new Vector3(30, 0, -4); // framing follows the model, wherever it stands
        AddPart(t, Mesh.Capsule, new Vector3(0, 1, 0), new Vector3(0.6f, 1f, 0.6f));
        AddPart(t, Mesh.Sphere, new Vector3(0, 2.3f, 0), new Vector3(0.9f));
        AddPart(t, Mesh.Cube, new Vector3(0.8f, 1.2f, 0.3f), new Vector3(0.2f, 1.6f, 0.1f));

        ThumbnailFraming.Frame(t, yaw, distance, out Vector3 pos, out Quaternion rot, out float near, out float far);
        // Vectors are multiplied from the left, so the view comes before the projection. The
        // aspect of 1 matches the 100 by 100 screen used below.
        Matrix4x4 vp = ProjectionMath.View(pos, rot) * ProjectionMath.Perspective(ThumbnailFraming.FieldOfView, 1f, near, far);
        ThumbnailFraming.TreeBounds(t, out Vector3 centre, out float radius);
        foreach (Vector3 d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Tests six points of the bounding sphere, one each way along the world axes. The
            // factor 0.99 keeps them just inside the surface, so rounding at the frame's edge does
            // not decide the result. The Z returned is a depth that can be compared with near and
            // far.
            Vector3 s = ProjectionMath.WorldToScreen(centre + d * radius * 0.99f, vp, 100, 100);
            Assert.InRange(s.X, 0, 100);
            Assert.InRange(s.Y, 0, 100);
            Assert.InRange(s.Z, near, far);
        }
    }

    /// <summary>
    /// The part is parented before its local position and scale are set, so those values are
    /// relative to the root and the figure moves with it.
    /// </summary>
    static void AddPart(GameObject root, Mesh mesh, Vector3 pos, Vector3 scale)
    {
        GameObject p = GameObject.CreateTemplate("part");
        p.transform.SetParent(root.transform, false);
        p.transform.localPosition = pos;
        p.transform.localScale = scale;
        p.AddComponent<MeshRenderer>().mesh = mesh;
    }
}

public class RaylibInputTests
{
    /// <summary>
    /// The zone is cut off and the rest stretched to the full range: for 0.6 the length is (0.6 −
    /// 0.2) / (1 − 0.2) = 0.5. A tilt of (1, 1) has length 1.414 and would come out at about 1.52
    /// without the clamp.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]      // inside the dead zone
    [InlineData(0.2f, 0f, 0f)]      // its edge
    [InlineData(0.6f, 0f, 0.5f)]    // rescaled from the edge
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 1f)]        // diagonal full tilt is clamped to length 1
    public void StickDeadZoneRescalesTheRest(float x, float y, float expectedLength)
    {
        Vector2 v = RaylibInput.StickWithDeadZone(new Vector2(x, y), 0.2f);
        Assert.Equal(expectedLength, v.Length(), 3);
        // A positive dot product shows that the rescaling did not turn the stick around. Inside
        // the dead zone the result is a zero vector, whose dot product is 0, so the check is left
        // out.
        if (expectedLength > 0) Assert.True(Vector2.Dot(v, new Vector2(x, y)) > 0);
    }
}
