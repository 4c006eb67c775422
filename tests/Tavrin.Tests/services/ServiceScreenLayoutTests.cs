using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>The services' screens and dialogs stay whole in every window, however wide or narrow.</summary>
public class ServiceScreenLayoutTests
{
    public static TheoryData<string, int, int> ScreensAndSizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "AchievementsScreen", "LeaderboardScreen", "HouseInterstitial", "RatingDialog", "SignInDialog", "StoreConfirmDialog" })
            foreach (var (w, h) in ScreenLayout.Shapes) data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void Every_part_of_a_screen_lies_inside_the_window(string screen, int width, int height)
    {
        using var game = new TestGame(width: width, height: height);
        var made = SceneObject.Instantiate(Resources.LoadTemplate("prefabs/services/" + screen), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        game.Step();
        var outside = made.GetComponentsInChildren<Widget>()
            .Where(w => w.SceneObject.ActiveInHierarchy)
            .Select(w => (w.SceneObject.Name, Rect: WidgetSystem.ScreenRectOf(w.SceneObject)))
            .Where(p => !ScreenLayout.Inside(p.Rect, width, height, slack: 0.5f))
            .Select(p => $"{p.Name} {p.Rect}").Distinct()
            .ToList();
        Assert.True(outside.Count == 0, $"outside {width}×{height}: " + string.Join(", ", outside));
    }
}
