using System.Collections;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// An information box in a level that opens by itself 4.2 seconds of game time after it is made, hides the pause
/// button and pauses the game; its close button resumes. The box is a child of this behaviour's object, which
/// closing switches off. While the game is paused before then, the wait holds too.
/// </summary>
public sealed class InfoBox : Behaviour
{
    public const float OpenDelay = 4.2f;

    /// <summary>The box, hidden until it opens.</summary>
    public SceneObject? infoBox;

    /// <summary>The level's pause button; the level interface's one when the data leaves it empty.</summary>
    public SceneObject? pauseButton;

    public Routine? co;

    public const string LevelPauseButton = "HUDPauseIconImage";

    protected override void Awake()
    {
        infoBox?.SetActive(false);
        co = StartRoutine(Open());
    }

    IEnumerator Open()
    {
        yield return Wait.Seconds(OpenDelay);
        pauseButton ??= SceneObject.Find(LevelPauseButton);
        infoBox?.SetActive(true);
        SetActive(pauseButton, false);
        Time.TimeScale = 0f;
    }

    /// <summary>The box is showing.</summary>
    public bool IsOpen => infoBox is { IsAlive: true, ActiveInHierarchy: true };

    public void CloseBox()
    {
        StopRoutine(co);
        SceneObject.SetActive(false);
        SetActive(pauseButton, true);
        Time.TimeScale = 1f;
    }

    static void SetActive(SceneObject? obj, bool on)
    {
        if (obj is { IsAlive: true }) obj.SetActive(on);
    }
}
