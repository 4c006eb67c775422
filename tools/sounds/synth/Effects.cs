/*
 * Builds game sound clips by layering short synthesized parts and returning each as a finished
 * mono track. A typical method sizes a buffer in samples, generates parts with the imported layer
 * helpers, filters, modal banks or Instruments, balances them with gains, adds room sound and
 * hands the result to Master.OneShot or Master.Loop. Methods share no mutable state and can be
 * called in any order; those that need randomness create their own Rng with a fixed seed. Within a
 * method the order of random draws matters, because adding, removing or moving one shifts the
 * values that later layers receive. Looping clips must also join end to start, so their modulation
 * and filtering wrap around the buffer.
 */
using static Tavrin.Tools.Sounds.Layers;

namespace Tavrin.Tools.Sounds;

/// <summary>The game's sound effects, one method per clip. All mono.</summary>
public static class Effects
{
    private const double TwoPi = 2 * Math.PI;

    /// <summary>
    /// Durations and start offsets both go through this conversion, so a layer of n - S(x) samples
    /// placed at S(x) ends exactly where the n-sample buffer ends.
    /// </summary>
    private static int S(double seconds) => Audio.Samples(seconds);

    private static Track Mono(double[] samples) => Track.Mono(samples);

    /// <summary>The arm snaps forward: a short creak, a heavy wooden thump on the crossbeam, a rope twang and the whoosh of the throw.</summary>
    public static Track FireCatapult()
    {
        var rng = new Rng(101);
        var n = S(1.5);
        var creakSource = StickSlip(n, rng, t => 60 + 500 * t, t => Window(t, 0, 0.11));
        var creak = Resonate(creakSource, (430, 8, 1), (980, 9, 0.7), (1850, 6, 0.4));
        // The blow lands 0.085 s in, while the creak, windowed over the first 0.11 s, is still
        // sounding, so the two overlap by 25 ms. The thump, beam and crackle start at the blow and
        // are therefore made n - hit samples long.
        var hit = S(0.085);
        var thump = Thump(n - hit, 110, 48, 0.03, 0.16);
        var beam = Wood(n - hit, rng, 0.72, 1.6, 0.003);
        var crackle = Burst(n - hit, rng, 2500, 300, 0.02, 0.035);
        var twang = Instruments.Pluck(98, 0.25, 1, rng, brightness: 0.6, t60: 0.6, position: 0.3);
        var whoosh = Whoosh(n, rng, t => 350 + 1800 * Window(t, 0.04, 0.6) + 200 * t,
            t => Window(t, 0.04, 0.85) * (1 - 0.4 * t), 1.4);
        var dry = new double[n];
        Audio.Add(dry, Audio.Unit(creak), 0, 0.3);
        Audio.Add(dry, Audio.Unit(thump), hit, 1.0);
        Audio.Add(dry, beam, hit, 0.75);
        Audio.Add(dry, Audio.Unit(crackle), hit, 0.3);
        Audio.Add(dry, Audio.Unit(twang), hit, 0.25);
        Audio.Add(dry, Audio.Unit(whoosh), 0, 0.55);
        // Clipping changes the summed layers in place and comes before the room is added. Swapping
        // the two steps would distort the reverberation as well as the blow.
        Audio.SoftClip(dry, 1.3);
        return Master.OneShot(Mono(WithSpace(dry, 0.25, 0.35)));
    }

    /// <summary>A rope drawn tight over wood: slow, deep strained creaks with crackling fibres (a 2 s loop).</summary>
    public static Track TightenRopeLoop()
    {
        var rng = new Rng(102);
        var n = S(2.0);
        // One full turn of phase per 2 s loop. Only whole multiples of it may drive the curves
        // below, since those have the same value at t = 0 and t = 2; a factor such as 1.5 would
        // leave a step at the seam.
        double Cycle(double t) => t / 2.0 * TwoPi;
        // The first curve stays within 34 - 32 = 2 and 34 + 32 = 66, so it never reaches zero. The
        // second stays within 0.55 - 0.45 = 0.1 and 1.0, so the creak swells and sinks but does
        // not stop.
        var source = StickSlip(n, rng,
            t => 34 + 20 * Math.Sin(Cycle(t)) + 12 * Math.Sin(2 * Cycle(t) + 1.3),
            t => 0.55 + 0.35 * Math.Sin(Cycle(t) + 0.5) + 0.1 * Math.Sin(3 * Cycle(t)), 0.25);
        var fibres = new double[n];
        for (var i = 0; i < 70; i++)
        {
            // Each pass drops a single-sample impulse at a random place. A repeated position
            // overwrites the earlier impulse, so the loop holds at most 70.
            fibres[rng.Int(n)] = rng.Range(-1, 1);
        }
        double[] Body(double[] x) => Resonate(x, (185, 6, 1), (420, 8, 0.8), (960, 8, 0.45), (2200, 5, 0.2));
        // Resonators keep ringing after their input ends. Running them circularly lets the ring
        // from the end of the loop carry into its start; a plain pass would begin from silence and
        // click at the seam.
        var creak = Audio.Circular(source, Body);
        var crackle = Audio.Circular(fibres, x => Resonate(x, (3200, 3, 1), (5200, 3, 0.6)));
        var mix = Audio.Mix(n, (Audio.Unit(creak), 1.0), (Audio.Unit(crackle), 0.18));
        return Master.Loop(Mono(Audio.Circular(mix, x => RoomLoop(x, 0.18))), maxRmsDb: -16, rotate: true);
    }

