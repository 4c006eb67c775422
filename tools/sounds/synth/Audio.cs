namespace Tavrin.Tools.Sounds;

/// <summary>A rendered sound: one (mono) or two (stereo) channels of samples in [-1, 1].</summary>
public sealed class Track
{
    public Track(params double[][] channels) => Channels = channels;

    public double[][] Channels { get; }

    public int Length => Channels[0].Length;

    public static Track Mono(double[] samples) => new(samples);

    public static Track Stereo(double[] left, double[] right) => new(left, right);

    public void ForEachChannel(Action<double[]> action)
    {
        foreach (var channel in Channels)
        {
            action(channel);
        }
    }
}

/// <summary>Buffer helpers shared by every generator.</summary>
public static class Audio
{
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Db(double db) => Math.Pow(10, db / 20);

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> at <paramref name="offset"/>, clipped to the target.</summary>
    public static void Add(double[] target, double[] source, int offset, double gain = 1)
    {
        var start = Math.Max(0, -offset);
        var end = Math.Min(source.Length, target.Length - offset);
        for (var i = start; i < end; i++)
        {
            target[i + offset] += source[i] * gain;
        }
    }

    /// <summary>Adds with wrap-around, so a sound that rings past the end of a loop continues at its start.</summary>
    public static void AddWrapped(double[] target, double[] source, int offset, double gain = 1)
    {
        var n = target.Length;
        offset = ((offset % n) + n) % n;
        for (var i = 0; i < source.Length; i++)
        {
            target[(i + offset) % n] += source[i] * gain;
        }
    }

    public static double Peak(double[] samples)
    {
        var peak = 0.0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        return peak;
    }

    public static double Peak(Track track) => track.Channels.Max(Peak);

    public static double Rms(Track track)
    {
        var sum = 0.0;
        foreach (var channel in track.Channels)
        {
            foreach (var s in channel)
            {
                sum += s * s;
            }
        }
        return Math.Sqrt(sum / (track.Length * track.Channels.Length));
    }

    public static void Scale(double[] samples, double gain)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    /// <summary>Scales to unit peak; layers are mixed from unit-peak parts with fixed weights.</summary>
    public static double[] Unit(double[] samples)
    {
        var peak = Peak(samples);
        if (peak > 0)
        {
            Scale(samples, 1 / peak);
        }
        return samples;
    }

    public static double[] Mix(int length, params (double[] part, double gain)[] parts)
    {
        var output = new double[length];
        foreach (var (part, gain) in parts)
        {
            Add(output, part, 0, gain);
        }
        return output;
    }

    public static void SoftClip(double[] samples, double drive)
    {
        var norm = Math.Tanh(drive);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Tanh(samples[i] * drive) / norm;
        }
    }

    /// <summary>Raised-cosine fades at both ends; zero at the first and last sample.</summary>
    public static void Fade(double[] samples, double inSeconds, double outSeconds)
    {
        var fadeIn = Math.Max(1, Samples(inSeconds));
        var fadeOut = Math.Max(1, Samples(outSeconds));
        for (var i = 0; i < fadeIn && i < samples.Length; i++)
        {
            samples[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn);
        }
        for (var i = 0; i < fadeOut && i < samples.Length; i++)
        {
            samples[samples.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut);
        }
    }

    /// <summary>
    /// Runs a stateful process (filter, reverb) over a periodic signal so that its output is periodic too:
    /// the input is repeated and only the last period is kept, by then the process has forgotten the start.
    /// </summary>
    public static double[] Circular(double[] period, Func<double[], double[]> process, int repeats = 3)
    {
        var n = period.Length;
        var repeated = new double[n * repeats];
        for (var r = 0; r < repeats; r++)
        {
            Array.Copy(period, 0, repeated, r * n, n);
        }
        var output = process(repeated);
        var last = new double[n];
        Array.Copy(output, (repeats - 1) * n, last, 0, n);
        return last;
    }

    public static double[] Filter(double[] samples, Biquad filter)
    {
        var output = (double[])samples.Clone();
        filter.Run(output);
        return output;
    }

    /// <summary>Removes DC and rumble below about 25 Hz.</summary>
    public static double[] DcBlock(double[] samples)
    {
        var a = Filter(samples, Biquad.HighPass(25, 0.6));
        return a;
    }

    public static double[] Noise(int length, Rng rng)
    {
        var output = new double[length];
        for (var i = 0; i < length; i++)
        {
            output[i] = rng.Bipolar();
        }
        return output;
    }

    /// <summary>Brownian (red) noise, kept centred by a slow leak.</summary>
    public static double[] Brown(int length, Rng rng)
    {
        var output = new double[length];
        var y = 0.0;
        for (var i = 0; i < length; i++)
        {
            y = y * 0.998 + rng.Bipolar() * 0.05;
            output[i] = y;
        }
        return output;
    }

    /// <summary>Exponential decay envelope with a short linear attack.</summary>
    public static double Env(double t, double attack, double tau)
    {
        if (t < 0)
        {
            return 0;
        }
        if (t < attack)
        {
            return t / attack;
        }
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>Short smooth force pulse (half sine) of the given width: wider is a softer contact.</summary>
    public static double[] Pulse(double widthSeconds, int length)
    {
        var output = new double[length];
        var width = Math.Max(2, Samples(widthSeconds));
        for (var i = 0; i < width && i < length; i++)
        {
            output[i] = Math.Sin(Math.PI * i / width);
        }
        return output;
    }

    /// <summary>Mono to stereo with an equal-power pan (-1 left .. 1 right).</summary>
    public static (double left, double right) PanGains(double pan)
    {
        var angle = (pan + 1) * Math.PI / 4;
        return (Math.Cos(angle), Math.Sin(angle));
    }
}
