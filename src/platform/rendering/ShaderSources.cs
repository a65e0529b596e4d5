namespace Stillshot.Platform;

/// <summary>
/// GLSL 330 sources of the renderer. Attribute and uniform names are raylib's (vertexPosition, vertexNormal, mvp)
/// so that raylib binds them; in the instanced path raylib sets mvp to view × projection and feeds the model
/// matrix as instanceTransform. The model matrix's spare row (m[0..3][3]) carries per-instance values, unpacked here.
/// </summary>
internal static class ShaderSources
{
    const string Common = """
        #version 330
        vec3 unpackRgb(float v)
        {
            int i = int(v); // exact: above 2^23, v + 0.5 would round odd values up
            return vec3(float((i >> 16) & 255), float((i >> 8) & 255), float(i & 255)) / 255.0;
        }
        // Splits the instance matrix into the affine model matrix and the four values riding in its spare row.
        mat4 splitInstance(mat4 m, out vec4 extra)
        {
            extra = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            return m;
        }
        // Normal transform for rotation × scale without an inverse: M (n / s²) has the direction of M⁻ᵀ n.
        vec3 modelNormal(mat4 m, vec3 n)
        {
            mat3 b = mat3(m);
            vec3 s2 = vec3(dot(b[0], b[0]), dot(b[1], b[1]), dot(b[2], b[2]));
            return b * (n / max(s2, vec3(1e-8)));
        }
        """;

    // The floor, water and shadows work their fog out per vertex: they are a few large triangles covering most
    // pixels, and distance varies smoothly enough across one that the interpolated amount cannot be told apart.
    const string Fog = """
        uniform vec3 uCameraPos;
        uniform vec3 uFogColor;
        uniform vec2 uFogRange;     // start, end; start >= end switches fog off
        uniform vec3 uSkyColor;
        uniform vec2 uSkyRange;     // view-ray heights where the fog turns into sky; x >= y keeps it one colour
        // The fog at a point: rgb its colour (the theme's haze low down, its sky toward the top of the view), a how much.
        vec4 fogAt(vec3 world)
        {
            vec3 ray = world - uCameraPos;
            float d = length(ray);
            vec3 colour = uSkyRange.x >= uSkyRange.y ? uFogColor
                : mix(uFogColor, uSkyColor, smoothstep(uSkyRange.x, uSkyRange.y, ray.y / max(d, 1e-4)));
            float amount = uFogRange.x >= uFogRange.y ? 0.0 : clamp((d - uFogRange.x) / (uFogRange.y - uFogRange.x), 0.0, 1.0);
            return vec4(colour, amount);
        }
        """;

    const string Grade = """
        uniform float uSaturation;
        vec3 grade(vec3 c)
        {
            // A soft shoulder above 0.8 instead of a hard clip, so bright floors keep their checker.
            vec3 over = max(c - 0.8, 0.0);
            c = min(c, vec3(0.8)) + 0.2 * (1.0 - exp(-over / 0.2));
            float g = dot(c, vec3(0.299, 0.587, 0.114));
            return mix(vec3(g), c, uSaturation);
        }
        """;

    // ---- lit: albedo × (ambient + directional) + emission, fogged ----

