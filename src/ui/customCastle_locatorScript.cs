using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The castle customiser: three lists of designs, for the towers, the walls and the keep. Choosing one replaces every
/// placeholder of that part (the objects tagged "CC_tower", "CC_wall" or "CC_keep", placed designs that carry the tag
/// among them) with the chosen design, and keeps the choice in the profile. The stored choices are placed on the
/// first frame; leaving the customiser saves them.
/// </summary>
public sealed class customCastle_locatorScript : Behaviour
{
    public const string TowerTag = "CC_tower";
    public const string WallTag = "CC_wall";
    public const string KeepTag = "CC_keep";

    /// <summary>The lists are laid out for a screen 900 pixels wide and scaled by this.</summary>
    public float scaleFactor = 1f;

    public int towerID;
    public int towerID_old = -1;
    public List<Template> CC_tower_array = new();
    public List<string> towerButtonStrings = new();

    public int wallID;
    public int wallID_old = -1;
    public List<Template> CC_wall_array = new();
    public List<string> wallButtonStrings = new();

    public int keepID;
    public int keepID_old = -1;
    public List<Template> CC_keep_array = new();
    public List<string> keepButtonStrings = new();

    /// <summary>The scene the back button opens.</summary>
    public string backScene = "LevelSelectScene";

    int scaledForWidth;
    GuiStyle cardStyle = new(), headingStyle = new(), buttonStyle = new();

    protected override void Awake()
    {
        Rescale();
        SoundHelpers.InitAudioSources(SceneObject);
    }

    protected override void Start()
    {
        // Load first: a later load would put the stored choices back over the ones made here.
        GameSettingHelpers.Load();
        towerID = Checked(GameSettingHelpers.TowerId, CC_tower_array, towerButtonStrings, "tower");
        wallID = Checked(GameSettingHelpers.WallId, CC_wall_array, wallButtonStrings, "wall");
        keepID = Checked(GameSettingHelpers.KeepId, CC_keep_array, keepButtonStrings, "keep");
        towerID_old = -1;
        wallID_old = -1;
        keepID_old = -1;
    }

    /// <summary>A stored choice that names no design (an old or edited profile) falls back to the first design.</summary>
    static int Checked(int stored, List<Template> designs, List<string> labels, string part)
    {
        if (labels.Count != designs.Count)
            Log.Warning($"customCastle_locatorScript: {designs.Count} {part} designs but {labels.Count} labels; the list shows {Math.Min(designs.Count, labels.Count)}");
        if (stored >= 0 && stored < designs.Count) return stored;
        if (designs.Count > 0) Log.Warning($"customCastle_locatorScript: the stored {part} design {stored} does not exist; showing design 0");
        return 0;
    }

    protected override void Update()
    {
        // Esc leaves as the back button does, once nothing is open over the customiser.
        if (Pointer.KeyWentDown(Key.Escape) && !EscapeClose.CloseTopmost())
        {
            Back();
            return;
        }
        if (towerID != towerID_old && Place(TowerTag, CC_tower_array, towerID))
        {
            towerID_old = towerID;
            GameSettingHelpers.TowerId = towerID;
        }
        if (wallID != wallID_old && Place(WallTag, CC_wall_array, wallID))
        {
            wallID_old = wallID;
            GameSettingHelpers.WallId = wallID;
        }
        if (keepID != keepID_old && Place(KeepTag, CC_keep_array, keepID))
        {
            keepID_old = keepID;
            GameSettingHelpers.KeepId = keepID;
        }
    }

    /// <summary>Puts the design at every placeholder of the tag, each where the placeholder stood; false when there is no such design.</summary>
    static bool Place(string tag, List<Template> designs, int index)
    {
        if (index < 0 || index >= designs.Count) return false;
        var design = designs[index];
        foreach (var placeholder in SceneObject.FindAllWithTag(tag))
        {
            var at = placeholder.Transform;
            Instantiate(design, at.Position, at.Rotation);
            Destroy(placeholder);
        }
        return true;
    }

    // ---- the lists ----

