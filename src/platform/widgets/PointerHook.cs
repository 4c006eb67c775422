using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavrin.Platform;

/// <summary>
/// Sees every mouse-button change in the window host, even a press and release that fall inside one frame, which
/// raylib's own button state loses (it compares the state once per frame). raylib keeps its window library inside
/// its native file without exporting it, so this finds the library's button-callback setter by its symbol in the
/// file (Linux), checks the address against an exported raylib function, and puts a callback in front of raylib's
/// own that records each change with the pointer position and then passes it on. Where that is not possible the
/// host reads raylib's per-frame state instead (<see cref="Installed"/> is false).
/// </summary>
internal static unsafe class PointerHook
{
    public readonly record struct ButtonChange(int Button, bool Down, System.Numerics.Vector2 Position);

    static readonly List<ButtonChange> changes = new();
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    static IntPtr hookedWindow;

    public static bool Installed { get; private set; }

    /// <summary>Installs the hook on the current window once; returns whether button changes come from it.</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux()) return Fail("only on Linux");
        try
        {
            var (baseAddress, file) = LoadedRaylib();
            if (baseAddress == 0 || file == null) return Fail("raylib's native library is not mapped");
            var symbols = ElfSymbols(file, "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "InitWindow");
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter) || !symbols.TryGetValue("glfwGetCurrentContext", out var context) || !symbols.TryGetValue("InitWindow", out var initWindow))
                return Fail("raylib's native library has no window-library symbols");
            // The addresses are only trusted when an exported function sits where the same reckoning puts it.
            var library = NativeLibrary.Load(file);
            if ((ulong)NativeLibrary.GetExport(library, "InitWindow") != baseAddress + initWindow) return Fail("symbol addresses do not match");
            var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)(baseAddress + context);
            var window = getContext();
            if (window == IntPtr.Zero) return Fail("no current window");
            if (Installed && window == hookedWindow) return true;
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(baseAddress + setter);
            lock (changes) changes.Clear();
            previous = setCallback(window, &OnButton);
            hookedWindow = window;
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException or IndexOutOfRangeException)
        {
            return Fail(e.Message);
        }
    }

    static bool Fail(string why)
    {
        Log.Info($"Input: reading mouse buttons once per frame ({why}); a click shorter than a frame may be missed");
        Installed = false;
        return false;
    }

    /// <summary>The button changes since the last call, oldest first.</summary>
    public static List<ButtonChange> Take()
    {
        lock (changes)
        {
            var list = new List<ButtonChange>(changes);
            changes.Clear();
            return list;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            // raylib has already taken in the cursor moves that came before this event, so this is where it happened.
            var at = Raylib_cs.Raylib.GetMousePosition();
            lock (changes)
                if (changes.Count < 256) changes.Add(new ButtonChange(button, action != 0, at));
        }
        catch (Exception) { }
        if (previous != null) previous(window, button, action, mods);
    }

    static (ulong Base, string? File) LoadedRaylib()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            if (!line.Contains("libraylib.so", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[2] != "00000000") continue;
            return (Convert.ToUInt64(parts[0].Split('-')[0], 16), parts[5]);
        }
        return (0, null);
    }

    /// <summary>Values of named symbols in a 64-bit little-endian ELF file's symbol tables.</summary>
    static Dictionary<string, ulong> ElfSymbols(string file, params string[] names)
    {
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        var data = File.ReadAllBytes(file);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != 'E' || data[2] != 'L' || data[3] != 'F' || data[4] != 2 || data[5] != 1) return found;
        ulong sectionTable = BitConverter.ToUInt64(data, 0x28);
        int entrySize = BitConverter.ToUInt16(data, 0x3A), count = BitConverter.ToUInt16(data, 0x3C);
        for (int i = 0; i < count; i++)
        {
            int header = checked((int)sectionTable + i * entrySize);
            uint type = BitConverter.ToUInt32(data, header + 4);
            if (type != 2 && type != 11) continue; // the symbol table and the dynamic one
            ulong offset = BitConverter.ToUInt64(data, header + 0x18), size = BitConverter.ToUInt64(data, header + 0x20);
            uint link = BitConverter.ToUInt32(data, header + 0x28);
            ulong symbolSize = BitConverter.ToUInt64(data, header + 0x38);
            if (symbolSize == 0) continue;
            int stringsHeader = checked((int)sectionTable + (int)link * entrySize);
            ulong strings = BitConverter.ToUInt64(data, stringsHeader + 0x18);
            for (ulong s = 0; s < size / symbolSize; s++)
            {
                int at = checked((int)(offset + s * symbolSize));
                uint nameAt = BitConverter.ToUInt32(data, at);
                ulong value = BitConverter.ToUInt64(data, at + 8);
                if (value == 0) continue;
                int start = checked((int)(strings + nameAt));
                int end = Array.IndexOf(data, (byte)0, start);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(data, start, end - start);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
