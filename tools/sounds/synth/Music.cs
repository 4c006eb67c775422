/*
 * Composes the game's music in code, as note text and drum patterns placed on a timeline counted
 * in beats. Each public method builds its own Song and voices, writes the parts, renders them and
 * hands the result to Master, which sets the final level. The two looping themes go through
 * Master.Loop and the other pieces through Master.OneShot. The chord helpers turn a chord name
 * into one bar of note text, and Comp lays such bars along a progression. The class has no fields,
 * so pieces share only these helpers. Parts must be written before Render is called.
 */
using System.Text;

namespace Tavrin.Tools.Sounds;

/// <summary>The game's music: light, medieval-flavoured pieces for lute, flute, harp, horns and hand drums.</summary>
public static class Music
{
    /// <summary>
    /// Lute, Harp, BassPluck and Flute are passed as bare methods because their parameters already
    /// match the four that a voice calls with. The voices below that need a lambda drop arguments,
    /// fix an option or call a method with optional parameters.
    /// </summary>
    private static Voice Lute(double gain, double pan, double send = 0.25) => new("lute", Instruments.Lute, gain, pan, send);
    private static Voice Harp(double gain, double pan, double send = 0.35) => new("harp", Instruments.Harp, gain, pan, send);
    private static Voice Bass(double gain, double send = 0.1) => new("bass", Instruments.BassPluck, gain, 0, send);
    private static Voice Flute(double gain, double pan, double send = 0.3) => new("flute", Instruments.Flute, gain, pan, send);
    /// <summary>
    /// The lambda is needed although it passes its arguments straight on: Brass has optional
    /// parameters, and C# does not fill those in when a method is converted to a delegate.
    /// </summary>
    private static Voice Horn(double gain, double pan, double send = 0.35) =>
        new("horn", (f, s, v, r) => Instruments.Brass(f, s, v, r), gain, pan, send);
    private static Voice MutedHorn(double gain, double pan, double send = 0.3) =>
        new("muted horn", (f, s, v, r) => Instruments.Brass(f, s, v, r, muted: true), gain, pan, send);
    /// <summary>
    /// The brightness is captured when the voice is made and holds for all its notes, so two shades
    /// of pad in one piece need two voices, as in NarrationBed.
    /// </summary>
    private static Voice Pad(double gain, double pan, double send = 0.4, double brightness = 0.4) =>
        new("pad", (f, s, v, r) => Instruments.Pad(f, s, v, r, brightness), gain, pan, send);
    /// <summary>
    /// Dum and Tek are two strokes of one instrument, chosen by the flag: false here, true for Tek.
    /// The lambda drops the second argument, which FrameDrum does not take.
    /// </summary>
    private static Voice Dum(double gain, double pan = -0.1) => new("dum", (f, s, v, r) => Instruments.FrameDrum(f, false, v, r), gain, pan, 0.15);
    private static Voice Tek(double gain, double pan = 0.15) => new("tek", (f, s, v, r) => Instruments.FrameDrum(f, true, v, r), gain, pan, 0.15);
    /// <summary>
    /// Neither of the first two arguments reaches the instrument, so parts for it give 0 as the
    /// pitch. The ring depends on tau instead, which Victory raises from 0.11 to 0.35 for its
    /// closing hit.
    /// </summary>
    private static Voice Tambourine(double gain, double pan = 0.3, double tau = 0.11) =>
        new("tambourine", (f, s, v, r) => Instruments.Tambourine(v, r, tau), gain, pan, 0.2);
    private static Voice Shaker(double gain, double pan = -0.3) => new("shaker", (f, s, v, r) => Instruments.Shaker(v, r), gain, pan, 0.1);
    private static Voice Timpani(double gain, double pan = 0) => new("timpani", (f, s, v, r) => Instruments.Timpani(f, v, r), gain, pan, 0.3);
    private static Voice Bells(double gain, double pan) => new("bells", (f, s, v, r) => Instruments.Bell(f, v, r), gain, pan, 0.35);

