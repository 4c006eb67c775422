/*
 * Draws one frame at a time through raylib: sky first, then the meshes seen by the main camera,
 * then the overlays, and a screenshot if one was asked for. The constructor compiles the shader
 * and uploads one shared mesh per shape, so it needs an open window with its graphics context, and
 * Dispose must run while that context still exists. Draw reuses a single material, changing its
 * colour before each mesh. Sun, ambient and fog values are read from the engine's environment
 * every frame, so changes show on the next one.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tavrin.Platform;

/// <summary>
/// Draws the scene's meshes with one lit shader (sun, ambient, distance fog) over a sky gradient,
/// then the interface passes. Enough for a first look at a scene.
/// </summary>
internal sealed class BasicRenderer : IFrameDrawer, IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Ambient light runs from 0.75 on faces pointing straight down to 1.0 on faces pointing up.
    /// Fog grows with the square of density times distance: density 0.01 at 100 units gives 1 -
    /// exp(-1), about 63% fog colour.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -sunDir), 0.0);
            // A soft wrap keeps faces turned from the sun from going flat.
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = ambient * (0.75 + 0.25 * sky) + sunColor * diffuse;
            vec3 colour = colDiffuse.rgb * light;
            float d = length(viewPos - fragPosition);
            float fog = 1.0 - exp(-pow(fogDensity * d, 2.0));
            finalColor = vec4(mix(colour, fogColor, clamp(fog, 0.0, 1.0)), colDiffuse.a);
        }
        """;

    /// <summary>
    /// Draw looks shapes up here directly, so a shape without an entry throws when a renderer uses
    /// it.
    /// </summary>
    readonly Dictionary<MeshShape, Mesh> meshes = new();
    Shader shader;
    Material material;
    int sunDirLoc, sunColorLoc, ambientLoc, fogColorLoc, fogDensityLoc, viewPosLoc;

    /// <summary>
    /// A request for one screenshot: the next Draw saves the frame and sets this back to null.
    /// </summary>
    public string? ScreenshotPath { get; set; }

    public unsafe BasicRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        sunDirLoc = Raylib.GetShaderLocation(shader, "sunDir");
        sunColorLoc = Raylib.GetShaderLocation(shader, "sunColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        fogColorLoc = Raylib.GetShaderLocation(shader, "fogColor");
        fogDensityLoc = Raylib.GetShaderLocation(shader, "fogDensity");
        viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        // The meshes are built at unit size, so the world matrix's scale becomes the drawn size.
        meshes[MeshShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        meshes[MeshShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 24);
        meshes[MeshShape.Cone] = Raylib.GenMeshCone(0.5f, 1, 24);
        meshes[MeshShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[MeshShape.Capsule] = Raylib.GenMeshSphere(0.5f, 16, 24);
    }

    public unsafe void Draw(Engine engine)
    {
        var env = engine.Environment;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(env.SkyHorizon));
        // The gradient ends in the horizon colour the screen was cleared to, so no seam shows: at
        // height 720 it covers the top 480 pixels.
        Raylib.DrawRectangleGradientV(0, 0, w, h * 2 / 3, ToRl(env.SkyTop), ToRl(env.SkyHorizon));

        var cam = Camera.Main;
        // Without an enabled camera the sky and the overlays are still drawn.
        if (cam != null)
        {
            var pos = cam.Transform.Position;
            var camera = new Camera3D(pos, pos + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
            Raylib.SetShaderValue(shader, sunDirLoc, Vector3.Normalize(env.SunDirection), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, sunColorLoc, Rgb(env.SunColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, ambientLoc, Rgb(env.Ambient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogColorLoc, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogDensityLoc, env.FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, viewPosLoc, pos, ShaderUniformDataType.Vec3);

            Raylib.BeginMode3D(camera);
            foreach (var mr in engine.FindAllComponents<MeshRenderer>())
            {
                // System.Numerics applies the left matrix first, so the half-unit shift below
                // happens before scaling: at height 4 it lowers the mesh by 2 units.
                var world = mr.WorldMatrix;
                // Raylib's cylinder and cone stand on their base; ours are centred.
                if (mr.Shape is MeshShape.Cylinder or MeshShape.Cone) world = Matrix4x4.CreateTranslation(0, -0.5f, 0) * world;
                material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRl(mr.Color);
                // Raylib expects the matrix laid out the other way round from System.Numerics,
                // hence the transpose.
                Raylib.DrawMesh(meshes[mr.Shape], material, Matrix4x4.Transpose(world));
            }
            Raylib.EndMode3D();
        }

        engine.DrawOverlays();

        if (ScreenshotPath != null)
        {
            // Raylib batches 2D drawing, so the batch is flushed before reading the screen;
            // otherwise overlays still waiting in it would be missing from the image. This happens
            // before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, ScreenshotPath);
            Raylib.UnloadImage(image);
            Log.Info($"Screenshot saved to {ScreenshotPath}");
            ScreenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Channels are clamped before the cast, so 1.2 becomes 255 instead of overflowing the byte;
    /// fractions are cut off, so 0.5 gives 127.
    /// </summary>
    static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255),
        (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(shader);
    }
}
