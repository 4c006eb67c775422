using System.Runtime.CompilerServices;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Lets scene files name interface textures by path before any engine exists, as the asset check reads them
/// without one; an engine's widget system would otherwise register the loader only when it starts.
/// </summary>
static class InterfaceResources
{
    [ModuleInitializer]
    internal static void Register() => WidgetTexture.RegisterLoader();
}
