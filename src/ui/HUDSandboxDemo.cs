using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Plays the level controller's part in the interface sandbox, so the interface can be seen and tried without a
/// level: the sound channels, the profile, the title, the score and the counters on start, and on keys the results of a win
/// (F1: three stars, F2: one star), a defeat (F3) and a point gain (Space). <see cref="show"/> plays one of them by
/// itself, for pictures of the interface taken without a keyboard.
/// </summary>
public sealed class HUDSandboxDemo : Behaviour
{
    /// <summary>The title shown on start; the level's own title when empty.</summary>
    public string title = "";

    /// <summary>Points the sandbox's shots have scored before a win is shown.</summary>
    public int scoreBeforeWin = 9200;

    /// <summary>
    /// What to show by itself, <see cref="showAfter"/> seconds apart: "win3", "win1", "defeat", "pause", "levels" or
    /// "lastshot" (the wait for the last shot), or several joined by '+' ("win3+levels"); nothing when empty.
    /// </summary>
    public string show = "";

    public float showAfter = 2f;

    protected override void Awake() => SoundHelpers.InitAudioSources(SceneObject);

    protected override void Start()
    {
        GameSettingHelpers.Load();
        HUDController.HideEndLevelMenu();
        HUDController.FadeText(title.Length > 0 ? title : LevelHelpers.LevelTitle());
        HUDController.SetScoreText();
        WriteCounts();
        if (show.Length > 0) StartRoutine(ShowByItself());
    }

    System.Collections.IEnumerator ShowByItself()
    {
        foreach (var step in show.Split('+', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            yield return Wait.RealSeconds(showAfter);
            Show(step);
        }
    }

    void Show(string step)
    {
        var hud = SceneObject.FindComponent<HUDController>();
        switch (step)
        {
            case "win3": Win(3, 3); break;
            case "win1": Win(1, 0); break;
            case "defeat": Defeat(); break;
            case "lastshot": GameController.OutOfAmmo = true; break;
            case "pause": hud?.TogglePauseMenu(); break;
            case "levels":
                if (!HUDController.IsLevelEnded()) hud?.TogglePauseMenu();
                hud?.LevelSelect();
                break;
            default: Log.Warning($"{this}: nothing called '{step}' to show"); break;
        }
    }

    protected override void Update()
    {
        if (HUDController.IsLevelEnded()) return;
        if (Pointer.KeyWentDown(Key.F1)) Win(3, 3);
        else if (Pointer.KeyWentDown(Key.F2)) Win(1, 0);
        else if (Pointer.KeyWentDown(Key.F3)) Defeat();
        else if (Pointer.KeyWentDown(Key.Space)) HUDController.AddPoints(100);
    }

    void Win(int stars, int rocksLeft)
    {
        HUDController.AddPoints(scoreBeforeWin);
        // A status is one more than its stars; the rating pays its own bonus into the score.
        LevelHelpers.SetLevelRatingAndNextLevelRating(stars + 1);
        HUDController.ShowEndLevelMenu(stars, rocksLeft * 1000, 0);
    }

    static void Defeat()
    {
        GameController.OutOfAmmo = true;
        HUDController.ShowEndLevelMenu(0, 0, 0);
    }

    static void WriteCounts()
    {
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        if (HUDController.rockCountText != null) HUDController.rockCountText.Text = N(LevelHelpers.GetRockCountDown());
        if (HUDController.bombCountText != null) HUDController.bombCountText.Text = N(GameSettingHelpers.Bombs);
        if (HUDController.spikeCountText != null) HUDController.spikeCountText.Text = N(GameSettingHelpers.Spikes);
    }
}
