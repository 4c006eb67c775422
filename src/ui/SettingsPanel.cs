using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The settings card of the main menu and the pause menu: music and effects volume, captions, the quality level,
/// full screen and the window size. Every change takes effect at once; toggles and choices are saved at once,
/// volumes when the slider is let go, and anything left unsaved when the card closes. The behaviour sits on an
/// object that stays active; the card itself, "SettingsWindow", shows while the panel is open.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public SceneObject? window;
    public SliderWidget? musicSlider, effectsSlider;
    public TextWidget? musicValueText, effectsValueText;
    public ImageWidget? captionsToggle, fullscreenToggle;
    public TextWidget? qualityText, windowSizeText;

    /// <summary>The window-size row, shown dimmed while the game is full screen.</summary>
    public FadeGroup? windowSizeRow;

    /// <summary>A toggle's face when on (green) and off (weathered wood), top and bottom of its gradient.</summary>
    public Color onColor = new(0.42f, 0.76f, 0.29f), onGradient = new(0.25f, 0.56f, 0.17f);
    public Color offColor = new(0.73f, 0.65f, 0.54f), offGradient = new(0.54f, 0.46f, 0.36f);

    bool unsaved;

    public bool IsOpen => window is { IsAlive: true, ActiveInHierarchy: true };

    protected override void Awake() => SetActive(window, false);

    protected override void OnDisable()
    {
        // The menu it lies in closed (the pause menu resumed, the scene left): the card goes with it, quietly.
        if (unsaved) SaveSettings();
        if (window is { IsAlive: true, ActiveSelf: true }) window.SetActive(false);
    }

    public void Open()
    {
        SoundHelpers.ButtonPushSound();
        SetActive(window, true);
        musicSlider?.SetValueWithoutNotify(SettingsHelpers.MusicVolume);
        effectsSlider?.SetValueWithoutNotify(SettingsHelpers.EffectsVolume);
        Refresh();
    }

    public void Close()
    {
        if (unsaved) SaveSettings();
        SetActive(window, false);
        SoundHelpers.ButtonPushSound();
    }

    protected override void LateUpdate()
    {
        // A key (F11) may change a setting while the card is open.
        if (IsOpen) Refresh();
    }

    // ---- the controls ----

    public void MusicChanged(float volume)
    {
        SettingsHelpers.SetMusicVolume(volume);
        unsaved = true;
        Refresh();
    }

    public void EffectsChanged(float volume)
    {
        SettingsHelpers.SetEffectsVolume(volume);
        unsaved = true;
        Refresh();
    }

    /// <summary>A volume slider let go: the new volume is saved, and the effects are heard at it.</summary>
    public void SliderReleased()
    {
        SoundHelpers.ButtonPushSound();
        SaveSettings();
    }

    public void ToggleCaptions() => Change(() => SettingsHelpers.SetCaptions(!SettingsHelpers.Captions));

    public void ToggleFullscreen() => Change(SettingsHelpers.ToggleFullscreen);

    public void NextQuality() => Change(() => SettingsHelpers.StepQuality(+1));

    public void PreviousQuality() => Change(() => SettingsHelpers.StepQuality(-1));

    public void NextWindowSize() => Change(() => SettingsHelpers.StepWindowSize(+1));

    public void PreviousWindowSize() => Change(() => SettingsHelpers.StepWindowSize(-1));

    void Change(Action change)
    {
        SoundHelpers.ButtonPushSound();
        change();
        SaveSettings();
        Refresh();
    }

    public void SaveSettings()
    {
        unsaved = false;
        SettingsHelpers.Save();
    }

    // ---- showing the values ----

    void Refresh()
    {
        SetText(musicValueText, Percent(SettingsHelpers.MusicVolume));
        SetText(effectsValueText, Percent(SettingsHelpers.EffectsVolume));
        ShowToggle(captionsToggle, SettingsHelpers.Captions);
        ShowToggle(fullscreenToggle, SettingsHelpers.Fullscreen);
        SetText(qualityText, QualityName(SettingsHelpers.Quality));
        var (w, h) = SettingsHelpers.WindowSize;
        SetText(windowSizeText, SettingsHelpers.WindowSizeText(w, h));
        if (windowSizeRow != null) windowSizeRow.Alpha = SettingsHelpers.Fullscreen ? 0.45f : 1f;
    }

    /// <summary>The quality level's name as a player reads it ("FastNoShadows" is "Fast, no shadows").</summary>
    public static string QualityName(string level) => level switch
    {
        "FastNoShadows" => "Fast, no shadows",
        _ => level,
    };

    static string Percent(float volume) => MathF.Round(volume * 100f).ToString(CultureInfo.InvariantCulture) + "%";

    void ShowToggle(ImageWidget? toggle, bool on)
    {
        if (toggle == null) return;
        toggle.Color = on ? onColor : offColor;
        toggle.GradientColor = on ? onGradient : offGradient;
        var label = toggle.SceneObject.GetComponentInChildren<TextWidget>();
        if (label != null) label.Text = on ? "On" : "Off";
    }

    static void SetText(TextWidget? widget, string text)
    {
        if (widget != null) widget.Text = text;
    }

    static void SetActive(SceneObject? obj, bool on)
    {
        if (obj is { IsAlive: true }) obj.SetActive(on);
    }
}
