using System.Collections;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// "Achievement unlocked" at the top of the screen for a few seconds of real time; several stack downwards. It lives
/// across a scene load, so an unlock at the end of a level is still seen on the next screen.
/// </summary>
public sealed class AchievementToast : Behaviour, IServiceDialog
{
    public const float ShowSeconds = 3.5f;
    const float StackStep = 104f;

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
        if (banner != null) banner.Offset -= new Vector2(0, StackStep * showing.Count);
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

    protected override void OnDestroy() => showing.Remove(this);
}
