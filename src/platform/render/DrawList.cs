using System.Numerics;

namespace Tavrin.Platform;

/// <summary>Where the frame is seen from: the camera's pose and the planes of what it sees.</summary>
internal sealed class ViewInfo
{
    public Vector3 Position;
    public Vector3 Forward;
    public Vector3 Right;
    public Vector3 Up;
    /// <summary>Planes facing inward (a point p is inside when dot(N, p) + D ≥ 0 for all).</summary>
    public Plane[] Frustum = Array.Empty<Plane>();
    /// <summary>Pixels a metre covers one metre in front of the camera.</summary>
    public float PixelScale = 600f;

    /// <summary>The level of detail for a round object of this bounding radius: by its size on screen.</summary>
    public int DetailFor(Vector3 centre, float radius)
    {
        float distance = MathF.Max(Vector3.Dot(centre - Position, Forward), 0.1f);
        float pixels = radius * PixelScale / distance;
        return pixels < 28f ? 0 : pixels < 220f ? 1 : 2;
    }

    /// <summary>The view of a camera; into <paramref name="reuse"/> when given, so a frame allocates nothing.</summary>
    public static ViewInfo FromCamera(Camera cam, float aspect, int screenHeight = 720, ViewInfo? reuse = null)
    {
        var eye = cam.ViewPosition;
        var (forward, up, right) = (cam.ViewForward, cam.ViewUp, cam.ViewRight);
        float fov = Math.Clamp(cam.ViewFieldOfView, 1f, 179f);
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathUtil.Deg2Rad, aspect,
            MathF.Max(cam.Near, 0.001f), MathF.Max(cam.Far, cam.Near + 0.01f));
        var info = reuse ?? new ViewInfo();
        info.Position = eye;
        info.Forward = forward;
        info.Right = right;
        info.Up = up;
        if (info.Frustum.Length != 6) info.Frustum = new Plane[6];
        FrustumPlanes(view * projection, info.Frustum);
        info.PixelScale = screenHeight / (2f * MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f));
        return info;
    }

    /// <summary>The six planes of a view × projection matrix (System.Numerics layout, depth 0..1).</summary>
    public static Plane[] FrustumPlanes(Matrix4x4 m)
    {
        var planes = new Plane[6];
        FrustumPlanes(m, planes);
        return planes;
    }

    static void FrustumPlanes(in Matrix4x4 m, Plane[] into)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        into[0] = Normalized(c4 + c1);
        into[1] = Normalized(c4 - c1);
        into[2] = Normalized(c4 + c2);
        into[3] = Normalized(c4 - c2);
        into[4] = Normalized(c3);
        into[5] = Normalized(c4 - c3);
    }

    static Plane Normalized(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    public bool Sees(Vector3 centre, float radius)
    {
        foreach (var p in Frustum)
            if (Vector3.Dot(p.Normal, centre) + p.D < -radius) return false;
        return true;
    }
}

/// <summary>The box of world the shadow map covers, seen along the sunlight.</summary>
internal sealed class ShadowVolume
{
    public Vector3 Centre;
    public Vector3 Eye;
    public Vector3 Right;
    public Vector3 Up;
    public Vector3 Forward;
    /// <summary>Half the width and height of the box.</summary>
    public float Radius;
    /// <summary>Depth of the box from the eye.</summary>
    public float Far;

    public bool Covers(Vector3 centre, float radius)
    {
        var d = centre - Centre;
        if (MathF.Abs(Vector3.Dot(d, Right)) > Radius + radius) return false;
        if (MathF.Abs(Vector3.Dot(d, Up)) > Radius + radius) return false;
        float z = Vector3.Dot(centre - Eye, Forward);
        return z >= -radius && z <= Far + radius;
    }
}

/// <summary>Instances of one mesh with one material; packed matrices (see <see cref="DrawList.Pack"/>).</summary>
internal sealed class DrawBatch
{
    public MeshKey Mesh;
    public Material? Material;
    public Matrix4x4[] Instances = new Matrix4x4[16];
    public int Count;
    /// <summary>Where this batch's matrices start in the frame's instance buffer.</summary>
    public int First;
    /// <summary>The largest instance's bounding radius: big objects (the ground) draw last, so what hides them is drawn first.</summary>
    public float MaxRadius;

