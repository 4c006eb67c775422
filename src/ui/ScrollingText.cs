using Tavrin.Platform;

namespace Tavrin;

/// <summary>Moves its object along its own up axis every frame: a story text that scrolls up the screen.</summary>
public sealed class ScrollingText : Behaviour
{
    /// <summary>Units a second (screen pixels for a widget) in game time.</summary>
    public float ScrollSpeed;

    protected override void Update() => Transform.Position += Transform.Up * (ScrollSpeed * Time.DeltaTime);
}