    // Characters are many small triangles: fogging their pixels (spread over the rasteriser's threads) is cheaper
    // on software GL than fogging their vertices (all on the drawing thread).
    internal const string LitVertex = Common + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 vWorld;
        out vec3 vNormal;
        flat out vec4 vColor;
        flat out vec4 vEmissionUnlit;   // one slot, not two: software GL sets up every slot of every triangle
        void main()
        {
            vec4 extra;
            mat4 model = splitInstance(instanceTransform, extra);
            vec4 world = model * vec4(vertexPosition, 1.0);
            vWorld = world.xyz;
            vNormal = modelNormal(model, vertexNormal);
            vColor = vec4(unpackRgb(extra.x), extra.y);
            vEmissionUnlit = vec4(unpackRgb(extra.z), extra.w);
            gl_Position = mvp * world;
        }
        """;

    internal const string LitFragment = "#version 330\n" + Fog + Grade + """
        in vec3 vWorld;
        in vec3 vNormal;
        flat in vec4 vColor;
        flat in vec4 vEmissionUnlit;
        uniform vec3 uLightDir;     // the way the light travels
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(vNormal);
            float direct = max(dot(n, -uLightDir), 0.0);
            // Sky-facing surfaces get a little more ambient than ground-facing ones.
            float hemi = 0.82 + 0.18 * n.y;
            vec3 emission = vEmissionUnlit.rgb;
            float unlit = vEmissionUnlit.a;
            vec3 lit = vColor.rgb * (uAmbient * hemi + uLightColor * direct) + emission;
            vec3 c = mix(lit, vColor.rgb + emission, unlit);
            vec4 fog = fogAt(vWorld);
            c = mix(c, fog.rgb, fog.a * (1.0 - unlit));
            finalColor = vec4(grade(c), vColor.a);
        }
        """;

    // ---- lit, flat-faced: boxes and faceted shapes, whose three vertex normals agree on every triangle ----

    // The light is then the same all over a triangle and is worked out per vertex, exactly. The fog goes per vertex
    // too, as on the floor: these faces are large on screen, and per pixel they were most of the picture's work.
    internal const string LitFlatVertex = Common + Fog + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        flat out vec4 vLit;     // rgb lit colour, a alpha
        out vec4 vFog;          // amount already zero on unlit surfaces
        void main()
        {
            vec4 extra;
            mat4 model = splitInstance(instanceTransform, extra);
            vec4 world = model * vec4(vertexPosition, 1.0);
            vec3 n = normalize(modelNormal(model, vertexNormal));
            vec3 albedo = unpackRgb(extra.x);
            vec3 emission = unpackRgb(extra.z);
            float unlit = extra.w;
            float direct = max(dot(n, -uLightDir), 0.0);
            float hemi = 0.82 + 0.18 * n.y;
            vec3 lit = albedo * (uAmbient * hemi + uLightColor * direct) + emission;
            vLit = vec4(mix(lit, albedo + emission, unlit), extra.y);
            vFog = fogAt(world.xyz);
            vFog.a *= 1.0 - unlit;
            gl_Position = mvp * world;
        }
        """;

    internal const string LitFlatFragment = "#version 330\n" + Grade + """
        flat in vec4 vLit;
        in vec4 vFog;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(grade(mix(vLit.rgb, vFog.rgb, vFog.a)), vLit.a);
        }
        """;

    // ---- patterned: the lit shader with a pattern laid over the albedo in the block's own grid ----

    internal const string PatternVertex = Common + Fog + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 vGrid;
        out vec4 vFog;
        flat out vec3 vNormal;
        flat out vec4 vColor;
        flat out vec3 vEmission;
        void main()
        {
            vec4 extra;
            mat4 model = splitInstance(instanceTransform, extra);
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Blocks are boxes: every face is flat, so its normal and grid plane hold for the whole triangle.
            vec3 n = normalize(modelNormal(model, vertexNormal));
            vNormal = n;
            vColor = vec4(unpackRgb(extra.x), extra.y);
            vEmission = unpackRgb(extra.z);
            // Grid space: one unit per block side, whole numbers on block edges, so blocks continue each other.
            // The block index is stable whether centres sit on whole or half multiples of the block size.
            vec3 centre = model[3].xyz;
            vec3 size = max(vec3(length(model[0].xyz), length(model[1].xyz), length(model[2].xyz)), vec3(1e-4));
            vec3 g = (world.xyz - centre) / size + floor(centre / size + 0.25) + 0.5;
            vGrid = abs(n.y) > 0.5 ? g.xz : (abs(n.x) > 0.5 ? g.zy : g.xy);
            vFog = fogAt(world.xyz);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The patterned fragment shader for one <see cref="SurfacePattern"/>: each kind is its own program, so a floor
    /// pays for its own pattern only, with no branching per pixel.
    /// </summary>
    internal static string PatternFragment(SurfacePattern kind) => "#version 330\n#define KIND " + (int)kind + "\n" + Grade + """
        in vec2 vGrid;
        in vec4 vFog;
        flat in vec3 vNormal;
        flat in vec4 vColor;
        flat in vec3 vEmission;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uPatternColor;
        uniform vec3 uPatternParams;    // repeats per block, grout width, brightness jitter
        out vec4 finalColor;
        // A cell's stable random value in [0, 1), from multiplies alone (no sine: cheaper on software GL).
        float hash(vec2 p)
        {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }
        // Distance to the nearest cell edge, in cells, softened over a pixel.
        float grout(vec2 v, float width)
        {
            vec2 f = fract(v);
            vec2 px = max(fwidth(v), vec2(1e-4));
            vec2 e = (min(f, 1.0 - f) - width) / px;
            return 1.0 - smoothstep(0.0, 1.0, min(e.x, e.y));
        }
        vec3 pattern(vec3 base)
        {
            vec2 u = vGrid;
            float s = uPatternParams.x, width = uPatternParams.y, jitter = uPatternParams.z;
            float mixTo = 0.0;
        #if KIND == 1
            vec2 v = u * s; vec2 cell = floor(v); mixTo = mod(cell.x + cell.y, 2.0);
        #elif KIND == 2
            vec2 v = vec2(u.x + u.y, u.x - u.y) * s; vec2 cell = floor(v); mixTo = mod(cell.x + cell.y, 2.0);
        #elif KIND == 3
            vec2 v = u * vec2(s * 0.5, s); v.x += hash(vec2(floor(v.y), 7.0)); vec2 cell = floor(v);
        #elif KIND == 4
            vec2 v = u * vec2(s, s * 2.0); v.x += 0.5 * mod(floor(v.y), 2.0); vec2 cell = floor(v);
        #else
            vec2 v = u * s; vec2 cell = floor(v);
        #endif
            vec3 c = mix(base, uPatternColor, mixTo * 0.85);
            c *= 1.0 + (hash(cell) - 0.5) * jitter * 0.3;
            return mix(c, uPatternColor * 0.92, width > 0.0 ? grout(v, width) : 0.0);
        }
        void main()
        {
            vec3 n = vNormal;
            vec3 albedo = pattern(vColor.rgb);
            float direct = max(dot(n, -uLightDir), 0.0);
            float hemi = 0.82 + 0.18 * n.y;
            vec3 c = albedo * (uAmbient * hemi + uLightColor * direct) + vEmission;
            c = mix(c, vFog.rgb, vFog.a);
            finalColor = vec4(grade(c), vColor.a);
        }
        """;

    // ---- outline: the back faces pushed out along the normal, flat colour ----

    internal const string OutlineVertex = Common + """
        in vec3 vertexPosition;
        in vec4 vertexTangent;      // normals averaged across hard edges (see the renderer's upload)
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 vWorld;
        flat out vec3 vColor;
        void main()
        {
            vec4 extra;
            mat4 model = splitInstance(instanceTransform, extra);
            vec4 world = model * vec4(vertexPosition, 1.0);
            vec3 n = normalize(modelNormal(model, vertexTangent.xyz));
            world.xyz += n * extra.w;
            vWorld = world.xyz;
            vColor = unpackRgb(extra.x);
            gl_Position = mvp * world;
        }
        """;

    internal const string OutlineFragment = "#version 330\n" + Fog + Grade + """
        in vec3 vWorld;
        flat in vec3 vColor;
        out vec4 finalColor;
        void main()
        {
            vec4 fog = fogAt(vWorld);
            finalColor = vec4(grade(mix(vColor, fog.rgb, fog.a)), 1.0);
        }
        """;

    // ---- blob shadow: a soft disc on a unit quad in XZ ----

    internal const string ShadowVertex = Common + Fog + """
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 vLocal;
        flat out float vOpacity;
        void main()
        {
            vec4 extra;
            mat4 model = splitInstance(instanceTransform, extra);
            vec4 world = model * vec4(vertexPosition, 1.0);
            vLocal = vertexPosition.xz * 2.0;
            // The disc is small: the fog at its centre holds for all of it.
            vOpacity = extra.y * (1.0 - fogAt(model[3].xyz).a);
            gl_Position = mvp * world;
        }
        """;

    internal const string ShadowFragment = """
        #version 330
        in vec2 vLocal;
        flat in float vOpacity;
        out vec4 finalColor;
        void main()
        {
            float a = (1.0 - smoothstep(0.3, 1.0, length(vLocal))) * vOpacity;
            if (a <= 0.003) discard;
            finalColor = vec4(0.10, 0.12, 0.20, a);
        }
        """;

    // ---- water: a grid with a slow swell and a colour shimmer, fading into the fog toward its edges ----

    internal static readonly string WaterVertex = "#version 330\n#define WATER_CELLS " + Renderer.WaterCells + ".0\n" + Fog + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec4 uWater;        // centre x, height, centre z, size
        uniform vec2 uWave;         // height, speed
        uniform float uTime;
        uniform vec3 uLightDir;
        uniform vec3 uPatch;        // the drawn square's first cell column and row, and its side, in the full grid's cells
        out vec2 vWorldXZ;
        out vec3 vNormal;
        out vec3 vHalf;
        out vec4 vFog;
        void main()
        {
            vec2 local = (uPatch.xy + (vertexPosition.xz + 0.5) * uPatch.z) / WATER_CELLS - 0.5;
            vec2 xz = local * uWater.w + uWater.xz;
            float t = uTime * uWave.y;
            float a = xz.x * 0.31 + t * 1.1, b = xz.y * 0.23 - t * 0.8;
            float h = uWave.x * 0.5 * (sin(a) + sin(b));
            vec3 world = vec3(xz.x, uWater.y + h, xz.y);
            vNormal = normalize(vec3(-uWave.x * 0.5 * 0.31 * cos(a), 1.0, -uWave.x * 0.5 * 0.23 * cos(b)));
            vHalf = normalize(normalize(uCameraPos - world) - uLightDir);
            vWorldXZ = xz;
            vFog = fogAt(world);
            // Toward the grid's rim the water fades into the fog, so its edge never shows.
            vFog.a = max(vFog.a, smoothstep(0.32, 0.5, max(abs(local.x), abs(local.y))));
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    internal const string WaterFragment = "#version 330\n" + Grade + """
        in vec2 vWorldXZ;
        in vec3 vNormal;
        in vec3 vHalf;
        in vec4 vFog;
        uniform vec3 uShallow;
        uniform vec3 uDeep;
        uniform vec3 uLightColor;
        uniform float uTime;
        uniform vec2 uWave;
        out vec4 finalColor;
        void main()
        {
            float t = uTime * uWave.y;
            float shimmer = sin(vWorldXZ.x * 0.55 + t * 1.3) * sin(vWorldXZ.y * 0.45 - t * 1.0)
                          + 0.5 * sin((vWorldXZ.x + vWorldXZ.y) * 0.22 + t * 0.5);
            vec3 c = mix(uDeep, uShallow, 0.55 + 0.15 * shimmer);
            // The highlight's power of 24 by squaring (x⁸ · x¹⁶): the same value as pow(), without its log and exp.
            float s1 = max(dot(normalize(vNormal), normalize(vHalf)), 0.0);
            float s2 = s1 * s1, s4 = s2 * s2, s8 = s4 * s4;
            c += uLightColor * 0.18 * (s8 * s8 * s8);
            finalColor = vec4(grade(mix(c, vFog.rgb, vFog.a)), 1.0);
        }
        """;

    // ---- vignette: a full-screen quad in clip space ----

    internal const string VignetteVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 vNdc;
        void main()
        {
            vNdc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    internal const string VignetteFragment = """
        #version 330
        in vec2 vNdc;
        uniform float uStrength;
        out vec4 finalColor;
        void main()
        {
            float r = length(vNdc * vec2(0.9, 1.0));
            float a = smoothstep(0.55, 1.45, r) * uStrength * 0.75;
            finalColor = vec4(0.05, 0.06, 0.12, a);
        }
        """;
}
