using System.Numerics;
using Raylib_cs;

namespace Stillshot.Platform;

// Issuing one frame's draw calls.
internal sealed partial class Renderer
{
    // rlgl cull modes
    const int CullFront = 0, CullBack = 1;

    // Software GL starts on the pixels only when handed the work. Handed it every several thousand triangles, its
    // pixel threads fill what was sent while this thread sends the rest, instead of all of it waiting for the frame's
    // end; each hand-over costs both sides (a reload of the picture, the state sent again), so not much more often.
    const int FlushTriangles = 12000;
    int trianglesUnflushed;

    Matrix4x4[] runScratch = new Matrix4x4[64];

    /// <summary>Draws what was collected through <paramref name="view"/> into the current render target.</summary>
    void Render(in View view, bool clear)
    {
        ResolveLight(in view, out Vector3 lightDir, out Color lightColor, out Color ambient);

        Rlgl.DrawRenderBatchActive();
        if (clear) Raylib.ClearBackground(ToRl(view.background));
        trianglesUnflushed = 0;

        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(ProjectionMath.ToRaylib(view.Projection));
        Rlgl.SetMatrixModelView(ProjectionMath.ToRaylib(frameView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        SetCommonUniforms(lit, view);
        SetCommonUniforms(litFlat, view);
        SetCommonUniforms(outline, view);
        SetCommonUniforms(shadow, view);
        SetCommonUniforms(water, view);
        SetLight(lit, lightDir, lightColor, ambient);
        SetLight(litFlat, lightDir, lightColor, ambient);

        // Opaque: our front faces are clockwise on screen, which GL calls back faces.
        Rlgl.DisableColorBlend();
        Rlgl.SetCullFace(CullFront);
        // The patterned floor is few triangles but most of the picture's pixels: sent first and handed over at once,
        // it is filled while everything standing on it is sent.
        if (patternBatches.Count > 0)
        {
            DrawPatterned(view, lightDir, lightColor, ambient);
            SystemGl.Flush();
            trianglesUnflushed = 0;
        }
        for (int i = 0; i < used.Count; i++)
        {
            GpuMesh g = used[i];
            if (g.opaqueCount > 0) DrawInstanced(g, Lit(g), g.opaque, g.opaqueCount);
        }

        // Inverted hulls: only the far side of the pushed-out surface shows, around the silhouette.
        Rlgl.SetCullFace(CullBack);
        for (int i = 0; i < used.Count; i++)
        {
            GpuMesh g = used[i];
            if (g.outlineCount > 0) DrawInstanced(g, outline, g.outlined, g.outlineCount);
        }
        Rlgl.SetCullFace(CullFront);

        if (frameWater != null) DrawWater(frameWater, view, lightDir, lightColor);

        // Blended passes: read depth, do not write it.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        if (shadowCount > 0) DrawInstanced(Gpu(blobQuad), shadow, shadows, shadowCount);
        DrawTransparent();

        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    GpuShader Lit(GpuMesh g) => g.source.flatFaces ? litFlat : lit;

    static void SetLight(GpuShader s, Vector3 dir, Color color, Color ambient)
    {
        s.Set("uLightDir", dir);
        s.Set("uLightColor", color);
        s.Set("uAmbient", ambient);
    }

    void ResolveLight(in View view, out Vector3 dir, out Color color, out Color ambient)
    {
        if (frameLight != null)
        {
            dir = SpaceMath.NormalizedOrZero(frameLight.transform.forward);
            if (dir == Vector3.Zero) dir = -Vector3.UnitY;
            color = frameLight.color * frameLight.intensity;
            ambient = view.ambient + frameLight.ambient;
        }
        else if (view.lightDirection != Vector3.Zero)
        {
            dir = Vector3.Normalize(view.lightDirection);
            color = view.lightColor;
            ambient = view.ambient;
        }
        else
        {
            dir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
            color = new Color(0.55f, 0.55f, 0.52f);
            ambient = view.ambient;
        }
    }

    void DrawPatterned(in View view, Vector3 lightDir, Color lightColor, Color ambient)
    {
        for (int i = 0; i < patternBatches.Count; i++)
        {
            PatternBatch b = patternBatches[i];
            if (b.count == 0) continue;
            Material m = b.material;
            GpuShader s = PatternShader(m.pattern, out int k);
            if (patternedFrame[k] != frameNumber)
            {
                patternedFrame[k] = frameNumber;
                SetCommonUniforms(s, view);
                SetLight(s, lightDir, lightColor, ambient);
            }
            s.Set("uPatternColor", m.patternColor);
            s.Set("uPatternParams", new Vector3(MathF.Max(0.05f, m.patternScale), Math.Clamp(m.patternGrout, 0f, 0.45f), Math.Clamp(m.patternJitter, 0f, 1f)));
            DrawInstanced(b.mesh, s, b.instances, b.count);
        }
    }

    readonly int[] patternedFrame = new int[(int)SurfacePattern.Pavers + 1];

    GpuShader PatternShader(SurfacePattern kind, out int k)
    {
        k = Math.Clamp((int)kind, 1, patterned.Length - 1);
        GpuShader? s = patterned[k];
        // Built on first use, after the start-up shader check; a program that fails logs itself.
        return s ?? (patterned[k] = new GpuShader("patterned " + (SurfacePattern)k, ShaderSources.PatternVertex, ShaderSources.PatternFragment((SurfacePattern)k), instanced: true));
    }

    void SetCommonUniforms(GpuShader s, in View view)
    {
        s.Set("uCameraPos", view.position);
        s.Set("uFogColor", view.fogColor);
        s.Set("uSkyColor", view.skyColor);
        s.Set("uSkyRange", view.skyRange);
        s.Set("uFogRange", view.fog ? new Vector2(view.fogStart, MathF.Max(view.fogEnd, view.fogStart + 0.01f)) : new Vector2(1, 0));
        s.Set("uSaturation", view.saturation);
    }

    unsafe void DrawInstanced(GpuMesh g, GpuShader s, Matrix4x4[] instances, int count)
    {
        int triangles = Math.Max(1, g.source.triangleCount);
        // A crowd's limbs are one list of thousands of triangles: sent in parts, so the hand-overs fall inside it.
        int part = Math.Max(1, FlushTriangles / triangles);
        for (int start = 0; start < count; start += part)
        {
            int n = Math.Min(part, count - start);
            fixed (Matrix4x4* p = instances) Raylib.DrawMeshInstanced(g.mesh, s.Material, p + start, n);
            DrawCalls++;
            trianglesUnflushed += n * triangles;
            if (trianglesUnflushed >= FlushTriangles)
            {
                SystemGl.Flush();
                trianglesUnflushed = 0;
            }
        }
        InstancesDrawn += count;
        TrianglesDrawn += count * g.source.triangleCount;
    }

    void DrawTransparent()
    {
        if (transparentCount == 0) return;
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
        // Consecutive items of one mesh go in one call; instances of a call are drawn in order.
        int start = 0;
        while (start < transparentCount)
        {
            GpuMesh g = transparent[start].mesh;
            int end = start;
            while (end < transparentCount && transparent[end].mesh == g) end++;
            int n = end - start;
            if (runScratch.Length < n) runScratch = new Matrix4x4[Math.Max(n, runScratch.Length * 2)];
            for (int i = 0; i < n; i++) runScratch[i] = transparent[start + i].instance;
            // Culled like the opaque pass, so a closed see-through shape does not double its own alpha.
            DrawInstanced(g, Lit(g), runScratch, n);
            start = end;
        }
    }

    void DrawWater(WaterPlane w, in View view, Vector3 lightDir, Color lightColor)
    {
        Vector3 p = w.transform.position;
        float size = MathF.Max(1f, w.size);
        water.Set("uWater", new Vector4(p.X, p.Y, p.Z, size));
        water.Set("uWave", new Vector2(w.waveHeight, w.waveSpeed));
        water.Set("uTime", view.time);
        water.Set("uShallow", w.color);
        water.Set("uDeep", w.deepColor);
        water.Set("uLightDir", lightDir);
        water.Set("uLightColor", lightColor);
        bool patch = WaterPatch.Find(frameViewProjection, view.width, view.height, p, size, WaterCells, WaterPatchCells, out int i0, out int j0);
        water.Set("uPatch", patch ? new Vector3(i0, j0, WaterPatchCells) : new Vector3(0, 0, WaterCells));
        Raylib_cs.Mesh grid = patch ? waterPatch : waterGrid;
        Raylib.DrawMesh(grid, water.Material, ProjectionMath.ToRaylib(Matrix4x4.Identity));
        DrawCalls++;
        TrianglesDrawn += grid.TriangleCount;
    }

    void DrawVignette(float strength)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        vignette.Set("uStrength", Math.Clamp(strength, 0f, 1f));
        Raylib.DrawMesh(screenQuad, vignette.Material, ProjectionMath.ToRaylib(Matrix4x4.Identity));
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
    }
}