    /// <summary>A dull, disappointing clonk that sinks in pitch.</summary>
    public static Track BadHit()
    {
        var rng = new Rng(103);
        var n = S(0.8);
        var thud = Thump(n, 120, 60, 0.04, 0.12, 0.003);
        var body = Burst(n, rng, 700, 200, 0.03, 0.06, 0.002);
        // The pitch falls exponentially, from about 252 Hz when the window opens at 0.02 s to
        // about 123 Hz when it closes at 0.47 s, which is roughly an octave of sinking.
        var sink = Tone(n, t => 260 * Math.Exp(-t * 1.6), t => Window(t, 0.02, 0.45), 0.4, 0.15);
        var muffled = Biquad.LowPass(900);
        // The filter rewrites sink in place, so this has to happen before the mix below reads it.
        muffled.Run(sink);
        var dry = Audio.Mix(n, (Audio.Unit(thud), 1), (Audio.Unit(body), 0.5), (Audio.Unit(sink), 0.45));
        return Master.OneShot(Mono(WithSpace(dry, 0.2)));
    }

    /// <summary>A castle block crashing: a deep thump, cracking stone, chunks and rattling gravel.</summary>
    public static Track HeavyImpact()
    {
        var rng = new Rng(104);
        var n = S(1.7);
        var dry = new double[n];
        Audio.Add(dry, Audio.Unit(Thump(n, 100, 42, 0.035, 0.2)), 0, 1.0);
        Audio.Add(dry, Audio.Unit(Burst(n, rng, 1400, 250, 0.04, 0.07)), 0, 0.55);
        Audio.Add(dry, Stone(n, rng, 1.3), 0, 0.6);
        // Three stones of falling scale and gain start at 0, 11 and 27 ms. The gaps are short
        // enough to be heard as one breaking mass and not as separate hits.
        Audio.Add(dry, Stone(n, rng, 0.8), S(0.011), 0.45);
        Audio.Add(dry, Stone(n, rng, 0.55), S(0.027), 0.35);
        Audio.Add(dry, Audio.Unit(Burst(n, rng, 9000, 2500, 0.01, 0.012)), 0, 0.35);
        Audio.Add(dry, Audio.Unit(Debris(n, rng, 55, 0.05, 0.22, 0, 0, true)), 0, 0.28);
        Audio.Add(dry, Audio.Unit(Burst(n, rng, 300, 120, 0.3, 0.45, 0.02, brown: true)), 0, 0.25);
        Audio.SoftClip(dry, 1.6);
        return Master.OneShot(Mono(WithSpace(dry, 0.3, 0.45)));
    }

    /// <summary>A solid knock on a plank.</summary>
    public static Track WoodImpact()
    {
        var rng = new Rng(105);
        var n = S(0.7);
        var dry = new double[n];
        Audio.Add(dry, Wood(n, rng, 1.0, 1.2, 0.0018), 0, 1.0);
        Audio.Add(dry, Audio.Unit(Thump(n, 150, 80, 0.02, 0.06)), 0, 0.45);
        // A second, higher-scaled knock follows 4 ms later at a quarter of the gain, thickening
        // the attack without being heard as a second blow.
        Audio.Add(dry, Wood(n, rng, 1.7, 0.6), S(0.004), 0.25);
        Audio.Add(dry, Audio.Unit(Debris(n, rng, 10, 0.02, 0.05, 2500, 6000, false)), 0, 0.08);
        return Master.OneShot(Mono(WithSpace(dry, 0.22)));
    }

    /// <summary>A lighter wooden knock that bounces once.</summary>
    public static Track WoodImpactLight()
    {
        var rng = new Rng(106);
        var n = S(0.65);
        var dry = new double[n];
        Audio.Add(dry, Wood(n, rng, 1.45, 0.9, 0.0012), 0, 1.0);
        // The knocks come at 0, 0.13 and 0.21 s, so the gaps shrink from 130 to 80 ms as the
        // object loses height. Gains fall by the same factor each time: 1, 0.4, 0.16.
        Audio.Add(dry, Wood(n, rng, 1.5, 0.7, 0.0012), S(0.13), 0.4);
        Audio.Add(dry, Wood(n, rng, 1.42, 0.6, 0.001), S(0.21), 0.16);
        return Master.OneShot(Mono(WithSpace(dry, 0.2)));
    }

    /// <summary>A bomb: a low boom, a roaring blast whose brightness falls, rumble, crackle and falling debris.</summary>
    public static Track Explosion()
    {
        var rng = new Rng(107);
        var n = S(4.2);
        var boom = Thump(n, 116, 34, 0.07, 0.38, 0.004);
        var blast = Burst(n, rng, 7200, 250, 0.16, 0.55, 0.003);
        var rumble = Burst(n, rng, 160, 90, 0.5, 0.9, 0.05, brown: true);
        var crackle = new double[n];
        for (var i = 0; i < 160; i++)
        {
            // Turns an even draw r into an exponentially thinning delay, so pops crowd near the
            // blast. For r = 0.5 the time is -0.22 * ln(0.515), about 0.15 s. The factor 0.97
            // keeps the logarithm's argument at 0.03 or more, which caps the delay near 0.77 s and
            // avoids the logarithm of zero.
            var time = -0.22 * Math.Log(1 - rng.Next() * 0.97);
            var pop = Burst(S(0.01), rng, 5000, 1500, 0.002, 0.0015, 0.0003);
            Audio.Add(crackle, pop, S(time), rng.Range(0.3, 1.0) * Math.Exp(-time / 0.35));
        }
        // The resonators run once over the summed pops, so neighbouring pops ring into each other
        // and the louder early ones keep their weight.
        crackle = Resonate(crackle, (2600, 2, 1), (900, 2, 0.6));
        var debris = Debris(n, rng, 45, 0.35, 0.45, 0, 0, true);
        // Every part is brought to a common level first, so the gains here state the balance
        // directly and do not depend on how loud each generator happens to be.
        var dry = Audio.Mix(n, (Audio.Unit(boom), 1.0), (Audio.Unit(blast), 0.8), (Audio.Unit(rumble), 0.55),
            (Audio.Unit(crackle), 0.3), (Audio.Unit(debris), 0.18));
        Audio.SoftClip(dry, 2.4);
        return Master.OneShot(Mono(WithSpace(dry, 0.35, 0.6, 0.5, 0.6)), fadeOut: 0.2);
    }

