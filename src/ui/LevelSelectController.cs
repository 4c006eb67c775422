using System.Collections;
using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The level-select panel: the campaign as pages of nine level icons, each with its number, a badge of its state
/// (locked, unlocked, one to three stars) and a small picture of the level from the catapult
/// ("textures/levels/SCENE", dimmed while locked); a tap on an unlocked icon loads that level. The page shown is the
/// profile's <see cref="GameSettingHelpers.LevelSelectPageIndex"/>. The bindings are class-wide; only the instance
/// on the object tagged "MasterGUIObject" makes them. A level whose scene is not built yet keeps its true state and
/// says "Coming soon" in its picture; a tap on it says so on the panel for a few seconds and loads nothing.
/// </summary>
public sealed class LevelSelectController : Behaviour
{
    public const string MasterGUIObjectTag = "MasterGUIObject";

    public static int LevelsPerPage = 9;

    public static TextWidget? headerText;
    public static ImageWidget? image1, image2, image3, image4, image5, image6, image7, image8, image9;
    public static TextWidget? text1, text2, text3, text4, text5, text6, text7, text8, text9;

    /// <summary>The next-page and previous-page buttons; only their alpha changes, they stay clickable.</summary>
    public static FadeGroup? forwardGroup, backwardGroup;

    /// <summary>The ribbon that tells of a level that cannot open yet, and its text.</summary>
    public static SceneObject? notice;
    public static TextWidget? noticeText;

    /// <summary>Where the levels' pictures are, by scene name.</summary>
    public const string PictureFolder = "textures/levels/";

    /// <summary>Real seconds the notice stays up; it shows over a paused game too.</summary>
    const float NoticeSeconds = 3f;

    /// <summary>The tint of a locked level's picture, and the parchment shown where a level has no picture.</summary>
    static readonly Color LockedTint = new(0.56f, 0.54f, 0.51f);
    static readonly Color NoPicture = new(0.85f, 0.77f, 0.6f);

    int noticeShown;

    public WidgetTexture? lockedLevel, unlockedLevel, oneStarLevel, twoStarsLevel, threeStarsLevel;

    /// <summary>This panel; its own object when not set.</summary>
    public SceneObject? HUDLevelSelect;

    /// <summary>In a level scene: the pause menu panel and the end-of-level panel the panel returns to.</summary>
    public SceneObject? HUDPauseMenu, HUDEndLevelMenu;

    SceneObject Panel => HUDLevelSelect ?? SceneObject;

    protected override void Start()
    {
        if (!CompareTag(MasterGUIObjectTag)) return;
        GameSettingHelpers.Load();
        for (int slot = 1; slot <= 9; slot++)
        {
            var image = SceneObject.Find("Image" + slot)?.GetComponent<ImageWidget>();
            var text = SceneObject.Find("Text" + slot)?.GetComponent<TextWidget>();
            SetSlot(slot, image, text);
        }
        headerText = SceneObject.Find("HeaderText")?.GetComponent<TextWidget>();
        forwardGroup = SceneObject.Find("ForwardImage")?.GetComponent<FadeGroup>();
        backwardGroup = SceneObject.Find("BackwardImage")?.GetComponent<FadeGroup>();
        notice = Panel.Transform.FindDeep("LevelSelectNotice")?.SceneObject;
        noticeText = notice?.Transform.FindDeep("LevelSelectNoticeText")?.SceneObject.GetComponent<TextWidget>();
        UpdateLevels();
        DebugLog("Master Gui Object - Start- page number " + Number(GameSettingHelpers.LevelSelectPageIndex));
    }

    // ---- the buttons ----

