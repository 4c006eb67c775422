using System.Reflection;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>What a test project sets up once, before its first test: call it from a module initializer.</summary>
public static class TestProcess
{
    /// <summary>
    /// Lets scene texts name the test project's own behaviours, keeps the log off standard error, and says whether
    /// each <see cref="TestGame"/> points the process's profile and log at its data folder.
    /// </summary>
    public static void Prepare(Assembly tests, bool profileInDataFolder)
    {
        TypeRegistry.RegisterAssembly(tests);
        Log.EchoToStandardError = false;
        TestGame.ProfileInDataFolderByDefault = profileInDataFolder;
    }
}
