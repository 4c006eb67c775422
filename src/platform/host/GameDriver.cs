using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// A player's hands on the headless host: press, drag and release the pointer at pixel positions
/// (from the bottom-left corner), step frames or game seconds, and read objects by name.
/// </summary>
public sealed class GameDriver
{
    public GameDriver(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    Vector2 pointer;

    public void Press(float x, float y)
    {
        pointer = new Vector2(x, y);
        Engine.Input.PressPointer(pointer);
        Host.Step();
    }

    /// <summary>Moves the held pointer to a point in <paramref name="frames"/> even steps, one frame each.</summary>
    public void DragTo(float x, float y, int frames = 10)
    {
        var from = pointer;
        var to = new Vector2(x, y);
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            pointer = Vector2.Lerp(from, to, i / (float)frames);
            Engine.Input.MovePointer(pointer);
            Host.Step();
        }
    }

    public void Release()
    {
        Engine.Input.ReleasePointer(pointer);
        Host.Step();
    }

    /// <summary>A press and release at one point, a frame apart.</summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    public void Key(Key key)
    {
        Engine.Input.PressKey(key);
        Host.Step();
        Engine.Input.ReleaseKey(key);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until the condition holds, failing the test when <paramref name="maxSeconds"/> of frames pass first.</summary>
    public void WaitUntil(Func<bool> condition, double maxSeconds, string? what = null)
    {
        if (!Host.StepUntil(condition, maxSeconds))
            throw new TimeoutException($"not reached within {maxSeconds} s of frames: {what ?? "condition"}");
    }

    public SceneObject? Find(string name) => SceneObject.Find(name);

    public SceneObject Get(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no active object named '{name}'");

    /// <summary>The first component of a type on the active object of that name (widgets included).</summary>
    public T Get<T>(string name) where T : class =>
        Get(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");
}