    /// <summary>An icon was tapped: <paramref name="placeholder"/> is its slot, 1 to 9.</summary>
    public void LoadLevel(int placeholder)
    {
        SoundHelpers.ButtonPushSound();
        int id = placeholder + GameSettingHelpers.LevelSelectPageIndex * LevelsPerPage;
        DebugLog("Load level " + Number(id) + "(" + LevelHelpers.LevelName(id) + "," + LevelHelpers.LevelTitle(id) + ")");
        if (id < 1 || id > LevelHelpers.LevelCount()) return;
        string scene = LevelHelpers.LevelName(id);
        if (!SceneFiles.SceneExists(scene))
        {
            Log.Info($"Level {id} ('{scene}') has no scene yet, so it cannot be played");
            ShowNotice(LevelHelpers.LevelTitle(id) + " (level " + Number(id) + ") is coming soon");
            return;
        }
        if (LevelHelpers.GetLevelRating(id) < GameSettingHelpers.UnlockedLevel) return;
        Time.TimeScale = 1f;
        Scenes.Load(scene);
    }

    public void Forward()
    {
        int pages = GetLevelPages();
        SoundHelpers.ButtonPushSound();
        if (GameSettingHelpers.LevelSelectPageIndex >= pages - 1) return;
        GameSettingHelpers.LevelSelectPageIndex += 1;
        UpdateLevels();
        DebugLog("Forward button clicked!!! Current page " + Number(GameSettingHelpers.LevelSelectPageIndex));
    }

    public void Backward()
    {
        SoundHelpers.ButtonPushSound();
        if (GameSettingHelpers.LevelSelectPageIndex <= 0) return;
        GameSettingHelpers.LevelSelectPageIndex -= 1;
        UpdateLevels();
        DebugLog("Backward button clicked!!! Current page " + Number(GameSettingHelpers.LevelSelectPageIndex));
    }

    /// <summary>Closes the panel in a level: back to the results if the level is over, else to the pause menu.</summary>
    public void Exit()
    {
        SoundHelpers.ButtonPushSound();
        HUDController.ShowAmmo();
        if (HUDController.EndLevelMenuActive())
        {
            DebugLog("LevelSelect: End Level Menu Active");
            SetActive(Panel, false);
            SetActive(HUDPauseMenu, false);
            return;
        }
        if (!HUDController.IsLevelEnded())
        {
            DebugLog("LevelSelect: End Level Menu Inactive and Level not done");
            SetActive(Panel, false);
            return;
        }
        DebugLog("LevelSelect: End Level Menu Inactive and Level done");
        SetActive(Panel, false);
        SetActive(HUDPauseMenu, false);
        SetActive(HUDEndLevelMenu, true);
        HUDController.ShowSliders();
    }

    // ---- the page ----

    void UpdateLevels()
    {
        int pages = GetLevelPages();
        int page = GameSettingHelpers.LevelSelectPageIndex;
        if (Alive(headerText) is { } header) header.Text = "Level Select " + Number(page + 1) + " of " + Number(pages);
        int count = LevelHelpers.LevelCount();
        for (int slot = 1; slot <= 9; slot++)
        {
            var (image, text) = Slot(slot);
            UpdateIcon(image, text, page * LevelsPerPage + slot, count);
        }
        if (Alive(backwardGroup) is { } backward) backward.Alpha = page <= 0 ? 0f : 1f;
        if (Alive(forwardGroup) is { } forward) forward.Alpha = page < pages - 1 ? 1f : 0f;
    }

    void UpdateIcon(ImageWidget? image, TextWidget? text, int index, int count)
    {
        var (picture, soon, token) = PartsOf(image);
        if (index > count)
        {
            // Past the last level: the icon's widgets stop drawing, its object stays.
            foreach (var widget in new Widget?[] { image, text, picture, soon, token })
                if (widget != null) widget.Enabled = false;
            return;
        }
        if (image != null)
        {
            image.Enabled = true;
            image.Texture = GetLevelIcon(index);
        }
        if (text != null)
        {
            text.Enabled = true;
            text.Text = Number(index);
        }
        if (token != null) token.Enabled = true;
        string scene = LevelHelpers.LevelName(index);
        bool built = SceneFiles.SceneExists(scene);
        if (picture != null)
        {
            picture.Enabled = true;
            picture.Texture = built ? Resources.Load<WidgetTexture>(PictureFolder + scene) : null;
            bool locked = LevelHelpers.GetLevelRating(index) < GameSettingHelpers.UnlockedLevel;
            picture.Color = picture.Texture == null ? NoPicture : locked ? LockedTint : Color.White;
        }
        if (soon != null) soon.Enabled = !built;
    }