    /// <summary>A chord by name: "Dm", "C", "Bb", "F#m", "E"; root placed between A2 and G#3.</summary>
    private static (int root, int third) Chord(string name)
    {
        // A final lower-case m means minor and is cut off before the root is looked up in octave
        // 3. Any other name is treated as major.
        var minor = name.EndsWith('m');
        var root = Song.Pitch((minor ? name[..^1] : name) + "3");
        // Folds the root into the twelve notes 45 to 56, so a chord sits in one register wherever
        // it appears: A3 (57) drops to 45, while G#3 (56) stays.
        while (root > 56)
        {
            root -= 12;
        }
        while (root < 45)
        {
            root += 12;
        }
        // The third is an interval in semitones above the root, not a note: Dm gives (50, 3) and F
        // gives (53, 4).
        return (root, minor ? 3 : 4);
    }

    private static string Name(int midi)
    {
        // The spellings must be ones Song.Pitch can read, because the result goes back into note
        // text. MIDI 60 gives C4 (60 / 12 - 1 = 4) and 70 gives Bb4. A negative number would index
        // outside the array.
        var names = new[] { "C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B" };
        return names[midi % 12] + (midi / 12 - 1);
    }

    /// <summary>One bar of eighth-note broken chord for a plucked instrument.</summary>
    private static string Arpeggio(string chord, int octaveShift = 0, bool rising = false)
    {
        var (root, third) = Chord(chord);
        root += 12 * octaveShift;
        // Steps are semitones above the root: 7 is the fifth, 12 the octave, 19 the fifth above
        // that. Dm gives D3 A3 D4 F4 A4 D4 F4 A3; rising, it climbs on to D5 and F5 before A4.
        // Both forms need eight steps, since eight half beats fill a bar of four.
        var pattern = rising
            ? new[] { 0, 7, 12, third + 12, 19, 24, third + 24, 19 }
            : new[] { 0, 7, 12, third + 12, 19, 12, third + 12, 7 };
        var text = new StringBuilder();
        foreach (var step in pattern)
        {
            text.Append(Name(root + step)).Append(":0.5 ");
        }
        return text.ToString();
    }

    /// <summary>Writes a part that repeats a bar pattern over a chord progression.</summary>
    private static void Comp(Song song, Voice voice, double beat, string[] chords, Func<string, string> bar, double velocity,
        double beatsPerBar = 4)
    {
        // The beat parameter is a local copy that moves on by one bar per chord, so eight chords
        // from beat 32 cover 32 to 64. Nothing checks that the text from the callback lasts
        // beatsPerBar; a longer bar would overlap the next.
        foreach (var chord in chords)
        {
            song.Line(voice, beat, bar(chord), velocity);
            beat += beatsPerBar;
        }
    }

    private static string BassBar(string chord)
    {
        var (root, _) = Chord(chord);
        // Root an octave down, the fifth above it, then the root again, 2 + 1.5 + 0.5 beats. For
        // Dm that is D2, A2, D2.
        return $"{Name(root - 12)}:2 {Name(root - 5)}:1.5 {Name(root - 12)}:0.5";
    }

    private static string PadBar(string chord, double beats)
    {
        var (root, third) = Chord(chord);
        // The invariant culture keeps a fraction written with a point. In a culture with decimal
        // commas, 4.5 would become 4,5, and the comma already separates the notes of a chord.
        return $"[{Name(root)},{Name(root + third)},{Name(root + 7)}]:{beats.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
    }

    /// <summary>Shifts a melody down to the nearest note a third below that fits the scale: a second voice.</summary>
    private static string ThirdBelow(string melody, int[] scale)
    {
        var tokens = melody.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var output = new StringBuilder();
        foreach (var token in tokens)
        {
            // Splits a token such as A5:1.5 into pitch and duration. The duration is put back
            // untouched, so the second voice keeps the rhythm of the first. Only single notes work
            // here, not bracketed chords.
            var colon = token.IndexOf(':');
            var pitch = colon >= 0 ? token[..colon] : token;
            var rest = colon >= 0 ? token[colon..] : "";
            // Rests and bar lines have no pitch to shift and are copied as they are.
            if (pitch == "r" || pitch == "|")
            {
                output.Append(token).Append(' ');
                continue;
            }
            var midi = Song.Pitch(pitch);
            // The scale holds pitch classes with C as 0, in any order. A minor third down is tried
            // first; if it is not in the scale, a major third is taken without another look-up.
            // With the dorian set, F5 (77) becomes D5 (74), but A5 (81) would reach F# (78), so it
            // becomes F5 (77).
            var shifted = scale.Contains((midi - 3) % 12) ? midi - 3 : midi - 4;
            output.Append(Name(shifted)).Append(rest).Append(' ');
        }
        return output.ToString();
    }

