using System.Collections;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// An information box in a level that opens by itself 4.2 seconds of game time after it is made, hides the pause
/// button and pauses the game; its close button resumes. The box is a child of this behaviour's object, which
/// closing switches off.
/// </summary>
public sealed class InfoBox : Behaviour
{
    public const float OpenDelay = 4.2f;

    public SceneObject? infoBox;
    public SceneObject? pauseButton;

    Routine? co;

    protected override void Awake()
    {
        infoBox?.SetActive(false);
        co = StartRoutine(Open());
    }

    IEnumerator Open()
    {
        yield return Wait.Seconds(OpenDelay);
        infoBox?.SetActive(true);
        pauseButton?.SetActive(false);
        Time.TimeScale = 0f;
    }

    public void CloseBox()
    {
        StopRoutine(co);
        SceneObject.SetActive(false);
        pauseButton?.SetActive(true);
        Time.TimeScale = 1f;
    }
}
