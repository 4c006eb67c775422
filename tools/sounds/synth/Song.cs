using System.Globalization;

namespace Tavrin.Tools.Sounds;

/// <summary>An instrument of a song: how a note is rendered, where it sits and how much reverb it gets.</summary>
public sealed record Voice(string Name, Func<double, double, double, Rng, double[]> Render, double Gain, double Pan,
    double ReverbSend);

/// <summary>One note: start and length in beats, MIDI pitch (any value for drums), velocity 0..1.</summary>
public sealed record Note(double Beat, double Beats, Voice Voice, double Midi, double Velocity);

/// <summary>
/// A small sequencer. Notes are written as text ("D5:1 E5:0.5 r:0.5 [D4,F4,A4]:2"), rendered per note with
/// its own random seed (changing one note leaves the others bit-identical), panned, mixed and reverberated.
/// </summary>
public sealed class Song
{
    private readonly List<Note> notes = new();

    public Song(double bpm, ulong seed)
    {
        Bpm = bpm;
        Seed = seed;
    }

    public double Bpm { get; }

    public ulong Seed { get; }

    public double BeatSeconds => 60.0 / Bpm;

    /// <summary>Timing and velocity spread, so the parts sound played rather than stamped.</summary>
    public double Humanise { get; set; } = 0.006;

    public double ReverbRoom { get; set; } = 0.6;

    public double ReverbDamping { get; set; } = 0.5;

    public double ReverbLevel { get; set; } = 1.0;

    public void Add(Voice voice, double beat, double beats, double midi, double velocity) =>
        notes.Add(new Note(beat, beats, voice, midi, velocity));

    /// <summary>Writes a line of notes from <paramref name="beat"/> on; returns the beat after its end.</summary>
    public double Line(Voice voice, double beat, string text, double velocity = 0.8, int transpose = 0,
        double legato = 0.95)
    {
        var length = 1.0;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                continue;
            }
            var body = token;
            var noteVelocity = velocity;
            var at = body.IndexOf('@');
            if (at >= 0)
            {
                noteVelocity = velocity * double.Parse(body[(at + 1)..], CultureInfo.InvariantCulture);
                body = body[..at];
            }
            var colon = body.LastIndexOf(':');
            if (colon >= 0)
            {
                length = double.Parse(body[(colon + 1)..], CultureInfo.InvariantCulture);
                body = body[..colon];
            }
            if (body != "r")
            {
                var pitches = body.StartsWith('[') ? body.Trim('[', ']').Split(',') : new[] { body };
                var strum = 0.0;
                foreach (var pitch in pitches)
                {
                    Add(voice, beat + strum, length * legato, Pitch(pitch) + transpose, noteVelocity);
                    strum += pitches.Length > 1 ? 0.012 / BeatSeconds : 0;
                }
            }
            beat += length;
        }
        return beat;
    }

    /// <summary>Drum pattern over one bar: one character per step, '.' silent, digits 1-9 velocity tenths.</summary>
    public void Pattern(Voice voice, double beat, double stepBeats, string steps, double midi, double velocity = 1)
    {
        for (var i = 0; i < steps.Length; i++)
        {
            var c = steps[i];
            if (c >= '1' && c <= '9')
            {
                Add(voice, beat + i * stepBeats, stepBeats, midi, velocity * (c - '0') / 9.0);
            }
        }
    }

    /// <summary>Scientific pitch name to MIDI number: "C4" is 60, "F#3" 54, "Bb2" 46.</summary>
    public static int Pitch(string name)
    {
        var letter = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"bad note name '{name}'"),
        };
        var i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            letter += name[i] == '#' ? 1 : -1;
            i++;
        }
        var octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + letter;
    }

    /// <summary>
    /// Renders the song. For a loop, <paramref name="beats"/> is the exact loop length: notes ringing past
    /// the end continue at the start, and the reverb runs circularly, so the file wraps without a seam.
    /// </summary>
    public Track Render(double beats, bool loop, double tailSeconds = 2.0)
    {
        var bodyLength = Audio.Samples(beats * BeatSeconds);
        var length = loop ? bodyLength : bodyLength + Audio.Samples(tailSeconds);
        var rendered = new double[notes.Count][];
        Parallel.For(0, notes.Count, i =>
        {
            var note = notes[i];
            var rng = new Rng(Seed * 1000003UL + (ulong)i);
            var velocity = Math.Clamp(note.Velocity * (1 + 0.06 * rng.Bipolar()), 0, 1);
            var sound = note.Voice.Render(Audio.MidiToHz(note.Midi), note.Beats * BeatSeconds, velocity, rng);
            // Whatever is left at the end of a note's buffer fades out rather than stopping with a click.
            Audio.Fade(sound, 0, 0.02);
            rendered[i] = sound;
        });

        var left = new double[length];
        var right = new double[length];
        var send = new double[length];
        var timing = new Rng(Seed);
        for (var i = 0; i < notes.Count; i++)
        {
            var note = notes[i];
            var offset = Audio.Samples(note.Beat * BeatSeconds + Humanise * timing.Bipolar());
            if (!loop)
            {
                offset = Math.Max(0, offset);
            }
            var (gl, gr) = Audio.PanGains(note.Voice.Pan);
            var g = note.Voice.Gain;
            if (loop)
            {
                Audio.AddWrapped(left, rendered[i], offset, g * gl);
                Audio.AddWrapped(right, rendered[i], offset, g * gr);
                Audio.AddWrapped(send, rendered[i], offset, g * note.Voice.ReverbSend);
            }
            else
            {
                Audio.Add(left, rendered[i], offset, g * gl);
                Audio.Add(right, rendered[i], offset, g * gr);
                Audio.Add(send, rendered[i], offset, g * note.Voice.ReverbSend);
            }
        }

        var (wetLeft, wetRight) = loop
            ? (Audio.Circular(send, s => ReverbSide(s, 0), 2), Audio.Circular(send, s => ReverbSide(s, 1), 2))
            : (ReverbSide(send, 0), ReverbSide(send, 1));
        for (var n = 0; n < length; n++)
        {
            left[n] += wetLeft[n] * ReverbLevel;
            right[n] += wetRight[n] * ReverbLevel;
        }
        return Track.Stereo(left, right);
    }

    private double[] ReverbSide(double[] input, int side)
    {
        var reverb = new Reverb(ReverbRoom, ReverbDamping);
        var output = new double[input.Length];
        for (var n = 0; n < input.Length; n++)
        {
            var (l, r) = reverb.Process(input[n]);
            output[n] = side == 0 ? l : r;
        }
        return output;
    }
}
