using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Tavrin.Platform;

/// <summary>A compiled shader with its uniform locations looked up once, and a raylib material that draws with it.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    RlMaterial material;

    public GpuProgram(string vertex, string fragment, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Error("A drawing shader failed to compile; see the raylib lines above");
        // raylib has no slot for a per-instance matrix: the model-matrix slot names the instance attribute instead.
        if (instanced && Shader.Locs != null) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
    }

    public Shader Shader;
    public bool Valid { get; }

    public ref RlMaterial Material => ref material;

    public int Location(string name)
    {
        if (!locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            locations[name] = loc;
        }
        return loc;
    }

    public void Set(string name, float value)
    {
        int loc = Location(name);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
    }

    public void Set(string name, Vector2 value)
    {
        int loc = Location(name);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec2);
    }

    public void Set(string name, Vector3 value)
    {
        int loc = Location(name);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec3);
    }

    public void Set(string name, Color value) => Set(name, new Vector3(value.R, value.G, value.B));

    public void Set(string name, Matrix4x4 value)
    {
        int loc = Location(name);
        if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, value);
    }

    /// <summary>Binds a texture to a material slot and names the sampler that reads it.</summary>
    public void BindMap(MaterialMapIndex slot, string sampler, Texture2D texture)
    {
        if (Shader.Locs != null) Shader.Locs[(int)ShaderLocationIndex.MapDiffuse + (int)slot] = Location(sampler);
        material.Maps[(int)slot].Texture = texture;
    }

    public void SetDiffuse(Texture2D texture) => material.Maps[(int)MaterialMapIndex.Diffuse].Texture = texture;

    public void Draw(Mesh mesh, Matrix4x4[] instances, int count)
    {
        if (count <= 0) return;
        fixed (Matrix4x4* p = instances) Raylib.DrawMeshInstanced(mesh, material, p, count);
    }

    public void Dispose()
    {
        // The material's maps belong to the assets; free only the map array and the shader.
        Raylib.MemFree(material.Maps);
        material.Maps = null;
        Raylib.UnloadShader(Shader);
    }
}
