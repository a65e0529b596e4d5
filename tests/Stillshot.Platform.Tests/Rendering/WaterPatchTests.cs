/*
 * Checks that WaterPatch.Find picks a block of grid cells covering all the water a camera sees, or
 * reports that no such block exists. Each row of Views gives a camera and the expected answer;
 * ViewProjection turns the camera into the matrix that Find and the rays share. For an accepted
 * view the test casts rays through the window and compares where they meet the water with the
 * block's edges.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Rendering;

public class WaterPatchTests
{
    /// <summary>
    /// A cell is 400 / 64 = 6.25 units wide, so a patch spans 24 × 6.25 = 150 of the grid's 400
    /// units.
    /// </summary>
    const int Cells = 64, Patch = 24;
    const float Size = 400f, Width = 540f, Height = 960f;
    static readonly Vector3 Water = new(0, -0.8f, 20f);

    static Matrix4x4 ViewProjection(Vector3 eye, Vector3 target, float fov = 60f) =>
        ProjectionMath.View(eye, SpaceMath.LookRotation(target - eye)) * ProjectionMath.Perspective(fov, Width / Height, 0.3f, 500f);

    // name, eye, target, whether a patch can hold the view
    public static TheoryData<string, Vector3, Vector3, bool> Views => new()
    {
        { "the road's framing", new Vector3(0, 15f, -10.5f), new Vector3(0, 0, 4.5f), true },
        { "looking along a side of the road", new Vector3(12f, 15f, 40f), new Vector3(20f, 0, 52f), true },
        { "by a corner of the grid", new Vector3(185f, 15f, -170f), new Vector3(190f, 0, -158f), true },
        { "up to the horizon", new Vector3(0, 6f, -10f), new Vector3(0, 4f, 30f), false },
        { "so high the patch is too small", new Vector3(0, 140f, 0), new Vector3(0, 0, 20f), false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ThePatchHoldsEveryPointTheViewSeesOfTheWater(string name, Vector3 eye, Vector3 target, bool holds)
    {
        Matrix4x4 vp = ViewProjection(eye, target);
        bool found = WaterPatch.Find(vp, Width, Height, Water, Size, Cells, Patch, out int i0, out int j0);
        Assert.True(holds == found, name);
        // Without a patch the indices have nothing to describe, so the checks below apply to
        // accepted views only.
        if (!found) return;
        Assert.InRange(i0, 0, Cells - Patch);
        Assert.InRange(j0, 0, Cells - Patch);
        float cell = Size / Cells;
        // The grid is centred on Water, so its low corner is at X −200 and Z −180, and the patch
        // starts i0 and j0 cells further on.
        float left = Water.X - Size / 2 + i0 * cell, near = Water.Z - Size / 2 + j0 * cell;
        // Rays through the whole window, edges included: where one meets the water inside the grid, the patch is there.
        for (int y = 0; y <= 8; y++)
            for (int x = 0; x <= 8; x++)
            {
                ProjectionMath.ScreenToRay(new Vector2(Width * x / 8, Height * y / 8), vp, Width, Height, out Vector3 o, out Vector3 d);
                // Solves o.Y + t · d.Y = Water.Y for t. From a height of 15 with d.Y = −0.5, t is
                // 15.8 / 0.5 = 31.6. This needs a ray that points downwards.
                Vector3 hit = o + d * ((o.Y - Water.Y) / -d.Y);
                // Past the grid's edge there is no water to cover, so such a hit asks nothing of
                // the patch.
                if (MathF.Abs(hit.X - Water.X) > Size / 2 || MathF.Abs(hit.Z - Water.Z) > Size / 2) continue;
                Assert.True(hit.X >= left && hit.X <= left + Patch * cell && hit.Z >= near && hit.Z <= near + Patch * cell,
                    $"{name}: water seen at ({hit.X:0.0}, {hit.Z:0.0}) outside the patch from ({left:0.0}, {near:0.0})");
            }
    }
}