    /// <summary>The level's background theme: a minute-long D dorian dance that loops seamlessly.</summary>
    public static Track CasualTheme()
    {
        // At 128 beats a minute the 128 beats rendered below last 60 seconds. Changing the tempo
        // alone changes the length of the loop.
        var song = new Song(128, 301) { ReverbRoom = 0.55, ReverbDamping = 0.5, ReverbLevel = 0.9 };
        var lute = Lute(0.42, -0.25);
        var luteLead = Lute(0.5, 0.2, 0.3);
        var bass = Bass(0.5);
        var flute = Flute(0.36, 0.1, 0.35);
        var flute2 = Flute(0.24, -0.35, 0.35);
        var harp = Harp(0.48, 0.3);
        var dum = Dum(0.55);
        var tek = Tek(0.3);
        var tambourine = Tambourine(0.16);
        var shaker = Shaker(0.06);

        // One chord per bar, so a progression lasts 32 beats. The sections start at the fixed
        // beats 0, 32, 64 and 96 and rely on that length.
        var verse = new[] { "Dm", "C", "Dm", "Am", "F", "C", "Gm", "A" };
        var bridge = new[] { "F", "C", "Bb", "F", "Gm", "Dm", "Bb", "A" };
        // Eight bars of four beats. Each bar must still add up to 4 after an edit, or the rest of
        // the tune slips against the chords, which are placed separately.
        const string tune = "D5:1 E5:0.5 F5:0.5 A5:1 F5:1 | G5:0.5 F5:0.5 E5:1 C5:1 E5:1 | F5:1 E5:0.5 D5:0.5 A5:1.5 G5:0.5 | "
            + "E5:1.5 D5:0.5 C5:1 A4:1 | A5:1 G5:0.5 F5:0.5 C6:1 A5:1 | G5:1 E5:0.5 F5:0.5 G5:2 | "
            + "Bb5:1 A5:0.5 G5:0.5 F5:1 D5:1 | E5:1.5 C#5:0.5 A4:2";
        const string bridgeTune = "C6:1.5 A5:0.5 F5:1 A5:1 | G5:1.5 E5:0.5 C5:2 | D5:1 F5:1 Bb5:1 A5:0.5 G5:0.5 | A5:3 r:1 | "
            + "G5:1 Bb5:1 D6:1 C6:0.5 Bb5:0.5 | A5:1.5 G5:0.5 F5:1 D5:1 | Bb4:1 D5:1 F5:1 G5:1 | A5:2 E5:1 C#5:1";
        const string riff = "A4:1.5 G4:0.5 F4:1 C5:1 | E4:1.5 D4:0.5 C4:1 G4:1 | Bb4:1 A4:0.5 G4:0.5 D5:1 Bb4:1 | A4:2 C#5:1 E5:1";
        var dorian = new[] { 2, 4, 5, 7, 9, 11, 0, 10, 1 };

        // Bars 1-8: the lute alone with a light beat; bars 5-8 a lute riff.
        Comp(song, lute, 0, verse, c => Arpeggio(c), 0.75);
        Comp(song, bass, 0, verse, BassBar, 0.7);
        // The riff's four bars are written over the second half of the verse, F, C, Gm and A, so
        // it has to start at beat 16.
        song.Line(luteLead, 16, riff, 0.8, 12);
        for (var bar = 0; bar < 8; bar++)
        {
            // Each character is one step, here half a beat, so eight characters make a bar; a dot
            // is a step without a hit.
            song.Pattern(dum, bar * 4, 0.5, "9...6...", 40);
            song.Pattern(tek, bar * 4, 0.5, "......5.", 40);
            song.Pattern(shaker, bar * 4, 0.5, "4.3.4.3.", 0);
        }

        // Bars 9-16: the flute tune over the full band.
        Comp(song, lute, 32, verse, c => Arpeggio(c), 0.7);
        Comp(song, bass, 32, verse, BassBar, 0.75);
        song.Line(flute, 32, tune, 0.85);
        for (var bar = 8; bar < 16; bar++)
        {
            song.Pattern(dum, bar * 4, 0.5, "9..5.6..", 40);
            song.Pattern(tek, bar * 4, 0.5, "..7...74", 40);
            song.Pattern(tambourine, bar * 4, 0.5, "..6...6.", 0);
            song.Pattern(shaker, bar * 4, 0.5, "3.3.3.3.", 0);
        }

        // Bars 17-24: the bridge in F, harp melody, lighter drums and a held flute line.
        Comp(song, lute, 64, bridge, c => Arpeggio(c), 0.6);
        Comp(song, bass, 64, bridge, BassBar, 0.65);
        song.Line(harp, 64, bridgeTune, 0.85);
        song.Line(flute2, 64, "A4:4 G4:4 F4:4 A4:4 | Bb4:4 A4:4 F4:4 E4:4", 0.6);
        for (var bar = 16; bar < 24; bar++)
        {
            song.Pattern(dum, bar * 4, 0.5, "9.....6.", 40);
            song.Pattern(tek, bar * 4, 0.5, "...5...5", 40);
            song.Pattern(tambourine, bar * 4, 0.5, "....5...", 0);
            // Sixteen characters at a quarter beat fill the same bar as eight at half a beat.
            song.Pattern(shaker, bar * 4, 0.25, "4232423242324232", 0);
        }

        // Bars 25-32: the tune again, in two flutes, with a drum fill back into the start.
        Comp(song, lute, 96, verse, c => Arpeggio(c), 0.7);
        Comp(song, bass, 96, verse, BassBar, 0.75);
        song.Line(flute, 96, tune, 0.9);
        song.Line(flute2, 96, ThirdBelow(tune, dorian), 0.7);
        // Stops one bar short, because the last bar, from beat 124, has its own drum patterns
        // below.
        for (var bar = 24; bar < 31; bar++)
        {
            song.Pattern(dum, bar * 4, 0.5, "9..5.6..", 40);
            song.Pattern(tek, bar * 4, 0.5, "..7...74", 40);
            song.Pattern(tambourine, bar * 4, 0.5, "..6...6.", 0);
            song.Pattern(shaker, bar * 4, 0.5, "3.3.3.3.", 0);
        }
        song.Pattern(dum, 124, 0.5, "9..5....", 40);
        song.Pattern(tek, 124, 0.25, "....56675678", 40);
        song.Pattern(tambourine, 124, 0.5, "..6...8.", 0);
        // The length must match the 32 bars written above, since Master.Loop neither trims nor
        // fades and any gap would be heard at each repeat. Rotation stays off, so the loop still
        // begins on its first beat.
        return Master.Loop(song.Render(128, loop: true));
    }

