/*
 * Draws one block castle in two ways in one window, through the engine's frame and through a
 * hand-written loop, and prints both times and their ratio. BuildCastle creates the scene objects
 * and returns their positions, from which BareLoop makes its matrices. Camera, field of view,
 * ground and materials are written out in both places, so a change to one must be made in the
 * other for the ratio to stay fair. GPU objects may exist only between InitWindow and CloseWindow,
 * which fixes the order of set-up and clean-up in Run.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tavrin.Platform;
using Color = Tavrin.Platform.Color;
using Material = Tavrin.Platform.Material;
using RlColor = Raylib_cs.Color;

namespace Tavrin.Platform;

/// <summary>
/// Frame time at 1280×720 of a castle of 500 lit, shadowed stone blocks on a meadow, drawn by the game's renderer
/// through the engine's frame, next to a bare loop in the same process that draws the same meshes with the same
/// programs, textures and shadow map straight from a fixed list of matrices. The ratio is what the engine adds.
/// </summary>
public static class RenderBench
{
    const int Width = 1280, Height = 720, Blocks = 500;
    const int Rounds = 3, FramesPerRound = 90, WarmUp = 30;

    public static int Run()
    {
        // Checked before a window is opened, so a machine without a display gets a message and
        // exit code 2 instead of a failure inside raylib.
        if (!DisplayProbe.HasDisplay(out var reason))
        {
            Console.Error.WriteLine("bench render needs a display: " + reason);
            return 2;
        }
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-render-bench-" + Environment.ProcessId);
        Log.EchoToStandardError = false;
        var settings = new Settings { Quality = "Good", Vsync = false };
        using var host = new HeadlessHost(new HostOptions { DataFolder = folder, Settings = settings });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Tavrin render bench");
        // Zero lifts raylib's frame cap. With a cap, or with vsync on, both loops would mostly
        // measure waiting.
        Raylib.SetTargetFPS(0);
        // Must come before BareLoop is built, as that sizes its shadow map from the current
        // quality level.
        QualityLevels.SelectFromSettings(settings.Quality);
        host.Engine.Input.SetScreenSize(Width, Height);

        var blocks = BuildCastle();
        var renderer = new SceneRenderer();
        host.Engine.Drawer = renderer;
        var bare = new BareLoop(blocks);
        try
        {
            var engineTimes = new List<double>();
            var bareTimes = new List<double>();
            // Thirty untimed frames of each kind let shader, texture and JIT start-up costs pass.
            for (int i = 0; i < WarmUp; i++) { host.Step(); bare.Frame(); }
            for (int round = 0; round < Rounds; round++)
            {
                // The two loops take turns, 90 frames each, so a slow drift in the machine's speed
                // touches both and not just the one measured last. This gives 270 samples of each.
                engineTimes.AddRange(Time(FramesPerRound, () => host.Step()));
                bareTimes.AddRange(Time(FramesPerRound, bare.Frame));
            }
            // These counts describe the last engine frame only, while the times cover all the
            // rounds.
            var stats = renderer.LastFrame;
            double engineMs = Median(engineTimes), bareMs = Median(bareTimes);
            Console.WriteLine($"castle of {Blocks} stone blocks at {Width}x{Height}, quality '{QualityLevels.Current.Name}' " +
                              $"(shadow map {QualityLevels.Current.ShadowMapSize}), llvmpipe threads {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default"}");
            Console.WriteLine($"engine frame: {engineMs:F2} ms median, {Percentile(engineTimes, 0.9):F2} ms p90 " +
                              $"({stats.DrawCalls} draw calls, {stats.Instances} instances, {stats.ShadowCasters} shadow casters, {stats.CpuMilliseconds:F2} ms to submit)");
            Console.WriteLine($"bare raylib loop: {bareMs:F2} ms median, {Percentile(bareTimes, 0.9):F2} ms p90");
            Console.WriteLine($"ratio engine / bare: {engineMs / bareMs:F2} (goal: at most 1.5)");
            Console.WriteLine($"render: {engineMs:F2} ms/frame");
        }
        finally
        {
            // GPU resources go first, because closing the window destroys the graphics context
            // they belong to.
            bare.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Keeps each frame's time rather than a mean, since Percentile needs the spread.
    /// </summary>
    static List<double> Time(int frames, Action frame)
    {
        var list = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            list.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return list;
    }

    static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Picks an actual sample and doesn't interpolate: with 270 values, 0.5 gives index 135, the
    /// upper of the two middle ones. It sorts a copy, so the caller's list keeps its order. The
    /// list must not be empty, as Math.Clamp throws when its upper bound is -1.
    /// </summary>
    static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)(p * sorted.Count), 0, sorted.Count - 1)];
    }

    /// <summary>The scene: camera where the catapult stands, a meadow, and four walls, four towers and a keep of blocks.</summary>
    static List<Vector3> BuildCastle()
    {
        // Position, target and field of view here are the same as in BareLoop, so both loops see
        // the same picture.
        var cam = new SceneObject("Main_Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 55;
        cam.Transform.Position = new Vector3(0, 9, 42);
        cam.Transform.LookAt(new Vector3(0, 3, 0));
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var groundMesh = ground.AddComponent<MeshRenderer>();
        groundMesh.Size = new Vector3(300, 1, 300);
        groundMesh.Material = "grass";
        // BareLoop likewise lists only blocks as shadow casters and leaves the ground out.
        groundMesh.CastShadows = false;

        var positions = new List<Vector3>();
        // Four walls of 16 × 5 around a courtyard, four corner towers of 3 × 3 rings, and a keep.
        for (int side = 0; side < 4; side++)
            for (int row = 0; row < 5; row++)
                for (int i = 0; i < 16; i++)
                {
                    // Centres the 16 blocks on the courtyard's axis: they run from -7.5 to 7.5.
                    // Four sides of 5 rows make 320 blocks.
                    float along = i - 7.5f;
                    positions.Add(side switch
                    {
                        0 => new Vector3(along, row + 0.5f, 9),
                        1 => new Vector3(along, row + 0.5f, -9),
                        2 => new Vector3(9, row + 0.5f, along),
                        _ => new Vector3(-9, row + 0.5f, along),
                    });
                }
        // Towers are filled in the order of this array until there are 468 positions, which leaves
        // 32 for the keep. The middle of each 3 x 3 layer stays empty.
        foreach (var (cx, cz) in new[] { (9f, 9f), (-9f, 9f), (9f, -9f), (-9f, -9f) })
            for (int row = 0; row < 8 && positions.Count < Blocks; row++)
                for (int dx = -1; dx <= 1; dx++)
                    for (int dz = -1; dz <= 1; dz++)
                        if ((dx != 0 || dz != 0) && positions.Count < Blocks - 4 * 8)
                            positions.Add(new Vector3(cx + dx, row + 0.5f, cz + dz));
        // The keep takes up the remainder, so the total is exactly Blocks: a full layer of 25,
        // then 7 of the next. Each inner loop checks the count too, or a layer could overshoot it.
        for (int y = 0; positions.Count < Blocks; y++)
            for (int x = -2; x <= 2 && positions.Count < Blocks; x++)
                for (int z = -2; z <= 2 && positions.Count < Blocks; z++)
                    positions.Add(new Vector3(x, y + 0.5f, z));

        for (int i = 0; i < positions.Count; i++)
        {
            var block = new SceneObject("Block" + i) { Tag = "Castle" };
            block.Transform.Position = positions[i];
            block.AddComponent<MeshRenderer>().Material = "stone";
        }
        return positions;
    }

    /// <summary>The same frame without the engine: fixed matrices, one batch of blocks, the ground, the sky.</summary>
    sealed class BareLoop : IDisposable
    {
        /// <summary>
        /// The initialisers below load shaders, buffers and render targets, so an instance can be
        /// made only once the window is open.
        /// </summary>
        readonly GpuAssets assets = new();
        readonly GpuProgram lit = new(Shaders.LitVertex, Shaders.LitFragment(2, cutout: false), instanced: true);
        readonly GpuProgram depth = new(Shaders.DepthVertex, Shaders.DepthFragment, instanced: true);
        readonly GpuProgram sky = new(Shaders.SkyVertex, Shaders.SkyFragment, instanced: false);
        readonly GpuProgram farBlit = new(Shaders.FarBlitVertex, Shaders.FarBlitFragment, instanced: false);
        readonly InstanceBuffer instances = new();
        readonly ShadowMap shadow = new(QualityLevels.Current.ShadowMapSize);
        /// <summary>
        /// The sky is drawn at a quarter of the width and height, 320 by 180, and enlarged later,
        /// so its shader runs for a sixteenth of the pixels.
        /// </summary>
        readonly RenderTexture2D skyTarget = Raylib.LoadRenderTexture(Width / 4, Height / 4);
        readonly Matrix4x4[] blocks;
        readonly List<DrawBatch> casters;
        readonly Matrix4x4[] ground = new Matrix4x4[1];
        readonly Vector3 eye = new(0, 9, 42), target = new(0, 3, 0);
        readonly SceneEnvironment env = new();

        public BareLoop(List<Vector3> positions)
        {
            assets.Prepare();
            var stone = Materials.Get("stone");
            // Each block's tint is packed in with its matrix, so 500 shades still need only one
            // draw call. The index matches the number in the scene object's name.
            blocks = positions.Select((p, i) => DrawList.Pack(Matrix4x4.CreateTranslation(p), Tint(stone, i))).ToArray();
            casters = new List<DrawBatch> { new() { Mesh = new MeshKey(MeshShape.Box, 0, 0), Instances = blocks, Count = blocks.Length } };
            // With row vectors the left matrix applies first: the unit box is scaled to the
            // ground's size, then moved. The other way round, the offset would be scaled too.
            ground[0] = DrawList.Pack(Matrix4x4.CreateScale(300, 1, 300) * Matrix4x4.CreateTranslation(0, -0.5f, 0), Color.White);
            // Sampler units are fixed once here; Frame and Draw must bind the material texture to
            // 0, the shadow map to 1 and the clouds to 2.
            lit.Set("texture0", 0);
            lit.Set("shadowMap", 1);
            lit.Set("macroMap", 2);
        }

        static Color Tint(Material m, int i)
        {
            // Maps the hash to a brightness around 1: with a variation of 0.1, a hash of 0.5 gives
            // 1 and 0.75 gives 1.05.
            float b = 1f + (TileNoise.Hash(i, 0, 5) - 0.5f) * 2f * m.TintVariation;
            return new Color(b, b, b);
        }

        public void Frame()
        {
            var forward = Vector3.Normalize(target - eye);
            // The camera's axes come from two cross products, which works as long as the view
            // isn't straight up or down. The second needs no normalising, since its inputs are
            // unit vectors at right angles.
            var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
            var up = Vector3.Cross(right, forward);
            var view = new ViewInfo { Position = eye, Forward = forward, Right = right, Up = up };
            // Uses the same field of view, aspect and near distance as the main pass; 80 is also
            // the shadowDistance handed to the lit shader. Tighten then adjusts this fit to the
            // casters, so it has to follow.
            shadow.Fit(view, 55, (float)Width / Height, 0.3f, 80, env.SunDirection);
            shadow.Tighten(casters);

            // The matrices never change but are uploaded each frame, so that cost is part of the
            // bare time. Both ranges go into one buffer, and the returned offsets tell the draws
            // where theirs starts.
            instances.Reset();
            int blocksFirst = instances.Append(blocks, blocks.Length);
            int groundFirst = instances.Append(ground, 1);
            instances.Upload();
            var box = assets.Mesh(new MeshKey(MeshShape.Box, 0, 0));

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(199, 219, 237, 255));

            Raylib.BeginTextureMode(shadow.Target);
            Raylib.ClearBackground(RlColor.White);
            // BeginTextureMode sets up its own 2D matrices, so the light's matrices must be set
            // after it.
            Rlgl.SetMatrixProjection(shadow.Projection);
            Rlgl.SetMatrixModelView(shadow.View);
            Rlgl.EnableDepthTest();
            depth.Begin();
            GpuProgram.BindTexture(0, assets.White.Id);
            depth.Set("cutoff", 0f);
            depth.Set("tiling", 1f);
            depth.DrawInstanced(box, instances, blocksFirst, blocks.Length);
            // Turned off again because the sky pass that follows is a flat 2D draw.
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();

            int sw = Width / 4, sh = Height / 4;
            // Half the view's height at distance 1: tan(27.5°) is about 0.52, and the aspect of
            // 16:9 makes the half width about 0.93. The sky shader gets both, along with the
            // camera's axes.
            float tanY = MathF.Tan(55 * MathUtil.Deg2Rad * 0.5f);
            sky.Set("screenSize", new Vector2(sw, sh));
            sky.Set("camRight", right);
            sky.Set("camUp", up);
            sky.Set("camForward", forward);
            sky.Set("tanHalf", new Vector2(tanY * Width / Height, tanY));
            sky.Set("skyTop", env.SkyTop);
            sky.Set("skyHorizon", env.SkyHorizon);
            sky.Set("fogColor", env.FogColor);
            sky.Set("sunDir", Vector3.Normalize(env.SunDirection));
            sky.Set("sunColor", env.SunColor);
            sky.Set("cloudCover", env.CloudCover);
            sky.Set("time", (float)Raylib.GetTime());
            var clouds = assets.Texture("clouds");
            Raylib.BeginTextureMode(skyTarget);
            Raylib.BeginShaderMode(sky.Shader);
            Raylib.DrawTexturePro(clouds, new Rectangle(0, 0, clouds.Width, clouds.Height), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RlColor.White);
            // raylib batches 2D draws; ending the shader mode flushes the quad while the sky
            // shader is still active.
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();

            Raylib.BeginMode3D(new Camera3D(eye, target, up, 55, CameraProjection.Perspective));
            // BeginMode3D has just set matrices of its own, so these replace them: the near plane
            // becomes 0.3, the value used for the shadow fit.
            Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(55 * MathUtil.Deg2Rad, (float)Width / Height, 0.3f, 1000f));
            Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, target, up));
            GpuProgram.BindTexture(1, shadow.Depth.Id);
            GpuProgram.BindTexture(2, clouds.Id);
            lit.Begin();
            lit.Set("sunDir", Vector3.Normalize(env.SunDirection));
            lit.Set("sunColor", env.SunColor);
            lit.Set("ambient", env.Ambient);
            lit.Set("skyLight", env.SkyLight);
            lit.Set("groundLight", env.GroundLight);
            lit.Set("fogColor", env.FogColor);
            lit.Set("fogDensity", env.FogDensity);
            lit.Set("viewPos", eye);
            lit.Set("shadowStrength", env.ShadowStrength);
            lit.Set("blended", 0f);
            lit.Set("lightVP", shadow.ViewProjection);
            // One texel's width in texture coordinates, so it follows the quality level: a map of
            // 2048 gives about 0.0005.
            lit.Set("shadowTexel", 1f / shadow.Size);
            lit.Set("shadowBias", shadow.DepthBias);
            lit.Set("shadowOffset", shadow.TexelWorld);
            lit.Set("shadowDistance", 80f);
            Draw(box, "stone", blocksFirst, blocks.Length);
            Draw(box, "grass", groundFirst, 1);
            farBlit.SetDiffuse(skyTarget.Texture);
            // The sky comes after the solid geometry, stretched from its small target by a single
            // quad.
            Raylib.DrawMesh(assets.Mesh(MeshKey.Quad), farBlit.Material, Matrix4x4.Identity);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Expects lit to be active and the instances uploaded. Both draws share one program whose
        /// uniforms keep their values, so each material value is set again here, or the ground
        /// would be drawn with the stone's.
        /// </summary>
        void Draw(Mesh mesh, string materialName, int first, int count)
        {
            var m = Materials.Get(materialName);
            GpuProgram.BindTexture(0, assets.Texture(m.Texture).Id);
            // Turns a tile's size into repeats per unit: a size of 2 gives 0.5. TileSize must not
            // be zero.
            lit.Set("tiling", 1f / m.TileSize);
            lit.Set("cutoff", 0f);
            lit.Set("glossiness", m.Glossiness);
            lit.Set("emission", 0f);
            lit.Set("macro", m.Macro);
            lit.DrawInstanced(mesh, instances, first, count);
        }

        /// <summary>
        /// Must run while the window is still open, as it is in Run's finally block.
        /// </summary>
        public void Dispose()
        {
            Raylib.UnloadRenderTexture(skyTarget);
            shadow.Dispose();
            instances.Dispose();
            lit.Dispose();
            depth.Dispose();
            sky.Dispose();
            farBlit.Dispose();
            assets.Dispose();
        }
    }
}
