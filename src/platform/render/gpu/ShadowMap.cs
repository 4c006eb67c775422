using System.Numerics;
using Raylib_cs;

namespace Tavrin.Platform;

/// <summary>
/// A depth-only render target seen from the sun, fitted each frame around the part of the view near the camera.
/// The box is snapped to whole texels so shadow edges stay still while the camera moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Metres behind the fitted box still caught as casters (towers and hills between sun and view).</summary>
    const float CasterReach = 60f;

    RenderTexture2D target;

    public ShadowMap(int size)
    {
        Size = size;
        target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        // BeginTextureMode takes its viewport from the colour texture's size, which this target has no texture for.
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Mipmaps = 1;
        target.Depth.Format = (PixelFormat)19; // a depth texture; raylib has no name for it
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!Complete) Log.Warning($"The {size}² shadow map could not be made; drawing without shadows");
    }

    public int Size { get; }
    public bool Complete { get; }
    public RenderTexture2D Target => target;
    public Texture2D Depth => target.Depth;

    public ShadowVolume Volume { get; } = new();

    /// <summary>The light's view and projection in raylib's layout, and their product for the lit shader.</summary>
    public Matrix4x4 View, Projection, ViewProjection;

    /// <summary>World metres one shadow texel covers.</summary>
    public float TexelWorld { get; private set; }

    /// <summary>Fits the box around the view from the camera out to <paramref name="distance"/> metres.</summary>
    public void Fit(ViewInfo view, float fieldOfView, float aspect, float near, float distance, Vector3 sunDirection)
    {
        var forward = Vector3.Normalize(sunDirection.LengthSquared() > 1e-8f ? sunDirection : new Vector3(0, -1, 0));
        // The bounding sphere of the view's slice: fixed in size, so rotating the camera does not rescale the texels.
        float tanY = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f), tanX = tanY * aspect;
        float far = MathF.Max(distance, near + 1f);
        Vector3 sum = Vector3.Zero;
        Span<Vector3> corners = stackalloc Vector3[8];
        int k = 0;
        foreach (float d in stackalloc[] { near, far })
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sy = -1; sy <= 1; sy += 2)
                {
                    var c = view.Position + view.Forward * d + view.Right * (sx * tanX * d) + view.Up * (sy * tanY * d);
                    corners[k++] = c;
                    sum += c;
                }
        var centre = sum / 8f;
        float radius = 0;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, centre));
        radius = MathF.Ceiling(radius);

        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var lightUp = Vector3.Cross(right, forward);
        TexelWorld = 2f * radius / Size;
        float x = Vector3.Dot(centre, right), y = Vector3.Dot(centre, lightUp);
        centre += right * (MathF.Round(x / TexelWorld) * TexelWorld - x) + lightUp * (MathF.Round(y / TexelWorld) * TexelWorld - y);

        float back = radius + CasterReach;
        var eye = centre - forward * back;
        float depth = back + radius;
        View = Raymath.MatrixLookAt(eye, centre, lightUp);
        Projection = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.5f, depth);
        ViewProjection = Raymath.MatrixMultiply(View, Projection);

        var v = Volume;
        v.Centre = centre;
        v.Eye = eye;
        v.Right = right;
        v.Up = lightUp;
        v.Forward = forward;
        v.Radius = radius;
        v.Far = depth;
    }

    /// <summary>One texel's width in depth units (0..1 over the box): the unit of the comparison's allowance.</summary>
    public float DepthBias => TexelWorld / Volume.Far;

    public void Dispose()
    {
        if (target.Depth.Id != 0) Rlgl.UnloadTexture(target.Depth.Id);
        if (target.Id != 0) Rlgl.UnloadFramebuffer(target.Id);
        target = default;
    }
}
