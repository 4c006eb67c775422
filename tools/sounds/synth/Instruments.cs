/*
 * Synthesizes single notes and strokes as mono sample buffers for other code to place and mix.
 * Lute, harp and bass shape the output of one shared string model; drums and bells excite banks of
 * decaying modes; flute, brass and pad sum sine harmonics with running phases. Each call builds
 * its own filters, banks and phases, so no sound state passes between notes. The caller supplies
 * the Rng, however, and notes that draw from it advance its sequence, so the order of notes
 * affects their random detail. Velocity sets the final level and, for some voices, the tone or
 * attack too.
 */
namespace Tavrin.Tools.Sounds;

/// <summary>The voices of the music: plucked strings, flute, brass, hand drums, jingles, bells and pads.</summary>
public static class Instruments
{
    private const double TwoPi = 2 * Math.PI;

    /// <summary>
    /// Karplus-Strong string: a filtered noise burst circulating in a delay line with a two-tap average.
    /// A first-order allpass supplies the fractional part of the delay so high notes stay in tune.
    /// </summary>
    public static double[] Pluck(double freq, double seconds, double velocity, Rng rng,
        double brightness = 0.5, double t60 = 2.5, double position = 0.18, double releaseT60 = 0.12)
    {
        // The buffer extends past the note's end by the decay time, capped at 4 s, so the released
        // string can ring out.
        var length = Audio.Samples(seconds + Math.Min(t60, 4.0));
        var period = (double)Audio.Rate / freq;
        // The two-tap average delays the signal by half a sample, so the line and the allpass
        // together must supply period - 0.5. The line takes the whole samples and the allpass the
        // rest. The line needs at least one sample, since an empty one makes Average throw.
        var delay = (int)Math.Floor(period - 0.5);
        var fraction = period - 0.5 - delay;
        if (fraction < 0.1)
        {
            // A small fraction would bring the allpass coefficient close to 1, where it rings for
            // long. Moving one sample from the line avoids that and keeps the total: a period of
            // 100.55 gives 100 and 0.05, which become 99 and 1.05, and 99 + 1.05 + 0.5 is again
            // 100.55.
            delay -= 1;
            fraction += 1;
        }
        var allpassC = (1 - fraction) / (1 + fraction);
        var line = new double[delay];

        // Excitation: noise darkened by a one-pole low pass (softer plucks are darker), pluck position by a comb.
        var smooth = new OnePole(400 + 9000 * brightness * (0.4 + 0.6 * velocity));
        var burst = new double[delay];
        for (var i = 0; i < delay; i++)
        {
            burst[i] = smooth.Process(rng.Bipolar());
        }
        // The loop's average passes a constant offset without loss, so any offset left in the
        // burst would outlast the harmonics. Its mean is removed here.
        var mean = burst.Average();
        // The offset must be at least 1: at 0 each sample would be subtracted from itself and the
        // string would be silent.
        var comb = Math.Max(1, (int)(delay * position));
        for (var i = 0; i < delay; i++)
        {
            line[i] = (burst[i] - mean) - (i >= comb ? burst[i - comb] - mean : 0);
        }

        // Loss per trip round the loop, chosen so that t60 * freq trips multiply to one
        // thousandth, or -60 dB. At 100 Hz with a t60 of 2.5 s that is 250 trips at about 0.973
        // each. Both decay times and freq must be above zero.
        var gain = Math.Pow(10, -3 / (t60 * freq));
        var releaseGain = Math.Pow(10, -3 / (releaseT60 * freq));
        var noteOff = Audio.Samples(seconds);
        var output = new double[length];
        var index = 0;
        var previous = 0.0;
        var allpassIn = 0.0;
        var allpassOut = 0.0;
        for (var n = 0; n < length; n++)
        {
            var y = line[index];
            var average = 0.5 * (y + previous);
            previous = y;
            var shifted = allpassC * average + allpassIn - allpassC * allpassOut;
            allpassIn = average;
            allpassOut = shifted;
            // The sample just read is replaced by its averaged, delayed and damped successor, to
            // be read again one trip later. From noteOff the stronger release loss applies, like a
            // hand laid on the string.
            line[index] = shifted * (n < noteOff ? gain : releaseGain);
            index = (index + 1) % delay;
            output[n] = y;
        }
        // The first period is the raw burst; ease it in so the attack is not a click.
        var attack = Math.Min(length, Audio.Samples(0.003));
        for (var i = 0; i < attack; i++)
        {
            output[i] *= (double)i / attack;
        }
        Audio.Scale(output, velocity);
        return output;
    }

