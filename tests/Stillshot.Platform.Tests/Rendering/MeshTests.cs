/*
 * Checks meshes as plain data, without drawing: winding, normals, bounds, the coarser versions and
 * how a size on screen picks one of them, then the building of meshes from code. Tests that take a
 * shape as a theory row turn its name into a mesh through one lookup, so failure messages can say
 * which shape broke. Coarser versions are reached by following lowDetail until it is null, and
 * each one met on the sphere's chain also has a smallTwin. A second class covers how colours are
 * parsed, blended and turned into bytes.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// A shape listed here must enclose its bounds centre, because outward is measured from that
    /// point. A flat sheet holds its centre in its own surface, so the dot product would be 0 and
    /// the test would fail.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new()
    {
        "Cube", "Sphere", "Capsule", "Cylinder", "Cone", "LowSphere", "Disc", "Octahedron",
        "Sphere tiny", "Capsule tiny", "Cylinder tiny", "Cone tiny",
    };

    /// <summary>
    /// A name ending in " tiny" loses those five characters, is looked up again and is followed two
    /// steps down the lowDetail chain: "Cone tiny" becomes Mesh.Cone.lowDetail.lowDetail. That arm
    /// must stay above the last one, which throws so that a misspelt row cannot pass.
    /// </summary>
    static Mesh Shape(string name) => name switch
    {
        _ when name.EndsWith(" tiny") => Shape(name[..^5]).lowDetail!.lowDetail!,
        "Cube" => Mesh.Cube,
        "Sphere" => Mesh.Sphere,
        "Capsule" => Mesh.Capsule,
        "Cylinder" => Mesh.Cylinder,
        "Cone" => Mesh.Cone,
        "LowSphere" => Primitives.LowSphere(),
        "Disc" => Primitives.Disc(14),
        "Octahedron" => Primitives.Octahedron(),
        "Plane" => Mesh.Plane,
        "Quad" => Mesh.Quad,
        "GroundQuad" => Primitives.GroundQuad(),
        "Ring" => Primitives.Ring(16, 0.7f),
        "Grid" => Primitives.Grid(4),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesWindEveryTriangleOutward(string name)
    {
        // Winding decides culling: a triangle wound inward would vanish from the outside.
        Mesh m = Shape(name);
        Vector3 centre = m.boundsCenter;
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            Vector3 a = m.positions[m.indices[t]], b = m.positions[m.indices[t + 1]], c = m.positions[m.indices[t + 2]];
            // The cross product gives the side the winding faces: corners (0,0,0), (0,1,0),
            // (1,0,0) give (0,0,−1), the side from which they run clockwise with +X to the right
            // and +Y up.
            Vector3 n = Vector3.Cross(b - a, c - a);
            // The length of n is twice the triangle's area, so the limit stands for an area of
            // 5e-7. This comes before the facing check, where a collapsed triangle, having no
            // direction, would be reported as facing inward.
            Assert.True(n.LengthSquared() > 1e-12f, $"{name}: degenerate triangle {t / 3}");
            // The triangle's middle minus the bounds centre points outward, so a positive dot
            // product means the winding faces away from the inside.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - centre) > 0, $"{name}: triangle {t / 3} faces inward");
            for (int k = 0; k < 3; k++)
            {
                Vector3 vn = m.normals[m.indices[t + k]];
                Assert.Equal(1f, vn.Length(), 3);
                // Less than 90° apart is enough: on a round shape the vertex normals lean away
                // from the flat triangle, but none may point to its back.
                Assert.True(Vector3.Dot(vn, n) > 0, $"{name}: vertex normal disagrees with triangle {t / 3}");
            }
        }
    }

    [Theory]
    [InlineData("Plane", 0, 1, 0)]
    [InlineData("GroundQuad", 0, 1, 0)]
    [InlineData("Ring", 0, 1, 0)]
    [InlineData("Grid", 0, 1, 0)]
    [InlineData("Quad", 0, 0, -1)]
    public void FlatShapesFaceTheirSide(string name, float x, float y, float z)
    {
        Mesh m = Shape(name);
        // An open sheet has no inside to measure from, so each row names the side it must face.
        // Only the sign of the dot product counts, so the sheet's size does not matter.
        var facing = new Vector3(x, y, z);
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            Vector3 a = m.positions[m.indices[t]], b = m.positions[m.indices[t + 1]], c = m.positions[m.indices[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), facing) > 0, $"{name}: triangle {t / 3}");
        }
    }

    [Theory]
    [InlineData("Cube", 1, 1, 1)]
    [InlineData("Sphere", 1, 1, 1)]
    [InlineData("Capsule", 1, 2, 1)]
    [InlineData("Cylinder", 1, 2, 1)]
    [InlineData("Cone", 1, 1, 1)]
    [InlineData("Plane", 10, 0, 10)]
    [InlineData("Quad", 1, 1, 0)]
    public void PrimitivesHaveTheUsualSizesAroundTheOrigin(string name, float x, float y, float z)
    {
        Mesh m = Shape(name);
        // One distance covers all three axes, so their errors together must stay under 0.001. A
        // flat shape has size 0 across its sheet.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), m.boundsSize) < 1e-3f, $"{name}: {m.boundsSize}");
        Assert.True(m.boundsCenter.Length() < 1e-3f);
    }

    [Theory]
    [InlineData("Sphere")]
    [InlineData("Capsule")]
    [InlineData("Cylinder")]
    [InlineData("Cone")]
    public void CoarserVersionsKeepTheShapesSize(string name)
    {
        // The renderer swaps versions as a figure walks away: a version of another size would make limbs jump.
        Mesh full = Shape(name);
        int levels = 0;
        for (Mesh? m = full.lowDetail; m != null; m = m.lowDetail, levels++)
        {
            // Compared with the full shape, not with the version one step finer, so this does not
            // prove that the chain keeps shrinking.
            Assert.True(m.vertexCount < full.vertexCount, $"{m.name}: {m.vertexCount} vertices");
            // Height gets no slack beyond rounding to three decimals, while the widths below may
            // lose up to 15 %.
            Assert.Equal(full.boundsSize.Y, m.boundsSize.Y, 3);
            // Facets may cut inside the round outline by cos(π / sides), no more.
            Assert.InRange(m.boundsSize.X, full.boundsSize.X * 0.85f, full.boundsSize.X + 1e-3f);
            // As an example of the slack, a hexagon is cos(π / 6) ≈ 0.866 as wide across its flats
            // as across its corners, just inside the 0.85 limit.
            Assert.InRange(m.boundsSize.Z, full.boundsSize.Z * 0.85f, full.boundsSize.Z + 1e-3f);
            Assert.NotNull(m.outlineHull);
        }
        // Without this count, a shape whose lowDetail is null would skip the loop and pass with
        // nothing checked.
        Assert.Equal(2, levels);
    }

    [Theory]
    // on-screen radius in pixels, the version drawn
    [InlineData("Sphere", 40f, "Sphere")]
    [InlineData("Sphere", 21f, "Sphere (low)")]
    [InlineData("Sphere", 14f, "Sphere (low)")]
    [InlineData("Sphere", 11f, "Sphere (low, small)")]
    [InlineData("Sphere", 6f, "Sphere (tiny)")]
    [InlineData("Sphere", 3f, "Sphere (speck)")]
    [InlineData("Capsule", 21f, "Capsule (low)")]
    [InlineData("Capsule", 2f, "Capsule (tiny)")]
    [InlineData("Capsule", 40f, "Capsule")]
    [InlineData("Capsule", 18.5f, "Capsule (low)")]
    [InlineData("Capsule", 12f, "Capsule (low, small)")]
    [InlineData("Capsule", 6.5f, "Capsule (tiny)")]
    [InlineData("Cube", 2f, "Cube")]
    public void TheVersionDrawnFollowsTheOnScreenSize(string shape, float pixels, string drawn)
    {
        // The rows lie around the switching sizes, not on them: the sphere's first switch may be
        // anywhere between 21 and 40 pixels without failing a row. The cube stays itself even at 2
        // pixels.
        Assert.Equal(drawn, Renderer.DetailFor(Shape(shape), pixels).name);
    }

    [Theory]
    // on-screen radius in pixels, the version drawn
    [InlineData(40f, "ParticleSphere")]
    [InlineData(14f, "ParticleSphere")]
    [InlineData(10f, "Sphere (low, small)")]
    [InlineData(5f, "Sphere (tiny)")]
    [InlineData(2f, "Sphere (speck)")]
    public void ABlobParticleIsDrawnWithTheSphereItsSizeNeeds(float pixels, string drawn)
    {
        // A blob keeps its own mesh longer than a plain sphere does: at 14 pixels the sphere is
        // already "Sphere (low)", while the blob is still "ParticleSphere". From 10 pixels down it
        // borrows the sphere's versions.
        Assert.Equal(drawn, Renderer.ParticleSphereFor(Primitives.LowSphere(), pixels).name);
    }

    [Fact]
    public void SmallTwinsAreCoarserAndKeepTheSize()
    {
        Mesh full = Mesh.Sphere;
        for (Mesh? m = full.lowDetail; m != null; m = m.lowDetail)
        {
            // A coarser version without a twin ends the test here with a null reference, so the
            // twin is required on each step of the chain.
            Mesh twin = m.smallTwin!;
            Assert.True(twin.triangleCount < m.triangleCount, $"{twin.name}: {twin.triangleCount} triangles");
            Assert.Equal(full.boundsSize.Y, twin.boundsSize.Y, 3);
            Assert.InRange(twin.boundsSize.X, full.boundsSize.X * 0.85f, full.boundsSize.X + 1e-3f);
            Assert.NotNull(twin.outlineHull);
            // Both ways on to another version must be closed, the size threshold and the chain, so
            // that choosing a twin ends the search.
            Assert.True(twin.smallTwinBelow == 0 && twin.lowDetail == null, "a twin is drawn as it is");
        }
    }

    [Fact]
    public void AThreeSidedLimbShowsTheWidthOfTheSixSidedOneFromEverySide()
    {
        // The tiny capsule is drawn three-sided; too narrow or too wide, a crowd's limbs would thin or swell as
        // they cross into its size band.
        Mesh three = Mesh.Capsule.lowDetail!.lowDetail!, six = Primitives.Capsule(6, 1);
        // Twelve triangles, four for each side, prove that the mesh two steps down is the
        // three-sided one before its width is measured.
        Assert.Equal(3 * 4, three.triangleCount);
        // Projects the vertices onto a horizontal direction and takes the spread, which is the
        // limb's width as seen from a right angle to it. The start values make the first vertex
        // set both ends.
        static float Width(Mesh m, float angle)
        {
            var across = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            float min = float.MaxValue, max = float.MinValue;
            foreach (Vector3 p in m.positions) { float d = Vector3.Dot(p, across); min = MathF.Min(min, d); max = MathF.Max(max, d); }
            return max - min;
        }
        float sum3 = 0, sum6 = 0;
        // One step per degree covers the full turn, so corners and flats of both outlines are met.
        for (int i = 0; i < 360; i++)
        {
            float a = i * MathF.Tau / 360;
            float w3 = Width(three, a), w6 = Width(six, a);
            Assert.InRange(w3, w6 * 0.85f, w6 * 1.15f);
            sum3 += w3;
            sum6 += w6;
        }
        // At equal corner radius a triangle's average width is only about 0.87 of a hexagon's, so
        // the three-sided limb needs its corners further out to pass. Single angles may differ by
        // 15 %, but the average over the turn must agree within 2 %.
        Assert.InRange(sum3 / sum6, 0.98f, 1.02f);
    }

    [Theory]
    [InlineData("Sphere")]
    [InlineData("Capsule")]
    [InlineData("LowSphere")]
    public void RoundShapesShareEveryVertexTheirTrianglesMeet(string name)
    {
        // Software GL shades each vertex of each instance on the drawing thread: a pole or seam kept as copies
        // of one spot costs a crowd's frame without changing a pixel.
        Mesh first = Shape(name);
        var versions = new List<Mesh> { first };
        for (Mesh? m = first.lowDetail; m != null; m = m.lowDetail) versions.Add(m);
        // Only the first coarser version's hull is added. A shape with no coarser version is
        // checked alone.
        if (first.lowDetail?.outlineHull is Mesh hull) versions.Add(hull);
        // Each pair is compared once, as j starts after i. A pair counts as a copy only if both
        // place and normal match, so vertices split for a hard edge are allowed.
        foreach (Mesh m in versions)
            for (int i = 0; i < m.vertexCount; i++)
                for (int j = i + 1; j < m.vertexCount; j++)
                    Assert.False(Vector3.Distance(m.positions[i], m.positions[j]) < 1e-4f && Vector3.Distance(m.normals[i], m.normals[j]) < 1e-4f,
                        $"{m.name}: vertices {i} and {j} are the same spot");
    }

    /// <summary>
    /// One triangle whose normals differ is enough for false, which is why the cylinder belongs
    /// there despite its caps.
    /// </summary>
    public static TheoryData<string, bool> Facedness => new()
    {
        { "Cube", true },
        { "Octahedron", true },
        { "Sphere", false },
        { "Sphere tiny", false },
        { "Capsule tiny", false },
        { "Cylinder", false },     // flat caps, but round sides
        { "Cone tiny", false },
    };

    [Theory]
    [MemberData(nameof(Facedness))]
    public void OnlyShapesWithOneNormalPerTriangleCountAsFlat(string name, bool flat)
    {
        // Flat shapes are lit once per vertex; a round one taken for flat would show its facets.
        Assert.Equal(flat, Shape(name).flatFaces);
    }

    [Fact]
    public void MeshesFromCodeAreFlatUnlessGivenNormalsThatBend()
    {
        // Two triangles at a right angle share the edge from vertex 0 to vertex 1, so faceting has
        // to split those two vertices.
        var verts = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1) };
        int[] tris = { 0, 1, 2, 0, 3, 1 };
        Assert.True(Mesh.Create("wedge", verts, tris).flatFaces);
        // Vertex 1 leans between the two faces, so the normals differ within a triangle and the
        // mesh is no longer flat.
        var bent = new[] { new Vector3(0, 0, -1), new Vector3(-1, 0, -1), new Vector3(0, 0, -1), new Vector3(-1, 0, 0) };
        Assert.False(Mesh.Create("bent", verts, tris, bent).flatFaces);
    }

    [Fact]
    public void MeshFromCodeWithoutNormalsIsFaceted()
    {
        var verts = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1) };
        Mesh m = Mesh.Create("wedge", verts, new[] { 0, 1, 2, 0, 3, 1 });
        Assert.Equal(6, m.vertexCount); // vertices split so each face keeps its own normal
        Assert.Equal(2, m.triangleCount);
        // Vertices 0 to 2 belong to the first triangle and 3 to 5 to the second: (0,1,0) × (1,0,0)
        // = (0,0,−1) and (0,0,1) × (0,1,0) = (−1,0,0).
        Assert.Equal(new Vector3(0, 0, -1), m.normals[0]);
        Assert.Equal(new Vector3(-1, 0, 0), m.normals[3]);
    }

    [Fact]
    public void MeshFromCodeKeepsGivenNormalsAndSharedVertices()
    {
        var verts = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) };
        // Length 2 on purpose: the direction must be kept but brought to length 1.
        var normals = new[] { new Vector3(0, 0, -2), new Vector3(0, 0, -2), new Vector3(0, 0, -2) };
        Mesh m = Mesh.Create("tri", verts, new[] { 0, 1, 2 }, normals);
        Assert.Equal(3, m.vertexCount);
        Assert.Equal(new Vector3(0, 0, -1), m.normals[1]);
    }

    [Fact]
    public void OutlineDirectionsAgreeAcrossHardEdges()
    {
        // A cube's corner is three split vertices; pushed along their own normals the hull would tear open.
        Mesh cube = Mesh.Cube;
        Vector3[] smooth = MeshSmoothing.SmoothNormals(cube.positions, cube.normals);
        for (int i = 0; i < smooth.Length; i++)
        {
            Vector3 corner = cube.positions[i];
            // The cube is centred on the origin, so the signs of a corner give its diagonal: (0.5,
            // −0.5, 0.5) expects about (0.577, −0.577, 0.577), the same for all copies of that
            // corner.
            Vector3 expected = Vector3.Normalize(new Vector3(MathF.Sign(corner.X), MathF.Sign(corner.Y), MathF.Sign(corner.Z)));
            Assert.True(Vector3.Distance(expected, smooth[i]) < 1e-4f, $"vertex {i}: {smooth[i]}");
        }
    }

    /// <summary>
    /// Each row breaks one rule and keeps the others, so a dropped check shows up as its own
    /// failing row.
    /// </summary>
    public static TheoryData<int, int[], int> BadMeshes => new()
    {
        { 3, new[] { 0, 1 }, 3 },          // not whole triangles
        { 3, new[] { 0, 1, 3 }, 3 },       // index past the end
        { 3, new[] { 0, 1, -1 }, 3 },      // negative index
        { 3, new[] { 0, 1, 2 }, 2 },       // one normal short
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void MalformedMeshesAreRefusedWithTheirName(int vertexCount, int[] triangles, int normalCount)
    {
        var verts = new Vector3[vertexCount];
        var ex = Assert.Throws<ArgumentException>(() => Mesh.Create("broken", verts, triangles, new Vector3[normalCount]));
        Assert.Contains("broken", ex.Message);
    }
}

public class ColorTests
{
    /// <summary>
    /// Six digits give alpha 255, and eight carry alpha last. The #, the letter case and spaces
    /// around the text make no difference.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff8000", 255, 128, 0, 255)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("  #000000 ", 0, 0, 0, 255)]
    public void HexColoursParse(string hex, int r, int g, int b, int a)
    {
        Color c = Color.FromHex(hex);
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
    }

    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void BadHexGivesMagentaAndAWarning(string hex)
    {
        // The parse has to run first, since it writes the warning that the next check looks for,
        // with the input in quotes.
        Assert.Equal(Color.Magenta, Color.FromHex(hex));
        Assert.Contains(Log.Recent(), l => l.Contains($"\"{hex}\""));
    }

    [Fact]
    public void LerpClampsItsParameter()
    {
        // Unclamped, a parameter of 2 would give channels of 2 and −1 would give −1.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2f));
        Assert.Equal(Color.Black, Color.Lerp(Color.Black, Color.White, -1f));
        Assert.Equal(0.5f, Color.Lerp(Color.Black, Color.White, 0.5f).g, 5);
    }

    /// <summary>
    /// 0.5 × 255 = 127.5 must give 128, where cutting off the fraction would give 127. Values
    /// outside 0 to 1 stop at 0 and 255 instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(0.5f, 128)]
    [InlineData(1.7f, 255)]
    public void BytesClampAndRound(float v, int expected) => Assert.Equal(expected, new Color(v, v, v).R8);
}
