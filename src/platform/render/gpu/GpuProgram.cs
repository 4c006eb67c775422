using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Tavrin.Platform;

/// <summary>
/// A compiled shader with its uniform locations looked up once. Instanced meshes are drawn straight through rlgl from
/// one instance buffer filled once a frame: raylib's own instanced call makes and deletes a buffer per call, and
/// deleting a buffer a queued draw still reads makes a software GL driver finish all drawing first, every call.
/// </summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    const int GlFloat = 0x1406;
    const int MatrixBytes = 64;

    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    readonly int instanceLocation = -1;
    readonly int mvpLocation;
    RlMaterial material;

    public GpuProgram(string vertex, string fragment, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault() && Shader.Locs != null;
        if (!Valid) Log.Error("A drawing shader failed to compile; see the raylib lines above");
        if (instanced && Valid) instanceLocation = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        mvpLocation = Location("mvp");
        material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
    }

    public Shader Shader;
    public bool Valid { get; }

    /// <summary>A raylib material for the few plain (not instanced) draws.</summary>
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

    public void Set(string name, int value)
    {
        int loc = Location(name);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Int);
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

    public void Set(string name, Vector4 value)
    {
        int loc = Location(name);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);
    }

    public void Set(string name, Color value) => Set(name, new Vector3(value.R, value.G, value.B));

    public void Set(string name, Matrix4x4 value)
    {
        int loc = Location(name);
        if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, value);
    }

    public void SetDiffuse(Texture2D texture) => material.Maps[(int)MaterialMapIndex.Diffuse].Texture = texture;

    /// <summary>Makes this program current and gives it the view × projection rlgl holds now.</summary>
    public void Begin()
    {
        Rlgl.EnableShader(Shader.Id);
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        if (mvpLocation >= 0) Rlgl.SetUniformMatrix(mvpLocation, viewProjection);
        Set("colDiffuse", Vector4.One);
    }

    public static void BindTexture(int slot, uint textureId)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(textureId);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Draws <paramref name="count"/> instances of a mesh, their matrices from <paramref name="first"/> on in the buffer.</summary>
    public void DrawInstanced(Mesh mesh, InstanceBuffer buffer, int first, int count)
    {
        if (count <= 0 || instanceLocation < 0 || mesh.VaoId == 0) return;
        Rlgl.EnableShader(Shader.Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer.Id);
        for (uint i = 0; i < 4; i++)
        {
            uint loc = (uint)instanceLocation + i;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, MatrixBytes, first * MatrixBytes + (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        // Leave the mesh's vertex array as it was: other programs put their instance matrix elsewhere.
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttributeDivisor((uint)instanceLocation + i, 0);
            Rlgl.DisableVertexAttribute((uint)instanceLocation + i);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        // The material's maps point at textures the assets own: free only the map array, then the shader.
        Raylib.MemFree(material.Maps);
        material.Maps = null;
        if (Valid) Raylib.UnloadShader(Shader);
    }
}

/// <summary>
/// Every instance matrix of a frame in one vertex buffer, uploaded once before the frame's first draw. Two buffers take
/// turns, so a frame never writes into the one the frame before may still be drawn from.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    readonly uint[] ids = new uint[2];
    readonly int[] capacities = new int[2];
    int turn;
    Matrix4x4[] staging = new Matrix4x4[256];

    public int Count { get; private set; }
    public uint Id => ids[turn];

    public void Reset() => Count = 0;

    /// <summary>Copies matrices in and returns the index of the first.</summary>
    public int Append(Matrix4x4[] source, int count)
    {
        int first = Count;
        Reserve(count);
        Array.Copy(source, 0, staging, Count, count);
        Count += count;
        return first;
    }

    public int Append(in Matrix4x4 one)
    {
        Reserve(1);
        staging[Count] = one;
        return Count++;
    }

    void Reserve(int more)
    {
        if (Count + more <= staging.Length) return;
        Array.Resize(ref staging, Math.Max(Count + more, staging.Length * 2));
    }

    public void Upload()
    {
        turn = 1 - turn;
        if (Count == 0) return;
        int bytes = Count * 64;
        fixed (Matrix4x4* p = staging)
        {
            if (capacities[turn] < Count)
            {
                if (ids[turn] != 0) Rlgl.UnloadVertexBuffer(ids[turn]);
                int capacity = Math.Max(Count, capacities[turn] * 2);
                // Made at full size with the data at its head; the rest is filled by later frames.
                var padded = new Matrix4x4[capacity];
                Array.Copy(staging, padded, Count);
                fixed (Matrix4x4* q = padded) ids[turn] = Rlgl.LoadVertexBuffer(q, capacity * 64, true);
                capacities[turn] = capacity;
            }
            else Rlgl.UpdateVertexBuffer(ids[turn], p, bytes, 0);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < 2; i++)
            if (ids[i] != 0) Rlgl.UnloadVertexBuffer(ids[i]);
    }
}