    public void Add(in Matrix4x4 packed, float radius = 0)
    {
        if (radius > MaxRadius) MaxRadius = radius;
        if (Count == Instances.Length) Array.Resize(ref Instances, Instances.Length * 2);
        Instances[Count++] = packed;
    }
}

/// <summary>A see-through object, drawn alone after the solid ones, farthest first.</summary>
internal struct BlendedItem
{
    public MeshKey Mesh;
    public Material Material;
    public Matrix4x4 Packed;
    public float Distance;
    public int First;
}

/// <summary>
/// What one frame draws, gathered from the scene: solid batches grouped by mesh and material, shadow casters grouped by
/// mesh (and cut-out material), see-through objects, and particle sprites. Drawing-free, so tests can read it.
/// </summary>
internal sealed class DrawList
{
    readonly Dictionary<(MeshKey, Material), DrawBatch> solidByKey = new();
    readonly Dictionary<(MeshKey, Material?), DrawBatch> shadowByKey = new();
    readonly List<MeshRenderer> renderers = new();
    float[] spriteDepths = new float[64];

    public List<DrawBatch> Solid { get; } = new();
    public List<DrawBatch> Shadow { get; } = new();
    public List<BlendedItem> Blended { get; } = new();
    public DrawBatch AlphaSprites { get; } = new() { Mesh = MeshKey.Quad };
    public DrawBatch AdditiveSprites { get; } = new() { Mesh = MeshKey.Quad };

    /// <summary>Objects left out because the camera does not see them.</summary>
    public int Culled { get; private set; }

    public int InstanceCount => Solid.Sum(b => b.Count) + Blended.Count + AlphaSprites.Count + AdditiveSprites.Count;

    /// <summary>
    /// Packs a System.Numerics world matrix and a tint into the instance layout the shaders read. The matrix's memory,
    /// row by row, is the shader's column-major mat4, so no transpose is needed; the tint goes in the fourth column,
    /// which an affine transform leaves at 0, 0, 0, 1.
    /// </summary>
    public static Matrix4x4 Pack(in Matrix4x4 world, Color tint)
    {
        var m = world;
        m.M14 = tint.R;
        m.M24 = tint.G;
        m.M34 = tint.B;
        m.M44 = tint.A;
        return m;
    }

    /// <summary>The world matrix of a packed instance (its tint cleared).</summary>
    public static Matrix4x4 Unpack(in Matrix4x4 packed, out Color tint)
    {
        tint = new Color(packed.M14, packed.M24, packed.M34, packed.M44);
        var m = packed;
        m.M14 = 0;
        m.M24 = 0;
        m.M34 = 0;
        m.M44 = 1;
        return m;
    }

    /// <summary>The tint a renderer draws with: material colour × renderer colour, varied per object where the material asks.</summary>
    public static Color TintOf(MeshRenderer mr, Material material)
    {
        var tint = material.Color * mr.Color;
        float variation = material.TintVariation;
        if (variation <= 0) return tint;
        mr.EnsureTintSeed();
        float s = mr.TintSeed;
        float s2 = s * 7.31f % 1f;
        float brightness = 1f + (s - 0.5f) * 2f * variation;
        float warmth = (s2 - 0.5f) * variation;
        return new Color(tint.R * (brightness + warmth), tint.G * brightness, tint.B * (brightness - warmth), tint.A);
    }

    /// <summary>The light smoke and dust sprites take from the scene, as a colour multiplier.</summary>
    public static Vector3 SpriteLight(SceneEnvironment env) => new(
        env.Ambient.R + env.SkyLight.R + env.SunColor.R * 0.55f,
        env.Ambient.G + env.SkyLight.G + env.SunColor.G * 0.55f,
        env.Ambient.B + env.SkyLight.B + env.SunColor.B * 0.55f);

    Vector3 inverseSpriteLight = Vector3.One;

