using System.Text;

namespace Tavrin.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The local log: every line goes to standard error and, once a data folder is set, to a log file there.
/// The file is capped: when it passes <see cref="MaxFileBytes"/> it moves to "tavrin.log.1" and a new one starts.
/// </summary>
public static class Log
{
    public const string FileName = "tavrin.log";
    public static long MaxFileBytes { get; set; } = 1 << 20;

    static readonly object gate = new();
    static string? filePath;
    static StreamWriter? writer;

    /// <summary>Every line written, for tests and the debug console.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>When false nothing reaches standard error (tests keep their output quiet).</summary>
    public static bool EchoToStandardError { get; set; } = true;

    public static string? FilePath => filePath;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Starts writing to the log file in <paramref name="dataFolder"/>; null stops file logging.</summary>
    public static void SetDataFolder(string? dataFolder)
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
            filePath = dataFolder == null ? null : Path.Combine(dataFolder, FileName);
        }
    }

    /// <summary>Writes to the log file alone (a stack trace a player need not see); nothing without a data folder.</summary>
    public static void ToFileOnly(string text)
    {
        lock (gate) WriteToFile(text);
    }

    public static void Write(LogLevel level, string text)
    {
        string line = level switch
        {
            LogLevel.Warning => "warning: " + text,
            LogLevel.Error => "error: " + text,
            _ => text,
        };
        lock (gate)
        {
            if (EchoToStandardError) Console.Error.WriteLine(line);
            WriteToFile(line);
        }
        LineWritten?.Invoke(level, text);
    }

    static void WriteToFile(string line)
    {
        if (filePath == null) return;
        try
        {
            if (writer == null)
            {
                // Opening a pipe for writing would wait for a reader: only a regular file (or none yet) is opened.
                var kind = FileKinds.OfTarget(filePath);
                if (kind is not (FileKind.Missing or FileKind.Regular))
                    throw new IOException($"{filePath} {FileKinds.Describe(kind)}");
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                writer = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            }
            writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff "));
            writer.WriteLine(line);
            writer.Flush();
            if (writer.BaseStream.Length > MaxFileBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log must never stop the game; keep writing to standard error only.
            if (EchoToStandardError) Console.Error.WriteLine("warning: log file unavailable: " + e.Message);
            writer?.Dispose();
            writer = null;
            filePath = null;
        }
    }

    static void Rotate()
    {
        writer!.Dispose();
        writer = null;
        string old = filePath + ".1";
        File.Move(filePath!, old, overwrite: true);
    }
}
