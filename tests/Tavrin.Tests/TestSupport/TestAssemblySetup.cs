using System.Runtime.CompilerServices;
using Tavrin.Platform;

namespace Tavrin.Tests;

static class TestAssemblySetup
{
    /// <summary>Lets scene texts in tests name the behaviours defined in this assembly.</summary>
    [ModuleInitializer]
    internal static void RegisterTestTypes()
    {
        TypeRegistry.RegisterAssembly(typeof(TestAssemblySetup).Assembly);
        Log.EchoToStandardError = false;
    }
}
