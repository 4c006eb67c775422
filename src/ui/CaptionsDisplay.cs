using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Shows the text of whatever spoken clip is playing (a taunt, the narration) along the bottom of the screen,
/// when the player has turned captions on. Made with the sound catalogue in every scene that has one.
/// </summary>
public sealed class CaptionsDisplay : Behaviour
{
    TextWidget? text;

    public const string ObjectName = "Captions";

    /// <summary>The scene's captions layer, drawn over every other canvas; made when the scene has none.</summary>
    public static CaptionsDisplay Ensure()
    {
        var existing = SceneObject.Find(ObjectName)?.GetComponent<CaptionsDisplay>();
        if (existing != null) return existing;
        var root = new SceneObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 100;
        var line = new SceneObject("CaptionText");
        line.Transform.SetParent(root.Transform, keepWorldPose: false);
        var rect = line.AddComponent<WidgetRect>();
        rect.AnchorMin = new Vector2(0.1f, 0f);
        rect.AnchorMax = new Vector2(0.9f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.Offset = new Vector2(0, 34);
        rect.Size = new Vector2(0, 70);
        var widget = line.AddComponent<TextWidget>();
        widget.FontSize = 30;
        widget.Color = new Color(1f, 0.97f, 0.88f);
        widget.OutlineColor = new Color(0.1f, 0.07f, 0.05f, 0.9f);
        widget.OutlineWidth = 2.5f;
        widget.Text = "";
        var display = root.AddComponent<CaptionsDisplay>();
        display.text = widget;
        return display;
    }

    protected override void LateUpdate()
    {
        if (text == null) return;
        text.Text = Settings.Current.Captions ? CurrentLine() ?? "" : "";
    }

    static string? CurrentLine()
    {
        var channels = SoundHelpers.audioSources;
        if (channels == null) return null;
        foreach (var channel in channels)
        {
            if (channel?.Clip == null || !channel.IsPlaying || !channel.SceneObject.IsAlive) continue;
            var line = CaptionTable.LineAt(channel.Clip.Path, channel.Time);
            if (line != null) return line;
        }
        return null;
    }
}
