using Tavrin.Platform;

namespace Tavrin;

/// <summary>Makes the game's behaviours known to the engine, so scene files can name them, and hooks the game to the engine's events.</summary>
public static class GameTypes
{
    public static void Register()
    {
        TypeRegistry.RegisterAssembly(typeof(GameTypes).Assembly);
        BrokenSceneRecovery.Install();
    }
}