    /// <summary>A wall coming down: a cascade of bricks knocking together and hitting the ground, in dust.</summary>
    public static Track BricksCollapse()
    {
        var rng = new Rng(108);
        var n = S(3.6);
        var dry = new double[n];
        var times = new List<double> { 0, 0.07, 0.16, 0.23, 0.31 };
        for (var i = 0; i < 16; i++)
        {
            // Sixteen later bricks fall between 0.35 and 1.85 s. The power of 1.6 pulls them
            // forward: a draw of 0.5 gives 0.35 + 1.5 * 0.33, about 0.85 s, where an even spread
            // would give 1.1 s.
            times.Add(0.35 + 1.5 * Math.Pow(rng.Next(), 1.6));
        }
        // The sum does not depend on the order of the bricks, but the draws do: sorting hands out
        // loudness, size and noise in time order. Without it the same moments would get different
        // bricks.
        times.Sort();
        foreach (var time in times)
        {
            // The fall in loudness follows the clock: the factor is 1 for the first brick and
            // about 0.13 for one at 1.85 s, before the random spread is applied.
            var loud = Math.Exp(-time / 0.9) * rng.Range(0.6, 1.0);
            var offset = S(time);
            var size = rng.Range(0.55, 1.2);
            Audio.Add(dry, Stone(n - offset, rng, size), offset, 0.55 * loud);
            // Dividing by size makes small bricks higher: a size of 0.55 starts the thump near 255
            // Hz and a size of 1.2 near 117 Hz.
            Audio.Add(dry, Audio.Unit(Thump(n - offset, 140 / size, 60 / size, 0.02, 0.05)), offset, 0.45 * loud);
            Audio.Add(dry, Audio.Unit(Burst(n - offset, rng, 1800, 400, 0.02, 0.03)), offset, 0.22 * loud);
        }
        Audio.Add(dry, Audio.Unit(Debris(n, rng, 80, 0.1, 0.6, 0, 0, true)), 0, 0.22);
        Audio.Add(dry, Audio.Unit(Burst(n, rng, 350, 120, 0.8, 0.9, 0.05, brown: true)), 0, 0.3);
        Audio.SoftClip(dry, 1.5);
        return Master.OneShot(Mono(WithSpace(dry, 0.3, 0.45)), fadeOut: 0.15);
    }

    /// <summary>A cartoon splat: a soft wet slap, a squelch that falls and a few flying droplets.</summary>
    public static Track Splat()
    {
        var rng = new Rng(109);
        var n = S(0.8);
        var slap = Burst(n, rng, 2400, 350, 0.02, 0.06, 0.002);
        var thud = Thump(n, 140, 70, 0.02, 0.07, 0.003);
        var squelch = Whoosh(n, rng, t => 300 + 1700 * Math.Exp(-t / 0.06), t => Audio.Env(t, 0.004, 0.09), 5);
        var drops = new double[n];
        for (var i = 0; i < 9; i++)
        {
            var start = rng.Range(0.04, 0.4);
            var f0 = rng.Range(500, 900);
            var rise = rng.Range(1.6, 2.6);
            // Each droplet sweeps upward in a straight line from f0 to f0 * rise over its 40 ms,
            // for example 700 to 1400 Hz when rise is 2. The last can start at 0.4 s, well inside
            // the 0.8 s buffer.
            var drop = Tone(S(0.04), t => f0 * (1 + (rise - 1) * t / 0.04), t => Audio.Env(t, 0.001, 0.007));
            Audio.Add(drops, drop, S(start), rng.Range(0.3, 1.0) * Math.Exp(-start / 0.25));
        }
        var dry = Audio.Mix(n, (Audio.Unit(slap), 0.9), (Audio.Unit(thud), 0.6), (Audio.Unit(squelch), 0.7),
            (Audio.Unit(drops), 0.35));
        return Master.OneShot(Mono(WithSpace(dry, 0.15)));
    }

