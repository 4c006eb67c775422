using System.Collections;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// "Achievement unlocked" at the top of the screen for a few seconds of real time; several stack downwards. It lives
/// across a scene load, so an unlock at the end of a level is still seen on the next screen. In a window too narrow
/// for it between a level's score and coins (4:3), it comes in just under them.
/// </summary>
public sealed class AchievementToast : Behaviour, IServiceDialog
{
    public const float ShowSeconds = 3.5f;
    const float StackStep = 104f;

    /// <summary>The panels along the top of a level's display that a toast must not cover.</summary>
    static readonly string[] TopBar = { "ScorePanel", "CoinPanel", "HUDPauseIconImage" };
    const float GapUnderTopBar = 10f;

    static readonly List<AchievementToast> showing = new();

    /// <summary>The achievement this toast names.</summary>
    public AchievementEntry? Entry { get; private set; }

    public void Open(object request)
    {
        if (request is not AchievementUnlocked unlocked) return;
        Entry = AchievementCatalogue.ByIdentifier(unlocked.Id);
        ServiceScreens.SetText(SceneObject, "ToastName", Entry?.DisplayName ?? unlocked.Id);
        var icon = ServiceScreens.Child(SceneObject, "ToastIcon")?.GetComponent<ImageWidget>();
        if (icon != null && Entry != null) ServiceScreens.SetPicture(icon, Entry.Icon, new Color(1f, 0.86f, 0.3f));

        showing.RemoveAll(t => t.SceneObject is not { IsAlive: true });
        var banner = ServiceScreens.Child(SceneObject, "ToastBanner")?.GetComponent<WidgetRect>();
        if (banner != null)
        {
            KeepClearOfTheTopBar(banner);
            banner.Offset -= new Vector2(0, StackStep * showing.Count);
        }
        showing.Add(this);
        StartRoutine(Show());
    }

    IEnumerator Show()
    {
        SoundHelpers.CoinsSound();
        var group = GetComponent<FadeGroup>();
        var banner = ServiceScreens.Child(SceneObject, "ToastBanner");
        for (float t = 0f; t < 1f; t += Time.UnscaledDeltaTime / 0.25f)
        {
            if (banner != null) banner.Transform.LocalScale = Vector3.One * (0.6f + 0.4f * Easing.Evaluate(Ease.OutBack, t));
            yield return Wait.Frame;
        }
        if (banner != null) banner.Transform.LocalScale = Vector3.One;
        yield return Wait.RealSeconds(ShowSeconds);
        for (float t = 0f; t < 1f; t += Time.UnscaledDeltaTime / 0.4f)
        {
            if (group != null) group.Alpha = 1f - t;
            yield return Wait.Frame;
        }
        Destroy(SceneObject);
    }

    /// <summary>Moves the banner down under whichever of the level's top panels it would cover.</summary>
    void KeepClearOfTheTopBar(WidgetRect banner)
    {
        // Screen rectangles count up from the bottom of the window.
        var rect = WidgetSystem.ScreenRectOf(banner.SceneObject);
        float down = 0f;
        foreach (var name in TopBar)
        {
            if (SceneObject.Find(name) is not { ActiveInHierarchy: true } panel) continue;
            var r = WidgetSystem.ScreenRectOf(panel);
            bool covers = rect.X < r.X + r.Width && r.X < rect.X + rect.Width && rect.Y < r.Y + r.Height && r.Y < rect.Y + rect.Height;
            if (covers) down = Math.Max(down, rect.Y + rect.Height - r.Y);
        }
        float scale = GetComponent<Canvas>()?.Scale ?? 1f;
        if (down > 0f && scale > 0f) banner.Offset -= new Vector2(0, down / scale + GapUnderTopBar);
    }

    protected override void OnDestroy() => showing.Remove(this);
}
