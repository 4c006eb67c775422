using static Tavrin.Tools.Sounds.Layers;

namespace Tavrin.Tools.Sounds;

/// <summary>
/// The countryside around the castles: wind, birds and distant life. Every piece is a seamless loop:
/// the noise is periodic, every modulation has whole cycles per loop, calls that ring past the end
/// continue at the start, and filters and reverb run circularly.
/// </summary>
public static class Ambient
{
    private const double TwoPi = 2 * Math.PI;

    private static int S(double seconds) => Audio.Samples(seconds);

    /// <summary>One songbird chirp: a fast downward-then-up frequency sweep with a couple of harmonics.</summary>
    public static double[] Chirp(Rng rng, double freq, double seconds)
    {
        var shape = rng.Int(3);
        var depth = rng.Range(0.15, 0.35);
        return Tone(S(seconds + 0.01), t =>
        {
            var x = Math.Min(1, t / seconds);
            return shape switch
            {
                0 => freq * (1 + depth * (1 - 2 * x)),
                1 => freq * (1 - depth + 2 * depth * x * x),
                _ => freq * (1 + depth * Math.Sin(Math.PI * x)),
            };
        }, t => Window(t, 0, seconds), 0.08, 0.02);
    }

    /// <summary>A trill: a run of quick repeated chirps, slightly falling.</summary>
    private static double[] Trill(Rng rng, double freq, int count)
    {
        var step = rng.Range(0.045, 0.07);
        var output = new double[S(step * count + 0.15)];
        var noteLength = step * rng.Range(0.55, 0.8);
        var shapeRng = new Rng(rng.NextULong());
        var shape = shapeRng.Int(3);
        for (var i = 0; i < count; i++)
        {
            var f = freq * (1 - 0.012 * i);
            var note = Tone(S(noteLength + 0.005), t => f * (shape == 0 ? 1.25 - 0.5 * t / noteLength : 0.85 + 0.3 * t / noteLength),
                t => Window(t, 0, noteLength), 0.06);
            Audio.Add(output, note, S(i * step), 0.7 + 0.3 * Math.Sin(Math.PI * i / count));
        }
        return output;
    }

    /// <summary>A little song: a few chirps and a trill, in the manner of a finch.</summary>
    private static double[] Song(Rng rng, double freq)
    {
        var output = new double[S(2.2)];
        var time = 0.0;
        var phrases = 2 + rng.Int(3);
        for (var i = 0; i < phrases; i++)
        {
            var chirp = Chirp(rng, freq * rng.Range(0.85, 1.2), rng.Range(0.05, 0.11));
            Audio.Add(output, chirp, S(time), rng.Range(0.6, 1));
            time += rng.Range(0.1, 0.2);
        }
        var trill = Trill(rng, freq * rng.Range(0.9, 1.15), 5 + rng.Int(7));
        Audio.Add(output, trill, S(time), 0.8);
        return output;
    }

    /// <summary>Cuckoo: two soft hoots a major third apart.</summary>
    private static double[] Cuckoo(Rng rng)
    {
        var output = new double[S(1.0)];
        var high = rng.Range(640, 700);
        Audio.Add(output, Tone(S(0.2), t => high * (1 - 0.03 * t / 0.2), t => Window(t, 0, 0.2), 0.05), 0, 1);
        Audio.Add(output, Tone(S(0.32), t => high * 0.8 * (1 - 0.02 * t), t => Window(t, 0, 0.32), 0.05), S(0.27), 0.85);
        return output;
    }

    /// <summary>Wood pigeon: a low husky five-note coo.</summary>
    private static double[] Dove(Rng rng)
    {
        var output = new double[S(2.2)];
        var f = rng.Range(420, 470);
        var lengths = new[] { 0.3, 0.45, 0.22, 0.22, 0.35 };
        var time = 0.0;
        foreach (var length in lengths)
        {
            var l = length;
            var coo = Tone(S(l), t => f * (1 + 0.04 * Math.Sin(Math.PI * t / l)), t => Window(t, 0, l), 0.12);
            Audio.Add(output, coo, S(time), 1);
            time += l + 0.08;
        }
        return output;
    }

