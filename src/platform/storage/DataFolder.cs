namespace Tavrin.Platform;

/// <summary>The user data folder: preferences, settings and the log.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "TAVRIN_DATA_DIR";

    /// <summary>The folder given on the command line, else TAVRIN_DATA_DIR, else the platform's usual place.</summary>
    public static string Resolve(string? commandLine)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Default();
    }

    public static string Default()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tavrin");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Tavrin");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrWhiteSpace(xdg) ? Path.Combine(home, ".local", "share") : xdg, "tavrin");
    }

    /// <summary>
    /// Makes the folder if it is missing. Null when it stands ready; otherwise why it cannot be used, in words a
    /// player can act on ("'/home/ann/tavrin' is a file, not a folder").
    /// </summary>
    public static string? Prepare(string folder)
    {
        try
        {
            var kind = FileKinds.Of(folder);
            if (kind == FileKind.Directory || (kind == FileKind.SymbolicLink && Directory.Exists(folder))) return null;
            if (kind == FileKind.Regular) return $"'{folder}' is a file, not a folder";
            // What cannot even be looked at (a parent without permission) falls through: making it gives the reason.
            if (kind is not (FileKind.Missing or FileKind.Other)) return $"'{folder}' {FileKinds.Describe(kind).Replace("not a regular file", "not a folder")}";
            for (var dir = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            {
                var above = FileKinds.Of(dir);
                if (above == FileKind.Missing) continue;
                if (above == FileKind.Directory || Directory.Exists(dir)) break;
                return $"'{dir}' is a file, not a folder, so nothing can be made under it";
            }
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (PathTooLongException)
        {
            return "the path is too long for this system";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "it cannot be made (" + Reason(e) + ")";
        }
    }

    /// <summary>The system's reason for a failed file operation, without the path it names (the caller names it).</summary>
    public static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        if (e is PathTooLongException) return "the path is too long";
        var message = e.Message.Trim();
        // "Read-only file system : '/a/b'" and "Could not find a part of the path '/a/b'." both end in a quoted path.
        int quote = message.IndexOf(" '", StringComparison.Ordinal);
        if (quote > 0 && message.TrimEnd('.').EndsWith('\'')) message = message[..quote];
        return message.TrimEnd(' ', ':', '.');
    }
}
