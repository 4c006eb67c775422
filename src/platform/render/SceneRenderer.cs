using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tavrin.Platform;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int DrawCalls, int Instances, int ShadowCasters, int Culled, int Particles, double CpuMilliseconds);

/// <summary>
/// Draws the scene in the window host: the sun's shadow map, the sky, every mesh lit (sun, sky and ground light,
/// fog) in instanced batches, see-through objects, particles, then the overlays and interface passes.
/// Follows <see cref="QualityLevels.Current"/>, changing shadow maps and filtering at the next frame.
/// </summary>
public sealed class SceneRenderer : IFrameDrawer, IDisposable
{
    readonly GpuAssets assets = new();
    readonly GpuProgram[] lit = new GpuProgram[3];
    readonly GpuProgram depth;
    readonly GpuProgram sky;
    readonly GpuProgram sprites;
    readonly DrawList list = new();
    ShadowMap? shadow;
    QualityLevel? applied;
    int drawCalls;

    public SceneRenderer()
    {
        lit[0] = new GpuProgram(Shaders.LitVertex, Shaders.LitFragment(0), instanced: true);
        depth = new GpuProgram(Shaders.DepthVertex, Shaders.DepthFragment, instanced: true);
        sky = new GpuProgram(Shaders.SkyVertex, Shaders.SkyFragment, instanced: false);
        sprites = new GpuProgram(Shaders.ParticleVertex, Shaders.ParticleFragment, instanced: true);
        assets.Prepare();
        sprites.SetDiffuse(assets.Texture("particles"));
        sprites.Set("cells", (float)TextureImages.ParticleCells);
    }

    /// <summary>Set to save the next frame as a PNG (after the overlays).</summary>
    public string? ScreenshotPath { get; set; }

    public RenderStats LastFrame { get; private set; }

    internal DrawList DrawList => list;

    public void Draw(Engine engine)
    {
        var clock = Stopwatch.StartNew();
        drawCalls = 0;
        var quality = QualityLevels.Current;
        Apply(quality);
        var env = engine.Environment;
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        float aspect = (float)w / h;
        var cam = Camera.Main;

        ViewInfo? view = null;
        if (cam != null)
        {
            view = ViewInfo.FromCamera(cam, aspect);
            ShadowVolume? volume = null;
            if (shadow is { Complete: true })
            {
                shadow.Fit(view, cam.FieldOfView, aspect, cam.Near, MathF.Min(quality.ShadowDistance, cam.Far), env.SunDirection);
                volume = shadow.Volume;
            }
            list.Build(engine, view, volume);
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(env.FogColor));
        if (cam != null && view != null)
        {
            if (shadow is { Complete: true }) DrawShadowPass(shadow);
            DrawSky(env, cam, view, w, h, quality);
            Draw3D(env, cam, view, aspect, quality);
        }
        double cpu = clock.Elapsed.TotalMilliseconds;

        engine.DrawOverlays();
        SaveScreenshotIfAsked();
        var particles = engine.GetSystem<ParticleSimulation>()?.ParticleCount ?? 0;
        LastFrame = new RenderStats(drawCalls, list.InstanceCount, list.Shadow.Sum(b => b.Count), list.Culled, particles, cpu);
        Raylib.EndDrawing();
    }

    void Apply(QualityLevel quality)
    {
        if (applied == quality) return;
        applied = quality;
        if (shadow != null && shadow.Size != quality.ShadowMapSize)
        {
            shadow.Dispose();
            shadow = null;
        }
        if (quality.Shadows && shadow == null) shadow = new ShadowMap(quality.ShadowMapSize);
        assets.SetAnisotropy(quality.Anisotropy);
    }

    GpuProgram LitProgram(QualityLevel quality)
    {
        int filter = shadow is { Complete: true } ? Math.Clamp(quality.ShadowFilter, 1, 2) : 0;
        return lit[filter] ??= new GpuProgram(Shaders.LitVertex, Shaders.LitFragment(filter), instanced: true);
    }