    /// <summary>An angry crow-like squawk, twice and a grumble: a rough buzzing source through beak formants.</summary>
    public static Track AngryBirds()
    {
        var rng = new Rng(110);
        var n = S(1.3);
        var dry = new double[n];
        // Adds one caw to dry at the given start. It uses the method's rng, so the order of the
        // calls below decides which noise each caw gets.
        void Caw(double start, double seconds, double pitch, double loud)
        {
            // The extra 50 ms lies beyond the source window and gives the formant resonators room
            // to ring out before the buffer stops.
            var length = S(seconds + 0.05);
            var source = new double[length];
            var phase = 0.0;
            var wander = 0.0;
            for (var i = 0; i < length; i++)
            {
                var t = (double)i / Audio.Rate;
                // A leaky random walk: each step adds a little noise while 0.995 pulls the value
                // back towards zero, so the pitch trembles without drifting off.
                wander = wander * 0.995 + rng.Bipolar() * 0.004;
                // The pitch arches up and ends below where it began. With pitch 480 it starts at
                // 480 Hz, reaches 480 * 1.275 = 612 Hz halfway and ends at 480 * 0.85 = 408 Hz.
                var contour = pitch * (1 + 0.35 * Math.Sin(Math.PI * Math.Min(1, t / seconds)) - 0.15 * t / seconds);
                // Phase is counted in cycles and accumulated sample by sample, so a changing pitch
                // bends the wave smoothly. Multiplying the current pitch by t instead would make
                // the phase jump.
                phase += contour * (1 + wander) / Audio.Rate;
                var saw = 2 * (phase - Math.Floor(phase)) - 1;
                // A 47 Hz tremor with a random depth per sample keeps the saw's level between 0.2
                // and 1, which gives the rasp.
                var rough = 0.6 + 0.4 * Math.Sin(TwoPi * 47 * t) * rng.Range(0.5, 1);
                source[i] = (saw * rough + 0.25 * rng.Bipolar()) * Window(t, 0, seconds) * Math.Min(1, t / 0.01);
            }
            var voice = Resonate(source, (1150, 5, 1), (1750, 6, 0.8), (2900, 6, 0.45), (600, 3, 0.3));
            // Distorting after the formants adds new harmonics to the already shaped voice;
            // distorting the source first would let the resonators filter most of that harshness
            // away.
            Audio.SoftClip(voice, 3);
            Audio.Add(dry, Audio.Unit(voice), S(start), loud);
        }
        // The caws, with their ring-out, span 0 to 0.35, 0.42 to 0.81 and 0.86 to 1.09 s, so they
        // do not overlap and all fit in the 1.3 s buffer.
        Caw(0.0, 0.3, 480, 1.0);
        Caw(0.42, 0.34, 520, 0.95);
        Caw(0.86, 0.18, 430, 0.6);
        return Master.OneShot(Mono(WithSpace(dry, 0.15)));
    }

    /// <summary>Rock striking stone: a hard crack, two chunks ringing briefly and a spray of grit.</summary>
    public static Track RockOnRock()
    {
        var rng = new Rng(111);
        var n = S(1.0);
        var dry = new double[n];
        Audio.Add(dry, Audio.Unit(Burst(n, rng, 10000, 3000, 0.005, 0.007)), 0, 0.6);
        Audio.Add(dry, Stone(n, rng, 0.9, 1.4), 0, 0.9);
        // The second chunk follows after only 6 ms, so it roughens the crack and does not sound
        // like another hit.
        Audio.Add(dry, Stone(n, rng, 0.6, 1.3), S(0.006), 0.6);
        Audio.Add(dry, Audio.Unit(Thump(n, 130, 65, 0.02, 0.06)), 0, 0.55);
        Audio.Add(dry, Audio.Unit(Debris(n, rng, 22, 0.03, 0.15, 0, 0, true)), 0, 0.22);
        return Master.OneShot(Mono(WithSpace(dry, 0.25)));
    }

    /// <summary>
    /// A wooden axle squeaking back and forth: two squeaks, rising then falling, with quiet between.
    /// It loops seamlessly (the moving crossbeam) and also works once (a turning device).
    /// </summary>
    public static Track SqueakLoop()
    {
        var rng = new Rng(112);
        var n = S(1.6);
        var source = new double[n];
        // Writes a train of impulses into source, one per pitch cycle, which the body resonators
        // later turn into a squeak. It indexes source directly, so start + seconds must stay
        // within the 1.6 s loop; the calls below end at 0.58 and 1.36 s.
        void Squeak(double start, double seconds, double from, double to)
        {
            var phase = 0.0;
            var wander = 0.0;
            for (var i = S(start); i < S(start + seconds); i++)
            {
                var t = (double)i / Audio.Rate - start;
                var x = t / seconds;
                wander = wander * 0.999 + rng.Bipolar() * 0.0015;
                // A half cosine glides from one pitch to the other and is flat at both ends.
                // Halfway through the first squeak it gives the midpoint of 780 and 1350, which is
                // 1065 Hz.
                var f = from + (to - from) * (0.5 - 0.5 * Math.Cos(Math.PI * x));
                phase += f * (1 + wander + 0.03 * Math.Sin(TwoPi * 23 * t)) / Audio.Rate;
                if (phase >= 1)
                {
                    // Subtracting 1 and not resetting to 0 keeps the overshoot: a phase of 1.02
                    // carries 0.02 into the next cycle. A reset would lose that part and flatten
                    // the pitch.
                    phase -= 1;
                    source[i] += Window(t, 0, seconds) * rng.Range(0.7, 1.0);
                }
            }
        }
        Squeak(0.12, 0.46, 780, 1350);
        Squeak(0.86, 0.5, 1250, 820);
        double[] Body(double[] x) => Resonate(x, (1450, 3, 1), (2700, 4, 0.8), (4300, 5, 0.4), (950, 4, 0.5));
        // The impulses leave both ends of the loop silent, so only the ringing has to cross the
        // seam, and the circular pass takes care of it.
        var squeaks = Audio.Circular(source, Body);
        return Master.Loop(Mono(Audio.Circular(Audio.Unit(squeaks), x => RoomLoop(x, 0.15))), rotate: true);
    }