    /// <summary>A crow far off: a rough caw.</summary>
    private static double[] Crow(Rng rng)
    {
        var seconds = rng.Range(0.25, 0.35);
        var length = S(seconds + 0.05);
        var source = new double[length];
        var phase = 0.0;
        var pitch = rng.Range(420, 520);
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / Audio.Rate;
            phase += pitch * (1 + 0.2 * Math.Sin(Math.PI * Math.Min(1, t / seconds))) / Audio.Rate;
            var saw = 2 * (phase - Math.Floor(phase)) - 1;
            source[i] = (saw * (0.7 + 0.3 * Math.Sin(TwoPi * 40 * t)) + 0.2 * rng.Bipolar()) * Window(t, 0, seconds);
        }
        return Audio.Unit(Resonate(source, (1100, 5, 1), (1700, 6, 0.7), (2800, 6, 0.3)));
    }

    /// <summary>Owl: a soft low hoot, then a wavering one.</summary>
    private static double[] Owl(Rng rng)
    {
        var output = new double[S(2.0)];
        var f = rng.Range(330, 370);
        Audio.Add(output, Tone(S(0.4), t => f, t => Window(t, 0, 0.4), 0.04), 0, 1);
        Audio.Add(output, Tone(S(0.9), t => f * (1 + 0.03 * Math.Sin(TwoPi * 7 * t)), t => Window(t, 0, 0.9), 0.04), S(0.7), 0.8);
        return output;
    }

    /// <summary>A lark high up: a long, warbling stream of notes.</summary>
    private static double[] Lark(Rng rng, double seconds)
    {
        var output = new double[S(seconds + 0.2)];
        var time = 0.0;
        while (time < seconds)
        {
            var note = rng.Range(0.03, 0.07);
            var f = rng.Range(3000, 5200);
            var chirp = Tone(S(note + 0.005), t => f * (1 + 0.2 * Math.Sin(TwoPi * t / note)), t => Window(t, 0, note));
            Audio.Add(output, chirp, S(time), rng.Range(0.4, 1) * Window(time, -0.3, seconds + 0.6));
            time += note + rng.Range(0.0, 0.03);
        }
        return output;
    }

    /// <summary>Crickets: chirps of a 4.5 kHz tone in pulses, repeating.</summary>
    private static double[] Crickets(int n, Rng rng, int count)
    {
        var output = new double[n];
        for (var c = 0; c < count; c++)
        {
            var f = rng.Range(4200, 5000);
            var rate = rng.Range(1.2, 2.0);
            var pulses = 3 + rng.Int(3);
            var start = rng.Range(0, 1.0 / rate);
            var loud = rng.Range(0.4, 1.0);
            var chirp = new double[S(0.2)];
            for (var p = 0; p < pulses; p++)
            {
                Audio.Add(chirp, Tone(S(0.018), t => f, t => Window(t, 0, 0.018)), S(p * 0.025), 1);
            }
            var seconds = (double)n / Audio.Rate;
            // Whole number of chirps per loop.
            var chirpsPerLoop = Math.Round(seconds * rate);
            for (var k = 0; k < chirpsPerLoop; k++)
            {
                Audio.AddWrapped(output, chirp, S(start + k * seconds / chirpsPerLoop), loud * rng.Range(0.7, 1));
            }
        }
        return output;
    }

    /// <summary>A woodpecker's drum: a fast decaying roll of knocks on a trunk.</summary>
    private static double[] Woodpecker(Rng rng)
    {
        var output = new double[S(1.2)];
        var count = 12 + rng.Int(8);
        for (var i = 0; i < count; i++)
        {
            var knock = Wood(S(0.05), rng, 2.2, 0.35, 0.0006);
            Audio.Add(output, knock, S(i * 0.055), 1 - 0.5 * i / count);
        }
        return output;
    }

    /// <summary>A blacksmith far away: a few ringing hammer blows on an anvil.</summary>
    private static double[] Anvil(Rng rng)
    {
        var output = new double[S(3.5)];
        var blows = 3 + rng.Int(3);
        for (var i = 0; i < blows; i++)
        {
            var ring = Metal(S(1.2), rng, 1.6, 0.6);
            Audio.Add(output, ring, S(i * 0.55 + rng.Range(-0.02, 0.02)), i == blows - 1 ? 0.6 : 1);
        }
        return output;
    }

    /// <summary>A sheep or cow bell: a small clonking bell swinging a few times.</summary>
    private static double[] SheepBell(Rng rng, double freq)
    {
        var output = new double[S(2.0)];
        var clonks = 2 + rng.Int(4);
        var time = 0.0;
        for (var i = 0; i < clonks; i++)
        {
            var bank = new ModalBank().Add(freq, 0.25, 1).Add(freq * 1.63, 0.15, 0.6).Add(freq * 2.5, 0.08, 0.4)
                .Add(freq * 3.3, 0.05, 0.2);
            var clonk = Audio.Unit(bank.Run(Audio.Pulse(0.0012, S(0.8))));
            Audio.Add(output, clonk, S(time), rng.Range(0.5, 1));
            time += rng.Range(0.18, 0.4);
        }
        return output;
    }

    /// <summary>A brook: many tiny bubbles, each a short upward-gliding resonance, over soft water noise.</summary>
    private static double[] Brook(int n, Rng rng)
    {
        var bubbles = new double[n];
        var count = (int)(n / (double)Audio.Rate * 38);
        for (var i = 0; i < count; i++)
        {
            var f = Math.Exp(rng.Range(Math.Log(400), Math.Log(2200)));
            var seconds = rng.Range(0.01, 0.03);
            var bubble = Tone(S(seconds + 0.01), t => f * (1 + 1.2 * t / seconds), t => Audio.Env(t, 0.001, seconds * 0.4));
            Audio.AddWrapped(bubbles, bubble, rng.Int(n), rng.Range(0.1, 1) * 500 / f);
        }
        var water = Audio.Circular(Audio.Noise(n, rng), x => Audio.Filter(Audio.Filter(x, Biquad.LowPass(2500)), Biquad.HighPass(300)));
        return Audio.Mix(n, (Audio.Unit(bubbles), 1.0), (Audio.Unit(water), 0.35));
    }

    /// <summary>
    /// Wind: periodic noise through a band pass whose centre and level are sums of sines with whole
    /// cycles per loop, so gusts swell and fade without a seam.
    /// </summary>
    private static double[] Wind(int n, Rng rng, double centre, double spread, double gust, double whistle = 0)
    {
        var noise = Audio.Noise(n, rng);
        var seconds = (double)n / Audio.Rate;
        var phases = Enumerable.Range(0, 6).Select(_ => rng.Range(0, TwoPi)).ToArray();
        double Cycle(double t) => t / seconds * TwoPi;
        double Level(double t) => 0.62 + gust * (0.22 * Math.Sin(2 * Cycle(t) + phases[0]) + 0.12 * Math.Sin(5 * Cycle(t) + phases[1])
            + 0.06 * Math.Sin(11 * Cycle(t) + phases[2]));
        double Centre(double t) => centre + spread * (0.6 * Math.Sin(3 * Cycle(t) + phases[3]) + 0.4 * Math.Sin(7 * Cycle(t) + phases[4]));
        double[] Shape(double[] x)
        {
            var filter = new Biquad();
            var low = Biquad.LowPass(1800);
            var whistleFilter = new Biquad();
            var output = new double[x.Length];
            for (var i = 0; i < x.Length; i++)
            {
                var t = (double)(i % n) / Audio.Rate;
                if (i % 32 == 0)
                {
                    filter.SetBandPass(Centre(t), 0.9);
                    whistleFilter.SetBandPass(Centre(t) * 2.2, 25);
                }
                var level = Level(t);
                var y = filter.Process(x[i]) * level;
                y += whistle * whistleFilter.Process(x[i]) * level * level * level * 6;
                output[i] = low.Process(y);
            }
            return output;
        }
        return Audio.Circular(noise, Shape, 2);
    }

    /// <summary>Far away: darker, quieter and more reverberant.</summary>
    private static double[] Distant(double[] call, double cutoff)
    {
        var dark = Audio.Filter(call, Biquad.LowPass(cutoff));
        return dark;
    }

    /// <summary>Places a few calls at spread-out times around the loop, with random gaps.</summary>
    private static void Scatter(double[] loop, Rng rng, int count, Func<double[]> call, double gain, double jitter = 0.35)
    {
        var n = loop.Length;
        var start = rng.Next();
        for (var i = 0; i < count; i++)
        {
            var position = (start + (i + jitter * rng.Bipolar()) / count) * n;
            Audio.AddWrapped(loop, call(), (int)position, gain * rng.Range(0.6, 1.0));
        }
    }

    /// <summary>
    /// Mixes the bed (wind, water) with the calls (birds, bells) and circular reverb: the calls peak at the
    /// set's level and the bed sits at <paramref name="bedRmsDb"/>, in the background but always there.
    /// </summary>
    private static Track Finish(double[] bed, double[] calls, double callGain, double wet, double bedRmsDb)
    {
        double[] WithRoom(double[] x)
        {
            var tail = Space(x, 0.75, 0.55);
            var output = new double[x.Length];
            for (var i = 0; i < x.Length; i++)
            {
                output[i] = x[i] + tail[i] * wet;
            }
            return output;
        }
        var roomBed = Audio.Circular(bed, WithRoom, 2);
        var roomCalls = Audio.Circular(calls, WithRoom, 2);
        var callPeak = Audio.Peak(roomCalls);
        Audio.Scale(roomCalls, callPeak > 0 ? Audio.Db(Master.PeakDb) / callPeak * Math.Min(1, callGain) : 0);
        var bedRms = Audio.Rms(Track.Mono(roomBed));
        Audio.Scale(roomBed, Audio.Db(bedRmsDb) / bedRms);
        var mix = Audio.Mix(bed.Length, (roomBed, 1.0), (roomCalls, 1.0));
        return Master.Loop(Track.Mono(mix), rotate: true);
    }

    /// <summary>1b: a gentle breeze over a meadow, finches singing near and far.</summary>
    public static Track Piece1()
    {
        var rng = new Rng(201);
        var n = S(30);
        var dry = Audio.Unit(Wind(n, rng, 520, 300, 0.8));
        var birds = new double[n];
        Scatter(birds, rng, 9, () => Song(rng, rng.Range(3200, 4300)), 1.0);
        Scatter(birds, rng, 6, () => Distant(Song(rng, rng.Range(2800, 3800)), 3500), 0.35);
        return Finish(dry, birds, 1.2, 0.35, -29);
    }

    /// <summary>2b: gusty hilltop wind, a crow or two far off.</summary>
    public static Track Piece2()
    {
        var rng = new Rng(202);
        var n = S(32);
        var dry = Audio.Unit(Wind(n, rng, 450, 340, 1.3, 0.04));
        var crows = new double[n];
        Scatter(crows, rng, 3, () =>
        {
            var output = new double[S(1.4)];
            var caws = 2 + rng.Int(2);
            for (var i = 0; i < caws; i++)
            {
                Audio.Add(output, Crow(rng), S(i * 0.42), 1);
            }
            return Distant(output, 2400);
        }, 0.55);
        return Finish(dry, crows, 1, 0.4, -24);
    }

    /// <summary>3b: pasture: breeze, sheep bells, a cuckoo in the wood.</summary>
    public static Track Piece3()
    {
        var rng = new Rng(203);
        var n = S(34);
        var dry = Audio.Unit(Wind(n, rng, 600, 250, 0.6));
        Audio.Scale(dry, 0.8);
        var life = new double[n];
        Scatter(life, rng, 6, () => Distant(SheepBell(rng, rng.Range(900, 1300)), 4000), 0.4);
        Scatter(life, rng, 3, () =>
        {
            var output = new double[S(3.5)];
            var calls = 2 + rng.Int(2);
            for (var i = 0; i < calls; i++)
            {
                Audio.Add(output, Cuckoo(rng), S(i * 1.0), 1);
            }
            return Distant(output, 3000);
        }, 0.5);
        Scatter(life, rng, 4, () => Song(rng, rng.Range(3400, 4200)), 0.6);
        return Finish(dry, life, 1, 0.45, -28);
    }

    /// <summary>4b: in the forest: leaves in the wind, a woodpecker, songbirds.</summary>
    public static Track Piece4()
    {
        var rng = new Rng(204);
        var n = S(30);
        var wind = Wind(n, rng, 900, 400, 0.9);
        var leaves = Audio.Noise(n, rng);
        var rustle = Audio.Circular(leaves, x => Audio.Filter(x, Biquad.HighPass(2500)));
        var gust = Audio.Unit((double[])wind.Clone());
        for (var i = 0; i < n; i++)
        {
            rustle[i] *= Math.Abs(gust[i]) * (0.5 + 0.5 * rng.Next());
        }
        var dry = Audio.Mix(n, (Audio.Unit(wind), 0.8), (Audio.Unit(rustle), 0.3));
        var life = new double[n];
        Scatter(life, rng, 3, () => Distant(Woodpecker(rng), 3000), 0.55);
        Scatter(life, rng, 7, () => Song(rng, rng.Range(3000, 4500)), 0.9);
        return Finish(dry, life, 1, 0.5, -27);
    }

    /// <summary>5b: dusk: crickets, a faint breeze and an owl.</summary>
    public static Track Piece5()
    {
        var rng = new Rng(205);
        var n = S(28);
        var dry = Audio.Unit(Wind(n, rng, 380, 150, 0.5));
        Audio.Scale(dry, 0.6);
        Audio.Add(dry, Audio.Unit(Crickets(n, rng, 5)), 0, 0.28);
        var owls = new double[n];
        Scatter(owls, rng, 2, () => Distant(Owl(rng), 1500), 0.6);
        return Finish(dry, owls, 1, 0.55, -27);
    }

    /// <summary>6b: a village below the hill: breeze, a blacksmith at work, swallows.</summary>
    public static Track Piece6()
    {
        var rng = new Rng(206);
        var n = S(32);
        var dry = Audio.Unit(Wind(n, rng, 500, 280, 0.8));
        var life = new double[n];
        Scatter(life, rng, 4, () => Distant(Anvil(rng), 2600), 0.4);
        Scatter(life, rng, 7, () => Trill(rng, rng.Range(3800, 5000), 4 + rng.Int(6)), 0.6);
        return Finish(dry, life, 1, 0.6, -28);
    }

    /// <summary>7b: by a brook: running water and birds.</summary>
    public static Track Piece7()
    {
        var rng = new Rng(207);
        var n = S(26);
        var dry = Audio.Unit(Brook(n, rng));
        Audio.Scale(dry, 0.55);
        Audio.Add(dry, Audio.Unit(Wind(n, rng, 500, 200, 0.5)), 0, 0.35);
        var birds = new double[n];
        Scatter(birds, rng, 7, () => Song(rng, rng.Range(3000, 4400)), 1.0);
        return Finish(dry, birds, 0.9, 0.3, -25);
    }

    /// <summary>8b: a windy ridge, the wind whistling in the stones, a hawk crying high up.</summary>
    public static Track Piece8()
    {
        var rng = new Rng(208);
        var n = S(36);
        var dry = Audio.Unit(Wind(n, rng, 420, 320, 1.2, 0.12));
        var hawks = new double[n];
        Scatter(hawks, rng, 3, () =>
        {
            var f = rng.Range(2600, 3000);
            var cry = Tone(S(1.3), t => f * (1.1 - 0.3 * t / 1.2), t => Window(t, 0, 1.2) * (0.8 + 0.2 * Math.Sin(TwoPi * 30 * t)), 0.3, 0.1);
            return Distant(Resonate(cry, (f, 1, 1), (f * 2, 2, 0.3)), 5000);
        }, 0.4);
        return Finish(dry, hawks, 1, 0.5, -24);
    }

    /// <summary>9b: a sunny field: larks high above, a light breeze.</summary>
    public static Track Piece9()
    {
        var rng = new Rng(209);
        var n = S(30);
        var dry = Audio.Unit(Wind(n, rng, 650, 250, 0.6));
        Audio.Scale(dry, 0.8);
        var larks = new double[n];
        Scatter(larks, rng, 3, () => Distant(Lark(rng, rng.Range(4, 7)), 6000), 0.5);
        Scatter(larks, rng, 4, () => Song(rng, rng.Range(3300, 4200)), 0.6);
        return Finish(dry, larks, 1, 0.4, -28);
    }

    /// <summary>10b: a quiet valley: doves cooing, a church bell far across, breeze.</summary>
    public static Track Piece10()
    {
        var rng = new Rng(210);
        var n = S(38);
        var dry = Audio.Unit(Wind(n, rng, 480, 260, 0.7));
        var life = new double[n];
        Scatter(life, rng, 3, () => Distant(Dove(rng), 2000), 0.55);
        Scatter(life, rng, 2, () =>
        {
            var output = new double[S(10)];
            for (var i = 0; i < 3; i++)
            {
                Audio.Add(output, Instruments.ChurchBell(rng.Range(300, 330), 1, rng), S(i * 2.4), 1);
            }
            return Distant(output, 1800);
        }, 0.35);
        Scatter(life, rng, 5, () => Song(rng, rng.Range(3200, 4200)), 0.6);
        return Finish(dry, life, 1, 0.55, -28);
    }
}
