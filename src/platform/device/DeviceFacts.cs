namespace Tavrin.Platform;

public enum DeviceKind { Unknown, Handheld, Console, Desktop }

public enum NpotSupport { None, Restricted, Full }

/// <summary>Which kind of build runs, for the backend's platform code.</summary>
public enum PlatformKind { Other, LinuxDesktop, WindowsDesktop, MacDesktop }

/// <summary>What the device can tell about itself. Texts are whatever the system reports; numbers are 0 when unknown.</summary>
public sealed record DeviceFacts
{
    public string UniqueIdentifier { get; init; } = "";
    public string Name { get; init; } = "";
    public string Model { get; init; } = "";
    public DeviceKind Kind { get; init; } = DeviceKind.Desktop;
    public PlatformKind Platform { get; init; }
    public GraphicsFacts Graphics { get; init; } = GraphicsFacts.None;
    public string OperatingSystem { get; init; } = "";
    public int ProcessorCount { get; init; }
    public string ProcessorType { get; init; } = "";
    public int SystemMemoryMegabytes { get; init; }
    public bool SupportsAccelerometer { get; init; }
    public bool SupportsGyroscope { get; init; }
    public bool SupportsLocationService { get; init; }
    public float ScreenDpi { get; init; }
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public string ApplicationIdentifier { get; init; } = "";
}

/// <summary>What the graphics driver reports; the window host fills it in once it has a context.</summary>
public sealed record GraphicsFacts
{
    public static readonly GraphicsFacts None = new();

    public int DeviceId { get; init; }
    public string DeviceName { get; init; } = "";
    public string Vendor { get; init; } = "";
    public int VendorId { get; init; }
    public string Version { get; init; } = "";
    public int MemoryMegabytes { get; init; }

    /// <summary>The shading language version as major × 10 + minor (GLSL 3.30 is 33).</summary>
    public int ShaderLevel { get; init; }

    public NpotSupport Npot { get; init; } = NpotSupport.None;
    public int RenderTargetCount { get; init; }
    public bool Supports3DTextures { get; init; }
    public bool SupportsComputeShaders { get; init; }
    public bool SupportsImageEffects { get; init; }
    public bool SupportsInstancing { get; init; }
    public bool SupportsShadows { get; init; }
}