    /// <summary>Rock landing on the ground: a dull thud, scattering dirt and a few soft clods.</summary>
    public static Track RockOnGround()
    {
        var rng = new Rng(113);
        var n = S(0.9);
        var dry = new double[n];
        Audio.Add(dry, Audio.Unit(Thump(n, 85, 40, 0.025, 0.11, 0.003)), 0, 1.0);
        Audio.Add(dry, Audio.Unit(Burst(n, rng, 900, 250, 0.03, 0.055, 0.002)), 0, 0.6);
        // The dirt hiss sinks slowly, its control curve falling by 800 per second from 1800, while
        // its short envelope does most of the fading.
        Audio.Add(dry, Audio.Unit(Whoosh(n, rng, t => 1800 - 800 * t, t => Audio.Env(t, 0.01, 0.12), 0.8)), 0, 0.22);
        Audio.Add(dry, Audio.Unit(Debris(n, rng, 30, 0.02, 0.12, 600, 2200, false)), 0, 0.3);
        Audio.SoftClip(dry, 1.4);
        return Master.OneShot(Mono(WithSpace(dry, 0.18)));
    }

    /// <summary>A rock crashing into a tree: rustling leaves and the springy boing of a bent branch.</summary>
    public static Track LeavesBoing()
    {
        var rng = new Rng(114);
        var n = S(1.6);
        var leaves = new double[n];
        for (var i = 0; i < 260; i++)
        {
            // The same exponential spread as an inverse draw: most grains fall in the first few
            // tenths of a second and none later than about 0.77 s.
            var start = -0.22 * Math.Log(1 - rng.Next() * 0.97);
            var grain = BandNoise(S(0.02), rng, rng.Range(2500, 7500), 1.5, 0.0008, rng.Range(0.002, 0.006));
            Audio.Add(leaves, Audio.Unit(grain), S(start), rng.Range(0.2, 1.0) * Math.Exp(-start / 0.3));
        }
        var swish = Whoosh(n, rng, t => 2200, t => Audio.Env(t, 0.01, 0.2), 0.7);
        var boingStart = 0.03;
        // From its start the pitch drops from 395 Hz towards 165 Hz with a 50 ms time constant, so
        // it is near 250 Hz after 50 ms. A 9 Hz wobble begins at up to 9 percent and dies away
        // more slowly, which makes the spring.
        var boing = Tone(n, t => t < boingStart ? 0 :
                (165 + 230 * Math.Exp(-(t - boingStart) / 0.05)) * (1 + 0.09 * Math.Exp(-(t - boingStart) / 0.35) * Math.Sin(TwoPi * 9 * (t - boingStart))),
            t => Audio.Env(t - boingStart, 0.004, 0.2), 0.35, 0.12);
        // A spring's echo: the same twang repeating ever softer, a little darker each time.
        var spring = new double[n];
        // The copy is needed because scaling and the low passes below rewrite the array in place,
        // while the mix still needs the unfiltered boing.
        var springLine = Audio.Unit((double[])boing.Clone());
        for (var echo = 0; echo < 6; echo++)
        {
            // Echoes arrive every 45 ms, from 45 to 270 ms, with gains 0.45, 0.2, 0.09 and so on.
            // Filtering follows the add, so the first echo is undimmed and the losses pile up: the
            // third has passed both the 3000 and the 2650 Hz filter.
            Audio.Add(spring, springLine, S(0.045 * (echo + 1)), Math.Pow(0.45, echo + 1));
            var dark = Biquad.LowPass(3000 - 350 * echo);
            dark.Run(springLine);
        }
        var dry = Audio.Mix(n, (Audio.Unit(leaves), 0.7), (Audio.Unit(swish), 0.25), (Audio.Unit(boing), 0.8),
            (Audio.Unit(spring), 0.25));
        return Master.OneShot(Mono(WithSpace(dry, 0.15)));
    }

    /// <summary>A few coins dropping on each other: small bright discs.</summary>
    public static Track Coins()
    {
        var rng = new Rng(115);
        var n = S(1.4);
        var dry = new double[n];
        var times = new[] { 0.0, 0.07, 0.15, 0.22, 0.31, 0.45 };
        foreach (var time in times)
        {
            var f = rng.Range(2300, 3400);
            var tau = rng.Range(0.35, 0.55);
            // The upper modes are not whole multiples of f, which makes the ring metallic, and
            // they die sooner than the lowest. The highest possible mode is 3400 * 3.89, about
            // 13,200 Hz; raising the range of f pushes it closer to half the sample rate.
            var bank = new ModalBank().Add(f, tau, 1).Add(f * 1.72, tau * 0.55, 0.6).Add(f * 2.41, tau * 0.35, 0.45)
                .Add(f * 3.89, tau * 0.2, 0.3);
            var length = n - S(time);
            var excitation = Audio.Pulse(0.00025, length);
            var clink = Audio.Unit(bank.Run(excitation));
            var tick = BandNoise(length, rng, 8000, 1, 0.0001, 0.0015);
            // The noise tick is added into the clink itself, so the later gain by time fades both
            // together and their balance stays the same for every coin.
            Audio.Add(clink, Audio.Unit(tick), 0, 0.4);
            Audio.Add(dry, clink, S(time), rng.Range(0.55, 1.0) * Math.Exp(-time / 0.6));
        }
        return Master.OneShot(Mono(WithSpace(dry, 0.2)), fadeOut: 0.1);
    }

