using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// An on-screen console of logged lines, newest first, behind a "Debug" button that shows and hides it and a
/// "Clear" button that empties it. Drawn only when <see cref="debugIsOn"/> is set (by a scene, or the debugConsole
/// setting). Its text is shared by every console of the run.
/// </summary>
public sealed class GuiTextDebug : Behaviour
{
    public const float Hidden = -440f;

    public float windowPosition = Hidden;

    /// <summary>1 shown, 2 hidden.</summary>
    public int positionCheck = 2;

    public static string windowText = "";

    public Vector2 scrollViewVector = Vector2.Zero;
    GuiStyle? debugBoxStyle;
    public float leftSide = 20f;
    public float debugWidth = 420f;
    public bool debugIsOn;

    static readonly GuiStyle buttonStyle = MakeButtonStyle();

    /// <summary>How much of the newest text the console keeps.</summary>
    public const int KeptCharacters = 20000;

    static readonly object gate = new();

    public static void Log(string newString)
    {
        Append(newString);
        Platform.Log.Info(newString);
    }

    /// <summary>Puts a line at the top of the console's text, without logging it (the console shows the log this way).</summary>
    public static void Append(string line)
    {
        lock (gate)
        {
            string text = line + "\n" + windowText;
            windowText = text.Length > KeptCharacters ? text[..KeptCharacters] : text;
        }
    }

    protected override void Start()
    {
        debugBoxStyle = GuiStyle.TextBox();
        debugBoxStyle.Alignment = TextAlign.TopLeft;
        debugBoxStyle.FontSize = 15f;
        leftSide = 20f;
    }

    protected override void OnInterface()
    {
        if (!debugIsOn) return;
        Gui.BeginGroup(new GuiRect(windowPosition, 40, debugWidth, 200));
        scrollViewVector = Gui.BeginScrollView(new GuiRect(0, 0, debugWidth, 200), scrollViewVector, new GuiRect(0, 0, 400, 2000));
        Gui.Label(new GuiRect(0, 0, debugWidth - 20, 2000), windowText, debugBoxStyle ?? GuiStyle.TextBox());
        Gui.EndScrollView();
        Gui.EndGroup();

        if (Gui.Button(new GuiRect(leftSide, 0, 75, 40), "Debug", buttonStyle))
        {
            if (positionCheck == 1)
            {
                positionCheck = 2;
                windowPosition = Hidden;
            }
            else
            {
                positionCheck = 1;
                windowPosition = leftSide;
            }
        }
        if (Gui.Button(new GuiRect(leftSide + 80, 0, 75, 40), "Clear", buttonStyle)) windowText = "";
    }

    static GuiStyle MakeButtonStyle()
    {
        var style = GuiStyle.Button();
        style.FontSize = 17f;
        style.CornerRadius = 8f;
        return style;
    }
}
