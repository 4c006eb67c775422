using System.Collections;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A card near the top of the screen with a line the player must read (progress that cannot be saved, a level
/// that could not be opened). It stays over scene loads, lasts a few real seconds (a paused game still shows it)
/// and then goes; a second notice while one shows replaces its text and starts its time again.
/// </summary>
public sealed class NoticeDisplay : Behaviour
{
    public const string ObjectName = "Notice";
    public const string TextName = "NoticeText";

    /// <summary>Real seconds a notice stays on screen.</summary>
    public const float ShowSeconds = 8f;

    TextWidget? text;
    FadeGroup? fade;
    int shown;

    /// <summary>The notices shown in this process, oldest first, for the log reader and for tests.</summary>
    public static List<string> History { get; } = new();

    /// <summary>Shows a notice over whatever scene is running; without a running engine it only goes to the log.</summary>
    public static void Show(string message)
    {
        History.Add(message);
        Log.Info("Notice: " + message);
        if (Engine.Current == null) return;
        var display = SceneObject.Find(ObjectName)?.GetComponent<NoticeDisplay>() ?? Create();
        display.Present(message);
    }

    static NoticeDisplay Create()
    {
        var root = new SceneObject(ObjectName);
        root.KeepAcrossSceneLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 200;
        var fade = root.AddComponent<FadeGroup>();

        var card = new SceneObject("NoticeCard");
        card.Transform.SetParent(root.Transform, keepWorldPose: false);
        var cardRect = card.AddComponent<WidgetRect>();
        // Below the score and coin panels, above the level's title.
        cardRect.AnchorMin = new Vector2(0.18f, 1f);
        cardRect.AnchorMax = new Vector2(0.82f, 1f);
        cardRect.Pivot = new Vector2(0.5f, 1f);
        cardRect.Offset = new Vector2(0, -104);
        cardRect.Size = new Vector2(0, 84);
        var back = card.AddComponent<ImageWidget>();
        back.Color = new Color(0.22f, 0.14f, 0.08f, 0.94f);
        back.OutlineColor = new Color(0.93f, 0.84f, 0.62f);
        back.OutlineWidth = 3f;
        back.CornerRadius = 14f;
        back.ShadowColor = new Color(0f, 0f, 0f, 0.35f);

        var line = new SceneObject(TextName);
        line.Transform.SetParent(card.Transform, keepWorldPose: false);
        var lineRect = line.AddComponent<WidgetRect>();
        lineRect.AnchorMin = Vector2.Zero;
        lineRect.AnchorMax = Vector2.One;
        lineRect.Size = new Vector2(-40, -16);
        var widget = line.AddComponent<TextWidget>();
        widget.FontSize = 24;
        widget.BestFit = true;
        widget.MinFontSize = 14;
        widget.Color = new Color(1f, 0.96f, 0.86f);
        widget.OutlineColor = new Color(0.08f, 0.05f, 0.03f, 0.9f);
        widget.OutlineWidth = 2f;

        var display = root.AddComponent<NoticeDisplay>();
        display.text = widget;
        display.fade = fade;
        return display;
    }

    void Present(string message)
    {
        if (text != null) text.Text = message;
        if (fade != null) fade.Alpha = 1f;
        shown++;
        StartRoutine(HideLater(shown));
    }

    IEnumerator HideLater(int which)
    {
        yield return Wait.RealSeconds(ShowSeconds);
        if (which != shown) yield break;
        for (float t = 0f; t < 1f; t += Time.UnscaledDeltaTime / 0.6f)
        {
            if (which != shown) yield break;
            if (fade != null) fade.Alpha = 1f - t;
            yield return Wait.Frame;
        }
        if (which == shown) Destroy(SceneObject);
    }
}
