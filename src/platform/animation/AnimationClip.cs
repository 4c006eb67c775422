namespace Tavrin.Platform;

/// <summary>How a clip's time runs past its end.</summary>
public enum AnimationWrap
{
    /// <summary>Plays to the end, leaves the last pose and stops.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Runs back to the beginning, then forward again, and so on.</summary>
    PingPong,

    /// <summary>Holds the last pose and counts as playing until stopped.</summary>
    Clamp,
}

/// <summary>
/// A named animation, as a template or scene file declares it on an <see cref="AnimationPlayer"/>: a length, a wrap mode,
/// keyframed tracks of the local position, rotation and scale of the player's object and its children, and calls of
/// operations by name at set times.
/// </summary>
public sealed class AnimationClip
{
    [ItemKey]
    public string Name { get; set; } = "";

    /// <summary>Seconds; 0 takes the time of the last key or event.</summary>
    public float Length { get; set; }

    public AnimationWrap Wrap { get; set; } = AnimationWrap.Once;

    public List<AnimationTrack> Tracks { get; set; } = new();

    public List<AnimationEvent> Events { get; set; } = new();

    /// <summary>The length used for playing: the given one, else the last key or event.</summary>
    public float EffectiveLength
    {
        get
        {
            if (Length > 0f && float.IsFinite(Length)) return Length;
            float last = 0f;
            foreach (var track in Tracks) last = Math.Max(last, track.LastKeyTime);
            foreach (var e in Events) last = Math.Max(last, e.Time);
            return last;
        }
    }

    public override string ToString() => $"clip '{Name}'";
}
