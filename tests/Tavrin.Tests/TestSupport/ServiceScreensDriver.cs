using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>A player's taps on the services' screens and dialogs.</summary>
public static class ServiceScreensDriver
{
    /// <summary>Taps the middle of the widget of that name, as a player would.</summary>
    public static void Tap(TestGame game, string name)
    {
        var target = game.Driver.Get(name);
        var at = WidgetSystem.ScreenRectOf(target).Center;
        game.Driver.Click(at.X, at.Y);
        game.Step();
    }

    public static bool IsOpen(string name) => SceneObject.Find(name) is { IsAlive: true };
}