    /// <summary>The title theme: a broad A minor tune for harp, horn and flute, about a minute, looping.</summary>
    public static Track TitleTheme()
    {
        var song = new Song(90, 302) { ReverbRoom = 0.75, ReverbDamping = 0.45, ReverbLevel = 1.1 };
        var harp = Harp(0.45, -0.3);
        var pad = Pad(0.22, 0.2, 0.5);
        var bass = Bass(0.45);
        var horn = Horn(0.4, 0.15, 0.45);
        var horn2 = Horn(0.22, -0.25, 0.45);
        var flute = Flute(0.36, 0.25, 0.4);
        var timpani = Timpani(0.5);
        var dum = Dum(0.45);
        var tek = Tek(0.22);
        var tambourine = Tambourine(0.12);

        var chords = new[] { "Am", "F", "C", "G", "Am", "F", "G", "E" };
        const string hornTune = "A4:1.5 E4:0.5 A4:1 B4:1 | C5:2 A4:2 | G4:1.5 C5:0.5 E5:1 D5:1 | D5:3 r:1 | "
            + "C5:1.5 B4:0.5 A4:1 E5:1 | F5:2 C5:2 | D5:1 B4:1 G4:1 D5:1 | E5:3 r:1";
        const string fluteTune = "E5:1 A5:1 B5:1 C6:1 | A5:2 F5:1 A5:1 | G5:1 E5:1 G5:1 C6:1 | B5:2 G5:1 D5:1 | "
            + "C6:1.5 B5:0.5 A5:1 C6:1 | F5:1 A5:1 C6:1 F6:1 | E6:1 D6:1 B5:1 G#5:1 | E5:2 B4:1 E5:1";
        // Three passes over the same eight chords, 32 beats each, make 96 beats or 64 seconds at
        // 90 beats a minute. The accompaniment grows here, and the melodies are added after the
        // loop: none in the first pass, horns in the second, flute over a held horn in the third.
        for (var section = 0; section < 3; section++)
        {
            var start = section * 32;
            Comp(song, harp, start, chords, c => Arpeggio(c, 0, rising: true), section == 0 ? 0.65 : 0.7);
            Comp(song, pad, start, chords, c => PadBar(c, 4), section == 0 ? 0.5 : 0.65);
            Comp(song, bass, start, chords, c => $"{Name(Chord(c).root - 12)}:3.5 {Name(Chord(c).root - 5)}:0.5", 0.65);
            for (var bar = 0; bar < 8; bar++)
            {
                var beat = start + bar * 4;
                // An octave below the chord root, so between 33 and 44, to match the bass line; Am
                // gives A1 (33).
                var root = Chord(chords[bar]).root - 12;
                if (section == 0)
                {
                    song.Add(timpani, beat, 1, root, 0.55);
                    // Every second bar gets a softer stroke on its last half beat, leading into
                    // the next bar.
                    if (bar % 2 == 1)
                    {
                        song.Add(timpani, beat + 3.5, 0.5, root, 0.35);
                    }
                }
                else
                {
                    song.Pattern(dum, beat, 0.5, "9..4..6.", 38);
                    song.Pattern(tek, beat, 0.5, "..4...5.", 38);
                    if (section == 2)
                    {
                        song.Pattern(tambourine, beat, 0.5, "..5...5.", 0);
                        song.Add(timpani, beat, 1, root, 0.4);
                    }
                }
            }
        }
        song.Line(horn, 32, hornTune, 0.85);
        song.Line(horn2, 32, ThirdBelow(hornTune, new[] { 9, 11, 0, 2, 4, 5, 7, 8 }), 0.6);
        song.Line(flute, 64, fluteTune, 0.85);
        song.Line(horn, 64, "E4:4 F4:4 E4:4 D4:4 | C4:4 C4:4 D4:4 B3:4", 0.55);
        // The first eight quarter-beat steps are empty, so the fill takes up only beats 94 to 96
        // and leads back to the start of the loop. It sounds on top of the tek pattern already
        // written for that bar.
        song.Pattern(tek, 92, 0.25, "........45674567", 38);
        return Master.Loop(song.Render(96, loop: true));
    }

