using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The player's settings as the game changes them: each change takes effect at once (the sound mixes every frame
/// with the volumes, the drawing follows the quality level, the window host follows full screen and the size) and
/// <see cref="Save"/> writes them to settings.json in the data folder.
/// </summary>
public static class SettingsHelpers
{
    /// <summary>The window sizes offered, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };

    static Settings Current => Settings.Current;

    public static float MusicVolume => Current.MusicVolume;
    public static float EffectsVolume => Current.EffectsVolume;
    public static bool Captions => Current.Captions;
    public static bool Fullscreen => Current.Fullscreen;
    public static (int Width, int Height) WindowSize => (Current.WindowWidth, Current.WindowHeight);

    /// <summary>The quality level in use.</summary>
    public static string Quality => QualityLevels.Current.Name;

    public static void SetMusicVolume(float volume) => Current.MusicVolume = Volume(volume);

    public static void SetEffectsVolume(float volume) => Current.EffectsVolume = Volume(volume);

    public static void SetCaptions(bool on) => Current.Captions = on;

    public static void SetFullscreen(bool on)
    {
        if (Current.Fullscreen == on) return;
        Current.Fullscreen = on;
        Log.Info(on ? "Settings: full screen" : "Settings: windowed");
    }

    public static void ToggleFullscreen() => SetFullscreen(!Current.Fullscreen);

    /// <summary>Chooses a quality level by its exact name; an unknown name changes nothing.</summary>
    public static bool SetQuality(string name)
    {
        if (!QualityLevels.TrySetLevel(name))
        {
            Log.Warning($"Settings: no quality level named '{name}'");
            return false;
        }
        Current.Quality = name;
        return true;
    }

    /// <summary>The next (or, with -1, the previous) quality level, wrapping round.</summary>
    public static void StepQuality(int step)
    {
        var names = QualityLevels.Names;
        int at = QualityLevels.IndexOf(Quality);
        SetQuality(names[Wrap(at + step, names.Count)]);
    }

    public static void SetWindowSize(int width, int height)
    {
        Current.WindowWidth = Math.Clamp(width, 320, 7680);
        Current.WindowHeight = Math.Clamp(height, 240, 4320);
    }

    /// <summary>The next (or, with -1, the previous) offered window size, wrapping round; from a size not on the list, the nearest larger (or smaller) one.</summary>
    public static void StepWindowSize(int step)
    {
        var (w, h) = WindowSize;
        int at = Array.IndexOf(WindowSizes, (w, h));
        int next;
        if (at >= 0) next = Wrap(at + step, WindowSizes.Length);
        else if (step > 0) next = Math.Max(0, Array.FindIndex(WindowSizes, s => s.Width * s.Height > w * h));
        else next = Array.FindLastIndex(WindowSizes, s => s.Width * s.Height < w * h) is int below and >= 0 ? below : WindowSizes.Length - 1;
        SetWindowSize(WindowSizes[next].Width, WindowSizes[next].Height);
    }

    public static string WindowSizeText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + " × " + height.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the settings to settings.json; false when the run has no data folder or the disk refuses.</summary>
    public static bool Save()
    {
        var settings = Current;
        if (settings.Folder == null) return false;
        bool saved = settings.Save();
        if (saved) Log.Info("Settings saved to " + Settings.FileName);
        return saved;
    }

    static float Volume(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    static int Wrap(int i, int n) => ((i % n) + n) % n;
}