    /// <summary>Birds taking off: wing flutter and a few startled chirps.</summary>
    public static Track Birds()
    {
        var rng = new Rng(116);
        var n = S(2.4);
        var dry = new double[n];
        for (var i = 0; i < 24; i++)
        {
            // Flaps come about 15 times a second with up to 10 ms of jitter either way. The added
            // 0.02 keeps the first one at 0.01 s or later, as a negative start would fall before
            // the buffer.
            var t0 = i * 0.067 + rng.Range(-0.01, 0.01) + 0.02;
            var flap = BandNoise(S(0.06), rng, rng.Range(600, 1300), 1.3, 0.004, 0.018);
            Audio.Add(dry, Audio.Unit(flap), S(t0), 0.45 * Math.Exp(-t0 / 0.9));
        }
        var chirps = new[] { (0.05, 3400.0), (0.18, 4100.0), (0.3, 3700.0), (0.62, 4300.0), (0.75, 3500.0), (1.1, 4000.0), (1.25, 4200.0) };
        foreach (var (time, freq) in chirps)
        {
            Audio.Add(dry, Ambient.Chirp(rng, freq, rng.Range(0.05, 0.09)), S(time), rng.Range(0.5, 1.0) * Math.Exp(-time / 1.2));
        }
        return Master.OneShot(Mono(WithSpace(dry, 0.25)), fadeOut: 0.2);
    }

    /// <summary>Rock on iron: a hard click and a long, beating metallic ring with a second rattle.</summary>
    public static Track RockOnMetal()
    {
        var rng = new Rng(117);
        var n = S(2.4);
        var dry = new double[n];
        Audio.Add(dry, Metal(n, rng, 0.8), 0, 1.0);
        // The rattle is a fresh strike 0.11 s later, scaled by 1.13 so that its ring differs from
        // the first, and shortened by the same 0.11 s to end with the buffer.
        Audio.Add(dry, Metal(n - S(0.11), rng, 1.13, 0.5), S(0.11), 0.35);
        Audio.Add(dry, Audio.Unit(Burst(n, rng, 12000, 4000, 0.004, 0.006)), 0, 0.5);
        Audio.Add(dry, Stone(n, rng, 0.7, 1.5), 0, 0.35);
        Audio.Add(dry, Audio.Unit(Thump(n, 150, 80, 0.02, 0.05)), 0, 0.3);
        return Master.OneShot(Mono(WithSpace(dry, 0.25)), fadeOut: 0.3);
    }

    /// <summary>A magic portal: a shimmering rising glissando, a resonant swirl and sparkles.</summary>
    public static Track Portal()
    {
        var rng = new Rng(118);
        var n = S(1.8);
        var shimmer = new double[n];
        foreach (var ratio in new[] { 1.0, 1.5, 2.0, 2.52 })
        {
            // The glide multiplies pitch by 3.2 over 1.2 s and then holds, so the lowest tone goes
            // from 280 to 896 Hz. Using a power makes it climb by equal musical steps: halfway, at
            // 0.6 s, it is near 501 Hz and not at the arithmetic middle of 588.
            var tone = Tone(n, t => 280 * ratio * Math.Pow(3.2, Math.Min(t, 1.2) / 1.2) * (1 + 0.01 * Math.Sin(TwoPi * 6 * t)),
                t => Window(t, 0, 1.6) * (0.6 + 0.4 * Math.Sin(TwoPi * 11 * t + ratio)));
            Audio.Add(shimmer, tone, 0, 1 / ratio);
        }
        var swirl = Whoosh(n, rng, t => 500 + 2500 * Window(t, 0, 1.4) * (1 + 0.3 * Math.Sin(TwoPi * 3 * t)), t => Window(t, 0, 1.5), 6);
        var sparkles = new double[n];
        for (var i = 0; i < 14; i++)
        {
            var time = rng.Range(0.1, 1.3);
            Audio.Add(sparkles, Instruments.Bell(rng.Range(2200, 4800), 1, rng, 0.25), S(time), rng.Range(0.3, 1.0));
        }
        var dry = Audio.Mix(n, (Audio.Unit(shimmer), 0.6), (Audio.Unit(swirl), 0.5), (Audio.Unit(sparkles), 0.3));
        return Master.OneShot(Mono(WithSpace(dry, 0.6, 0.75, 0.4, 1.0)), fadeOut: 0.3);
    }