    /// <summary>Lute: a pluck through a small wooden body (two broad resonances).</summary>
    public static double[] Lute(double freq, double seconds, double velocity, Rng rng)
    {
        var s = Pluck(freq, seconds, velocity, rng, brightness: 0.45, t60: 1.8, position: 0.2);
        var body1 = Biquad.Peak(220, 1.2, 4);
        var body2 = Biquad.Peak(2600, 1.5, 2);
        var air = Biquad.LowPass(6500);
        for (var i = 0; i < s.Length; i++)
        {
            // The filters remember earlier samples, so each note needs its own set and must be
            // processed from first sample to last.
            s[i] = air.Process(body2.Process(body1.Process(s[i])));
        }
        return s;
    }

    /// <summary>Harp: bright, long ringing pluck.</summary>
    public static double[] Harp(double freq, double seconds, double velocity, Rng rng)
    {
        // The long release time of 1.2 s lets the string go on ringing after the note ends, where
        // the default of 0.12 s would damp it almost at once.
        var s = Pluck(freq, seconds, velocity, rng, brightness: 0.35, t60: 3.5, position: 0.5, releaseT60: 1.2);
        var air = Biquad.LowPass(5000);
        air.Run(s);
        return s;
    }

    /// <summary>Plucked bass string with a long, warm ring.</summary>
    public static double[] BassPluck(double freq, double seconds, double velocity, Rng rng)
    {
        var s = Pluck(freq, seconds, velocity, rng, brightness: 0.25, t60: 2.5, position: 0.3, releaseT60: 0.25);
        var warm = Biquad.LowPass(1800);
        warm.Run(s);
        return s;
    }

