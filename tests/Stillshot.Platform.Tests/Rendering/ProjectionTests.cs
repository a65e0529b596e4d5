/*
 * Pins the conventions that camera and drawing code share: view along +Z, +X right, +Y up, screen
 * y growing downward and depth from −1 to 1. The projection tests build a view-projection matrix
 * and send points through it to the screen, and one also comes back along a ray. One test runs a
 * headless host instead, to show that the camera component follows the engine's screen size. The
 * second class replays in C# how a shader reads a packed instance matrix, and checks that a colour
 * survives being packed into one float.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Rendering;

public class ProjectionTests
{
    const float W = 540, H = 960;

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the view has to stand before the
    /// perspective. Swapped, points would be projected before they are moved into camera space.
    /// </summary>
    static Matrix4x4 ViewProjection(Vector3 camPos, Quaternion camRot, float fov = 60f) =>
        ProjectionMath.View(camPos, camRot) * ProjectionMath.Perspective(fov, W / H, 0.3f, 1000f);

    // The game's camera: behind and high above the archer, looking along +Z and down.
    static readonly Vector3 GameCamPos = new(0, 22, -13);
    /// <summary>
    /// Minus the camera's position is the direction from it to the origin, so the origin lands in
    /// the middle of the screen.
    /// </summary>
    static Quaternion GameCamRot => SpaceMath.LookRotation(-GameCamPos);

    [Theory]
    // world point, expected screen side: x sign (−1 left, 0 centre, +1 right), y sign (−1 up, 0 centre, +1 down)
    [InlineData(0, 0, 10, 0, 0)]
    [InlineData(2, 0, 10, 1, 0)]      // +X is on the right
    [InlineData(-2, 0, 10, -1, 0)]
    [InlineData(0, 2, 10, 0, -1)]     // +Y is up, and screen y grows downward
    [InlineData(0, -2, 10, 0, 1)]
    public void CameraLookingAlongPlusZPutsAxesWhereTheyBelong(float x, float y, float z, int sideX, int sideY)
    {
        Vector3 s = ProjectionMath.WorldToScreen(new Vector3(x, y, z), ViewProjection(Vector3.Zero, Quaternion.Identity), W, H);
        // Only the side of the centre (270, 480) is checked, so the rows hold for other fields of
        // view too.
        Assert.Equal(sideX, Sign(s.X - W / 2));
        Assert.Equal(sideY, Sign(s.Y - H / 2));
        Assert.Equal(z, s.Z, 3); // depth along the view direction, in world units
    }

    /// <summary>
    /// Up to a hundredth of a pixel counts as centre, or rounding in the matrices would turn an
    /// expected 0 into ±1.
    /// </summary>
    static int Sign(float v) => MathF.Abs(v) < 0.01f ? 0 : MathF.Sign(v);

    [Fact]
    public void FromTheGameCameraPlusXIsRightAndFartherZIsHigherOnScreen()
    {
        Matrix4x4 vp = ViewProjection(GameCamPos, GameCamRot);
        Vector3 archer = ProjectionMath.WorldToScreen(Vector3.Zero, vp, W, H);
        Vector3 right = ProjectionMath.WorldToScreen(new Vector3(3, 0, 0), vp, W, H);
        Vector3 ahead = ProjectionMath.WorldToScreen(new Vector3(0, 0, 5), vp, W, H);
        Vector3 above = ProjectionMath.WorldToScreen(new Vector3(0, 2, 0), vp, W, H);
        Assert.Equal(W / 2, archer.X, 2);
        // The margin of 20 pixels asks for a clear shift, not one that rounding could produce.
        Assert.True(right.X > archer.X + 20);
        Assert.True(ahead.Y < archer.Y - 20);   // the level runs up the screen
        Assert.True(above.Y < archer.Y);        // a label above a head is drawn above it
    }

    [Fact]
    public void PointBehindTheCameraHasNegativeDepth()
    {
        // A point behind the camera still gets an x and y, so the sign of the depth is what tells
        // it apart.
        Vector3 s = ProjectionMath.WorldToScreen(new Vector3(0, 0, -5), ViewProjection(Vector3.Zero, Quaternion.Identity), W, H);
        Assert.True(s.Z < 0);
    }

    [Theory]
    [InlineData(0.3f, -1f)]
    [InlineData(1000f, 1f)]
    public void NearAndFarPlanesMapToTheEndsOfGlDepth(float z, float ndcZ)
    {
        // The point is already in camera space, so no view is applied. System.Numerics' own
        // perspective runs depth from 0 to 1, which would fail the near row.
        Vector4 clip = Vector4.Transform(new Vector4(0, 0, z, 1), ProjectionMath.Perspective(60, 1, 0.3f, 1000f));
        Assert.Equal(ndcZ, clip.Z / clip.W, 3);
    }

    [Theory]
    [InlineData(270, 480)]
    [InlineData(10, 20)]
    [InlineData(530, 900)]
    public void ScreenRayAndWorldToScreenAreInverses(float sx, float sy)
    {
        Matrix4x4 vp = ViewProjection(GameCamPos, GameCamRot);
        ProjectionMath.ScreenToRay(new Vector2(sx, sy), vp, W, H, out Vector3 origin, out Vector3 dir);
        // Every point ahead on the ray falls on the same pixel, so the distance only has to be
        // positive.
        Vector3 back = ProjectionMath.WorldToScreen(origin + dir * 17f, vp, W, H);
        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);
    }

    [Fact]
    public void OurFrontFacesComeOutClockwiseOnScreenSoTheRendererCullsGlFrontFaces()
    {
        // The unit quad faces −Z: a camera at −Z looking along +Z sees its front.
        Mesh quad = Mesh.Quad;
        Matrix4x4 vp = ViewProjection(new Vector3(0, 0, -3), Quaternion.Identity);
        for (int t = 0; t < quad.indices.Length; t += 3)
        {
            Vector2 a = Ndc(quad.positions[quad.indices[t]], vp), b = Ndc(quad.positions[quad.indices[t + 1]], vp), c = Ndc(quad.positions[quad.indices[t + 2]], vp);
            // Twice the signed area, negative when clockwise with y up: a (0,0), b (0,1), c (1,0)
            // give 0 · 0 − 1 · 1 = −1.
            float signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(signedArea < 0, "front face should be clockwise in NDC (y up)");
        }
    }

    /// <summary>
    /// Divides by w but keeps y up, unlike WorldToScreen, whose flipped y would reverse the sign of
    /// the winding. The point must lie in front of the camera, where w is positive.
    /// </summary>
    static Vector2 Ndc(Vector3 p, Matrix4x4 vp)
    {
        Vector4 c = Vector4.Transform(new Vector4(p, 1), vp);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    [Fact]
    public void CameraComponentUsesTheEngineScreenSize()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        host.Load(() =>
        {
            var go = new GameObject("cam") { tag = "MainCamera" };
            go.AddComponent<Camera>();
            go.transform.position = new Vector3(1, 2, 3);
        });
        Camera cam = Camera.main!;
        Assert.Equal(540f / 960f, cam.aspect, 5);
        // The camera stands at (1, 2, 3) unrotated, so this point is 10 units straight ahead:
        // screen centre and depth 10.
        Vector3 s = cam.WorldToScreenPoint(new Vector3(1, 2, 13));
        Assert.Equal(270, s.X, 2);
        Assert.Equal(480, s.Y, 2);
        Assert.Equal(10, s.Z, 3);
        // The size changes after the camera was made and used, so a size kept from then would
        // still give x = 270 instead of 500.
        host.Engine.ScreenWidth = 1000;
        host.Engine.ScreenHeight = 500;
        Assert.Equal(500, cam.WorldToScreenPoint(new Vector3(1, 2, 13)).X, 2);
    }

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]
    [InlineData(0, 0, -10, 0.5f, false)]     // behind
    [InlineData(40, 0, 10, 0.5f, false)]     // far off to the side
    [InlineData(0, 0, -0.6f, 1f, true)]      // centre behind, but the sphere reaches in front of the near plane
    [InlineData(0, 0, 2000, 1f, false)]      // beyond the far plane
    public void FrustumCullingKeepsWhatCanBeSeen(float x, float y, float z, float radius, bool visible)
    {
        Span<Vector4> planes = stackalloc Vector4[6];
        ProjectionMath.FrustumPlanes(ViewProjection(Vector3.Zero, Quaternion.Identity), planes);
        // The sphere counts, not just its centre: at z = −0.6 a radius of 1 reaches z = 0.4, past
        // the near plane at 0.3, while a radius of 0.5 would stop at −0.1.
        Assert.Equal(visible, ProjectionMath.SphereVisible(planes, new Vector3(x, y, z), radius));
    }
}

public class InstancePackingTests
{
    /// <summary>What GLSL sees: raylib uploads its matrix as column-major floats, so m[c][r] = T(row r, col c).</summary>
    static float Glsl(in Matrix4x4 t, int col, int row) => t[row, col];

    [Fact]
    public void PackedInstanceIsTheModelMatrixForGlslWithExtrasInTheSpareRow()
    {
        // In row-vector order this scales first, then turns, then moves. Uneven scale and three
        // angles make a swapped row or column show up.
        Matrix4x4 model = Matrix4x4.CreateScale(2, 1, 3) * Matrix4x4.CreateFromQuaternion(SpaceMath.FromEuler(10, 70, 30)) * Matrix4x4.CreateTranslation(5, -2, 9);
        Matrix4x4 t = ProjectionMath.PackInstance(model, 11, 22, 33, 44);
        // The row can carry extras because a scale, turn and move always leaves 0, 0, 0, 1 there,
        // which the shader can put back by itself.
        Assert.Equal(new Vector4(11, 22, 33, 44), new Vector4(Glsl(t, 0, 3), Glsl(t, 1, 3), Glsl(t, 2, 3), Glsl(t, 3, 3)));

        // The shader zeroes the spare row (w = 1) and computes m * vec4(p, 1).
        var p = new Vector3(0.3f, -1.2f, 0.7f);
        Vector3 glsl = Vector3.Zero;
        for (int r = 0; r < 3; r++)
        {
            // Column 3 holds the translation, added unscaled because w is 1.
            float v = Glsl(t, 3, r);
            v += Glsl(t, 0, r) * p.X + Glsl(t, 1, r) * p.Y + Glsl(t, 2, r) * p.Z;
            glsl = r switch { 0 => glsl with { X = v }, 1 => glsl with { Y = v }, _ => glsl with { Z = v } };
        }
        // The row-vector product with the unpacked model is the reference that the shader's
        // column-vector sum must match.
        Vector3 expected = Vector3.Transform(p, model);
        Assert.True(Vector3.Distance(expected, glsl) < 1e-4f, $"{expected} vs {glsl}");
    }

    [Fact]
    public void RaylibMatricesAreOursTransposed()
    {
        // System.Numerics keeps translation in M41, M42, M43, so without the transpose these three
        // fields would read 0.
        Matrix4x4 r = ProjectionMath.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        // raylib keeps translation in m12, m13, m14: row 0..2, column 3.
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(r.M14, r.M24, r.M34));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.2f, 0.5f, 0.9f)]
    [InlineData(1f, 0f, 0.5f)]
    public void PackedColourSurvivesAsAnExactFloat(float r, float g, float b)
    {
        var c = new Color(r, g, b);
        float packed = ProjectionMath.PackRgb(c);
        // Three channels of 8 bits need 24 bits, and a float holds every whole number up to 2^24 =
        // 16777216 exactly. A larger or fractional value could lose its lowest channel to
        // rounding.
        Assert.True(packed < 16777216f && packed == MathF.Round(packed));
        Color back = ProjectionMath.UnpackRgb(packed);
        // Compared as bytes, since packing keeps only those: 0.5 becomes 128, which as a float is
        // about 0.502.
        Assert.Equal(c.R8, back.R8);
        Assert.Equal(c.G8, back.G8);
        Assert.Equal(c.B8, back.B8);
    }
}
