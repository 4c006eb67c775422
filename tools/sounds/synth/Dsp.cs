/*
 * Provides the sample-by-sample building blocks for synthesis: a seeded random source, filters, a
 * resonator bank and a stereo reverb. Each processor carries its past in private fields, so one
 * instance should serve one continuous signal, fed in order; a second signal through the same
 * instance would start with the first one's ringing. Frequencies are in hertz and are converted
 * with Audio.Rate. Changing a filter's coefficients leaves its history alone, which lets a sweep
 * run without restarting.
 */
namespace Tavrin.Tools.Sounds;

/// <summary>Small deterministic random source (xorshift64*), so every render is bit-identical.</summary>
public sealed class Rng
{
    private ulong state;

    public Rng(ulong seed)
    {
        state = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
        // Zero must be avoided because shifts and XORs map it to itself, and the generator would
        // then return zero forever.
        if (state == 0)
        {
            state = 1;
        }
        // Discarding four outputs mixes the seed through the state before the first value is used.
        for (var i = 0; i < 4; i++)
        {
            NextULong();
        }
    }

    /// <summary>
    /// The final multiplication shapes only the returned value and is not stored. Every call
    /// advances the sequence, so adding or reordering draws changes all later values from that
    /// instance.
    /// </summary>
    public ulong NextULong()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);

    public double Range(double low, double high) => low + (high - low) * Next();

    /// <summary>
    /// Gives 0 to count - 1, because Next stays below 1; a count of 0 gives 0.
    /// </summary>
    public int Int(int count) => (int)(Next() * count);

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => 2.0 * Next() - 1.0;

    /// <summary>Roughly normal, mean 0, deviation 1 (sum of four uniforms).</summary>
    public double Gauss() => (Next() + Next() + Next() + Next() - 2.0) * 1.7320508075688772;
}

/// <summary>RBJ biquad; coefficients may be changed between samples for sweeps.</summary>
public sealed class Biquad
{
    private double b0, b1, b2, a1, a2;
    /// <summary>
    /// The last two inputs and outputs, with 1 the most recent.
    /// </summary>
    private double x1, x2, y1, y2;

    public static Biquad LowPass(double freq, double q = 0.7071) { var f = new Biquad(); f.SetLowPass(freq, q); return f; }
    public static Biquad HighPass(double freq, double q = 0.7071) { var f = new Biquad(); f.SetHighPass(freq, q); return f; }
    public static Biquad BandPass(double freq, double q) { var f = new Biquad(); f.SetBandPass(freq, q); return f; }
    public static Biquad Peak(double freq, double q, double gainDb) { var f = new Biquad(); f.SetPeak(freq, q, gainDb); return f; }

    private static (double cos, double alpha) Prepare(double freq, double q)
    {
        // The clamp, 5 to 21609 Hz at a rate of 44100, keeps w between 0 and pi, so the sine stays
        // positive. The width q must be above zero.
        freq = Math.Clamp(freq, 5.0, Audio.Rate * 0.49);
        var w = 2.0 * Math.PI * freq / Audio.Rate;
        return (Math.Cos(w), Math.Sin(w) / (2.0 * q));
    }

    private void Set(double nb0, double nb1, double nb2, double na0, double na1, double na2)
    {
        // Dividing by na0 here lets Process leave out that factor for each sample.
        b0 = nb0 / na0; b1 = nb1 / na0; b2 = nb2 / na0; a1 = na1 / na0; a2 = na2 / na0;
    }

    public void SetLowPass(double freq, double q = 0.7071)
    {
        var (c, al) = Prepare(freq, q);
        Set((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + al, -2 * c, 1 - al);
    }

    public void SetHighPass(double freq, double q = 0.7071)
    {
        var (c, al) = Prepare(freq, q);
        Set((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + al, -2 * c, 1 - al);
    }

    /// <summary>Band pass with 0 dB at the centre.</summary>
    public void SetBandPass(double freq, double q)
    {
        var (c, al) = Prepare(freq, q);
        Set(al, 0, -al, 1 + al, -2 * c, 1 - al);
    }

    public void SetPeak(double freq, double q, double gainDb)
    {
        var (c, al) = Prepare(freq, q);
        // Dividing by 40 gives the square root of the wanted gain, since the centre gain is a
        // squared. For +6 dB, a is about 1.41 and the centre gain about 2; 0 dB passes the signal
        // unchanged.
        var a = Math.Pow(10, gainDb / 40);
        Set(1 + al * a, -2 * c, 1 - al * a, 1 + al / a, -2 * c, 1 - al / a);
    }

    public double Process(double x)
    {
        var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older values must be moved first, or both history slots would end up holding the
        // same sample.
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }

    /// <summary>
    /// Overwrites the buffer and keeps the history afterwards, so consecutive blocks of one signal
    /// join without a break.
    /// </summary>
    public void Run(double[] buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Process(buffer[i]);
        }
    }
}

/// <summary>One-pole low pass, used for smoothing and gentle darkening.</summary>
public sealed class OnePole
{
    private double a;
    private double y;

    public OnePole(double freq) => SetFreq(freq);

