using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Puts the online services' class-wide state back as a new process finds it.</summary>
public static class ServicesReset
{
    public static void ForNewProcess(string? backendUrl = "") => ServicesState.ResetForNewProcess(backendUrl);
}
