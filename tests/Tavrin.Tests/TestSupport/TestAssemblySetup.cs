using System.Runtime.CompilerServices;
using Tavrin.Platform;

namespace Tavrin.Tests;

static class TestAssemblySetup
{
    /// <summary>
    /// Lets scene files name the game's behaviours, and scene texts in tests the ones defined here. Each game keeps
    /// its profile and log in its own data folder, as a player's run does (these tests run one at a time).
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterTestTypes()
    {
        GameTypes.Register();
        TypeRegistry.RegisterAssembly(typeof(TestAssemblySetup).Assembly);
        Log.EchoToStandardError = false;
        TestGame.ProfileInDataFolderByDefault = true;
    }
}
