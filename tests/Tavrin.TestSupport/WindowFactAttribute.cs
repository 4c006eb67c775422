using Tavrin.Platform;
using Xunit;

namespace Tavrin.Tests;

/// <summary>A test that needs a display (the window host under Xvfb); skipped where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason)) Skip = "needs a display: " + reason;
    }
}
