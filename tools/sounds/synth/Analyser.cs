/*
 * Checks rendered sound files against level, DC, clipping and edge limits and prints a table row
 * for each. Run expands its arguments to a file list, decides per file whether it is judged as a
 * loop, and passes it to Measure. Measure gets samples from Decode, computes the levels, and for
 * loops asks SeamOf whether the wrap-around stands out from the file's own movement. Nothing is
 * kept between files, so the only running values are Run's totals and failure count.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tavrin.Tools.Sounds;

/// <summary>
/// Measures rendered files: length, peak, RMS, DC, clipping, the first and last samples of one-shots and
/// the seam of loops. Ogg files are decoded with sox.
/// </summary>
public static class Analyser
{
    /// <summary>
    /// Levels ending in Db are relative to a full scale of 1, while Edge is a plain amplitude. An
    /// empty Problems list means the file passed.
    /// </summary>
    private sealed record Result(string Name, double Seconds, int Channels, double PeakDb, double RmsDb, double DcDb,
        int Clipped, double Edge, string Seam, List<string> Problems);

    /// <summary>Prints one line per file; returns the number of files with problems.</summary>
    public static int Run(IEnumerable<string> arguments)
    {
        var forceLoop = false;
        var files = new List<string>();
        foreach (var argument in arguments)
        {
            if (argument == "--loop")
            {
                // The flag is read before any file is measured, so it covers every file wherever
                // it stands among the arguments.
                forceLoop = true;
            }
            else if (Directory.Exists(argument))
            {
                // Matching is case-sensitive, and the ordinal sort keeps the report order the same
                // whatever order the file system returns.
                files.AddRange(Directory.EnumerateFiles(argument, "*", SearchOption.AllDirectories)
                    .Where(f => f.EndsWith(".ogg", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal))
                    .Order(StringComparer.Ordinal));
            }
            else
            {
                files.Add(argument);
            }
        }
        var loops = Catalogue.LoopPaths.ToArray();
        Console.WriteLine($"{"file",-52} {"sec",7} {"ch",2} {"peak",7} {"rms",7} {"dc",7} {"clip",4} {"edge",6}  seam");
        var failures = 0;
        long totalBytes = 0;
        var total = 0.0;
        foreach (var file in files)
        {
            var withoutExtension = Path.ChangeExtension(file, null).Replace('\\', '/');
            // The leading slash makes the match start at a folder boundary:
            // "out/Music/Ambient/1b.ogg" matches the loop "Music/Ambient/1b", but
            // "out/xMusic/Ambient/1b.ogg" does not.
            var loop = forceLoop || loops.Any(l => withoutExtension.EndsWith("/" + l, StringComparison.Ordinal) || withoutExtension == l);
            Result result;
            try
            {
                result = Measure(file, loop);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
            {
                Console.WriteLine($"{file,-52} unreadable: {e.Message}");
                // An unreadable file counts as a failure and in the final file count, but adds
                // nothing to the seconds or megabytes.
                failures++;
                continue;
            }
            totalBytes += new FileInfo(file).Length;
            total += result.Seconds;
            var problems = result.Problems.Count == 0 ? "" : "  << " + string.Join(", ", result.Problems);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-52} {1,7:0.000} {2,2} {3,7:0.00} {4,7:0.00} {5,7:0.0} {6,4} {7,6:0.0000}  {8}{9}",
                Shorten(file), result.Seconds, result.Channels, result.PeakDb, result.RmsDb, result.DcDb, result.Clipped,
                result.Edge, result.Seam, problems));
            if (result.Problems.Count > 0)
            {
                failures++;
            }
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} files, {1:0.0} s of sound, {2:0.000} MB, {3} with problems",
            files.Count, total, totalBytes / 1e6, failures));
        return failures;
    }

    /// <summary>
    /// Three dots plus the last 49 characters fill the 52-character column exactly; the end of the
    /// path is kept because it names the clip.
    /// </summary>
    private static string Shorten(string file) => file.Length <= 52 ? file : "..." + file[^49..];

    private static Result Measure(string file, bool loop)
    {
        var (channels, rate) = Decode(file);
        var frames = channels[0].Length;
        // SeamOf reads two samples at each end and needs interior differences for its percentiles,
        // so very short files stop here.
        if (frames < 4)
        {
            throw new InvalidDataException("too short");
        }
        var peak = 0.0;
        var sumSquares = 0.0;
        var clipped = 0;
        var dc = 0.0;
        foreach (var channel in channels)
        {
            var sum = 0.0;
            foreach (var s in channel)
            {
                peak = Math.Max(peak, Math.Abs(s));
                sumSquares += s * s;
                sum += s;
                // 32767/32768 is the highest positive 16-bit value when -32768 maps to -1, so both
                // rails count. Each channel's samples are counted separately.
                if (Math.Abs(s) >= 32767.0 / 32768)
                {
                    clipped++;
                }
            }
            // Taking the worst channel stops opposite offsets in left and right from cancelling.
            dc = Math.Max(dc, Math.Abs(sum / frames));
        }
        var rms = Math.Sqrt(sumSquares / (frames * channels.Length));
        var edge = channels.Max(c => Math.Max(Math.Abs(c[0]), Math.Abs(c[^1])));
        var problems = new List<string>();
        // The accepted peak lies between -3 dB (about 0.708) and -0.3 dB (about 0.966). A clipped
        // file therefore also reports a high peak, and silence, at -200 dB, reports a low one.
        var peakDb = ToDb(peak);
        if (clipped > 0)
        {
            problems.Add("clipping");
        }
        if (peakDb > -0.3)
        {
            problems.Add("peak too high");
        }
        if (peakDb < -3)
        {
            problems.Add("peak too low");
        }
        if (ToDb(dc) > -45)
        {
            problems.Add("DC offset");
        }
        string seam;
        if (loop)
        {
            var (step, ordinaryStep, bend, ordinaryBend) = SeamOf(channels);
            seam = string.Format(CultureInfo.InvariantCulture, "loop: step {0:0.0000} (p99.9 {1:0.0000}), bend {2:0.0000} (p99.9 {3:0.0000})",
                step, ordinaryStep, bend, ordinaryBend);
            if (step > ordinaryStep || bend > ordinaryBend)
            {
                problems.Add("seam");
            }
        }
        else
        {
            seam = "one-shot";
            // Only one-shots must start and end near zero. A loop may cut through a loud wave as
            // long as its two ends join.
            if (edge > 0.01)
            {
                problems.Add("click at an end");
            }
        }
        return new Result(file, (double)frames / rate, channels.Length, peakDb, ToDb(rms), ToDb(dc), clipped, edge, seam, problems);
    }

    /// <summary>
    /// The jump from the last sample to the first (step) and the change of slope there (bend), each against
    /// the 99.9th percentile of the same measure inside the file: a seamless loop's seam looks ordinary.
    /// </summary>
    private static (double step, double ordinaryStep, double bend, double ordinaryBend) SeamOf(double[][] channels)
    {
        var step = 0.0;
        var bend = 0.0;
        var steps = new List<double>();
        var bends = new List<double>();
        foreach (var c in channels)
        {
            var n = c.Length;
            step = Math.Max(step, Math.Abs(c[0] - c[n - 1]));
            // Two second differences straddle the seam, one centred on the last sample and one on
            // the first. For a steady ramp 0.2, 0.1 | 0, -0.1 both are zero, although the step is
            // 0.1.
            bend = Math.Max(bend, Math.Max(Math.Abs(c[0] - 2 * c[n - 1] + c[n - 2]), Math.Abs(c[1] - 2 * c[0] + c[n - 1])));
            for (var i = 2; i < n; i++)
            {
                steps.Add(Math.Abs(c[i] - c[i - 1]));
                bends.Add(Math.Abs(c[i] - 2 * c[i - 1] + c[i - 2]));
            }
        }
        return (step, Percentile(steps, 0.999), bend, Percentile(bends, 0.999));
    }

    private static double Percentile(List<double> values, double fraction)
    {
        values.Sort();
        // Sorts the caller's list in place and needs at least one value. With 100 values the index
        // is 99, the maximum; with 10000 it is 9990, leaving nine values above.
        return values[(int)Math.Min(values.Count - 1, fraction * values.Count)];
    }

    /// <summary>
    /// The -200 floor keeps silence finite, since the logarithm of zero is minus infinity.
    /// </summary>
    private static double ToDb(double value) => value <= 0 ? -200 : 20 * Math.Log10(value);

    /// <summary>Reads a WAV directly, or anything else through sox; with a rate, always through sox, resampled.</summary>
    internal static (double[][] channels, int rate) Decode(string file, int? rate = null)
    {
        if (rate == null && file.EndsWith(".wav", StringComparison.Ordinal))
        {
            using var stream = File.OpenRead(file);
            return Wav.Read(stream);
        }
        var start = new ProcessStartInfo("sox")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Options placed before the final "-" describe the output, a 16-bit WAV on standard
        // output. Effects such as "rate" must follow it, which is why they are appended
        // afterwards.
        foreach (var argument in new[] { file, "-t", "wav", "-e", "signed-integer", "-b", "16", "-" })
        {
            start.ArgumentList.Add(argument);
        }
        if (rate != null)
        {
            start.ArgumentList.Add("rate");
            start.ArgumentList.Add(rate.Value.ToString(CultureInfo.InvariantCulture));
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("sox did not start");
        using var output = new MemoryStream();
        // Standard output is drained before waiting for exit, because sox would block once the
        // pipe filled.
        process.StandardOutput.BaseStream.CopyTo(output);
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidDataException("sox could not decode it: " + errors.Trim());
        }
        // Copying leaves the position at the end, so it is rewound before the WAV is parsed.
        output.Position = 0;
        return Wav.Read(output);
    }
}
