using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Puts the online services' class-wide state back as a new process finds it.</summary>
public static class ServicesReset
{
    public static void ForNewProcess(string? backendUrl = "")
    {
        ServerHelpers.Configure(backendUrl);
        ServerHelpers.analyticsToken = "";
        Singleton<ServerHelpers>.ResetForNewProcess();
        Singleton<ReviewHelpers>.ResetForNewProcess();
        ReviewHelpers.ForgetReviewInfo();
        GoogleGameServicesHelper.ResetForNewProcess();
        AdHelpers.ResetForNewProcess();
        Purchaser.ResetForNewProcess();
        QualitySettingHelpers.ResetMeter();
        GuiTextDebug.windowText = "";
    }
}
