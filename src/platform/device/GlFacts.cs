/*
 * Asks the OpenGL driver for its names, version and limits and turns them into a GraphicsFacts
 * record. Read is the way in: it fetches strings through Text and numbers through Integer, which
 * choose the native library by operating system, and LeadingVersion parses the versions that
 * decide several feature flags. OpenGL answers for the context current on the calling thread, so
 * one must be current before Read is called.
 */
using System.Runtime.InteropServices;

namespace Tavrin.Platform;

/// <summary>Reads the graphics driver's names and limits from the current OpenGL context (window host only).</summary>
internal static class GlFacts
{
    const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02, GL_SHADING_LANGUAGE_VERSION = 0x8B8C;
    const uint GL_MAX_DRAW_BUFFERS = 0x8824;

    /// <summary>
    /// The runtime binds an import when it is first called, so the other systems' libraries need
    /// not exist here. A missing one throws at that call, inside the try block of Read.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glGetString")] static extern IntPtr LinuxGetString(uint name);
    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")] static extern void LinuxGetIntegerv(uint name, out int value);
    [DllImport("opengl32.dll", EntryPoint = "glGetString")] static extern IntPtr WindowsGetString(uint name);
    [DllImport("opengl32.dll", EntryPoint = "glGetIntegerv")] static extern void WindowsGetIntegerv(uint name, out int value);
    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")] static extern IntPtr MacGetString(uint name);
    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetIntegerv")] static extern void MacGetIntegerv(uint name, out int value);

    /// <summary>The facts of the context current on this thread; <see cref="GraphicsFacts.None"/> when the driver cannot be asked.</summary>
    public static GraphicsFacts Read(bool shadows)
    {
        try
        {
            string version = Text(GL_VERSION);
            var (major, minor) = LeadingVersion(Text(GL_SHADING_LANGUAGE_VERSION));
            var (glMajor, glMinor) = LeadingVersion(version);
            int drawBuffers = Integer(GL_MAX_DRAW_BUFFERS);
            // The minor counts only when the major is 3: 4.0 and 3.3 pass, 3.2 does not.
            bool gl33 = glMajor > 3 || (glMajor == 3 && glMinor >= 3);
            return new GraphicsFacts
            {
                DeviceName = Text(GL_RENDERER),
                Vendor = Text(GL_VENDOR),
                Version = "OpenGL " + version,
                ShaderLevel = major * 10 + minor,
                Npot = gl33 ? NpotSupport.Full : NpotSupport.Restricted,
                RenderTargetCount = drawBuffers,
                Supports3DTextures = gl33,
                // The game draws through a 3.3 core context, which has no compute shaders.
                SupportsComputeShaders = false,
                SupportsImageEffects = true,
                SupportsInstancing = gl33,
                SupportsShadows = shadows,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("The graphics driver could not be asked for its names: " + e.Message);
            return GraphicsFacts.None;
        }
    }

    static string Text(uint name)
    {
        IntPtr p = OperatingSystem.IsWindows() ? WindowsGetString(name) : OperatingSystem.IsMacOS() ? MacGetString(name) : LinuxGetString(name);
        // A null pointer becomes empty text, which LeadingVersion turns into (0, 0), leaving gl33
        // false. The driver owns the native string, so it is copied and not freed.
        return p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
    }

    static int Integer(uint name)
    {
        int value;
        if (OperatingSystem.IsWindows()) WindowsGetIntegerv(name, out value);
        else if (OperatingSystem.IsMacOS()) MacGetIntegerv(name, out value);
        else LinuxGetIntegerv(name, out value);
        return value;
    }

    /// <summary>"4.50 (Core Profile) Mesa 22.3.6" → (4, 5); "3.30" → (3, 3).</summary>
    internal static (int Major, int Minor) LeadingVersion(string text)
    {
        int i = 0;
        int major = Digits(text, ref i);
        // Text that ends or changes after the major, such as "4", gets minor 0.
        if (i >= text.Length || text[i] != '.') return (major, 0);
        i++;
        int start = i;
        // Moves i past the digits, so i - start is their count: "3.30" gives 30 with two digits
        // and is cut to 3 below, while "4.6" keeps 6.
        int minor = Digits(text, ref i);
        // GLSL writes 3.30 and 4.50: the minor is the first digit after the point.
        if (i - start > 1) minor = text[start] - '0';
        return (major, minor);
    }

    /// <summary>
    /// Leaves i on the first character that is not a digit; with no digit there it returns 0 and i
    /// does not move.
    /// </summary>
    static int Digits(string text, ref int i)
    {
        int value = 0;
        while (i < text.Length && char.IsAsciiDigit(text[i])) value = value * 10 + (text[i++] - '0');
        return value;
    }
}