    /// <summary>The rectangle of a list of <paramref name="count"/> labels whose left edge is at <paramref name="x"/> on a 900-wide screen.</summary>
    public GuiRect ListRect(float x, int count) => new(scaleFactor * x, scaleFactor * 25f, scaleFactor * 120f, scaleFactor * 25f * count);

    public GuiRect TowerListRect => ListRect(150f, Shown(CC_tower_array, towerButtonStrings).Count);
    public GuiRect WallListRect => ListRect(350f, Shown(CC_wall_array, wallButtonStrings).Count);
    public GuiRect KeepListRect => ListRect(550f, Shown(CC_keep_array, keepButtonStrings).Count);

    /// <summary>The labels a list shows: one per design that has a label.</summary>
    static IReadOnlyList<string> Shown(List<Template> designs, List<string> labels) =>
        labels.Count <= designs.Count ? labels : labels.GetRange(0, designs.Count);

    protected override void OnInterface()
    {
        Rescale();
        float s = scaleFactor;
        var towers = Shown(CC_tower_array, towerButtonStrings);
        var walls = Shown(CC_wall_array, wallButtonStrings);
        var keeps = Shown(CC_keep_array, keepButtonStrings);
        int rows = Math.Max(towers.Count, Math.Max(walls.Count, keeps.Count));

        // A parchment card behind the three lists, with a heading over each.
        Gui.Box(new GuiRect(s * 132f, s * 3f, s * 556f, s * (25f + 25f * rows + 12f)), "", cardStyle);
        Gui.Label(new GuiRect(s * 150f, s * 4f, s * 120f, s * 21f), "Towers", headingStyle);
        Gui.Label(new GuiRect(s * 350f, s * 4f, s * 120f, s * 21f), "Walls", headingStyle);
        Gui.Label(new GuiRect(s * 550f, s * 4f, s * 120f, s * 21f), "Keep", headingStyle);

        towerID = Choose(TowerListRect, towerID, towers, buttonStyle);
        wallID = Choose(WallListRect, wallID, walls, buttonStyle);
        keepID = Choose(KeepListRect, keepID, keeps, buttonStyle);
    }

    static int Choose(GuiRect rect, int current, IReadOnlyList<string> labels, GuiStyle style)
    {
        if (labels.Count == 0) return current;
        int chosen = Gui.SelectionGrid(rect, current, labels, 1, style);
        if (chosen != current) SoundHelpers.ButtonPushSound();
        return chosen;
    }

    /// <summary>The lists follow the window's width (it is set on creation and again whenever the window is resized).</summary>
    void Rescale()
    {
        int width = Pointer.ScreenWidth;
        if (width == scaledForWidth) return;
        scaledForWidth = width;
        scaleFactor = width / 900f;
        cardStyle = CardStyle(scaleFactor);
        headingStyle = HeadingStyle(scaleFactor);
        buttonStyle = ButtonStyle(scaleFactor);
    }

    static GuiStyle CardStyle(float s) => new()
    {
        Background = new Color(0.98f, 0.93f, 0.8f, 0.94f), Border = new Color(0.42f, 0.27f, 0.14f), BorderWidth = Math.Max(2f, 3f * s),
        CornerRadius = 9f * s,
    };

    static GuiStyle HeadingStyle(float s) => new()
    {
        FontSize = 13f * s, TextColor = new Color(0.42f, 0.27f, 0.14f), Alignment = TextAlign.Center, Padding = 0f,
    };

    static GuiStyle ButtonStyle(float s)
    {
        var style = GuiStyle.Button();
        style.FontSize = 11.5f * s;
        style.TextColor = new Color(1f, 0.95f, 0.84f);
        style.CornerRadius = 5f * s;
        return style;
    }

    // ---- leaving ----

    /// <summary>The back button: keeps the choices on disk and opens the start screen.</summary>
    public void Back()
    {
        SoundHelpers.ButtonPushSound();
        GameSettingHelpers.Save();
        if (SceneFiles.SceneExists(backScene)) Scenes.Load(backScene);
        else Log.Warning($"customCastle_locatorScript: there is no scene '{backScene}' to go back to");
    }

    protected override void OnApplicationQuit() => GameSettingHelpers.Save();
}
