/*
 * Gives the sandbox's buttons and sliders visible answers. Most handlers build a short text and
 * pass it to Say, which puts it in the score text, the log and the debug text; Select moves a
 * marker instead. OnInterface draws that debug text in a panel that can be opened and closed.
 */
using Tavrin.Platform;

namespace Tavrin;

/// <summary>Answers the widget sandbox's buttons and sliders by rewriting its texts, so the wiring can be seen working.</summary>
public sealed class WidgetSandboxDemo : Behaviour
{
    /// <summary>Opens the immediate-mode console from the start.</summary>
    public bool showConsole;

    /// <summary>
    /// Shared by Pause, Retry and Next: pressing Pause and then Retry reports 1 and then 2.
    /// </summary>
    int presses;
    bool debugOpen;
    string debugText = "Debug console\n";
    System.Numerics.Vector2 scroll;
    int choice;

    protected override void Start() => debugOpen = showConsole;

    public void TogglePause() => Say($"Pause pressed ({++presses})");

    /// <summary>
    /// Kind 0 is the rock, 1 the bomb and any other value the spike. Nothing moves unless both
    /// objects are found.
    /// </summary>
    public void Select(int kind)
    {
        var marker = SceneObject.Find("HUDSelectedCountIconImage");
        var button = SceneObject.Find(kind switch { 0 => "HUDRockCountIconImage", 1 => "HUDBombCountIconImage", _ => "HUDSpikeCountIconImage" });
        if (marker != null && button != null) marker.Transform.Position = button.Transform.Position;
    }

    public void Turned(float degrees) => Say($"Turn {degrees:0.0}°");

    public void Crossbeam(float z) => Say($"Crossbeam {z:0.00}");

    public void Retry() => Say($"Retry pressed ({++presses})");

    public void Next() => Say($"Next pressed ({++presses})");

    void Say(string text)
    {
        var score = SceneObject.Find("HUDScoreText")?.GetComponent<TextWidget>();
        if (score != null) score.Text = text;
        Log.Info("Widget sandbox: " + text);
        // Newest first; the text grows until Clear empties it.
        debugText = text + "\n" + debugText;
    }

    protected override void OnInterface()
    {
        // Both buttons come before the early return, so they work while the panel is closed.
        if (Gui.Button(new GuiRect(20, Pointer.ScreenHeight - 60, 75, 40), "Debug")) debugOpen = !debugOpen;
        if (Gui.Button(new GuiRect(100, Pointer.ScreenHeight - 60, 75, 40), "Clear")) debugText = "";
        if (!debugOpen) return;
        Gui.BeginGroup(new GuiRect(150, Pointer.ScreenHeight - 290, 420, 220));
        // Immediate-mode controls hand back their new state, so scroll, text and choice are stored
        // for the next call. The 600-high text scrolls inside a 180-high view.
        scroll = Gui.BeginScrollView(new GuiRect(0, 0, 420, 180), scroll, new GuiRect(0, 0, 400, 600));
        debugText = Gui.TextArea(new GuiRect(0, 0, 400, 600), debugText);
        Gui.EndScrollView();
        choice = Gui.SelectionGrid(new GuiRect(0, 185, 420, 34), choice, new[] { "Low", "Medium", "High" }, 3);
        Gui.EndGroup();
    }
}
