using System.Collections;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The story intro of the start screen: three pictures, each with its caption, behind a black cover that fades
/// between them, the narration and a story text scrolling up, about 46 seconds in all. It plays by itself until it
/// has once been watched to the end or skipped; the play-intro button plays it again. The start screen's buttons
/// hide while it plays and the skip button shows.
/// </summary>
public sealed class FadeInOut : Behaviour
{
    /// <summary>The screen height the scroll speed is given for.</summary>
    public const float DesignScreenHeight = 918f;

    public FadeGroup? storyText01, storyText02, storyText03;
    public ImageWidget? blackBox;
    public FadeGroup? blackBoxCanvas;
    public SceneObject? storyScreen_01, storyScreen_02, storyScreen_03;

    /// <summary>The scrolling story text, which carries a <see cref="Tavrin.ScrollingText"/>.</summary>
    public SceneObject? ScrollingText;

    public SceneObject? skipButton;

    /// <summary>Seconds each caption stays fully shown.</summary>
    public float Image_1_time = 6.6f;
    public float Image_2_time = 12f;
    public float Image_3_time = 12.6f;

    /// <summary>The story text's speed on a screen 918 pixels high; other screens scale it by their height.</summary>
    public float ScrollSpeed = 26f;

    public float fadeInTime = 1f;
    public float fadeOutTime = 2f;
    public float blackBoxFadeTime = 0.7f;

    public Routine? co;

    public SceneObject? Button_LevelSelect, Button_PlayIntro, Button_Leaderboard, Button_Achievements;

    /// <summary>The way to the castle customiser, hidden with the other buttons.</summary>
    public SceneObject? Button_CastleCustomiser;

    public Vector3 OriginalScrollPosition;
    public float ScaleFactor = 1f;

    /// <summary>Raised when the intro ends, watched to the end or skipped.</summary>
    public event Action? Finished;

    /// <summary>The intro is running.</summary>
    public bool IsPlaying => co is { IsRunning: true };

    Tavrin.ScrollingText? Scroller => ScrollingText is { IsAlive: true } obj ? obj.GetComponent<Tavrin.ScrollingText>() : null;

    protected override void Awake()
    {
        SoundHelpers.InitAudioSources(SceneObject);
        SetAlpha(storyText01, 0f);
        SetAlpha(storyText02, 0f);
        SetAlpha(storyText03, 0f);
        blackBoxCanvas = blackBox?.SceneObject.GetComponent<FadeGroup>() ?? blackBoxCanvas;
        SetAlpha(blackBoxCanvas, 0f);
        SetActive(storyScreen_01, false);
        SetActive(storyScreen_02, false);
        SetActive(storyScreen_03, false);
        SetActive(skipButton, false);
        if (ScrollingText != null) OriginalScrollPosition = ScrollingText.Transform.Position;
        if (Scroller is { } scroller) scroller.ScrollSpeed = 0f;
        ScaleFactor = Pointer.ScreenHeight / DesignScreenHeight;
    }

    protected override void Start()
    {
        if (GameSettingHelpers.ShouldPlayIntroOnStartUp()) co = StartRoutine(Intro());
    }

    IEnumerator Intro()
    {
        SetButtons(false);
        yield return InterfaceFade.Alpha(blackBoxCanvas, 0f, 1f, blackBoxFadeTime);

        SetActive(storyScreen_01, true);
        SetActive(ScrollingText, true);
        if (Scroller is { } scroller) scroller.ScrollSpeed = ScrollSpeed * ScaleFactor;
        SetActive(skipButton, true);
        yield return InterfaceFade.Alpha(blackBoxCanvas, 1f, 0f, blackBoxFadeTime);

        SoundHelpers.StartIntroSpeak();
        yield return Caption(storyText01, Image_1_time);

        SetActive(storyScreen_02, true);
        SetActive(storyScreen_01, false);
        yield return InterfaceFade.Alpha(blackBoxCanvas, 1f, 0f, blackBoxFadeTime);
        yield return Caption(storyText02, Image_2_time);

        SetActive(storyScreen_03, true);
        SetActive(storyScreen_02, false);
        yield return InterfaceFade.Alpha(blackBoxCanvas, 1f, 0f, blackBoxFadeTime);
        yield return Caption(storyText03, Image_3_time);

        SetActive(storyScreen_03, false);
        SetActive(ScrollingText, false);
        SetActive(skipButton, false);
        yield return InterfaceFade.Alpha(blackBoxCanvas, 1f, 0f, blackBoxFadeTime);

        // A fade stops a step short of its end: on a slow frame the last caption and the cover would stay faintly.
        ClearCaptionsAndCover();
        SetButtons(true);
        SoundHelpers.StopIntroSpeak();
        ResetScrollingText();
        GameSettingHelpers.IntroCount += 1;
        IntroDone();
    }

    /// <summary>A picture's caption fades in, stays, fades out, and the cover comes down over the picture.</summary>
    IEnumerator Caption(FadeGroup? caption, float seconds)
    {
        yield return InterfaceFade.Alpha(caption, 0f, 1f, fadeInTime);
        yield return Wait.Seconds(seconds);
        yield return InterfaceFade.Alpha(caption, 1f, 0f, fadeOutTime);
        yield return InterfaceFade.Alpha(blackBoxCanvas, 0f, 1f, blackBoxFadeTime);
    }

    /// <summary>The skip button: the intro ends at once, with nothing of it left on screen.</summary>
    public void SkipIntro()
    {
        // The intro and the fade it is waiting on: a fade left running would bring its caption back.
        StopAllRoutines();
        co = null;
        ClearCaptionsAndCover();
        SetActive(storyScreen_01, false);
        SetActive(storyScreen_02, false);
        SetActive(storyScreen_03, false);
        SetActive(skipButton, false);
        SetButtons(true);
        SoundHelpers.StopIntroSpeak();
        SetActive(ScrollingText, false);
        ResetScrollingText();
        IntroDone();
    }

    /// <summary>The play-intro button.</summary>
    public void ReplayIntro()
    {
        if (IsPlaying) return;
        GameSettingHelpers.IntroCount += 1;
        SoundHelpers.ButtonPushSound();
        co = StartRoutine(Intro());
    }

    /// <summary>
    /// The intro no longer plays by itself, and the profile is saved so that this holds after a restart: an
    /// unsaved profile is wiped at the next start.
    /// </summary>
    void IntroDone()
    {
        GameSettingHelpers.DisableIntroOnStartUp();
        GameSettingHelpers.Save();
        Finished?.Invoke();
    }

    void ClearCaptionsAndCover()
    {
        SetAlpha(storyText01, 0f);
        SetAlpha(storyText02, 0f);
        SetAlpha(storyText03, 0f);
        SetAlpha(blackBoxCanvas, 0f);
    }

    void ResetScrollingText()
    {
        if (ScrollingText is { IsAlive: true }) ScrollingText.Transform.Position = OriginalScrollPosition;
    }

    void SetButtons(bool on)
    {
        SetActive(Button_LevelSelect, on);
        SetActive(Button_PlayIntro, on);
        SetActive(Button_Leaderboard, on);
        SetActive(Button_Achievements, on);
        SetActive(Button_CastleCustomiser, on);
    }

    static void SetAlpha(FadeGroup? group, float alpha)
    {
        if (group != null && group.SceneObject is { IsAlive: true }) group.Alpha = alpha;
    }

    static void SetActive(SceneObject? obj, bool on)
    {
        if (obj is { IsAlive: true }) obj.SetActive(on);
    }
}
