namespace Tavrin.Platform;

/// <summary>
/// A behaviour on a local service's screen or dialog template. When the service opens the template it hands every
/// such behaviour on it the request the screen is for (what to show, and whom to answer).
/// </summary>
public interface IServiceDialog
{
    void Open(object request);
}

/// <summary>Opens the templates of the local services' screens and dialogs.</summary>
public static class ServiceDialogs
{
    /// <summary>
    /// Makes the template at <paramref name="path"/> at the top of the running scene and hands it the request.
    /// Null, with one log line, when there is no engine or the template cannot be made; the caller then answers as
    /// a service that failed would.
    /// </summary>
    public static SceneObject? Open(string path, object request, bool keepAcrossSceneLoads = false)
    {
        if (Engine.Current == null)
        {
            Log.Warning($"The screen '{path}' cannot open: no game is running");
            return null;
        }
        SceneObject screen;
        try
        {
            screen = SceneObject.Instantiate(Resources.LoadTemplate(path), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }
        catch (Exception e) when (e is ResourceException or SceneFileException)
        {
            Log.Error($"The screen '{path}' could not be made: {e.Message}");
            return null;
        }
        if (keepAcrossSceneLoads) screen.KeepAcrossSceneLoads();
        foreach (var dialog in screen.GetComponentsInChildren<IServiceDialog>(includeInactive: true)) dialog.Open(request);
        return screen;
    }
}
