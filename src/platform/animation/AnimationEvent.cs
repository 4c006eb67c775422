namespace Tavrin.Platform;

/// <summary>
/// A call of an operation by name at a time in a clip, on every behaviour of the player's object that has it:
/// {"time": 1.5, "call": "PlayIntroSong"}, optionally with "arg", a text passed to an operation taking a text or number.
/// It fires once each time the clip's time passes it, also when a frame skips over it.
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    [ItemKey]
    public string Call { get; set; } = "";
    public string? Arg { get; set; }
}