    /// <summary>Wooden flute: a few harmonics, breath noise, a chiff at the start and delayed vibrato.</summary>
    public static double[] Flute(double freq, double seconds, double velocity, Rng rng)
    {
        var release = 0.09;
        var length = Audio.Samples(seconds + release + 0.02);
        var output = new double[length];
        var breath = Biquad.BandPass(freq * 2, 1.5);
        var chiff = Biquad.BandPass(freq * 3.5, 2);
        var vibratoPhase = rng.Range(0, TwoPi);
        var vibratoRate = rng.Range(4.6, 5.4);
        var phase = 0.0;
        // Softer notes speak more slowly: 0.05 s at velocity 1, 0.08 s at velocity 0.
        var attack = 0.05 + 0.03 * (1 - velocity);
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            // Vibrato is absent for the first 0.22 s and reaches its full 0.4 percent at 0.52 s,
            // so short notes stay straight. The scoop below starts the note 1.2 percent flat and
            // fades within a few hundredths of a second.
            var vibratoDepth = 0.004 * Math.Clamp((t - 0.22) / 0.3, 0, 1);
            var scoop = -0.012 * Math.Exp(-t / 0.03);
            var f = freq * (1 + scoop + vibratoDepth * Math.Sin(TwoPi * vibratoRate * t + vibratoPhase));
            // Accumulating phase keeps the wave continuous while f moves; the harmonics are
            // multiples of this one phase and stay locked to it.
            phase += TwoPi * f / Audio.Rate;
            var tone = Math.Sin(phase) + 0.32 * Math.Sin(2 * phase + 0.4) + 0.11 * Math.Sin(3 * phase + 1.1)
                + 0.04 * Math.Sin(4 * phase + 2.0);
            double env;
            if (t < attack)
            {
                env = Math.Sin(0.5 * Math.PI * t / attack);
            }
            else if (t < seconds)
            {
                env = 1 - 0.12 * Math.Min(1, (t - attack) / 1.5);
            }
            else
            {
                env = (1 - 0.12 * Math.Min(1, (seconds - attack) / 1.5)) * Math.Max(0, 1 - (t - seconds) / release);
                env *= env;
            }
            // One draw feeds both filters, so the steady breath and the brief chiff are two
            // colours of the same noise.
            var noise = rng.Bipolar();
            var air = breath.Process(noise) * 0.22 + chiff.Process(noise) * 1.2 * Math.Exp(-t / 0.025);
            output[n] = velocity * env * (tone * 0.8 + air);
        }
        var soft = Biquad.LowPass(7000);
        soft.Run(output);
        return output;
    }

    /// <summary>
    /// Brass: additive harmonics whose brightness follows the attack (the "blat"), a small pitch scoop
    /// and delayed vibrato. A muted horn is darker.
    /// </summary>
    public static double[] Brass(double freq, double seconds, double velocity, Rng rng, bool muted = false,
        double bendSemitones = 0, double wobble = 0)
    {
        var release = 0.08;
        var length = Audio.Samples(seconds + release + 0.02);
        var output = new double[length];
        // Keeps the top harmonic at or below 45 percent of the sample rate, under the half where
        // it would fold back as a false tone, with some margin for vibrato. At a rate of 48,000,
        // for example, a 2000 Hz note would get 10 harmonics and low notes the full 18.
        var harmonics = Math.Min(18, (int)(Audio.Rate * 0.45 / freq));
        var phases = new double[harmonics + 1];
        var vibratoRate = rng.Range(5.0, 5.8);
        var attack = 0.035;
        // High notes get less brightness: the root is 1 at 300 Hz and 0.5 at 1200 Hz, and it stops
        // growing below 150 Hz. Velocity brightens only the open horn; the muted one stays at 2.2.
        var maxBright = (muted ? 2.2 : 3.2 + 3.0 * velocity) * Math.Sqrt(300 / Math.Max(freq, 150));
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            double env;
            if (t < attack)
            {
                env = t / attack;
            }
            else if (t < seconds)
            {
                // The level settles from 1 towards 0.8 with an 80 ms time constant, and the
                // release starts from 0.8, so a note held well past the attack ends without a
                // step.
                env = 0.8 + 0.2 * Math.Exp(-(t - attack) / 0.08);
            }
            else
            {
                env = 0.8 * Math.Max(0, 1 - (t - seconds) / release);
            }
            // Brightness rises with the breath and overshoots at the attack.
            var bright = 0.6 + maxBright * (env * 0.85 + 0.3 * Math.Exp(-t / 0.05) * Math.Min(1, t / 0.01));
            var vibrato = 0.0035 * Math.Clamp((t - 0.3) / 0.3, 0, 1) * Math.Sin(TwoPi * vibratoRate * t);
            var scoop = -0.02 * Math.Exp(-t / 0.025);
            // A sagging note: bends down over its length and wobbles ever wider.
            var sag = Math.Pow(2, bendSemitones * Math.Min(1, t / Math.Max(seconds, 0.01)) / 12);
            var wobbling = wobble * Math.Min(1, t / Math.Max(seconds, 0.01)) * Math.Sin(TwoPi * 5.5 * t);
            var f = freq * sag * (1 + vibrato + scoop + wobbling);
            var sum = 0.0;
            for (var k = 1; k <= harmonics; k++)
            {
                phases[k] += TwoPi * f * k / Audio.Rate;
                sum += Math.Exp(-(k - 1) / bright) * Math.Sin(phases[k]);
            }
            output[n] = env * sum;
        }
        var body = muted ? Biquad.LowPass(1400, 1.2) : Biquad.Peak(1200, 0.8, 3);
        body.Run(output);
        // Normalizing after the body filter removes level differences caused by brightness and
        // muting, so velocity alone sets the peak.
        Audio.Unit(output);
        Audio.Scale(output, velocity);
        return output;
    }

    /// <summary>
    /// Frame drum: membrane modes (ratios of a circular skin) struck by a soft hand. "Dum" in the
    /// centre, "tek" at the rim (higher modes, shorter).
    /// </summary>
    public static double[] FrameDrum(double pitch, bool rim, double velocity, Rng rng)
    {
        var length = Audio.Samples(rim ? 0.6 : 2.0);
        var ratios = new[] { 1.0, 1.594, 2.136, 2.296, 2.653, 2.918, 3.156, 3.501 };
        var bank = new ModalBank();
        for (var m = 0; m < ratios.Length; m++)
        {
            // At the rim the lowest mode is held to 0.15 and the next gets about 0.46, which gives
            // the thin "tek". In the centre the lowest leads with 1 and the rest fall away
            // steadily.
            var gain = rim ? (m == 0 ? 0.15 : 0.6 / (1 + 0.3 * m)) : 1.0 / (1 + 0.9 * m);
            // Higher modes die sooner, as on a real skin. The random spread, 10 percent in decay
            // and half a percent in pitch, keeps repeated strokes from sounding identical.
            var tau = (rim ? 0.07 : 0.32) / Math.Pow(ratios[m], 0.9) * rng.Range(0.9, 1.1);
            bank.Add(pitch * ratios[m] * rng.Range(0.995, 1.005), tau, gain);
        }
        var excitation = Audio.Pulse(rim ? 0.0012 : 0.004, length);
        var slap = Biquad.BandPass(rim ? 3500 : 1200, 1.2);
        var output = bank.Run(excitation);
        Audio.Unit(output);
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            // The body has just been normalized, so the slap's factors are relative to a known
            // level. The sum is normalized again before velocity is applied.
            output[n] += slap.Process(rng.Bipolar()) * (rim ? 0.9 : 0.5) * Math.Exp(-t / (rim ? 0.012 : 0.02));
        }
        Audio.Unit(output);
        Audio.Scale(output, velocity);
        return output;
    }

    /// <summary>Timpani: a tuned kettle drum struck with a felt mallet.</summary>
    public static double[] Timpani(double freq, double velocity, Rng rng)
    {
        var length = Audio.Samples(4.5);
        var ratios = new[] { 1.0, 1.504, 1.742, 2.0, 2.245, 2.494, 2.8 };
        var gains = new[] { 1.0, 0.6, 0.3, 0.35, 0.2, 0.15, 0.1 };
        var bank = new ModalBank();
        for (var m = 0; m < ratios.Length; m++)
        {
            bank.Add(freq * ratios[m], 0.9 / Math.Pow(ratios[m], 1.3) * rng.Range(0.9, 1.1), gains[m]);
        }
        var excitation = Audio.Pulse(0.005, length);
        var output = Audio.Unit(bank.Run(excitation));
        var thump = Biquad.LowPass(300);
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            // Low-passing noise at 300 Hz leaves little of its energy, so the mallet thud needs a
            // gain above 1 to be heard beside the normalized kettle.
            output[n] += thump.Process(rng.Bipolar()) * 2.0 * Math.Exp(-t / 0.03);
        }
        Audio.Unit(output);
        Audio.Scale(output, velocity);
        return output;
    }

    /// <summary>Tambourine: a slap on the skin and a shower of little metal jingles.</summary>
    public static double[] Tambourine(double velocity, Rng rng, double tau = 0.11)
    {
        var length = Audio.Samples(Math.Max(0.45, tau * 7));
        var output = new double[length];
        for (var j = 0; j < 6; j++)
        {
            var bank = new ModalBank();
            var f = rng.Range(5200, 8200);
            bank.Add(f, tau * rng.Range(0.7, 1.2), 1).Add(f * 1.47, tau * 0.6, 0.6).Add(f * 0.71, tau * 0.8, 0.4);
            var excitation = new double[length];
            // Each jingle starts up to 18 ms late, so the six spread into a shower and do not
            // strike as one.
            var start = Audio.Samples(rng.Range(0, 0.018));
            for (var i = 0; i < 40 && start + i < length; i++)
            {
                // A burst of 40 noise samples, falling in a straight line from 1 to 0.025, shakes
                // the bank; the loop condition stops it at the buffer's end.
                excitation[start + i] = rng.Bipolar() * (1 - i / 40.0);
            }
            Audio.Add(output, bank.Run(excitation), 0, 1);
        }
        var hiss = Biquad.HighPass(6000);
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            // The jingle sum is not normalized first, so the factor 0.02 is what balances it
            // against the hiss. Changing the number of jingles or the burst length alters that
            // balance.
            output[n] = output[n] * 0.02 + hiss.Process(rng.Bipolar()) * 0.5 * Audio.Env(t, 0.002, tau * 0.6);
        }
        Audio.Unit(output);
        Audio.Scale(output, velocity);
        return output;
    }

    /// <summary>Shaker: a short grain of high noise.</summary>
    public static double[] Shaker(double velocity, Rng rng)
    {
        var length = Audio.Samples(0.12);
        var output = new double[length];
        var filter = Biquad.BandPass(5200, 0.9);
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            output[n] = filter.Process(rng.Bipolar()) * Audio.Env(t, 0.012, 0.025);
        }
        Audio.Unit(output);
        Audio.Scale(output, velocity);
        return output;
    }

    /// <summary>Glockenspiel-like bell: bar modes, bright and ringing.</summary>
    public static double[] Bell(double freq, double velocity, Rng rng, double tau = 1.2)
    {
        // Seven time constants bring the lowest mode down to about a thousandth, so the buffer
        // ends in near silence. The higher modes have shorter decays and are gone sooner.
        var length = Audio.Samples(tau * 7);
        var bank = new ModalBank()
            .Add(freq, tau, 1)
            .Add(freq * 2.756, tau * 0.45, 0.35)
            .Add(freq * 5.404, tau * 0.22, 0.15)
            .Add(freq * 8.933, tau * 0.12, 0.07);
        var output = Audio.Unit(bank.Run(Audio.Pulse(0.0008, length)));
        Audio.Scale(output, velocity);
        return output;
    }

    /// <summary>Large bell heard from afar: hum, prime, minor-third tierce, quint and nominal.</summary>
    public static double[] ChurchBell(double freq, double velocity, Rng rng)
    {
        var length = Audio.Samples(15);
        var ratios = new[] { 0.5, 1.0, 1.183, 1.506, 2.0, 2.514, 2.662, 3.011 };
        var gains = new[] { 0.7, 0.6, 0.8, 0.3, 1.0, 0.3, 0.25, 0.2 };
        var bank = new ModalBank();
        for (var m = 0; m < ratios.Length; m++)
        {
            bank.Add(freq * ratios[m] * rng.Range(0.998, 1.002), 3.2 / Math.Sqrt(ratios[m] * 2), gains[m]);
            // A weaker twin 0.15 percent higher beats slowly against each mode. For a 400 Hz mode
            // the twin lies at 400.6 Hz and its partner, after random detuning, between 399.2 and
            // 400.8 Hz, so the beat differs from mode to mode but stays below about 1.4 per
            // second.
            bank.Add(freq * ratios[m] * 1.0015, 3.0 / Math.Sqrt(ratios[m] * 2), gains[m] * 0.5);
        }
        var output = Audio.Unit(bank.Run(Audio.Pulse(0.002, length)));
        Audio.Scale(output, velocity);
        return output;
    }

    /// <summary>Soft sustained pad (bowed strings or a quiet organ): detuned harmonics, slow swell.</summary>
    public static double[] Pad(double freq, double seconds, double velocity, Rng rng, double brightness = 0.5,
        double attack = 0.6, double release = 1.0)
    {
        var length = Audio.Samples(seconds + release);
        var output = new double[length];
        var detunes = new[] { -0.004, 0.0, 0.0045 };
        var harmonics = Math.Min(10, (int)(Audio.Rate * 0.4 / freq));
        var phases = new double[detunes.Length * (harmonics + 1)];
        for (var i = 0; i < phases.Length; i++)
        {
            // Random starting phases keep the three detuned copies from lining up at the first
            // sample and swelling together.
            phases[i] = rng.Range(0, TwoPi);
        }
        var vibrato = rng.Range(4.5, 5.5);
        for (var n = 0; n < length; n++)
        {
            var t = (double)n / Audio.Rate;
            // Raised-cosine curves start and end with no slope, so the pad fades without corners.
            // With seconds at least as long as attack, the pieces meet at 1, and the release
            // reaches zero at the buffer's end.
            var env = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack)
                : t < seconds ? 1 : 0.5 + 0.5 * Math.Cos(Math.PI * Math.Min(1, (t - seconds) / release));
            var wobble = 1 + 0.002 * Math.Sin(TwoPi * vibrato * t);
            var sum = 0.0;
            for (var d = 0; d < detunes.Length; d++)
            {
                for (var k = 1; k <= harmonics; k++)
                {
                    // Phases lie in rows of harmonics + 1, one row per detuned copy, with slot 0
                    // of each row left idle. With 10 harmonics, copy 2 and harmonic 3 use slot 25.
                    var index = d * (harmonics + 1) + k;
                    phases[index] += TwoPi * freq * (1 + detunes[d]) * k * wobble / Audio.Rate;
                    // Brightness sets how steeply the harmonics fall: the power is -1.2 at 1,
                    // -1.95 at 0.5 and -2.7 at 0. At 0.5 the second harmonic has about 0.26 of the
                    // first.
                    sum += Math.Pow(k, -1.2 - 1.5 * (1 - brightness)) * Math.Sin(phases[index]);
                }
            }
            output[n] = sum * env;
        }
        Audio.Unit(output);
        Audio.Scale(output, velocity);
        return output;
    }
}