    /// <summary>Victory: a short brass fanfare in C with timpani and a ringing final chord.</summary>
    public static Track Victory()
    {
        var song = new Song(144, 303) { ReverbRoom = 0.65, ReverbLevel = 1.1, Humanise = 0.003 };
        var trumpet = Horn(0.5, 0.15);
        var trumpet2 = Horn(0.34, -0.2);
        var trombone = Horn(0.42, 0, 0.3);
        var timpani = Timpani(0.55);
        var harp = Harp(0.35, 0.35);
        var tambourine = Tambourine(0.2, 0.3, 0.35);
        // The triplets are written 0.333 + 0.333 + 0.334 so that they add up to exactly one beat
        // and later notes stay on the grid. The phrase reaches its final C6 at beat 8, where the
        // other parts also land.
        song.Line(trumpet, 0, "G4:0.333 G4:0.333 G4:0.334 C5:1 G4:0.5 C5:0.5 E5:1 C5:0.5 E5:0.5 G5:1 "
            + "F5:0.333 E5:0.333 D5:0.334 C5:0.5 G5:0.5 C6:3", 0.9, 0, 0.9);
        song.Line(trumpet2, 0, "E4:0.333 E4:0.333 E4:0.334 G4:1 E4:0.5 G4:0.5 C5:1 G4:0.5 C5:0.5 E5:1 "
            + "D5:0.333 C5:0.333 B4:0.334 G4:0.5 B4:0.5 E5:3", 0.85, 0, 0.9);
        song.Line(trombone, 0, "r:1 C3:2 E3:1 G3:1 C3:1 G3:1.5 G2:0.5 C3:3", 0.8);
        // A roll of eight strokes across the first beat, growing from 0.3 to 0.65, up to the
        // stroke at beat 1. The second roll does the same from beat 7 to beat 8, a little louder.
        for (var i = 0; i < 8; i++)
        {
            song.Add(timpani, i * 0.125, 0.125, Song.Pitch("G2"), 0.3 + 0.05 * i);
        }
        song.Add(timpani, 1, 1, Song.Pitch("C3"), 0.9);
        song.Add(timpani, 3, 1, Song.Pitch("G2"), 0.7);
        song.Add(timpani, 5, 1, Song.Pitch("C3"), 0.7);
        for (var i = 0; i < 8; i++)
        {
            song.Add(timpani, 7 + i * 0.125, 0.125, Song.Pitch("G2"), 0.35 + 0.06 * i);
        }
        song.Add(timpani, 8, 1, Song.Pitch("C3"), 1);
        // Eight notes of an eighth of a beat fill beat 7 exactly, so the run arrives with the
        // final chord.
        song.Line(harp, 7, "C5:0.125 D5:0.125 E5:0.125 F5:0.125 G5:0.125 A5:0.125 B5:0.125 C6:0.125", 0.6);
        song.Line(harp, 8, "[C4,G4,C5,E5,G5]:3", 0.8);
        song.Add(tambourine, 8, 1, 0, 1);
        // OneShot trims the silent tail before it fades, so these 0.4 seconds shape the end of the
        // ringing sound itself, ten times longer than the default fade.
        return Master.OneShot(song.Render(11, loop: false, 1.8), fadeOut: 0.4);
    }