    /// <summary>
    /// The part of the old output kept per sample: at 1000 Hz about 0.867, so the output moves some
    /// 13% of the way to the input. Weights a and 1 - a sum to 1, leaving a constant input at its
    /// own level.
    /// </summary>
    public void SetFreq(double freq) => a = Math.Exp(-2.0 * Math.PI * Math.Min(freq, Audio.Rate * 0.49) / Audio.Rate);

    public double Process(double x) => y = (1 - a) * x + a * y;
}

/// <summary>A bank of two-pole resonators: modal synthesis of struck wood, stone, metal and skins.</summary>
public sealed class ModalBank
{
    private readonly List<(double c1, double c2, double gain)> coefficients = new();
    /// <summary>
    /// Parallel to coefficients by index; Add must extend both lists or neither.
    /// </summary>
    private readonly List<double[]> states = new();

    /// <summary>Adds a mode at <paramref name="freq"/> Hz ringing with time constant <paramref name="tau"/> seconds.</summary>
    public ModalBank Add(double freq, double tau, double gain)
    {
        // Modes from 19845 Hz up, at a rate of 44100, are dropped silently, so callers can add
        // high partials without checking them.
        if (freq >= Audio.Rate * 0.45)
        {
            return this;
        }
        // The decay per sample: after tau seconds the amplitude has fallen to 1/e. Tau must be
        // positive for the ringing to die away.
        var r = Math.Exp(-1.0 / (tau * Audio.Rate));
        var w = 2.0 * Math.PI * freq / Audio.Rate;
        // Scaled so an impulse of 1 gives a sine of peak about gain.
        coefficients.Add((2 * r * Math.Cos(w), -r * r, gain * Math.Sin(w)));
        states.Add(new double[2]);
        return this;
    }

    public double Process(double x)
    {
        var sum = 0.0;
        for (var m = 0; m < coefficients.Count; m++)
        {
            var (c1, c2, gain) = coefficients[m];
            // The array is shared by reference, so the writes below persist to the next sample;
            // s[0] is the latest output.
            var s = states[m];
            var y = gain * x + c1 * s[0] + c2 * s[1];
            s[1] = s[0];
            s[0] = y;
            sum += y;
        }
        return sum;
    }

    /// <summary>Runs the bank over an excitation and returns the response.</summary>
    public double[] Run(double[] excitation)
    {
        // The response is as long as the excitation, so ringing beyond it is cut off; pad the
        // excitation with silence to keep the tail.
        var output = new double[excitation.Length];
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = Process(excitation[i]);
        }
        return output;
    }
}

/// <summary>Freeverb-style stereo reverb: eight damped combs and four allpasses per side.</summary>
public sealed class Reverb
{
    private static readonly int[] CombTunings = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllpassTunings = { 556, 441, 341, 225 };
    /// <summary>
    /// The right side's delay lines are this many samples longer, so the two outputs differ even
    /// though the input is mono.
    /// </summary>
    private const int StereoSpread = 23;

    private readonly double[][] combs = new double[16][];
    private readonly int[] combIndex = new int[16];
    private readonly double[] combStore = new double[16];
    private readonly double[][] allpasses = new double[8][];
    private readonly int[] allpassIndex = new int[8];
    private readonly double feedback;
    private readonly double damp;

    /// <param name="room">0..1, the length of the tail.</param>
    /// <param name="damping">0..1, how fast the highs die.</param>
    public Reverb(double room, double damping)
    {
        // Room 0 to 1 maps to 0.7 to 0.98. The value must stay below 1, or the echoes would not
        // decay.
        feedback = 0.7 + 0.28 * room;
        damp = damping * 0.4;
        var scale = Audio.Rate / 44100.0;
        for (var side = 0; side < 2; side++)
        {
            for (var c = 0; c < 8; c++)
            {
                combs[side * 8 + c] = new double[(int)((CombTunings[c] + side * StereoSpread) * scale)];
            }
            for (var a = 0; a < 4; a++)
            {
                allpasses[side * 4 + a] = new double[(int)((AllpassTunings[a] + side * StereoSpread) * scale)];
            }
        }
    }

    /// <summary>Returns the wet left and right outputs for one mono input sample.</summary>
    public (double left, double right) Process(double input)
    {
        // Scaled down because eight long-ringing combs are summed on each side.
        var x = input * 0.015;
        return (Side(0, x), Side(1, x));
    }

    private double Side(int side, double x)
    {
        var sum = 0.0;
        for (var c = side * 8; c < side * 8 + 8; c++)
        {
            var line = combs[c];
            // Reading before overwriting the same slot makes the delay equal to the line length.
            // The left side therefore stays silent for the first 1116 samples, its shortest comb.
            var output = line[combIndex[c]];
            // A one-pole low pass inside the feedback loop, so highs lose more than lows on each
            // pass.
            combStore[c] = output * (1 - damp) + combStore[c] * damp;
            line[combIndex[c]] = x + combStore[c] * feedback;
            combIndex[c] = (combIndex[c] + 1) % line.Length;
            sum += output;
        }
        for (var a = side * 4; a < side * 4 + 4; a++)
        {
            var line = allpasses[a];
            var buffered = line[allpassIndex[a]];
            var output = buffered - sum;
            line[allpassIndex[a]] = sum + buffered * 0.5;
            allpassIndex[a] = (allpassIndex[a] + 1) % line.Length;
            // Each allpass feeds the next, spreading the comb echoes into a denser tail.
            sum = output;
        }
        return sum;
    }
}
