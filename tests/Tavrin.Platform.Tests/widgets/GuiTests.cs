/*
 * Drives the immediate-mode Gui calls through simulated pointer, keyboard and wheel input.
 * GuiProbe issues the controls and keeps their results in public fields; each test starts a scene
 * holding one probe, acts through the driver or the input system, and reads the fields back.
 * Layout numbers in the probe and click positions in the tests depend on each other, so they must
 * change together.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.Widgets;

/// <summary>A small interface drawn with the immediate-mode calls (pixels from the top-left).</summary>
public sealed class GuiProbe : Behaviour
{
    public int Clicks;
    public int Choice;
    public string Typed = "";
    public Vector2 Scroll;
    public bool InnerClicked;

    protected internal override void OnInterface()
    {
        // The controls take their current value and return the next one, so each result has to be
        // stored back or the user's change would be lost.
        if (Gui.Button(new GuiRect(20, 20, 100, 40), "Debug")) Clicks++;
        Choice = Gui.SelectionGrid(new GuiRect(20, 80, 300, 40), Choice, new[] { "A", "B", "C" }, 3);
        Typed = Gui.TextField(new GuiRect(20, 140, 300, 30), Typed);
        Gui.BeginGroup(new GuiRect(400, 100, 200, 200));
        // Inside the group, (0, 0) lands at (400, 100) on screen. Content 500 high in a view 100
        // high can scroll by at most 400. Each Begin needs its End, innermost first.
        Scroll = Gui.BeginScrollView(new GuiRect(0, 0, 200, 100), Scroll, new GuiRect(0, 0, 180, 500));
        if (Gui.Button(new GuiRect(10, 150, 100, 30), "Deep")) InnerClicked = true;
        Gui.EndScrollView();
        Gui.EndGroup();
    }
}

public class GuiTests
{
    static TestGame Start()
    {
        var game = new TestGame();
        game.LoadSceneText("""{ "objects": [ { "name": "G", "components": [ { "type": "GuiProbe" } ] } ] }""");
        game.Step();
        return game;
    }

    // Immediate-mode rectangles are measured from the top; the pointer from the bottom.
    static void ClickTopLeft(TestGame game, float x, float y) => game.Driver.Click(x, 720 - y);

    [Fact]
    public void A_button_reports_a_click_inside_it_once()
    {
        using var game = Start();
        var probe = game.Driver.Get<GuiProbe>("G");
        ClickTopLeft(game, 60, 40);
        Assert.Equal(1, probe.Clicks);
        // The button spans 20 to 60 from the top, so 70 is just below it and the count stays at 1.
        ClickTopLeft(game, 60, 70);
        Assert.Equal(1, probe.Clicks);
        // A press that starts on the button but is released elsewhere is not a click.
        game.Driver.Press(60, 720 - 40);
        game.Driver.DragTo(300, 300, 2);
        game.Driver.Release();
        Assert.Equal(1, probe.Clicks);
    }

    [Fact]
    public void The_selection_grid_chooses_the_cell_clicked()
    {
        using var game = Start();
        // Three cells share 300 pixels from x = 20, so x = 270 is 250 in and falls in the third
        // cell, index 2.
        ClickTopLeft(game, 270, 100);
        Assert.Equal(2, game.Driver.Get<GuiProbe>("G").Choice);
    }

    [Fact]
    public void A_text_field_takes_typing_after_a_click_and_not_before()
    {
        using var game = Start();
        var probe = game.Driver.Get<GuiProbe>("G");
        game.Engine.Input.TypeText("no");
        game.Step();
        Assert.Equal("", probe.Typed);
        ClickTopLeft(game, 100, 150);
        game.Engine.Input.TypeText("Größe 5€");
        game.Step();
        // Backspace takes off the euro sign as one character.
        game.Driver.Key(Key.Backspace);
        Assert.Equal("Größe 5", probe.Typed);
    }

    [Fact]
    public void A_scroll_view_shifts_its_content_and_clips_it()
    {
        using var game = Start();
        var probe = game.Driver.Get<GuiProbe>("G");
        // The deep button sits at 150 in content that starts scrolled to 0, below the 100-pixel view: not clickable.
        ClickTopLeft(game, 450, 100 + 165);
        Assert.False(probe.InnerClicked);
        // The pointer must be over the view for the wheel to reach it; 150 from the top lies
        // between its edges at 100 and 200.
        game.Driver.Press(450, 720 - 150);
        game.Engine.Input.Scroll(-2); // two notches down
        game.Step();
        game.Driver.Release();
        // Two notches give 80, so one notch moves the content by 40 pixels.
        Assert.Equal(80, probe.Scroll.Y);
        // Scrolled by 80, the button's centre is at 100 + 165 − 80 = 185 from the top, now inside
        // the view.
        ClickTopLeft(game, 450, 100 + 165 - 80);
        Assert.True(probe.InnerClicked);
        game.Engine.Input.MovePointer(new Vector2(450, 720 - 150));
        game.Engine.Input.Scroll(-50);
        game.Step(2);
        Assert.Equal(400, probe.Scroll.Y); // clamped at the content's end
    }

    [Fact]
    public void Controls_count_as_widgets_under_the_pointer()
    {
        using var game = Start();
        game.Driver.Press(60, 720 - 40);
        Assert.True(game.Engine.Input.Pointer.OverWidget);
        game.Driver.Release();
        // This point is 20 pixels from the top but at x = 700, to the right of the controls.
        game.Driver.Press(700, 700);
        Assert.False(game.Engine.Input.Pointer.OverWidget);
        game.Driver.Release();
    }
}
