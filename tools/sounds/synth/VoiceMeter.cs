/*
 * Turns each audio file it is given into one row of voice statistics. Run decodes a file and hands
 * its first channel to Of, which cuts it into overlapping frames, drops the quiet ones, and asks
 * Centroid for spectral balance and Yin for pitch on the rest. The per-frame results are then
 * reduced to medians, percentiles and averages in a Measure. No state outlives a call; the one
 * shared buffer is the difference array that Of lends to Yin for each frame.
 */
using System.Globalization;

namespace Tavrin.Tools.Sounds;

/// <summary>
/// Measures spoken lines: the pitch contour (YIN, 40 ms frames every 10 ms), how much of the speech is
/// voiced, how far the pitch moves, how smoothly it moves, and where the energy sits in the spectrum.
/// A formant voice reads as flat and smooth here; a recorded or statistical voice wanders.
/// </summary>
public static class VoiceMeter
{
    /// <summary>
    /// Sets the longest lag: 16000 / 50 = 320 samples. Of also keeps that many samples free after
    /// each frame, so a lower value leaves fewer frames in a short clip.
    /// </summary>
    private const double LowestPitch = 50;
    private const double HighestPitch = 500;
    /// <summary>
    /// Long enough for two full periods of the lowest pitch, 20 ms each.
    /// </summary>
    private const double FrameSeconds = 0.04;
    /// <summary>
    /// Also the time each speech frame stands for in SpeechSeconds, because the frames overlap.
    /// </summary>
    private const double HopSeconds = 0.01;
    // YIN's dip must fall below this for a frame to count as voiced.
    private const double Aperiodicity = 0.2;
    // Speech is measured at 16 kHz: enough for pitch and the centroid, and quick.
    private const int Rate = 16000;
    // Frames quieter than this under the loudest frame are pauses, not speech.
    private const double SpeechFloorDb = -35;

    /// <summary>
    /// Pitches are in Hz. A statistic with nothing to measure is 0, so a zero Median means no
    /// voiced frame was found.
    /// </summary>
    public sealed record Measure(double Seconds, double SpeechSeconds, double VoicedShare, double Median, double Low,
        double High, double RangeSemitones, double WobbleSemitones, double Centroid, double Harmonicity);

