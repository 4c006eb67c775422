namespace Tavrin.Tools.Sounds;

/// <summary>Building blocks of the effects: thumps, noise bursts, struck materials, debris, creaks, whooshes.</summary>
public static class Layers
{
    private const double TwoPi = 2 * Math.PI;

    /// <summary>Low sine thump whose pitch falls from <paramref name="start"/> to <paramref name="end"/> Hz.</summary>
    public static double[] Thump(int length, double start, double end, double sweepTau, double tau, double attack = 0.0015)
    {
        var output = new double[length];
        var phase = 0.0;
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            var f = end + (start - end) * Math.Exp(-t / sweepTau);
            phase += TwoPi * f / Audio.Rate;
            output[n] = Math.Sin(phase) * Audio.Env(t, attack, tau);
        }
        return output;
    }

    /// <summary>Noise through a low pass whose cutoff falls from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static double[] Burst(int length, Rng rng, double fromHz, double toHz, double filterTau, double tau,
        double attack = 0.001, bool brown = false)
    {
        var output = new double[length];
        var filter = new Biquad();
        var source = brown ? Audio.Unit(Audio.Brown(length, rng)) : Audio.Noise(length, rng);
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            if (n % 16 == 0)
            {
                filter.SetLowPass(toHz + (fromHz - toHz) * Math.Exp(-t / filterTau), 0.8);
            }
            output[n] = filter.Process(source[n]) * Audio.Env(t, attack, tau);
        }
        return output;
    }

    /// <summary>Band-passed noise with an envelope; the building block of cloth, leaves and breath.</summary>
    public static double[] BandNoise(int length, Rng rng, double freq, double q, double attack, double tau)
    {
        var output = new double[length];
        var filter = Biquad.BandPass(freq, q);
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            output[n] = filter.Process(rng.Bipolar()) * Audio.Env(t, attack, tau);
        }
        return output;
    }

    /// <summary>
    /// A struck piece of stone: a few stiff, inharmonic modes that die quickly, a hard contact and a
    /// gritty crack. <paramref name="size"/> 1 is a castle block; smaller pieces ring higher and shorter.
    /// </summary>
    public static double[] Stone(int length, Rng rng, double size, double hardness = 1)
    {
        var bank = new ModalBank();
        var baseFreq = rng.Range(260, 420) / size;
        var ratios = new[] { 1.0, rng.Range(1.55, 1.95), rng.Range(2.4, 2.9), rng.Range(3.4, 4.2), rng.Range(4.9, 6.1), rng.Range(6.8, 8.0) };
        for (var m = 0; m < ratios.Length; m++)
        {
            var tau = (0.045 - 0.005 * m) * Math.Sqrt(size) * rng.Range(0.8, 1.2);
            bank.Add(baseFreq * ratios[m], Math.Max(0.006, tau), rng.Range(0.5, 1.0) / (1 + 0.25 * m));
        }
        var contact = Audio.Pulse(0.0012 / hardness * Math.Sqrt(size), length);
        var crack = Biquad.HighPass(1800);
        for (var n = 0; n < Math.Min(length, Audio.Samples(0.02)); n++)
        {
            var t = (double)n / Audio.Rate;
            contact[n] += crack.Process(rng.Bipolar()) * 0.25 * hardness * Math.Exp(-t / 0.004);
        }
        return Audio.Unit(bank.Run(contact));
    }

    /// <summary>A struck piece of wood: mid modes with a hollow low resonance, higher ones decaying faster.</summary>
    public static double[] Wood(int length, Rng rng, double scale, double tauScale = 1, double contactWidth = 0.0015)
    {
        var freqs = new[] { 118.0, 196, 462, 781, 1207, 1794, 2610 };
        var taus = new[] { 0.11, 0.09, 0.07, 0.045, 0.03, 0.02, 0.014 };
        var bank = new ModalBank();
        for (var m = 0; m < freqs.Length; m++)
        {
            bank.Add(freqs[m] * scale * rng.Range(0.97, 1.03), taus[m] * tauScale, rng.Range(0.6, 1.0) / (1 + 0.15 * m));
        }
        var contact = Audio.Pulse(contactWidth, length);
        var click = Biquad.LowPass(3500);
        for (var n = 0; n < Math.Min(length, Audio.Samples(0.004)); n++)
        {
            contact[n] += click.Process(rng.Bipolar()) * 0.3;
        }
        return Audio.Unit(bank.Run(contact));
    }

    /// <summary>Metal: long, bright inharmonic modes with a beating pair, as an iron gate or plate rings.</summary>
    public static double[] Metal(int length, Rng rng, double scale, double tauScale = 1)
    {
        var freqs = new[] { 523.0, 527, 1187, 1951, 2680, 3505, 4390, 5270 };
        var taus = new[] { 0.9, 0.85, 0.6, 0.45, 0.32, 0.24, 0.17, 0.12 };
        var gains = new[] { 1.0, 0.8, 0.7, 0.55, 0.45, 0.35, 0.25, 0.2 };
        var bank = new ModalBank();
        for (var m = 0; m < freqs.Length; m++)
        {
            bank.Add(freqs[m] * scale * rng.Range(0.99, 1.01), taus[m] * tauScale, gains[m]);
        }
        return Audio.Unit(bank.Run(Audio.Pulse(0.0006, length)));
    }

    /// <summary>
    /// Debris: many small stone or dirt ticks spread after the impact, thinning out over time.
    /// Each grain is a tiny stone (with <paramref name="stony"/>) or a short band of noise.
    /// </summary>
    public static double[] Debris(int length, Rng rng, int count, double start, double spread, double lowHz,
        double highHz, bool stony)
    {
        var output = new double[length];
        var grainLength = Audio.Samples(0.06);
        for (var g = 0; g < count; g++)
        {
            // Exponentially distributed delays: dense at first, then sparse.
            var delay = start - spread * Math.Log(1 - rng.Next() * 0.95);
            var offset = Audio.Samples(delay);
            if (offset >= length)
            {
                continue;
            }
            var amplitude = rng.Range(0.2, 1.0) * Math.Exp(-(delay - start) / (spread * 1.5));
            double[] grain;
            if (stony)
            {
                grain = Stone(grainLength, rng, rng.Range(0.12, 0.35), 1.2);
            }
            else
            {
                grain = BandNoise(grainLength, rng, rng.Range(lowHz, highHz), 2.5, 0.0005, rng.Range(0.002, 0.006));
                Audio.Unit(grain);
            }
            Audio.Add(output, grain, offset, amplitude);
        }
        return output;
    }

    /// <summary>
    /// Stick-slip friction, the source of creaks and squeaks: a train of impulses at a slipping rate
    /// <paramref name="rate"/>(t) Hz, with random jitter and strength, gated by <paramref name="level"/>(t).
    /// </summary>
    public static double[] StickSlip(int length, Rng rng, Func<double, double> rate, Func<double, double> level,
        double jitter = 0.15)
    {
        var output = new double[length];
        var phase = rng.Next();
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            phase += rate(t) / Audio.Rate * (1 + jitter * rng.Bipolar());
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                output[n] = level(t) * rng.Range(0.5, 1.0);
            }
        }
        return output;
    }

    /// <summary>Noise through a band pass that follows <paramref name="centre"/>(t), shaped by <paramref name="envelope"/>(t).</summary>
    public static double[] Whoosh(int length, Rng rng, Func<double, double> centre, Func<double, double> envelope,
        double q = 1.2)
    {
        var output = new double[length];
        var filter = new Biquad();
        var filter2 = new Biquad();
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            if (n % 16 == 0)
            {
                filter.SetBandPass(centre(t), q);
                filter2.SetBandPass(centre(t), q);
            }
            output[n] = filter2.Process(filter.Process(rng.Bipolar())) * envelope(t);
        }
        return output;
    }

    /// <summary>Runs a signal through parallel band passes, the resonances of a body (wood, rope, beak).</summary>
    public static double[] Resonate(double[] input, params (double freq, double q, double gain)[] bands)
    {
        var output = new double[input.Length];
        foreach (var (freq, q, gain) in bands)
        {
            var filter = Biquad.BandPass(freq, q);
            for (var n = 0; n < input.Length; n++)
            {
                output[n] += filter.Process(input[n]) * gain;
            }
        }
        return output;
    }

    /// <summary>Mono reverb, wet only, for a touch of space on effects.</summary>
    public static double[] Space(double[] input, double room, double damping)
    {
        var reverb = new Reverb(room, damping);
        var output = new double[input.Length];
        for (var n = 0; n < input.Length; n++)
        {
            var (l, r) = reverb.Process(input[n]);
            output[n] = 0.5 * (l + r);
        }
        return output;
    }

    /// <summary>Adds a share of reverb to a dry mono signal, padding so the tail fits.</summary>
    public static double[] WithSpace(double[] dry, double wet, double room = 0.4, double damping = 0.6,
        double padSeconds = 0.4)
    {
        var padded = new double[dry.Length + Audio.Samples(padSeconds)];
        Array.Copy(dry, padded, dry.Length);
        var tail = Space(padded, room, damping);
        for (var n = 0; n < padded.Length; n++)
        {
            padded[n] += tail[n] * wet;
        }
        return padded;
    }

    /// <summary>Sine voice following a pitch curve, with a few harmonics; for whistles, boings and calls.</summary>
    public static double[] Tone(int length, Func<double, double> freq, Func<double, double> envelope,
        params double[] harmonics)
    {
        var output = new double[length];
        var phase = 0.0;
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            phase += TwoPi * freq(t) / Audio.Rate;
            var sum = Math.Sin(phase);
            for (var k = 0; k < harmonics.Length; k++)
            {
                sum += harmonics[k] * Math.Sin((k + 2) * phase);
            }
            output[n] = sum * envelope(t);
        }
        return output;
    }

    /// <summary>sin² window from <paramref name="start"/> lasting <paramref name="length"/> seconds, 0 outside.</summary>
    public static double Window(double t, double start, double length)
    {
        var x = (t - start) / length;
        if (x <= 0 || x >= 1)
        {
            return 0;
        }
        var s = Math.Sin(Math.PI * x);
        return s * s;
    }
}
