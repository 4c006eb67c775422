namespace Tavrin.Platform;

/// <summary>Every audio channel of the running engine, and the output device when there is one.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly Engine engine;

    internal AudioSystem(Engine engine, bool output)
    {
        this.engine = engine;
    }

    internal void Update(float realDelta) { }

    public void Dispose() { }
}