    public void Build(Engine engine, ViewInfo view, ShadowVolume? shadow)
    {
        Clear();
        inverseSpriteLight = Vector3.One / Vector3.Max(SpriteLight(engine.Environment), new Vector3(0.05f));
        // The list is the draw list's own and kept from frame to frame: building a frame allocates nothing.
        engine.FindAllComponents(renderers);
        foreach (var mr in renderers) AddRenderer(mr, view, shadow);
        renderers.Clear();
        var particles = engine.GetSystem<ParticleSimulation>();
        if (particles != null)
        {
            // By index: a foreach over the read-only list would box its enumerator every frame.
            var emitters = particles.Emitters;
            for (int i = 0; i < emitters.Count; i++)
                if (emitters[i] is { IsActiveAndEnabled: true, ParticleCount: > 0 } e) AddParticles(e, view);
        }
        Solid.Sort(static (a, b) => a.MaxRadius.CompareTo(b.MaxRadius));
        Blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        SortSprites(AlphaSprites, view);
    }

    void Clear()
    {
        foreach (var b in Solid) { b.Count = 0; b.MaxRadius = 0; }
        foreach (var b in Shadow) b.Count = 0;
        Solid.Clear();
        Shadow.Clear();
        Blended.Clear();
        AlphaSprites.Count = 0;
        AdditiveSprites.Count = 0;
        Culled = 0;
    }

    void AddRenderer(MeshRenderer mr, ViewInfo view, ShadowVolume? shadow)
    {
        var material = mr.SharedMaterial;
        var tint = TintOf(mr, material);
        if (tint.A <= 0.001f) return;

        MeshKey key;
        Matrix4x4 world;
        if (mr.Shape == MeshShape.Capsule)
        {
            // Capsules scale uniformly by their diameter; the mesh itself has the height, so the ends stay round.
            float d = MathF.Max(mr.Size.X, mr.Size.Z);
            if (d <= 0) return;
            key = new MeshKey(MeshShape.Capsule, MeshKey.CapsuleAspect(mr.Size.Y / d));
            world = Matrix4x4.CreateScale(d) * Matrix4x4.CreateTranslation(mr.Offset) * mr.Transform.LocalToWorld;
        }
        else
        {
            key = new MeshKey(mr.Shape);
            world = mr.WorldMatrix;
        }
        var body = mr.GetComponentInParent<RigidBody>();
        if (body != null)
        {
            var delta = body.RenderDelta;
            if (!delta.IsIdentity) world *= delta;
        }

        var centre = world.Translation;
        float radius = 0.5f * MathF.Sqrt(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared() +
            new Vector3(world.M21, world.M22, world.M23).LengthSquared() * (key.Aspect > 0 ? key.Aspect * key.Aspect / 100f : 1f) +
            new Vector3(world.M31, world.M32, world.M33).LengthSquared());
        var packed = Pack(world, tint);
        bool blended = tint.A < 0.999f;

        int detail = PrimitiveMeshes.HasDetail(key.Shape) ? view.DetailFor(centre, radius) : 0;
        if (view.Sees(centre, radius))
        {
            key = key.WithDetail(detail);
            if (blended)
                Blended.Add(new BlendedItem { Mesh = key, Material = material, Packed = packed, Distance = Vector3.Distance(view.Position, centre) });
            else
                SolidBatch(key, material).Add(packed, radius);
        }
        else Culled++;

        if (shadow != null && mr.CastShadows && !blended && shadow.Covers(centre, radius))
            ShadowBatch(key.WithDetail(Math.Max(0, detail - 1)), material.Cutoff > 0 ? material : null).Add(packed);
    }

    DrawBatch SolidBatch(MeshKey key, Material material)
    {
        if (!solidByKey.TryGetValue((key, material), out var batch))
        {
            batch = new DrawBatch { Mesh = key, Material = material };
            solidByKey[(key, material)] = batch;
        }
        if (batch.Count == 0) Solid.Add(batch);
        return batch;
    }

    DrawBatch ShadowBatch(MeshKey key, Material? cutout)
    {
        if (!shadowByKey.TryGetValue((key, cutout), out var batch))
        {
            batch = new DrawBatch { Mesh = key, Material = cutout };
            shadowByKey[(key, cutout)] = batch;
        }
        if (batch.Count == 0) Shadow.Add(batch);
        return batch;
    }

