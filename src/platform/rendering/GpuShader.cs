using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Stillshot.Platform;

/// <summary>One of the renderer's shader programs with a raylib material that uses it, and its uniform locations.</summary>
internal sealed class GpuShader : IDisposable
{
    public readonly string Name;
    public readonly Shader Shader;
    public RlMaterial Material;
    /// <summary>False when compiling or linking failed and raylib fell back to its default shader.</summary>
    public readonly bool Ok;

    readonly Dictionary<string, int> locations = new();

    public unsafe GpuShader(string name, string vertex, string fragment, bool instanced)
    {
        Name = name;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // A program that fails to link silently becomes raylib's default one; drawing with it shows nothing useful.
        Ok = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Ok) Log.Error($"renderer: shader '{name}' failed to build; see the raylib log above");
        if (instanced && Ok)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public int Loc(string uniform)
    {
        if (!locations.TryGetValue(uniform, out int loc))
        {
            loc = Ok ? Raylib.GetShaderLocation(Shader, uniform) : -1;
            locations[uniform] = loc;
        }
        return loc;
    }

    public unsafe void Set(string uniform, float v) { int l = Loc(uniform); if (l >= 0) Raylib.SetShaderValue(Shader, l, &v, ShaderUniformDataType.Float); }
    public unsafe void Set(string uniform, Vector2 v) { int l = Loc(uniform); if (l >= 0) Raylib.SetShaderValue(Shader, l, &v, ShaderUniformDataType.Vec2); }
    public unsafe void Set(string uniform, Vector3 v) { int l = Loc(uniform); if (l >= 0) Raylib.SetShaderValue(Shader, l, &v, ShaderUniformDataType.Vec3); }
    public unsafe void Set(string uniform, Vector4 v) { int l = Loc(uniform); if (l >= 0) Raylib.SetShaderValue(Shader, l, &v, ShaderUniformDataType.Vec4); }
    public void Set(string uniform, Color c) => Set(uniform, new Vector3(c.r, c.g, c.b));

    public unsafe void Dispose()
    {
        if (Ok) Raylib.UnloadShader(Shader);
        // The default material's maps array is ours to free; its shader is not (done above).
        Raylib.MemFree(Material.Maps);
    }
}
