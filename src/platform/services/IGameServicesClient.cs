namespace Tavrin.Platform;

public enum SignInMode { PromptOnce, PromptAlways }

public enum SignInStatus { Success, Canceled, Failed, NotAuthenticated }

/// <summary>A game-services client: sign-in, achievements, one leaderboard of scores, and its own two screens.</summary>
public interface IGameServicesClient
{
    bool DebugLogging { get; set; }
    bool IsActivated { get; }

    /// <summary>Makes this client the game's social service.</summary>
    void Activate();

    void SignIn(SignInMode mode, Action<SignInStatus> done);

    /// <summary>Reports an achievement's progress in per cent; 100 unlocks it. May throw when the client is broken.</summary>
    void ReportProgress(string achievementId, double percent, Action<bool> done);

    void ReportScore(long score, string leaderboardId, Action<bool> done);

    void ShowAchievementsUI();

    void ShowLeaderboardUI();
}
