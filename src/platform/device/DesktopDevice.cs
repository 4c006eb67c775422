/*
 * Collects a desktop's facts into a new DeviceFacts record each time Read is called. Most values
 * come straight from the runtime; the model, processor and memory are looked up in Linux's /sys
 * and /proc files first and fall back to what .NET can tell. Graphics and Screen are static, so
 * all instances share them, and they keep their defaults until a host sets them. The identifier
 * alone touches the data folder: UniqueIdentifier reads or writes its file on first use and then
 * answers from a field of the instance.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tavrin.Platform;

/// <summary>
/// The facts a desktop can really report. The identifier is a random one made the first time and kept in the data
/// folder ("device-id"), so it names this installation and nothing about the person or the machine's hardware.
/// </summary>
public sealed class DesktopDevice : IDeviceInfo
{
    public const string IdentifierFile = "device-id";

    /// <summary>The graphics driver's facts, set by the window host once its context exists; none headless.</summary>
    public static GraphicsFacts Graphics { get; set; } = GraphicsFacts.None;

    /// <summary>The screen in pixels and its dots per inch, set by the window host every frame it runs.</summary>
    public static (int Width, int Height, float Dpi) Screen { get; set; }

    /// <summary>
    /// Called when the identifier is first needed, not at construction, so the default sees the
    /// GameBoot.DataPath in force at that moment.
    /// </summary>
    readonly Func<string?> dataFolder;
    /// <summary>
    /// Null until the first UniqueIdentifier call; after that it stays the same for this instance,
    /// even if the data folder changes.
    /// </summary>
    string? identifier;

    public DesktopDevice(Func<string?>? dataFolder = null) => this.dataFolder = dataFolder ?? (() => GameBoot.DataPath);

    public DeviceFacts Read() => new()
    {
        UniqueIdentifier = UniqueIdentifier(),
        Name = Environment.MachineName,
        Model = Model(),
        Kind = DeviceKind.Desktop,
        Platform = CurrentPlatform(),
        Graphics = Graphics,
        OperatingSystem = RuntimeInformation.OSDescription,
        ProcessorCount = Environment.ProcessorCount,
        ProcessorType = ProcessorType(),
        SystemMemoryMegabytes = MemoryMegabytes(),
        ScreenDpi = Screen.Dpi,
        ScreenWidth = Screen.Width,
        ScreenHeight = Screen.Height,
        ApplicationIdentifier = "Tavrin",
    };

    public static PlatformKind CurrentPlatform() =>
        OperatingSystem.IsLinux() ? PlatformKind.LinuxDesktop
        : OperatingSystem.IsWindows() ? PlatformKind.WindowsDesktop
        : OperatingSystem.IsMacOS() ? PlatformKind.MacDesktop
        : PlatformKind.Other;

    /// <summary>The installation's identifier: read from the data folder, or made and kept there the first time.</summary>
    public string UniqueIdentifier()
    {
        if (identifier != null) return identifier;
        var folder = dataFolder();
        if (folder != null)
        {
            var path = Path.Combine(folder, IdentifierFile);
            try
            {
                if (File.Exists(path))
                {
                    var kept = File.ReadAllText(path).Trim();
                    // Trimming lets a trailing newline pass. An empty or altered file fails the
                    // check and is overwritten below.
                    if (IsIdentifier(kept)) return identifier = kept;
                    Log.Warning($"The device identifier in {path} is not one this game made; making a new one");
                }
                var made = NewIdentifier();
                // WriteAllText does not create missing folders, so this must come first; it does
                // nothing when the folder exists.
                Directory.CreateDirectory(folder);
                File.WriteAllText(path, made);
                return identifier = made;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The device identifier could not be kept in {path} ({e.Message}); this run uses a passing one");
            }
        }
        // Reached with no data folder or after a failed read or write. The field still keeps the
        // value, so repeated calls agree.
        return identifier = NewIdentifier();
    }

    static string NewIdentifier() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Matches what NewIdentifier makes: the "N" format is 32 hex digits without hyphens.
    /// Upper-case digits pass too.
    /// </summary>
    static bool IsIdentifier(string text) => text.Length == 32 && text.All(Uri.IsHexDigit);

    static string Model()
    {
        if (OperatingSystem.IsLinux())
        {
            // A missing, unreadable or blank product name falls through to the architecture,
            // giving for example "X64 PC".
            var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
            if (!string.IsNullOrWhiteSpace(product)) return product;
        }
        return RuntimeInformation.OSArchitecture + " PC";
    }

    static string ProcessorType()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // ReadLines is lazy, so reading stops at the first match. A line "model name : Foo
                // 9" returns "Foo 9", the trimmed text after the first colon.
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var at and > 0)
                        return line[(at + 1)..].Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var env = Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER");
        return string.IsNullOrWhiteSpace(env) ? RuntimeInformation.ProcessArchitecture.ToString() : env;
    }

    static int MemoryMegabytes()
    {
        if (OperatingSystem.IsLinux())
        {
            // Looks at the first line only; if it has another shape, the runtime's figure below is
            // used.
            var line = File.Exists("/proc/meminfo") ? ReadFirstLine("/proc/meminfo") : null;
            // "MemTotal:       16318108 kB"
            var parts = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The sample splits into "MemTotal:", "16318108" and "kB"; 16318108 / 1024 gives
            // 15935, the fraction dropped.
            if (parts is { Length: >= 2 } && parts[0] == "MemTotal:" && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
                return (int)(kb / 1024);
        }
        // This is the memory available to the garbage collector, which can be less than the
        // machine has when the process runs under a limit.
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>
    /// Null stands for a missing, empty or unreadable file, so callers need only one fallback.
    /// </summary>
    static string? ReadFirstLine(string path)
    {
        try { return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
