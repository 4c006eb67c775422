using System.Runtime.CompilerServices;

namespace Tavrin.Tests;

static class TestAssemblySetup
{
    /// <summary>
    /// Lets scene texts in tests name the behaviours defined here, and the demo scenes the game's sandbox ones.
    /// Games keep no profile or log file: those are the process's, and these tests run side by side.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterTestTypes()
    {
        GameTypes.Register();
        TestProcess.Prepare(typeof(TestAssemblySetup).Assembly, profileInDataFolder: false);
    }
}
