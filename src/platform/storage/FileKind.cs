using System.Runtime.InteropServices;

namespace Tavrin.Platform;

/// <summary>What stands at a path, looked at without following a symbolic link and without opening it.</summary>
public enum FileKind { Missing, Regular, Directory, SymbolicLink, Pipe, Socket, Device, Other }

public static class FileKinds
{
    /// <summary>
    /// The kind of the entry at <paramref name="path"/>. Opening a pipe blocks until a writer comes, so a store or a
    /// log must ask this before it opens anything it did not make itself.
    /// </summary>
    public static FileKind Of(string path)
    {
        if (!OperatingSystem.IsWindows() && TryUnixKind(path, out var kind)) return kind;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && !Directory.Exists(path))
                return info.LinkTarget != null ? FileKind.SymbolicLink : FileKind.Missing;
            var attributes = info.Attributes;
            if ((attributes & FileAttributes.ReparsePoint) != 0) return FileKind.SymbolicLink;
            if ((attributes & FileAttributes.Directory) != 0) return FileKind.Directory;
            if ((attributes & FileAttributes.Device) != 0) return FileKind.Device;
            return FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileKind.Other;
        }
    }

    /// <summary>
    /// The kind of what a path leads to, following symbolic links; a link that leads nowhere (or round in a
    /// circle) stays <see cref="FileKind.SymbolicLink"/>.
    /// </summary>
    public static FileKind OfTarget(string path)
    {
        var kind = Of(path);
        if (kind != FileKind.SymbolicLink) return kind;
        try
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            if (target == null) return FileKind.SymbolicLink;
            var final = Of(target.FullName);
            return final == FileKind.Missing ? FileKind.SymbolicLink : final;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return FileKind.SymbolicLink;
        }
    }

    /// <summary>How a kind reads in a log line: "is a directory, not a file".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "is a directory, not a file",
        FileKind.SymbolicLink => "is a symbolic link that leads to no file",
        FileKind.Pipe => "is a pipe, not a regular file",
        FileKind.Socket => "is a socket, not a regular file",
        FileKind.Device => "is a device, not a regular file",
        FileKind.Missing => "does not exist",
        FileKind.Regular => "is a regular file",
        _ => "is not a regular file",
    };

    // The runtime's own native shim: its status record starts with two 32-bit fields, flags then mode, on every
    // Unix it ships for, and the mode's type bits are the portable S_IFMT values.
    const int TypeMask = 0xF000, TypePipe = 0x1000, TypeCharDevice = 0x2000, TypeDirectory = 0x4000,
        TypeBlockDevice = 0x6000, TypeRegular = 0x8000, TypeLink = 0xA000, TypeSocket = 0xC000;

    static bool nativeMissing;

    static unsafe bool TryUnixKind(string path, out FileKind kind)
    {
        kind = FileKind.Other;
        if (nativeMissing) return false;
        try
        {
            byte* status = stackalloc byte[512];
            if (LStat(path, status) != 0)
            {
                // Only "no such entry" (or a path through a non-folder) means missing; anything else is unknown.
                int errno = Marshal.GetLastPInvokeError();
                kind = errno is 2 or 20 ? FileKind.Missing : FileKind.Other;
                if (kind == FileKind.Other && !File.Exists(path) && !Directory.Exists(path)) kind = FileKind.Missing;
                return true;
            }
            int mode = *(int*)(status + 4);
            kind = (mode & TypeMask) switch
            {
                TypeRegular => FileKind.Regular,
                TypeDirectory => FileKind.Directory,
                TypeLink => FileKind.SymbolicLink,
                TypePipe => FileKind.Pipe,
                TypeSocket => FileKind.Socket,
                TypeCharDevice or TypeBlockDevice => FileKind.Device,
                _ => FileKind.Other,
            };
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return false;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    static extern unsafe int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* output);
}
