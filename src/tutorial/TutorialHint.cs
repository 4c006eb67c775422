using System.Collections;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// What the three hint behaviours share: a hint panel and the animated hand icon, hidden when the level starts and
/// shown some seconds later, and a check once a second, for the rest of the level, of whether the player has done
/// what the panel asks. A hint never pauses the game, never touches the time scale and never ends the level; it
/// only ever hides its panel, so the hand stays for as long as its clip shows something.
/// </summary>
public abstract class TutorialHint : Behaviour
{
    public const string HandIconName = "HUDHandIcon_Sphere";

    /// <summary>The hand icon's animation player.</summary>
    protected AnimationPlayer? anim;

    /// <summary>The hint panel, found by its name on creation.</summary>
    protected SceneObject? hintPanel;

    /// <summary>The delayed show.</summary>
    protected Routine? co;

    protected SceneObject? HUDHandIcon_Sphere;

    /// <summary>The player has done what the hint asks.</summary>
    protected bool TutorialDone;

    /// <summary>The hint panel's object name.</summary>
    protected abstract string PanelName { get; }

    /// <summary>Game seconds from the start to the show.</summary>
    protected abstract float ShowDelay { get; }

    /// <summary>The hand clip of the delayed show.</summary>
    protected abstract string HandClip { get; }

    /// <summary>The hand clip that <see cref="UnPause"/> plays.</summary>
    protected abstract string UnPauseClip { get; }

    protected override void Awake()
    {
        HUDHandIcon_Sphere = SceneObject.Find(HandIconName);
        anim = HUDHandIcon_Sphere?.GetComponent<AnimationPlayer>();
        hintPanel = SceneObject.Find(PanelName);
        if (HUDHandIcon_Sphere == null) Log.Warning($"{GetType().Name}: the scene has no '{HandIconName}'");
        else if (anim == null) Log.Warning($"{GetType().Name}: '{HandIconName}' has no animation player");
        if (hintPanel == null) Log.Warning($"{GetType().Name}: the scene has no hint panel '{PanelName}'");
    }

    protected override void Start()
    {
        RecordStartValue();
        SetActive(hintPanel, false);
        SetActive(HUDHandIcon_Sphere, false);
        co = StartRoutine(WaitAndPlay());
        InvokeRepeating(nameof(CheckForShot), 1f, 1f);
    }

    /// <summary>Finds the slider the hint watches and records its value; nothing for the shoot hint.</summary>
    protected virtual void RecordStartValue() { }

    /// <summary>A slider of the level interface by name, or null with a log line.</summary>
    protected SliderWidget? FindSlider(string name)
    {
        var slider = SceneObject.Find(name)?.GetComponent<SliderWidget>();
        if (slider == null) Log.Warning($"{GetType().Name}: the scene has no slider '{name}'");
        return slider;
    }

    public IEnumerator WaitAndPlay()
    {
        yield return Wait.Seconds(ShowDelay);
        Show(HandClip);
    }

    /// <summary>Once a second: hides the panel when the player has done what it asks.</summary>
    public abstract void CheckForShot();

    /// <summary>Brings the hint back, with a hand clip from its start, unless the player has done it already.</summary>
    public void UnPause()
    {
        if (!TutorialDone) Show(UnPauseClip);
    }

    void Show(string clip)
    {
        SetActive(hintPanel, true);
        SetActive(HUDHandIcon_Sphere, true);
        if (anim != null && !anim.PlayFromStart(clip)) Log.Warning($"{GetType().Name}: the hand icon has no clip '{clip}'");
    }

    protected void HidePanel() => SetActive(hintPanel, false);

    static void SetActive(SceneObject? obj, bool on)
    {
        if (obj is { IsAlive: true }) obj.SetActive(on);
    }
}