    void DrawShadowPass(ShadowMap map)
    {
        Raylib.BeginTextureMode(map.Target);
        Raylib.ClearBackground(RlColor.White);
        Rlgl.SetMatrixProjection(map.Projection);
        Rlgl.SetMatrixModelView(map.View);
        Rlgl.EnableDepthTest();
        foreach (var batch in list.Shadow)
        {
            var cutout = batch.Material;
            depth.SetDiffuse(cutout != null ? assets.Texture(cutout.Texture) : assets.White);
            depth.Set("cutoff", cutout?.Cutoff ?? 0f);
            depth.Set("tiling", cutout == null ? 1f : TilingOf(cutout));
            depth.Draw(assets.Mesh(batch.Mesh), batch.Instances, batch.Count);
            drawCalls++;
        }
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    void DrawSky(SceneEnvironment env, Camera cam, ViewInfo view, int w, int h, QualityLevel quality)
    {
        float tanY = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        sky.Set("screenSize", new Vector2(w, h));
        sky.Set("camRight", view.Right);
        sky.Set("camUp", view.Up);
        sky.Set("camForward", view.Forward);
        sky.Set("tanHalf", new Vector2(tanY * w / h, tanY));
        sky.Set("skyTop", env.SkyTop);
        sky.Set("skyHorizon", env.SkyHorizon);
        sky.Set("fogColor", env.FogColor);
        sky.Set("sunDir", SunDirection(env));
        sky.Set("sunColor", env.SunColor);
        sky.Set("cloudCover", quality.Clouds ? Math.Clamp(env.CloudCover, 0f, 1f) : 0f);
        sky.Set("time", (float)Raylib.GetTime());
        var clouds = assets.Texture("clouds");
        Raylib.BeginShaderMode(sky.Shader);
        Raylib.DrawTexturePro(clouds, new Rectangle(0, 0, clouds.Width, clouds.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        drawCalls++;
    }

    static Vector3 SunDirection(SceneEnvironment env) =>
        env.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(env.SunDirection) : new Vector3(0, -1, 0);

    void Draw3D(SceneEnvironment env, Camera cam, ViewInfo view, float aspect, QualityLevel quality)
    {
        var program = LitProgram(quality);
        var camera3D = new Camera3D(view.Position, view.Position + view.Forward, view.Up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera3D);
        // Our own near and far planes: raylib's defaults (0.01 to 1000) waste the depth buffer's precision.
        float near = MathF.Max(cam.Near, 0.01f), far = MathF.Max(cam.Far, near + 1f);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.FieldOfView * MathUtil.Deg2Rad, aspect, near, far));
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(view.Position, view.Position + view.Forward, view.Up));

        program.Set("sunDir", SunDirection(env));
        program.Set("sunColor", env.SunColor);
        program.Set("ambient", env.Ambient);
        program.Set("skyLight", env.SkyLight);
        program.Set("groundLight", env.GroundLight);
        program.Set("fogColor", env.FogColor);
        program.Set("fogDensity", MathF.Max(env.FogDensity, 0f));
        program.Set("viewPos", view.Position);
        program.Set("shadowStrength", Math.Clamp(env.ShadowStrength, 0f, 1f));
        if (shadow is { Complete: true })
        {
            program.Set("lightVP", shadow.ViewProjection);
            program.Set("shadowTexel", 1f / shadow.Size);
            program.Set("shadowBias", shadow.DepthBias);
            program.Set("shadowOffset", shadow.TexelWorld);
            program.Set("shadowDistance", MathF.Min(quality.ShadowDistance, far));
            program.BindMap(MaterialMapIndex.Brdf, "shadowMap", shadow.Depth);
        }

        program.Set("blended", 0f);
        foreach (var batch in list.Solid)
        {
            UseMaterial(program, batch.Material!, quality);
            program.Draw(assets.Mesh(batch.Mesh), batch.Instances, batch.Count);
            drawCalls++;
        }

        if (list.Blended.Count > 0)
        {
            program.Set("blended", 1f);
            Rlgl.DisableDepthMask();
            var one = new Matrix4x4[1];
            foreach (var item in list.Blended)
            {
                UseMaterial(program, item.Material, quality);
                one[0] = item.Packed;
                program.Draw(assets.Mesh(item.Mesh), one, 1);
                drawCalls++;
            }
            Rlgl.EnableDepthMask();
        }

        DrawSprites(env, view);
        Raylib.EndMode3D();
    }

    void UseMaterial(GpuProgram program, Material material, QualityLevel quality)
    {
        // Cut-out textures stay even at the lowest level, or leaves and rings would turn into solid blobs.
        bool textured = quality.Textures || material.Cutoff > 0;
        program.SetDiffuse(textured ? assets.Texture(material.Texture) : assets.White);
        program.Set("tiling", TilingOf(material));
        program.Set("cutoff", material.Cutoff);
        program.Set("glossiness", Math.Clamp(material.Glossiness, 0f, 1f));
        program.Set("emission", Math.Clamp(material.Emission, 0f, 1f));
    }

    static float TilingOf(Material material) => material.TileSize > 0 ? 1f / material.TileSize : 0f;

    void DrawSprites(SceneEnvironment env, ViewInfo view)
    {
        if (list.AlphaSprites.Count == 0 && list.AdditiveSprites.Count == 0) return;
        var quad = assets.Mesh(MeshKey.Quad);
        // Smoke and dust take the scene's light so they sit in it; sparks and fire glow by themselves.
        var sun = env.SunColor;
        var skyLight = env.SkyLight;
        var tint = new Vector3(
            env.Ambient.R + skyLight.R + sun.R * 0.55f,
            env.Ambient.G + skyLight.G + sun.G * 0.55f,
            env.Ambient.B + skyLight.B + sun.B * 0.55f);
        sprites.Set("lightTint", tint);
        sprites.Set("fogColor", env.FogColor);
        sprites.Set("fogDensity", MathF.Max(env.FogDensity, 0f));
        sprites.Set("viewPos", view.Position);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (list.AlphaSprites.Count > 0)
        {
            sprites.Set("additive", 0f);
            sprites.Draw(quad, list.AlphaSprites.Instances, list.AlphaSprites.Count);
            drawCalls++;
        }
        if (list.AdditiveSprites.Count > 0)
        {
            sprites.Set("additive", 1f);
            Raylib.BeginBlendMode(BlendMode.Additive);
            sprites.Draw(quad, list.AdditiveSprites.Instances, list.AdditiveSprites.Count);
            Raylib.EndBlendMode();
            drawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void SaveScreenshotIfAsked()
    {
        if (ScreenshotPath == null) return;
        var path = ScreenshotPath;
        ScreenshotPath = null;
        // The batch of 2D drawing still pending must reach the screen before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (Raylib.ExportImage(image, path)) Log.Info($"Screenshot saved to {path}");
        else Log.Error($"Could not save the screenshot to {path}");
        Raylib.UnloadImage(image);
    }

    static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255),
        (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));

    public void Dispose()
    {
        shadow?.Dispose();
        shadow = null;
        foreach (var p in lit) p?.Dispose();
        depth.Dispose();
        sky.Dispose();
        sprites.Dispose();
        assets.Dispose();
    }
}