    void AddParticles(ParticleEmitter e, ViewInfo view)
    {
        var toWorld = e.WorldSpace ? Matrix4x4.Identity : e.Transform.LocalToWorld;
        bool local = !e.WorldSpace;
        if (e.Look == ParticleLook.Mesh)
        {
            var material = Materials.Get(e.Material);
            var key = new MeshKey(e.MeshShape == MeshShape.Capsule ? MeshShape.Sphere : e.MeshShape).WithDetail(0);
            foreach (ref readonly var p in e.Particles)
            {
                float t = p.Age / p.Life;
                float size = p.Size * e.SizeAt(t);
                if (size <= 0) continue;
                var tint = material.Color * p.Start * e.ColorAt(t);
                if (tint.A <= 0.001f) continue;
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                if (!view.Sees(pos, size)) continue;
                var world = Matrix4x4.CreateScale(e.MeshScale * size) * Matrix4x4.CreateFromAxisAngle(p.Axis, p.Angle * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(pos);
                var packed = Pack(world, tint);
                if (tint.A < 0.999f)
                    Blended.Add(new BlendedItem { Mesh = key, Material = material, Packed = packed, Distance = Vector3.Distance(view.Position, pos) });
                else SolidBatch(key, material).Add(packed);
            }
            return;
        }

        int cell = e.Look switch { ParticleLook.Soft => 0, ParticleLook.Puff => 1, ParticleLook.Spark => 2, _ => 3 };
        var target = e.Blend == ParticleBlend.Additive ? AdditiveSprites : AlphaSprites;
        var facing = -view.Forward;
        foreach (ref readonly var p in e.Particles)
        {
            float t = p.Age / p.Life;
            float size = p.Size * e.SizeAt(t);
            if (size <= 0) continue;
            var colour = p.Start * e.ColorAt(t);
            // Glowing sprites in the blended batch are divided by the light the shader multiplies them with.
            if (e.Glow && e.Blend == ParticleBlend.Alpha)
                colour = new Color(colour.R * inverseSpriteLight.X, colour.G * inverseSpriteLight.Y, colour.B * inverseSpriteLight.Z, colour.A);
            float alpha = Math.Clamp(colour.A, 0f, 1f);
            if (alpha <= 0.004f) continue;
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            if (!view.Sees(pos, size)) continue;

            Vector3 x, y;
            var velocity = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
            var across = velocity - Vector3.Dot(velocity, view.Forward) * view.Forward;
            if (e.Stretch > 0 && across.LengthSquared() > 1e-6f)
            {
                var along = Vector3.Normalize(across);
                x = along * (size + e.Stretch * velocity.Length());
                y = Vector3.Normalize(Vector3.Cross(facing, along)) * size;
            }
            else
            {
                float a = p.Angle * MathUtil.Deg2Rad;
                float c = MathF.Cos(a) * size, s = MathF.Sin(a) * size;
                x = view.Right * c + view.Up * s;
                y = view.Up * c - view.Right * s;
            }
            // Rows are the sprite's axes and centre; the last column holds its colour, and the sheet cell with the alpha.
            var m = new Matrix4x4(
                x.X, x.Y, x.Z, Math.Clamp(colour.R, 0, 8),
                y.X, y.Y, y.Z, Math.Clamp(colour.G, 0, 8),
                facing.X, facing.Y, facing.Z, Math.Clamp(colour.B, 0, 8),
                pos.X, pos.Y, pos.Z, cell * 2 + alpha);
            target.Add(m);
        }
    }

    /// <summary>Alpha-blended sprites go farthest first.</summary>
    void SortSprites(DrawBatch sprites, ViewInfo view)
    {
        int n = sprites.Count;
        if (n < 2) return;
        if (spriteDepths.Length < n) spriteDepths = new float[Math.Max(n, spriteDepths.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            ref var m = ref sprites.Instances[i];
            spriteDepths[i] = -Vector3.Dot(m.Translation - view.Position, view.Forward);
        }
        Array.Sort(spriteDepths, sprites.Instances, 0, n);
    }
}