    /// <summary>Prints one line per file; returns 1 if any file could not be read.</summary>
    public static int Run(IEnumerable<string> files)
    {
        Console.WriteLine($"{"file",-36} {"sec",6} {"speech",6} {"voiced",6} {"f0 med",7} {"p10",6} {"p90",6} {"range",6} {"wobble",6} {"centr",6} {"harm",5}");
        var failed = 0;
        foreach (var file in files)
        {
            // Caught per file, so one unreadable file gets its own row and the rest are still
            // measured; exception types outside the filter end the run.
            try
            {
                var (channels, rate) = Analyser.Decode(file, Rate);
                var m = Of(channels[0], rate);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0,-36} {1,6:0.00} {2,6:0.00} {3,6:0.00} {4,7:0.0} {5,6:0.0} {6,6:0.0} {7,6:0.0} {8,6:0.00} {9,6:0} {10,5:0.00}",
                    Path.GetFileName(file), m.Seconds, m.SpeechSeconds, m.VoicedShare, m.Median, m.Low, m.High,
                    m.RangeSemitones, m.WobbleSemitones, m.Centroid, m.Harmonicity));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
            {
                Console.WriteLine($"{file,-36} unreadable: {e.Message}");
                failed = 1;
            }
        }
        Console.WriteLine("speech: seconds of frames within 35 dB of the loudest; voiced: share of those with a pitch;");
        Console.WriteLine("range: p10..p90 in semitones; wobble: median frame-to-frame pitch change in semitones;");
        Console.WriteLine("centr: spectral centroid of the speech in Hz; harm: 1 - YIN dip, averaged over voiced frames");
        return failed;
    }

    /// <summary>
    /// At 16 kHz a frame is 640 samples and the longest lag 320, so a clip of 960 samples or fewer
    /// gives no frames, and everything but Seconds is 0.
    /// </summary>
    public static Measure Of(double[] samples, int rate)
    {
        var frame = (int)(FrameSeconds * rate);
        var hop = (int)(HopSeconds * rate);
        var maxLag = (int)(rate / LowestPitch);
        var minLag = (int)(rate / HighestPitch);
        var starts = new List<int>();
        for (var s = 0; s + frame + maxLag < samples.Length; s += hop)
        {
            starts.Add(s);
        }
        var energy = starts.Select(s => Rms(samples, s, frame)).ToArray();
        var loudest = energy.Length == 0 ? 0 : energy.Max();
        // Decibels become an amplitude ratio: 10^(-35/20) is about 0.018 of the loudest frame's
        // RMS.
        var floor = loudest * Math.Pow(10, SpeechFloorDb / 20);

        var pitches = new List<double>();
        var contour = new double?[starts.Count];
        var harmonicity = 0.0;
        var speechFrames = 0;
        var centroidSum = 0.0;
        var centroidWeight = 0.0;
        var difference = new double[maxLag + 1];
        for (var f = 0; f < starts.Count; f++)
        {
            // The second test is for digital silence, where the floor is 0 too and no frame lies
            // below it.
            if (energy[f] < floor || energy[f] <= 0)
            {
                continue;
            }
            speechFrames++;
            var (c, w) = Centroid(samples, starts[f], frame, rate);
            // The weight is the frame's spectral power, so loud frames pull the final mean more
            // than faint ones.
            centroidSum += c * w;
            centroidWeight += w;
            var (lag, dip) = Yin(samples, starts[f], frame, minLag, maxLag, difference);
            // Yin returns a lag even when nothing passed the threshold, so the dip is checked
            // again here; a rejected frame leaves contour[f] null.
            if (lag > 0 && dip < Aperiodicity)
            {
                var pitch = rate / lag;
                pitches.Add(pitch);
                contour[f] = pitch;
                harmonicity += 1 - dip;
            }
        }
        var changes = new List<double>();
        for (var f = 1; f < contour.Length; f++)
        {
            // Both neighbours must be voiced, so a change of pitch across a pause is not counted
            // as wobble. A step from 200 to 212 Hz counts as 12 * log2(1.06), about 1.01
            // semitones.
            if (contour[f] is double a && contour[f - 1] is double b)
            {
                changes.Add(Math.Abs(12 * Math.Log2(a / b)));
            }
        }
        // At picks by rank and needs sorted lists. Sorting loses the time order, which is why the
        // changes were taken from contour beforehand.
        pitches.Sort();
        changes.Sort();
        // Takes an element without interpolating: of 10 values, q = 0.5 gives index 5 and q = 0.9
        // index 9.
        double At(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, q * sorted.Count)];
        var low = At(pitches, 0.1);
        var high = At(pitches, 0.9);
        return new Measure(
            (double)samples.Length / rate,
            speechFrames * HopSeconds,
            speechFrames == 0 ? 0 : (double)pitches.Count / speechFrames,
            At(pitches, 0.5), low, high,
            low > 0 ? 12 * Math.Log2(high / low) : 0,
            At(changes, 0.5),
            centroidWeight > 0 ? centroidSum / centroidWeight : 0,
            pitches.Count == 0 ? 0 : harmonicity / pitches.Count);
    }

    private static double Rms(double[] x, int start, int length)
    {
        var sum = 0.0;
        for (var i = start; i < start + length; i++)
        {
            sum += x[i] * x[i];
        }
        return Math.Sqrt(sum / length);
    }

    /// <summary>YIN: the lag of the first dip of the cumulative-mean-normalised difference under the threshold, refined by a parabola.</summary>
    private static (double lag, double dip) Yin(double[] x, int start, int frame, int minLag, int maxLag, double[] d)
    {
        d[0] = 1;
        var running = 0.0;
        for (var tau = 1; tau <= maxLag; tau++)
        {
            var sum = 0.0;
            // Reads up to maxLag samples past the frame; the loop bound in Of guarantees they
            // exist.
            for (var i = start; i < start + frame; i++)
            {
                var diff = x[i] - x[i + tau];
                sum += diff * diff;
            }
            running += sum;
            // Divides the difference at this lag by the mean over lags 1 to tau, so values well
            // below 1 mark a repeat. A constant frame has no difference at all and gets 1, which
            // reads as unvoiced.
            d[tau] = running > 0 ? sum * tau / running : 1;
        }
        var best = -1;
        // Stops before maxLag because the parabola below needs d[best + 1].
        for (var tau = minLag; tau < maxLag; tau++)
        {
            if (d[tau] < Aperiodicity)
            {
                // Walks down to the bottom of the first dip. Taking the first rather than the
                // deepest avoids octave errors: a 200 Hz voice repeats at lag 80 and again at 160,
                // and 80 is wanted.
                while (tau + 1 < maxLag && d[tau + 1] < d[tau])
                {
                    tau++;
                }
                best = tau;
                break;
            }
        }
        if (best < 0)
        {
            // No dip under the threshold: report the deepest one, which the caller rejects.
            best = minLag;
            for (var tau = minLag; tau < maxLag; tau++)
            {
                if (d[tau] < d[best])
                {
                    best = tau;
                }
            }
            return (best, d[best]);
        }
        var left = d[best - 1];
        var right = d[best + 1];
        // Fits a parabola through three points to find a lag between samples. With 0.2, 0.1 and
        // 0.14 the denominator is 0.14 and the shift 0.5 * 0.06 / 0.14, about 0.21, towards the
        // lower neighbour.
        var denominator = left - 2 * d[best] + right;
        var shift = Math.Abs(denominator) < 1e-12 ? 0 : 0.5 * (left - right) / denominator;
        return (best + Math.Clamp(shift, -0.5, 0.5), d[best]);
    }

    /// <summary>The spectral centroid of one Hann-windowed frame, and the frame's energy as its weight.</summary>
    private static (double centroid, double weight) Centroid(double[] x, int start, int frame, int rate)
    {
        // Rounds up to the power of two Fft needs, 640 to 1024; the tail stays zero.
        var size = 1;
        while (size < frame)
        {
            size <<= 1;
        }
        var re = new double[size];
        var im = new double[size];
        for (var i = 0; i < frame; i++)
        {
            re[i] = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (frame - 1)));
        }
        Fft(re, im);
        var weighted = 0.0;
        var total = 0.0;
        // Skips the constant offset in bin 0 and stops below the mirrored upper half that real
        // input produces.
        for (var k = 1; k < size / 2; k++)
        {
            var power = re[k] * re[k] + im[k] * im[k];
            weighted += power * k * rate / size;
            total += power;
        }
        return (total > 0 ? weighted / total : 0, total);
    }

    /// <summary>In-place radix-2 FFT; the length must be a power of two.</summary>
    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        // Reorders the input by bit-reversed index, with j counting in reverse; i < j swaps each
        // pair once.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Merges transforms of half the length into longer ones, which relies on the reordering
        // above.
        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = -2 * Math.PI / length;
            for (var i = 0; i < n; i += length)
            {
                for (var k = 0; k < length / 2; k++)
                {
                    var c = Math.Cos(angle * k);
                    var s = Math.Sin(angle * k);
                    var a = i + k;
                    var b = a + length / 2;
                    var tr = re[b] * c - im[b] * s;
                    var ti = re[b] * s + im[b] * c;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
    }
}
