namespace Tavrin.Platform;

/// <summary>
/// An engine module that takes part in every frame (widgets, animation, tweens, particles).
/// Each hook has a fixed place in the frame; see <see cref="Engine.Frame"/>.
/// </summary>
public interface IEngineSystem
{
    /// <summary>After the pointer went to colliders, before delayed calls: widgets take the pointer here.</summary>
    void AfterInput(Engine engine) { }

    /// <summary>After the frame calls and routines, before the after-frame calls: animation, tweens, particles.</summary>
    void AfterUpdate(Engine engine) { }

    /// <summary>Inside drawing, over the 3D view and before the interface passes (window host only).</summary>
    void DrawOverlay(Engine engine) { }

    /// <summary>A scene was unloaded: forget what belonged to it.</summary>
    void SceneUnloaded(Engine engine) { }
}