    /// <summary>A rocket lighting up and roaring away: ignition pops, a brightening roar, a rising whistle.</summary>
    public static Track RocketLaunch()
    {
        var rng = new Rng(119);
        var n = S(3.8);
        var pops = new double[n];
        for (var i = 0; i < 7; i++)
        {
            var time = rng.Range(0, 0.18);
            Audio.Add(pops, Audio.Unit(Burst(S(0.05), rng, 6000, 1500, 0.005, 0.008)), S(time), rng.Range(0.4, 1));
        }
        var roar = new double[n];
        var filter = new Biquad();
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Audio.Rate;
            // The cutoff climbs from 700 to 4500 Hz over 0.6 s. Refreshing it every 16 samples
            // saves work, and the test passes at i = 0, so the filter is set before it handles its
            // first sample.
            if (i % 16 == 0)
            {
                filter.SetLowPass(700 + 3800 * Math.Min(1, t / 0.6), 0.9);
            }
            // Silent until 0.1 s, full from 0.3 to 0.5 s, then decaying with a 0.7 s time
            // constant. The pops, which start within the first 0.18 s, are thus heard before the
            // roar takes over.
            var envelope = Math.Min(1, Math.Max(0, (t - 0.1) / 0.2)) * Math.Exp(-Math.Max(0, t - 0.5) / 0.7);
            roar[i] = filter.Process(rng.Bipolar() * (1 + 0.5 * rng.Bipolar())) * envelope;
        }
        // The whistle rises from 700 Hz at 0.15 s to 2000 Hz at 1.55 s and then holds.
        var whistle = Tone(n, t => 700 + 1300 * Math.Min(1, Math.Max(0, t - 0.15) / 1.4),
            t => Math.Min(1, Math.Max(0, (t - 0.15) / 0.25)) * Math.Exp(-Math.Max(0, t - 0.6) / 0.6) * (0.85 + 0.15 * rng.Bipolar()));
        var rumble = Burst(n, rng, 200, 110, 0.6, 0.7, 0.15, brown: true);
        var dry = Audio.Mix(n, (Audio.Unit(pops), 0.6), (Audio.Unit(roar), 0.9), (Audio.Unit(whistle), 0.22), (Audio.Unit(rumble), 0.5));
        Audio.SoftClip(dry, 1.5);
        return Master.OneShot(Mono(WithSpace(dry, 0.3, 0.5)), fadeOut: 0.4);
    }

    /// <summary>A wooden push button: a firm click down and a softer one up.</summary>
    public static Track ButtonClick()
    {
        var rng = new Rng(120);
        var n = S(0.09);
        var dry = new double[n];
        var down = new ModalBank().Add(1800, 0.011, 1).Add(4100, 0.006, 0.6).Add(820, 0.008, 0.3);
        Audio.Add(dry, Audio.Unit(down.Run(Audio.Pulse(0.0005, n))), 0, 1.0);
        Audio.Add(dry, Audio.Unit(BandNoise(n, rng, 6000, 1, 0.0002, 0.0015)), 0, 0.4);
        var up = new ModalBank().Add(2300, 0.007, 1).Add(5200, 0.004, 0.5);
        // The release sounds 38 ms after the press, using higher, shorter modes at 0.4 of the
        // gain. With time constants of 7 ms or less it has died away before the 90 ms buffer ends.
        Audio.Add(dry, Audio.Unit(up.Run(Audio.Pulse(0.0004, n))), S(0.038), 0.4);
        return Master.OneShot(Mono(dry), fadeIn: 0.0005, fadeOut: 0.01, trimDb: -70);
    }

    /// <summary>A blunt, nasal "bap" of refusal.</summary>
    public static Track Bap()
    {
        var n = S(0.32);
        // The pitch sags from 150 Hz at a steady 100 Hz per second. The level rises in 6 ms, holds
        // until 0.2 s and falls in a straight line to zero at 0.26 s, leaving 60 ms for the
        // resonators. The closing numbers follow 1/3, 1/5, 1/7 and 1/9 with zeros between, the
        // odd-harmonic pattern of a square wave, hence the hollow tone.
        var tone = Tone(n, t => 150 - 25 * t / 0.25,
            t => Math.Min(1, t / 0.006) * (t < 0.2 ? 1 : Math.Max(0, 1 - (t - 0.2) / 0.06)),
            0, 0.33, 0, 0.2, 0, 0.14, 0, 0.11);
        var nasal = Resonate(tone, (650, 3, 1), (1500, 4, 0.5), (250, 1.5, 0.6));
        var dark = Biquad.LowPass(2200);
        dark.Run(nasal);
        return Master.OneShot(Mono(nasal), fadeIn: 0.003, fadeOut: 0.03);
    }

    /// <summary>A woodblock tick, like a clock.</summary>
    public static Track Tick()
    {
        var rng = new Rng(122);
        var n = S(0.07);
        var bank = new ModalBank().Add(2450, 0.012, 1).Add(5100, 0.006, 0.4).Add(1300, 0.006, 0.25);
        var tick = Audio.Unit(bank.Run(Audio.Pulse(0.0004, n)));
        Audio.Add(tick, Audio.Unit(BandNoise(n, rng, 7000, 1, 0.0001, 0.001)), 0, 0.3);
        return Master.OneShot(Mono(tick), fadeIn: 0.0005, fadeOut: 0.01, trimDb: -70);
    }

    /// <summary>Purchase: a coin drops in and a bright rising arpeggio of bells and harp answers.</summary>
    public static Track BuyAmmo()
    {
        var rng = new Rng(123);
        var n = S(1.3);
        var dry = new double[n];
        var coin = new ModalBank().Add(2900, 0.35, 1).Add(2900 * 1.72, 0.2, 0.6).Add(2900 * 2.41, 0.12, 0.4);
        Audio.Add(dry, Audio.Unit(coin.Run(Audio.Pulse(0.00025, n))), 0, 0.6);
        // MIDI notes 72, 76, 79 and 84 form a C major chord closed by its octave. They start 75 ms
        // apart from 0.06 s, so the coin is heard first; the bell doubles each harp note an octave
        // higher.
        var notes = new[] { 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
        {
            var start = S(0.06 + 0.075 * i);
            var f = Audio.MidiToHz(notes[i]);
            Audio.Add(dry, Instruments.Bell(f * 2, 1, rng, 0.5), start, 0.35);
            Audio.Add(dry, Audio.Unit(Instruments.Harp(f, 0.6, 0.9, rng)), start, 0.6);
        }
        return Master.OneShot(Mono(WithSpace(dry, 0.3, 0.5)), fadeOut: 0.15);
    }

    /// <summary>
    /// The rope creaking as the arm is pulled: stick-slip strokes over rope and wood resonances,
    /// two strokes to the 2.4 s loop.
    /// </summary>
    public static Track SqueakyRopeLoop()
    {
        var rng = new Rng(124);
        var length = 2.4;
        var n = S(length);
        // Measures time since the stroke began, wrapped into the loop. The remainder of a negative
        // number is negative in C#, hence the added length: t = 0 with start = 1.25 gives -1.25,
        // then 1.15, which lies past the 1.05 s stroke. A stroke moved across the seam would
        // therefore still join up.
        double Stroke(double t, double start) => Window(((t - start) % length + length) % length, 0, 1.05);
        var source = StickSlip(n, rng,
            t => 45 + 120 * Stroke(t, 0.05) + 150 * Stroke(t, 1.25),
            t => 0.08 + Stroke(t, 0.05) + 0.85 * Stroke(t, 1.25));
        var hiss = Audio.Noise(n, rng);
        double[] Body(double[] x) => Resonate(x, (540, 7, 1), (1210, 9, 0.7), (2350, 5, 0.35), (300, 4, 0.3));
        var creak = Audio.Circular(source, Body);
        var air = Audio.Circular(hiss, x => Audio.Filter(x, Biquad.BandPass(3000, 0.8)));
        var mix = Audio.Mix(n, (Audio.Unit(creak), 1.0), (Audio.Unit(air), 0.015));
        return Master.Loop(Mono(Audio.Circular(mix, x => RoomLoop(x, 0.15))), maxRmsDb: -15, rotate: true);
    }

    /// <summary>
    /// The catapult turning on its base: wheels grinding gravel, a low rumble and the odd wooden groan.
    /// A 3 s loop; every modulation has whole cycles per loop.
    /// </summary>
    public static Track TurningLoop()
    {
        var rng = new Rng(125);
        var length = 3.0;
        var n = S(length);
        double Cycle(double t) => t / length * TwoPi;
        var grind = Audio.Noise(n, rng);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Audio.Rate;
            // Three and seven turns per loop give an uneven grind that still repeats exactly. The
            // level stays between 0.3 and 1.0.
            var am = 0.65 + 0.2 * Math.Sin(3 * Cycle(t) + 0.3) + 0.15 * Math.Sin(7 * Cycle(t) + 1.9);
            grind[i] *= am;
            // Roughly 15 samples in 10,000 get a spike of up to 9 either way, the stones under the
            // wheel. Spikes are added after the modulation, so they keep full strength in the
            // quiet stretches.
            if (rng.Next() < 0.0015)
            {
                grind[i] += rng.Bipolar() * 9;
            }
        }
        double[] GravelBody(double[] x) => Resonate(x, (190, 2, 1), (850, 3, 0.6), (2600, 2.5, 0.3));
        var gravel = Audio.Circular(grind, GravelBody);
        var rumble = Audio.Circular(Audio.Brown(n, rng), x => Audio.Filter(x, Biquad.LowPass(120)));
        // The groans occupy 0.6 to 1.4 s and 2.0 to 2.7 s, clear of the seam, and the sine under
        // them makes one whole turn per loop.
        var groanSource = StickSlip(n, rng, t => 38 + 10 * Math.Sin(Cycle(t)),
            t => Window(t, 0.6, 0.8) + 0.7 * Window(t, 2.0, 0.7), 0.2);
        var groan = Audio.Circular(groanSource, x => Resonate(x, (260, 6, 1), (610, 7, 0.6), (1400, 6, 0.3)));
        var mix = Audio.Mix(n, (Audio.Unit(gravel), 1.0), (Audio.Unit(rumble), 0.45), (Audio.Unit(groan), 0.4));
        return Master.Loop(Mono(mix), maxRmsDb: -17, rotate: true);
    }

    /// <summary>A flag struck: a thwack on the pole and the cloth flapping a few times.</summary>
    public static Track FlagHit()
    {
        var rng = new Rng(126);
        var n = S(0.85);
        var dry = new double[n];
        var pole = new ModalBank().Add(310, 0.05, 1).Add(720, 0.03, 0.7).Add(1450, 0.02, 0.4);
        Audio.Add(dry, Audio.Unit(pole.Run(Audio.Pulse(0.0015, n))), 0, 0.45);
        Audio.Add(dry, Audio.Unit(BandNoise(n, rng, 1500, 1.2, 0.0008, 0.012)), 0, 0.8);
        var time = 0.03;
        var loud = 1.0;
        for (var i = 0; i < 6; i++)
        {
            var flap = BandNoise(S(0.12), rng, rng.Range(380, 900), 1.4, 0.006, 0.025);
            Audio.Add(dry, Audio.Unit(flap), S(time), loud * 0.75);
            // Each flap follows the last by 70 to 100 ms and is 0.68 times as loud, so the sixth
            // has about 0.11 of gain left. It starts by 0.53 s at the latest and ends inside the
            // 0.85 s buffer.
            time += rng.Range(0.07, 0.1);
            loud *= 0.68;
        }
        return Master.OneShot(Mono(WithSpace(dry, 0.15)));
    }

    /// <summary>A little space on a loop, run circularly so the loop stays seamless.</summary>
    private static double[] RoomLoop(double[] x, double wet)
    {
        // This pass is linear by itself; the wrap comes from callers, which run the method through
        // Audio.Circular. Calling it directly on a loop would cut the tail at the seam. The dry
        // signal keeps its full level and wet scales only the tail.
        var tail = Space(x, 0.35, 0.6);
        var output = new double[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            output[i] = x[i] + tail[i] * wet;
        }
        return output;
    }
}
