/*
 * Turns the engine's current state into one finished window frame each time Draw is called. Draw
 * first works without drawing: it applies the quality level, builds the DrawList from the camera
 * and packs its instances into one shared buffer, where each batch remembers its start as First.
 * The passes then read that buffer: shadow map and small sky picture into their own targets, then
 * the 3D view, straight to the screen or through the blur targets. Overlays, a wanted screenshot
 * and the statistics close the frame. Programs, targets and textures live across frames until
 * Dispose.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tavrin.Platform;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int DrawCalls, int Instances, int ShadowCasters, int Culled, int Particles, double CpuMilliseconds);

/// <summary>
/// Draws the scene in the window host: the sun's shadow map, every mesh lit (sun, sky and ground light, fog) in
/// instanced batches, the sky behind them, see-through objects, particles, then the overlays and interface passes.
/// Follows <see cref="QualityLevels.Current"/>, changing shadow maps and filtering at the next frame.
/// </summary>
public sealed class SceneRenderer : IFrameDrawer, IDisposable
{
    // Texture slots of the lit program.
    const int SurfaceSlot = 0, ShadowSlot = 1, MacroSlot = 2;
    const int SkyDivisor = 4;

    readonly GpuAssets assets = new();
    /// <summary>
    /// Indexed by shadow filter * 2 + cut-out, with filter 0 to 2; a slot stays null until
    /// LitProgram first needs that variant.
    /// </summary>
    readonly GpuProgram?[] lit = new GpuProgram?[6];
    readonly GpuProgram depth;
    readonly GpuProgram sky;
    readonly GpuProgram farBlit;
    readonly GpuProgram sprites;
    /// <summary>
    /// Refilled each frame that has a camera. A First value is valid only for the fill that
    /// produced it.
    /// </summary>
    readonly InstanceBuffer instances = new();
    readonly DrawList list = new();
    ViewInfo? frameView;
    /// <summary>
    /// Null while the level has no shadows. A map that exists but is not Complete is treated as
    /// absent by the shadow pass, the choice of lit program and the shadow uniforms alike.
    /// </summary>
    ShadowMap? shadow;
    RenderTexture2D skyTarget;

    // The blurred view: a half, an eighth and a twenty-fourth of the screen.
    static readonly int[] BlurDivisors = { 2, 8, 24 };
    /// <summary>
    /// Made by the first blurred frame and kept afterwards; Id 0 marks one not made yet.
    /// </summary>
    readonly RenderTexture2D[] blurTargets = new RenderTexture2D[BlurDivisors.Length];
    /// <summary>
    /// Null until the first frame, so that the first Apply does its work.
    /// </summary>
    QualityLevel? applied;
    int drawCalls;

    /// <summary>
    /// Needs an open window: the assets field has already uploaded a texture before this body runs,
    /// and Prepare uploads more.
    /// </summary>
    public SceneRenderer()
    {
        depth = new GpuProgram(Shaders.DepthVertex, Shaders.DepthFragment, instanced: true);
        sky = new GpuProgram(Shaders.SkyVertex, Shaders.SkyFragment, instanced: false);
        farBlit = new GpuProgram(Shaders.FarBlitVertex, Shaders.FarBlitFragment, instanced: false);
        sprites = new GpuProgram(Shaders.ParticleVertex, Shaders.ParticleFragment, instanced: true);
        // Set once here; DrawSprites relies on the program keeping it.
        sprites.Set("cells", (float)TextureImages.ParticleCells);
        assets.Prepare();
    }

    /// <summary>Set to save the next frame as a PNG (after the overlays).</summary>
    public string? ScreenshotPath { get; set; }

    public RenderStats LastFrame { get; private set; }

    internal DrawList DrawList => list;

    /// <summary>
    /// The order matters: the quality level settles the shadow map, the map's volume feeds the
    /// list, and the list fills the instance buffer that the passes draw from.
    /// </summary>
    public void Draw(Engine engine)
    {
        var clock = Stopwatch.StartNew();
        drawCalls = 0;
        var quality = QualityLevels.Current;
        Apply(quality);
        var env = engine.Environment;
        // A window reporting a height of 0 would otherwise make the aspect ratio infinite or NaN.
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        float aspect = (float)w / h;
        var cam = Camera.Main;

        ViewInfo? view = null;
        if (cam != null)
        {
            view = frameView = ViewInfo.FromCamera(cam, aspect, h, frameView);
            ShadowVolume? volume = null;
            if (shadow is { Complete: true })
            {
                // Shadows reach no farther than the camera sees: a level's distance of 80 with a
                // far plane at 50 gives 50. Fitting comes before Build because Build takes the
                // resulting volume.
                shadow.Fit(view, cam.ViewFieldOfView, aspect, cam.Near, MathF.Min(quality.ShadowDistance, cam.Far), env.SunDirection);
                volume = shadow.Volume;
            }
            list.Build(engine, view, volume);
            // Takes the shadow batches Build has just made, so it must follow Build, and it must
            // precede the shadow pass, which reads the map's matrices.
            shadow?.Tighten(list.Shadow);
            FillInstanceBuffer();
        }

        Raylib.BeginDrawing();
        // Without a main camera this colour is all that lies under the overlays.
        Raylib.ClearBackground(ToRl(env.FogColor));
        if (cam != null && view != null)
        {
            // The shadow and sky passes draw into their own targets, and raylib's EndTextureMode
            // goes back to the screen, not to an enclosing target. Run inside DrawBlurred's first
            // texture mode, they would send the rest of the view to the screen, so both finish
            // before it starts.
            if (shadow is { Complete: true }) DrawShadowPass(shadow);
            DrawSkyPicture(env, cam, view, w, h, quality);
            float blur = ViewBlur.Of(engine);
            if (blur > 0f) DrawBlurred(env, cam, view, aspect, quality, w, h, blur);
            else Draw3D(env, cam, view, aspect, quality);
        }
        // Taken before the overlays and EndDrawing, so the time covers preparing and issuing the
        // view but not the interface or any wait for the display.
        double cpu = clock.Elapsed.TotalMilliseconds;

        engine.DrawOverlays();
        SaveScreenshotIfAsked();
        var particles = engine.GetSystem<ParticleSimulation>()?.ParticleCount ?? 0;
        LastFrame = new RenderStats(drawCalls, list.InstanceCount, list.Shadow.Sum(b => b.Count), list.Culled, particles, cpu);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The view behind a menu card: drawn at half size, shrunk twice more with filtering and stretched back over the
    /// screen, which blurs it softly for little cost; the sharp view shows through as the strength falls below 1.
    /// </summary>
    void DrawBlurred(SceneEnvironment env, Camera cam, ViewInfo view, float aspect, QualityLevel quality, int w, int h, float strength)
    {
        // At 1920 by 1080 the targets are 960x540, 240x135 and 80x45. The floor of 8 keeps a tiny
        // window from asking for an empty target.
        for (int i = 0; i < blurTargets.Length; i++)
            EnsureTarget(ref blurTargets[i], Math.Max(8, w / BlurDivisors[i]), Math.Max(8, h / BlurDivisors[i]));
        Raylib.BeginTextureMode(blurTargets[0]);
        Raylib.ClearBackground(ToRl(env.FogColor));
        // The aspect stays that of the screen, since the picture is stretched back over the whole
        // of it.
        Draw3D(env, cam, view, aspect, quality);
        Raylib.EndTextureMode();
        // Each target is filled from the one before, so the bilinear filter averages in steps
        // instead of skipping most pixels in one large reduction.
        for (int i = 1; i < blurTargets.Length; i++)
        {
            Raylib.BeginTextureMode(blurTargets[i]);
            Blit(blurTargets[i - 1], blurTargets[i].Texture.Width, blurTargets[i].Texture.Height, 1f);
            Raylib.EndTextureMode();
        }
        // At full strength the last blit covers this one, so it is left out. At 0.25 the smallest
        // target is laid over the half-size picture with a quarter of its weight; the view beneath
        // is that half-size picture, not a full-size drawing.
        if (strength < 1f) Blit(blurTargets[0], w, h, 1f);
        Blit(blurTargets[^1], w, h, strength);
    }

    /// <summary>Draws a render target over the current one (flipped: targets are stored bottom row first).</summary>
    void Blit(RenderTexture2D source, int width, int height, float alpha)
    {
        var tex = source.Texture;
        // The white tint keeps the colours and carries only the alpha, cut to a whole byte: 0.5
        // becomes 127.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0,
            new RlColor((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(alpha * 255f, 0, 255)));
        drawCalls++;
    }

    /// <summary>
    /// Keeps a target that already has the wanted size, so the usual frame allocates nothing. On a
    /// resize the old one is unloaded first, or its graphics memory would leak; the struct is
    /// passed by ref so the caller's field receives the replacement.
    /// </summary>
    static void EnsureTarget(ref RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // Without clamping, filtering at an edge would mix in colours from the opposite side.
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    /// <summary>
    /// Every list that is drawn must be appended here before the single Upload, because the draws
    /// name their instances only by First and a count.
    /// </summary>
    void FillInstanceBuffer()
    {
        instances.Reset();
        foreach (var b in list.Shadow) b.First = instances.Append(b.Instances, b.Count);
        foreach (var b in list.Solid) b.First = instances.Append(b.Instances, b.Count);
        // The span reaches the list's own elements, so First is stored in place. The list must not
        // grow or shrink while the span is in use.
        var blended = CollectionsMarshal.AsSpan(list.Blended);
        for (int i = 0; i < blended.Length; i++) blended[i].First = instances.Append(blended[i].Packed);
        list.AlphaSprites.First = instances.Append(list.AlphaSprites.Instances, list.AlphaSprites.Count);
        list.AdditiveSprites.First = instances.Append(list.AdditiveSprites.Instances, list.AdditiveSprites.Count);
        instances.Upload();
    }

    void Apply(QualityLevel quality)
    {
        // QualityLevel is a record, so this compares values; an unchanged level costs only this
        // test.
        if (applied == quality) return;
        applied = quality;
        // Only a different size costs a new map: "Good" and "Beautiful" both use 2048 and share
        // one, while "Simple" has size 0, so the map is freed and none is made below.
        if (shadow != null && shadow.Size != quality.ShadowMapSize)
        {
            shadow.Dispose();
            shadow = null;
        }
        if (quality.Shadows && shadow == null) shadow = new ShadowMap(quality.ShadowMapSize);
    }

    GpuProgram LitProgram(QualityLevel quality, bool cutout)
    {
        // With a complete map the filter is at least 1, so 0 is left to mean no shadows. Filter 2
        // with cut-outs gives index 2 * 2 + 1 = 5; without a map only 0 and 1 are used.
        int filter = shadow is { Complete: true } ? Math.Clamp(quality.ShadowFilter, 1, 2) : 0;
        int index = filter * 2 + (cutout ? 1 : 0);
        var program = lit[index];
        if (program == null)
        {
            program = new GpuProgram(Shaders.LitVertex, Shaders.LitFragment(filter, cutout), instanced: true);
            // The slots are constants, so the samplers are tied to them once, when the program is
            // made.
            program.Set("texture0", SurfaceSlot);
            program.Set("shadowMap", ShadowSlot);
            program.Set("macroMap", MacroSlot);
            lit[index] = program;
        }
        return program;
    }

    void DrawShadowPass(ShadowMap map)
    {
        Raylib.BeginTextureMode(map.Target);
        Raylib.ClearBackground(RlColor.White);
        // BeginTextureMode loads raylib's own 2D matrices, so the sun's must be set after it.
        Rlgl.SetMatrixProjection(map.Projection);
        Rlgl.SetMatrixModelView(map.View);
        Rlgl.EnableDepthTest();
        depth.Begin();
        foreach (var batch in list.Shadow)
        {
            var cutout = batch.Material;
            // A batch without a material gets the plain white texture, cutoff 0 and tiling 1. One
            // with a material uses the same texture, cutoff and tiling as the lit pass, so the
            // holes in its shadow match those in the object.
            GpuProgram.BindTexture(SurfaceSlot, cutout != null ? assets.Texture(cutout.Texture).Id : assets.White.Id);
            depth.Set("cutoff", cutout?.Cutoff ?? 0f);
            depth.Set("tiling", cutout == null ? 1f : TilingOf(cutout));
            depth.DrawInstanced(assets.Mesh(batch.Mesh), instances, batch.First, batch.Count);
            drawCalls++;
        }
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The sky changes slowly across the screen: it is drawn at a quarter of the size, then stretched over the view
    /// behind the solid objects (see <see cref="DrawSkyBehind"/>).
    /// </summary>
    void DrawSkyPicture(SceneEnvironment env, Camera cam, ViewInfo view, int w, int h, QualityLevel quality)
    {
        // 1920 by 1080 gives 480 by 270, and neither side goes below 16.
        int sw = Math.Max(16, w / SkyDivisor), sh = Math.Max(16, h / SkyDivisor);
        if (skyTarget.Id == 0 || skyTarget.Texture.Width != sw || skyTarget.Texture.Height != sh)
        {
            if (skyTarget.Id != 0) Raylib.UnloadRenderTexture(skyTarget);
            skyTarget = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(skyTarget.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(skyTarget.Texture, TextureWrap.Clamp);
        }
        float tanY = MathF.Tan(cam.ViewFieldOfView * MathUtil.Deg2Rad * 0.5f);
        sky.Set("screenSize", new Vector2(sw, sh));
        sky.Set("camRight", view.Right);
        sky.Set("camUp", view.Up);
        sky.Set("camForward", view.Forward);
        // Half the view's extent at distance 1, across and up. A 60 degree field of view gives
        // 0.577 up and, at 16:9, 1.026 across. The full screen size is used because the
        // rounded-down target size could have slightly other proportions.
        sky.Set("tanHalf", new Vector2(tanY * w / h, tanY));
        sky.Set("skyTop", env.SkyTop);
        sky.Set("skyHorizon", env.SkyHorizon);
        sky.Set("fogColor", env.FogColor);
        sky.Set("sunDir", SunDirection(env));
        sky.Set("sunColor", env.SunColor);
        sky.Set("cloudCover", quality.Clouds ? Math.Clamp(env.CloudCover, 0f, 1f) : 0f);
        sky.Set("time", (float)Raylib.GetTime());
        var clouds = assets.Texture("clouds");
        Raylib.BeginTextureMode(skyTarget);
        Raylib.BeginShaderMode(sky.Shader);
        // The rectangle covers the whole small target, so the sky program runs for each of its
        // pixels, with the clouds picture as its texture.
        Raylib.DrawTexturePro(clouds, new Rectangle(0, 0, clouds.Width, clouds.Height), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        drawCalls++;
    }

    /// <summary>After the solid objects, so the sky is shaded only where none of them is.</summary>
    void DrawSkyBehind()
    {
        // Uses the picture DrawSkyPicture made earlier in the same frame.
        farBlit.SetDiffuse(skyTarget.Texture);
        Raylib.DrawMesh(assets.Mesh(MeshKey.Quad), farBlit.Material, Matrix4x4.Identity);
        drawCalls++;
    }

    /// <summary>
    /// Normalizing a zero vector gives NaN, so a direction shorter than about 0.0001 counts as
    /// light falling straight down.
    /// </summary>
    static Vector3 SunDirection(SceneEnvironment env) =>
        env.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(env.SunDirection) : new Vector3(0, -1, 0);

    /// <summary>
    /// Draws into whatever target is current, the screen or the first blur target, from batches
    /// already uploaded by FillInstanceBuffer.
    /// </summary>
    void Draw3D(SceneEnvironment env, Camera cam, ViewInfo view, float aspect, QualityLevel quality)
    {
        var camera3D = new Camera3D(view.Position, view.Position + view.Forward, view.Up, cam.ViewFieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera3D);
        // Our own near and far planes: raylib's defaults (0.01 to 1000) waste the depth buffer's precision.
        float near = MathF.Max(cam.Near, 0.01f), far = MathF.Max(cam.Far, near + 1f);
        // Must follow BeginMode3D, which loads its own matrices. The limits above keep the
        // projection valid: a camera with near and far both 0 gets 0.01 and 1.01.
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.ViewFieldOfView * MathUtil.Deg2Rad, aspect, near, far));
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(view.Position, view.Position + view.Forward, view.Up));

        // The shadow and macro textures are bound once for the pass; UseMaterial changes only the
        // surface slot.
        if (shadow is { Complete: true }) GpuProgram.BindTexture(ShadowSlot, shadow.Depth.Id);
        GpuProgram.BindTexture(MacroSlot, assets.Texture("clouds").Id);

        // Solid objects: first those that cannot drop texels (they keep the early depth test), then cut-outs.
        var solid = BeginLit(env, view, quality, far, cutout: false, blended: false);
        foreach (var batch in list.Solid)
            if (batch.Material!.Cutoff <= 0) DrawLitBatch(solid, batch, quality);
        // A scene without cut-outs skips setting up their program, and does not compile it for
        // this pass.
        if (list.Solid.Exists(static b => b.Material!.Cutoff > 0))
        {
            var cutouts = BeginLit(env, view, quality, far, cutout: true, blended: false);
            foreach (var batch in list.Solid)
                if (batch.Material!.Cutoff > 0) DrawLitBatch(cutouts, batch, quality);
        }

        DrawSkyBehind();

        if (list.Blended.Count > 0)
        {
            // Begun anew because drawing the sky made another program current. The cut-out variant
            // serves every see-through material, whatever its cutoff.
            var program = BeginLit(env, view, quality, far, cutout: true, blended: true);
            // See-through objects are still tested against the solid ones but write no depth, so
            // they cannot hide each other or the sprites drawn later. They are drawn singly to
            // keep the order of the list.
            Rlgl.DisableDepthMask();
            foreach (var item in list.Blended)
            {
                UseMaterial(program, item.Material, quality);
                program.DrawInstanced(assets.Mesh(item.Mesh), instances, item.First, 1);
                drawCalls++;
            }
            // Must be restored: while depth writes are off, clearing the screen leaves the old
            // depth values in place.
            Rlgl.EnableDepthMask();
        }

        DrawSprites(env, view);
        Raylib.EndMode3D();
    }

    void DrawLitBatch(GpuProgram program, DrawBatch batch, QualityLevel quality)
    {
        UseMaterial(program, batch.Material!, quality);
        program.DrawInstanced(assets.Mesh(batch.Mesh), instances, batch.First, batch.Count);
        drawCalls++;
    }

    /// <summary>Makes a lit program current with the frame's light, fog and shadow uniforms.</summary>
    GpuProgram BeginLit(SceneEnvironment env, ViewInfo view, QualityLevel quality, float far, bool cutout, bool blended)
    {
        // Uniforms belong to one program, so each variant needs the full set below each time it is
        // begun.
        var program = LitProgram(quality, cutout);
        program.Begin();
        program.Set("sunDir", SunDirection(env));
        program.Set("sunColor", env.SunColor);
        program.Set("ambient", env.Ambient);
        program.Set("skyLight", env.SkyLight);
        program.Set("groundLight", env.GroundLight);
        program.Set("fogColor", env.FogColor);
        program.Set("fogDensity", MathF.Max(env.FogDensity, 0f));
        program.Set("viewPos", view.Position);
        program.Set("shadowStrength", Math.Clamp(env.ShadowStrength, 0f, 1f));
        program.Set("blended", blended ? 1f : 0f);
        // The same test by which LitProgram picks a variant with shadows, so these are set exactly
        // when such a variant is in use.
        if (shadow is { Complete: true })
        {
            program.Set("lightVP", shadow.ViewProjection);
            program.Set("shadowTexel", 1f / shadow.Size);
            program.Set("shadowBias", shadow.DepthBias);
            program.Set("shadowOffset", shadow.TexelWorld);
            program.Set("shadowDistance", MathF.Min(quality.ShadowDistance, far));
        }
        return program;
    }

    /// <summary>
    /// Sets only what differs between materials; the frame's light and fog must already have been
    /// set by BeginLit.
    /// </summary>
    void UseMaterial(GpuProgram program, Material material, QualityLevel quality)
    {
        // Cut-out textures stay even at the lowest level, or leaves and rings would turn into solid blobs.
        bool textured = quality.Textures || material.Cutoff > 0;
        GpuProgram.BindTexture(SurfaceSlot, textured ? assets.Texture(material.Texture).Id : assets.Flat(material.Texture).Id);
        program.Set("tiling", TilingOf(material));
        program.Set("cutoff", material.Cutoff);
        program.Set("glossiness", Math.Clamp(material.Glossiness, 0f, 1f));
        program.Set("emission", Math.Clamp(material.Emission, 0f, 1f));
        // Follows the quality level alone, so a cut-out that keeps its texture at the lowest level
        // still loses this.
        program.Set("macro", quality.Textures ? Math.Clamp(material.Macro, 0f, 1f) : 0f);
    }

    /// <summary>
    /// Repeats per unit of length: a tile size of 4 gives 0.25. Zero or less gives 0 instead of a
    /// division by zero.
    /// </summary>
    static float TilingOf(Material material) => material.TileSize > 0 ? 1f / material.TileSize : 0f;

    void DrawSprites(SceneEnvironment env, ViewInfo view)
    {
        // Returning here leaves the render state untouched.
        if (list.AlphaSprites.Count == 0 && list.AdditiveSprites.Count == 0) return;
        var quad = assets.Mesh(MeshKey.Quad);
        sprites.Begin();
        // Smoke and dust take the scene's light so they sit in it; sparks and fire glow by themselves.
        sprites.Set("lightTint", DrawList.SpriteLight(env));
        sprites.Set("fogColor", env.FogColor);
        sprites.Set("fogDensity", MathF.Max(env.FogDensity, 0f));
        sprites.Set("viewPos", view.Position);
        GpuProgram.BindTexture(SurfaceSlot, assets.Texture("particles").Id);
        // Sprites are hidden by solid objects but write no depth, so overlapping ones all show.
        // Culling is off so a quad shows whichever way it faces.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (list.AlphaSprites.Count > 0)
        {
            sprites.Set("additive", 0f);
            sprites.DrawInstanced(quad, instances, list.AlphaSprites.First, list.AlphaSprites.Count);
            drawCalls++;
        }
        if (list.AdditiveSprites.Count > 0)
        {
            sprites.Set("additive", 1f);
            // Only the additive sprites need this; EndBlendMode returns to raylib's normal alpha
            // blending, which the interface drawn later depends on.
            Raylib.BeginBlendMode(BlendMode.Additive);
            sprites.DrawInstanced(quad, instances, list.AdditiveSprites.First, list.AdditiveSprites.Count);
            Raylib.EndBlendMode();
            drawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Called after the overlays but before EndDrawing swaps the buffers, so the picture read back
    /// is the frame just drawn.
    /// </summary>
    void SaveScreenshotIfAsked()
    {
        if (ScreenshotPath == null) return;
        var path = ScreenshotPath;
        // Cleared before the attempt, so a failed save is logged once and not tried again every
        // frame.
        ScreenshotPath = null;
        // The batch of 2D drawing still pending must reach the screen before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var folder = Path.GetDirectoryName(path);
        // A bare file name has an empty folder part, and CreateDirectory would throw on that.
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (Raylib.ExportImage(image, path)) Log.Info($"Screenshot saved to {path}");
        else Log.Error($"Could not save the screenshot to {path}");
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Clamps before the cast, which drops the fraction: 0.78 gives 198, and a bright 1.2 gives 255
    /// instead of wrapping round.
    /// </summary>
    static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255),
        (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));

    /// <summary>
    /// Must run while the window is still open, since freeing graphics objects needs its context.
    /// </summary>
    public void Dispose()
    {
        shadow?.Dispose();
        shadow = null;
        if (skyTarget.Id != 0) Raylib.UnloadRenderTexture(skyTarget);
        // Back to Id 0, the mark for no target, so the freed one cannot be unloaded or drawn
        // again.
        skyTarget = default;
        for (int i = 0; i < blurTargets.Length; i++)
        {
            if (blurTargets[i].Id != 0) Raylib.UnloadRenderTexture(blurTargets[i]);
            blurTargets[i] = default;
        }
        foreach (var p in lit) p?.Dispose();
        depth.Dispose();
        sky.Dispose();
        farBlit.Dispose();
        sprites.Dispose();
        instances.Dispose();
        assets.Dispose();
    }
}
