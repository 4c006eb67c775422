namespace Tavrin;

/// <summary>The online services' process-wide state, put back as a new process starts it (a solver's next trial, a test).</summary>
internal static class ServicesState
{
    public static void ResetForNewProcess(string? backendUrl = "")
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