    /// <summary>Level up: a brighter, rising fanfare in D with harp glissando and bells.</summary>
    public static Track LevelUp()
    {
        var song = new Song(120, 304) { ReverbRoom = 0.7, ReverbLevel = 1.1, Humanise = 0.003 };
        var trumpet = Horn(0.5, 0.1);
        var trumpet2 = Horn(0.32, -0.25);
        var horn = Horn(0.36, 0, 0.3);
        var harp = Harp(0.4, -0.35);
        var bells = Bells(0.22, 0.4);
        var timpani = Timpani(0.5);
        var pad = Pad(0.25, 0, 0.5, 0.6);
        // Sixteen notes of a sixteenth of a beat take one beat, so the glissando ends as the
        // fanfare enters at beat 1.
        song.Line(harp, 0, "D4:0.0625 E4:0.0625 F#4:0.0625 G4:0.0625 A4:0.0625 B4:0.0625 C#5:0.0625 D5:0.0625 "
            + "E5:0.0625 F#5:0.0625 G5:0.0625 A5:0.0625 B5:0.0625 C#6:0.0625 D6:0.0625 E6:0.0625", 0.6);
        // Trumpet and bells share this text and stay together when it is edited. The second
        // trumpet has its own notes in the same rhythm and must be changed by hand to match.
        const string melody = "A4:0.5 D5:0.5 F#5:0.5 A5:1.5 G5:0.5 B5:0.5 A5:0.5 F#5:0.5 E5:0.5 A5:0.5 D6:3";
        song.Line(trumpet, 1, melody, 0.9, 0, 0.9);
        song.Line(trumpet2, 1, "F#4:0.5 A4:0.5 D5:0.5 F#5:1.5 E5:0.5 G5:0.5 F#5:0.5 D5:0.5 C#5:0.5 E5:0.5 F#5:3", 0.8, 0, 0.9);
        song.Line(horn, 1, "D3:1.5 A3:1.5 G3:1 D3:1 A2:1 D3:3", 0.75);
        song.Line(bells, 1, melody, 0.5, 12);
        song.Add(timpani, 1, 1, Song.Pitch("D3"), 0.8);
        song.Add(timpani, 3.5, 1, Song.Pitch("A2"), 0.6);
        song.Add(timpani, 6, 1, Song.Pitch("D3"), 1);
        song.Line(pad, 6, "[D4,F#4,A4,D5]:2.5", 0.7);
        song.Line(harp, 6, "[D3,A3,D4,F#4,A4,D5]:3", 0.8);
        return Master.OneShot(song.Render(9, loop: false, 1.8), fadeOut: 0.4);
    }

