namespace Tavrin.Tools.Sounds;

/// <summary>The last steps of every clip: DC removal, fades, trimming and level.</summary>
public static class Master
{
    /// <summary>Peak level of the set, in dBFS.</summary>
    public const double PeakDb = -1.0;

    /// <summary>
    /// One-shot: removes DC, trims the silent tail, fades both ends (so the first and last samples are 0)
    /// and sets the peak. <paramref name="maxRmsDb"/> lowers a dense sound so it does not stand out.
    /// </summary>
    public static Track OneShot(Track track, double fadeIn = 0.002, double fadeOut = 0.04, double? maxRmsDb = null,
        double trimDb = -62)
    {
        var channels = track.Channels.Select(Audio.DcBlock).ToArray();
        channels = TrimTail(channels, trimDb);
        foreach (var channel in channels)
        {
            Audio.Fade(channel, fadeIn, fadeOut);
        }
        // Digital silence at both ends: the encoder's first and last blocks then decode to zero, not to
        // pre-echo or ringing (6 ms of delay before the sound is not noticeable).
        var lead = Audio.Samples(0.006);
        var trail = Audio.Samples(0.03);
        channels = channels.Select(c => new double[lead].Concat(c).Concat(new double[trail]).ToArray()).ToArray();
        var result = new Track(channels);
        Level(result, maxRmsDb);
        return result;
    }

    /// <summary>
    /// Loop: removes DC circularly (so the seam stays continuous) and sets the level; no fades. With
    /// <paramref name="rotate"/> the loop is turned to start at its quietest moment, where the encoder's
    /// small errors at the file's ends cannot be heard as a step (not for music, which starts on its downbeat).
    /// </summary>
    public static Track Loop(Track track, double? maxRmsDb = null, bool rotate = false)
    {
        var channels = track.Channels.Select(c => Audio.Circular(c, Audio.DcBlock)).ToArray();
        if (rotate)
        {
            var start = QuietestPoint(channels);
            channels = channels.Select(c => c[start..].Concat(c[..start]).ToArray()).ToArray();
        }
        var result = new Track(channels);
        Level(result, maxRmsDb);
        return result;
    }

    /// <summary>The centre of the 20 ms stretch with the least energy, on a 5 ms grid.</summary>
    private static int QuietestPoint(double[][] channels)
    {
        var n = channels[0].Length;
        var window = Audio.Samples(0.02);
        var hop = Audio.Samples(0.005);
        var best = 0;
        var bestEnergy = double.MaxValue;
        for (var start = 0; start < n; start += hop)
        {
            var energy = 0.0;
            foreach (var c in channels)
            {
                for (var i = 0; i < window; i++)
                {
                    var s = c[(start + i) % n];
                    energy += s * s;
                }
            }
            if (energy < bestEnergy)
            {
                bestEnergy = energy;
                best = (start + window / 2) % n;
            }
        }
        return best;
    }

    private static void Level(Track track, double? maxRmsDb)
    {
        var gain = Audio.Db(PeakDb) / Audio.Peak(track);
        if (maxRmsDb is { } cap)
        {
            var rms = Audio.Rms(track) * gain;
            if (rms > Audio.Db(cap))
            {
                gain *= Audio.Db(cap) / rms;
            }
        }
        track.ForEachChannel(c => Audio.Scale(c, gain));
    }

    private static double[][] TrimTail(double[][] channels, double thresholdDb)
    {
        var peak = channels.Max(Audio.Peak);
        var threshold = peak * Audio.Db(thresholdDb);
        var last = 0;
        foreach (var channel in channels)
        {
            for (var i = channel.Length - 1; i > last; i--)
            {
                if (Math.Abs(channel[i]) > threshold)
                {
                    last = i;
                    break;
                }
            }
        }
        var length = Math.Min(channels[0].Length, last + Audio.Samples(0.03));
        return channels.Select(c => c[..length]).ToArray();
    }
}
