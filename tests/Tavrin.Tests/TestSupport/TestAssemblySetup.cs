using System.Runtime.CompilerServices;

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
        TestProcess.Prepare(typeof(TestAssemblySetup).Assembly, profileInDataFolder: true);
    }
}