    /// <summary>Defeat: a deflating jingle, muted horns sliding down, the last note sagging and wobbling.</summary>
    public static Track Defeat()
    {
        var song = new Song(100, 305) { ReverbRoom = 0.5, ReverbLevel = 0.9, Humanise = 0.002 };
        var muted = MutedHorn(0.55, 0);
        // The bend and wobble are fixed in the lambda and would apply to all notes of a voice, so
        // the sagging last note has a voice of its own.
        var sagging = new Voice("sagging horn",
            (f, s, v, r) => Instruments.Brass(f, s, v, r, muted: true, bendSemitones: -1.2, wobble: 0.025), 0.55, 0, 0.3);
        var lute = Lute(0.35, -0.3);
        var bass = Bass(0.45);
        var dum = Dum(0.5, 0);
        song.Line(muted, 0, "D4:0.9 C#4:0.9 C4:0.9", 0.8, 0, 0.9);
        // The three muted notes last 0.9 beats each, which puts this entry at 2.7, exactly where
        // they end.
        song.Line(sagging, 2.7, "B3:2.6", 0.8);
        song.Line(lute, 0, "[D3,F3,A3]:0.9 [C#3,E3,A3]:0.9 [C3,Eb3,G3]:0.9", 0.6);
        song.Line(bass, 2.7, "G2:2", 0.7);
        song.Add(dum, 5.2, 1, 38, 0.7);
        return Master.OneShot(song.Render(5.4, loop: false, 1.4), fadeOut: 0.4);
    }

    /// <summary>The level intro sting: a drum roll, a horn call, a flute flourish and a ringing chord, under 6.5 s.</summary>
    public static Track LevelIntro()
    {
        var song = new Song(120, 306) { ReverbRoom = 0.65, ReverbLevel = 1.0, Humanise = 0.004 };
        var horn = Horn(0.45, 0.1);
        var horn2 = Horn(0.28, -0.2);
        var flute = Flute(0.38, 0.3);
        var lute = Lute(0.45, -0.3);
        var tek = Tek(0.35);
        var dum = Dum(0.55);
        var timpani = Timpani(0.5);
        var pad = Pad(0.2, 0, 0.5);
        // Eight strokes a quarter beat apart swell from 0.25 to 0.81 and lead into the horn call
        // at beat 2.
        for (var i = 0; i < 8; i++)
        {
            song.Add(tek, i * 0.25, 0.25, 40, 0.25 + 0.08 * i);
        }
        song.Add(dum, 2, 1, 40, 1);
        song.Add(timpani, 2, 1, Song.Pitch("D3"), 0.8);
        const string call = "D4:0.5 A4:0.5 D5:1 A4:0.5 D5:0.5 F5:1 E5:0.5 C5:0.5 D5:2.5";
        song.Line(horn, 2, call, 0.85, 0, 0.9);
        song.Line(horn2, 2, ThirdBelow(call, new[] { 2, 4, 5, 7, 9, 11, 0, 10 }), 0.65, 0, 0.9);
        // These chords last 2 + 2 + 1.5 beats, so they run from beat 2 to 7.5, where the closing
        // chord is struck.
        song.Line(lute, 2, "[D3,A3,D4,F4]:2 [F3,C4,F4,A4]:2 [C3,G3,C4,E4]:1.5", 0.7);
        song.Line(flute, 7.5, "A5:0.25 G5:0.25 F5:0.25 E5:0.25", 0.7);
        song.Line(lute, 7.5, "[D3,A3,D4,F4,A4]:2", 0.8);
        song.Line(pad, 7.5, "[D3,A3,F4]:2", 0.6);
        song.Add(timpani, 7.5, 1, Song.Pitch("D3"), 0.9);
        song.Add(dum, 7.5, 1, 40, 0.8);
        song.Pattern(tek, 4, 0.5, "..5...5.", 40);
        song.Pattern(dum, 4, 0.5, "9...7...", 40);
        song.Pattern(tek, 6, 0.25, "..4.5.6.", 40);
        return Master.OneShot(song.Render(8.5, loop: false, 1.6), fadeOut: 0.5);
    }

