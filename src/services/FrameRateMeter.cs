using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>Measures the frame rate every frame; F3 shows or hides it in the top-left corner.</summary>
public sealed class FrameRateMeter : Behaviour
{
    public bool shown;

    static readonly GuiStyle style = new()
    {
        FontSize = 20f, Alignment = TextAlign.Left, Padding = 8f, CornerRadius = 10f,
        Background = new Color(0.17f, 0.1f, 0.05f, 0.8f), Border = new Color(0.95f, 0.85f, 0.63f, 0.9f), BorderWidth = 2f,
        TextColor = new Color(1f, 0.97f, 0.88f),
    };

    protected override void Update()
    {
        QualitySettingHelpers.CalculateFPS();
        if (Pointer.KeyWentDown(Key.F3)) shown = !shown;
    }

    /// <summary>"58.9 fps" with a decimal point whatever the language.</summary>
    public static string Text(double fps) => fps.ToString("0.0", CultureInfo.InvariantCulture) + " fps";

    protected override void OnInterface()
    {
        if (!shown) return;
        int height = Pointer.ScreenHeight;
        Gui.Label(new GuiRect(12, height - 52, 230, 40), Text(QualitySettingHelpers.GetFPS()) + " · " + QualityLevels.Current.Name, style);
    }
}
