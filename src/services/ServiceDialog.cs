using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A dialog of a local service over the game: game time stands still while it is open (so a press on it never
/// pulls the catapult) and goes back to what it was when it closes.
/// </summary>
public abstract class ServiceDialog : Behaviour, IServiceDialog
{
    float timeScaleBefore = 1f;
    bool open;

    public void Open(object request)
    {
        if (!open)
        {
            open = true;
            timeScaleBefore = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        OnOpen(request);
    }

    protected abstract void OnOpen(object request);

    /// <summary>Closes the dialog: its object goes at the end of the frame and time runs as before.</summary>
    protected void Dismiss()
    {
        if (!open) return;
        open = false;
        Time.TimeScale = timeScaleBefore;
        Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        // Removed by a scene load while open: the next scene starts at its own pace.
        if (open) Time.TimeScale = 1f;
    }

    protected SceneObject? Child(string name) => ServiceScreens.Child(SceneObject, name);

    protected void SetText(string name, string text) => ServiceScreens.SetText(SceneObject, name, text);
}

/// <summary>Finding and filling the named parts of a screen.</summary>
public static class ServiceScreens
{
    public static SceneObject? Child(SceneObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
            if (Child(child.SceneObject, name) is { } deeper) return deeper;
        }
        return null;
    }

    public static void SetText(SceneObject root, string name, string text)
    {
        var widget = Child(root, name)?.GetComponent<TextWidget>();
        if (widget != null) widget.Text = text;
        else Log.Warning($"The screen '{root.Name}' has no text '{name}'");
    }

    public static void SetActive(SceneObject root, string name, bool on) => Child(root, name)?.SetActive(on);

    /// <summary>Shows a picture given as a texture path or as "shape:Star" (a drawn shape in <paramref name="shapeColor"/>).</summary>
    public static void SetPicture(ImageWidget image, string picture, Color shapeColor)
    {
        if (picture.StartsWith("shape:", StringComparison.Ordinal) && Enum.TryParse<ImageShape>(picture[6..], out var shape))
        {
            image.Texture = null;
            image.Shape = shape;
            image.Color = shapeColor;
            image.OutlineColor = new Color(0.42f, 0.2f, 0.02f, shapeColor.A);
            image.OutlineWidth = 3f;
            return;
        }
        image.Shape = ImageShape.Rectangle;
        image.Texture = Texture(picture);
        image.Color = shapeColor.A < 1f ? shapeColor : Color.White;
    }

    public static WidgetTexture? Texture(string path)
    {
        try { return Resources.Load<WidgetTexture>(path); }
        catch (ResourceException e)
        {
            Log.Warning($"The picture '{path}' is missing: {e.Message}");
            return null;
        }
    }
}