    /// <summary>
    /// The quiet bed under the story narration, 45 s: three parts matching the three story screens
    /// (0-10 s, 11-26 s, 27.4-44 s), with small flute phrases in the pauses between them.
    /// </summary>
    public static Track NarrationBed()
    {
        // At 60 beats a minute one beat is one second, so the positions below can be read directly
        // as times in the narration. Another tempo would break the match with the story screens.
        var song = new Song(60, 307) { ReverbRoom = 0.8, ReverbDamping = 0.5, ReverbLevel = 1.2 };
        var pad = Pad(0.3, 0, 0.5, 0.25);
        var harp = Harp(0.4, -0.2, 0.5);
        var flute = Flute(0.3, 0.2, 0.5);
        var timpani = Timpani(0.35);
        // The same instrument as the pad, but with brightness 0.1 instead of 0.25, for the low
        // held notes.
        var drone = Pad(0.25, 0, 0.3, 0.1);
        song.Line(drone, 0, "D2:10.5", 0.7);
        song.Line(pad, 0, "[D3,F3,A3]:10.5", 0.6);
        song.Line(harp, 0.5, "D4:2 A4:2 F4:2 A4:2 D5:2", 0.55);
        song.Line(flute, 9.4, "A4:0.5 D5:0.5 E5:0.5 F5:1.2", 0.55);

        song.Add(timpani, 10.6, 1, Song.Pitch("D2"), 0.5);
        // Adds up to 16.6 seconds, so the drone and the pad, which has the same durations, end at
        // 27.2, where the third part begins.
        song.Line(drone, 10.6, "Bb1:4 F2:4 G2:4 A1:4.6", 0.6);
        song.Line(pad, 10.6, "[Bb2,D3,F3]:4 [A2,C3,F3]:4 [G2,Bb2,D3]:4 [A2,C#3,E3]:4.6", 0.55);
        song.Line(harp, 11, "Bb3:2 F4:2 | A3:2 F4:2 | G3:2 D4:2 | A3:2 E4:2", 0.45);
        song.Add(timpani, 22.6, 1, Song.Pitch("A1"), 0.45);
        song.Line(flute, 25.5, "E5:0.5 F5:0.5 G5:0.5 A5:1.3", 0.5);

        song.Line(drone, 27.2, "D2:4 Bb1:4 C2:4 D2:5.5", 0.6);
        song.Line(pad, 27.2, "[D3,F3,A3]:4 [Bb2,D3,F3]:4 [C3,E3,G3]:4 [D3,F#3,A3]:5.5", 0.55);
        song.Line(harp, 27.5, "D4:2 A4:2 | Bb3:2 F4:2 | C4:2 G4:2 | D4:1 F#4:1 A4:1 D5:3", 0.5);
        song.Line(flute, 40.8, "F#5:0.5 E5:0.5 D5:2", 0.45);
        var track = song.Render(45, loop: false, 0);
        // Quiet end by 44.3 s, where the intro stops the narration.
        foreach (var channel in track.Channels)
        {
            for (var i = 0; i < channel.Length; i++)
            {
                var t = (double)i / Audio.Rate;
                // Full level until 41.8 s, half at 43.05 s and zero from 44.3 s on. The clamp
                // keeps the factor from rising above 1 before the fade and from turning negative
                // after it.
                channel[i] *= Math.Clamp((44.3 - t) / 2.5, 0, 1);
            }
        }
        var mono = new double[track.Length];
        for (var i = 0; i < mono.Length; i++)
        {
            // Averaging rather than adding keeps the mono signal no louder than the louder
            // channel.
            mono[i] = 0.5 * (track.Channels[0][i] + track.Channels[1][i]);
        }
        // The trim threshold is far below the default of -62 dB, which would count the quietest
        // part of the long fade as silence and cut it off.
        return Master.OneShot(Track.Mono(mono), fadeIn: 0.5, fadeOut: 0.5, trimDb: -200);
    }
}
