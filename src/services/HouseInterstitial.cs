using System.Collections;
using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The house advertisement: a card with a tip about the game or a look at a level still to win. Its close button
/// appears after three seconds of real time (game time stands still meanwhile).
/// </summary>
public sealed class HouseInterstitial : Behaviour, IServiceDialog
{
    public const float CloseAfterSeconds = 3f;

    /// <summary>The tips, each with its picture.</summary>
    public static readonly (string Text, string Picture)[] Tips =
    {
        ("Pull all the way back for distance; the crossbeam decides how steeply the rock flies.", "textures/ui/rock"),
        ("A bomb's blast breaks everything around it: land it between two towers.", "textures/ui/bomb"),
        ("Spike balls cut straight through wooden walls and set barrels off.", "textures/ui/spike"),
        ("Three stars need few shots: look the castle over before the first throw.", "textures/ui/level_star3"),
        ("Click anywhere to bring the camera home while a shot is still flying.", "textures/ui/retry"),
        ("Explosive barrels set each other off; one good hit can bring a whole wall down.", "textures/ui/bomb"),
        ("Every rock left over when the last evil man falls pays 1000 points.", "textures/ui/coin"),
    };

    static int shown;

    InterstitialRequest? request;
    bool closed;

    public void Open(object request)
    {
        this.request = request as InterstitialRequest;
        Fill(shown++);
        ServiceScreens.SetActive(SceneObject, "AdCloseButton", false);
        StartRoutine(CountDown());
    }

    /// <summary>Even showings give a tip, odd ones the first level not yet won (or a tip when every level is won).</summary>
    void Fill(int showing)
    {
        var level = showing % 2 == 1 ? LevelStillToWin() : null;
        if (level == null)
        {
            int tip = showing / 2 % Tips.Length;
            SetText("AdTitle", "A tip from the siege master");
            SetText("AdBody", Tips[tip].Text);
            SetText("AdFootnote", "Tip " + (tip + 1).ToString(CultureInfo.InvariantCulture) + " of " + Tips.Length.ToString(CultureInfo.InvariantCulture));
            ServiceScreens.SetActive(SceneObject, "AdLevelBadge", false);
            var picture = ServiceScreens.Child(SceneObject, "AdTipIcon")?.GetComponent<ImageWidget>();
            if (picture != null) picture.Texture = ServiceScreens.Texture(Tips[tip].Picture);
            return;
        }
        SetText("AdTitle", "Still standing: " + level.title);
        SetText("AdBody", level.status == GameSettingHelpers.LockedLevel
            ? "Its walls wait further down the campaign. Win the levels before it to march on this castle."
            : "You have opened its gates but not yet brought it down. Can you take it with three stars?");
        SetText("AdFootnote", "Level " + (level.id - LevelHelpers.StartLevelIndex).ToString(CultureInfo.InvariantCulture));
        ServiceScreens.SetActive(SceneObject, "AdTipIcon", false);
        var badge = ServiceScreens.Child(SceneObject, "AdLevelBadge")?.GetComponent<ImageWidget>();
        if (badge != null)
            badge.Texture = ServiceScreens.Texture(level.status == GameSettingHelpers.LockedLevel ? "textures/ui/level_locked" : "textures/ui/level_unlocked");
    }

    static LevelSettings? LevelStillToWin() =>
        LevelHelpers.Levels.Values.FirstOrDefault(l => l.id > LevelHelpers.StartLevelIndex && l.status <= GameSettingHelpers.UnlockedLevel && SceneFiles.SceneExists(l.name));

    IEnumerator CountDown()
    {
        for (int left = (int)CloseAfterSeconds; left > 0; left--)
        {
            SetText("AdCountText", left.ToString(CultureInfo.InvariantCulture));
            yield return Wait.RealSeconds(1f);
        }
        ServiceScreens.SetActive(SceneObject, "AdCountdown", false);
        ServiceScreens.SetActive(SceneObject, "AdCloseButton", true);
    }

    /// <summary>The close button: the advertisement has been seen to the end.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        SoundHelpers.ButtonPushSound();
        Destroy(SceneObject);
        request?.Close(ShowResult.Finished);
    }

    protected override void OnDestroy()
    {
        // Gone without its button (a scene load): the service still hears the end, so time runs again.
        if (!closed) { closed = true; request?.Close(ShowResult.Skipped); }
    }

    void SetText(string name, string text) => ServiceScreens.SetText(SceneObject, name, text);
}