    /// <summary>An icon's picture, its "Coming soon" note and its number's token, found under the icon.</summary>
    static (ImageWidget? Picture, TextWidget? Soon, ImageWidget? Token) PartsOf(ImageWidget? image)
    {
        var slot = image?.SceneObject.Transform;
        if (slot == null) return (null, null, null);
        var picture = slot.Find("Picture")?.SceneObject;
        return (picture?.GetComponent<ImageWidget>(), picture?.Transform.Find("Soon")?.SceneObject.GetComponent<TextWidget>(),
            slot.Find("Number")?.SceneObject.GetComponent<ImageWidget>());
    }

    /// <summary>Shows the notice ribbon for a few real seconds, the game paused or not.</summary>
    void ShowNotice(string line)
    {
        if (notice is not { IsAlive: true } ribbon) return;
        if (Alive(noticeText) is { } text) text.Text = line;
        ribbon.SetActive(true);
        StartRoutine(HideNotice(++noticeShown));
    }

    IEnumerator HideNotice(int shown)
    {
        yield return Wait.RealSeconds(NoticeSeconds);
        // A later notice keeps the ribbon up for its own seconds.
        if (shown == noticeShown && notice is { IsAlive: true } ribbon) ribbon.SetActive(false);
    }

    WidgetTexture? GetLevelIcon(int level)
    {
        int state = LevelHelpers.GetLevelRating(level);
        return state switch
        {
            GameSettingHelpers.UnlockedLevel => unlockedLevel,
            GameSettingHelpers.OneStarLevel => oneStarLevel,
            GameSettingHelpers.TwoStarsLevel => twoStarsLevel,
            GameSettingHelpers.ThreeStarsLevel => threeStarsLevel,
            _ => lockedLevel,
        };
    }

    static int GetLevelPages()
    {
        int count = LevelHelpers.LevelCount();
        return count / LevelsPerPage + (count % LevelsPerPage > 0 ? 1 : 0);
    }

    // ---- helpers ----

    static void SetSlot(int slot, ImageWidget? image, TextWidget? text)
    {
        switch (slot)
        {
            case 1: image1 = image; text1 = text; break;
            case 2: image2 = image; text2 = text; break;
            case 3: image3 = image; text3 = text; break;
            case 4: image4 = image; text4 = text; break;
            case 5: image5 = image; text5 = text; break;
            case 6: image6 = image; text6 = text; break;
            case 7: image7 = image; text7 = text; break;
            case 8: image8 = image; text8 = text; break;
            default: image9 = image; text9 = text; break;
        }
    }

    static (ImageWidget? Image, TextWidget? Text) Slot(int slot) => slot switch
    {
        1 => (Alive(image1), Alive(text1)),
        2 => (Alive(image2), Alive(text2)),
        3 => (Alive(image3), Alive(text3)),
        4 => (Alive(image4), Alive(text4)),
        5 => (Alive(image5), Alive(text5)),
        6 => (Alive(image6), Alive(text6)),
        7 => (Alive(image7), Alive(text7)),
        8 => (Alive(image8), Alive(text8)),
        _ => (Alive(image9), Alive(text9)),
    };

    /// <summary>A binding from an earlier scene reads as missing.</summary>
    static T? Alive<T>(T? widget) where T : Component => widget != null && widget.SceneObject is { IsAlive: true } ? widget : null;

    static void SetActive(SceneObject? obj, bool on)
    {
        if (obj is { IsAlive: true }) obj.SetActive(on);
    }

    /// <summary>A line for the local log in debug builds only.</summary>
    static void DebugLog(string line)
    {
        if (GameSettingHelpers.DebugMode) Log.Info(line);
    }

    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
