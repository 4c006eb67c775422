using System.Globalization;

namespace Tavrin.Platform;

/// <summary>
/// Game services kept on this machine. Unlocked achievements (with the time they were unlocked) and the best scores
/// submitted to each leaderboard live in the preferences store; a first unlock shows a toast at the top of the screen.
/// Signing in asks once in a dialog and remembers the answer: prompt-once never asks again after a "not now",
/// prompt-always asks again. The screens and dialogs are object templates (<see cref="AchievementsScreen"/> ...).
/// </summary>
public sealed class LocalGameServices : IGameServicesClient
{
    public const string AchievementsScreen = "prefabs/services/AchievementsScreen";
    public const string LeaderboardScreen = "prefabs/services/LeaderboardScreen";
    public const string SignInDialog = "prefabs/services/SignInDialog";
    public const string UnlockToast = "prefabs/services/AchievementToast";

    const string SignedInKey = "services:signedIn";
    const string AchievementKey = "services:achievement:";
    const string ScoresKey = "services:scores:";

    /// <summary>Best scores kept per leaderboard.</summary>
    public const int KeptScores = 10;

    const int Accepted = 1, Declined = 2;

    public bool DebugLogging { get; set; } = true;
    public bool IsActivated { get; private set; }

    /// <summary>For tests: every sign-in ends with this, without a dialog.</summary>
    public SignInStatus? SignInAnswer { get; set; }

    /// <summary>For tests: reporting an achievement throws this message, as a broken client would.</summary>
    public string? ReportFailure { get; set; }

    /// <summary>Achievements reported (at 100 %) since this client was made, in order, repeats included.</summary>
    public List<string> Reported { get; } = new();

    /// <summary>Screens opened, by template path, in order.</summary>
    public List<string> ScreensOpened { get; } = new();

    public void Activate() => IsActivated = true;

    public void SignIn(SignInMode mode, Action<SignInStatus> done)
    {
        if (SignInAnswer is { } answer) { Finish(done, answer); return; }
        int remembered = Preferences.GetInt(SignedInKey, 0);
        if (remembered == Accepted) { Finish(done, SignInStatus.Success); return; }
        if (remembered == Declined && mode == SignInMode.PromptOnce) { Finish(done, SignInStatus.Canceled); return; }
        var request = new SignInRequest(mode, accepted =>
        {
            Preferences.SetInt(SignedInKey, accepted ? Accepted : Declined);
            Preferences.Save();
            Finish(done, accepted ? SignInStatus.Success : SignInStatus.Canceled);
        });
        if (ServiceDialogs.Open(SignInDialog, request) == null) Finish(done, SignInStatus.Failed);
    }

    void Finish(Action<SignInStatus> done, SignInStatus status)
    {
        if (DebugLogging) Log.Info("Local game services: sign-in " + status);
        done(status);
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        if (ReportFailure != null) throw new InvalidOperationException(ReportFailure);
        if (percent < 100.0) { done(true); return; }
        Reported.Add(achievementId);
        if (!Preferences.HasKey(AchievementKey + achievementId))
        {
            var when = DateTime.UtcNow;
            Preferences.SetString(AchievementKey + achievementId, Stamp(when));
            Preferences.Save();
            ServiceDialogs.Open(UnlockToast, new AchievementUnlocked(achievementId, when), keepAcrossSceneLoads: true);
        }
        done(true);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        var scores = Scores(leaderboardId).ToList();
        if ((scores.Count >= KeptScores && score <= scores[^1].Score) || scores.Any(s => s.Score == score)) { done(true); return; }
        scores.Add(new LeaderboardScore(score, DateTime.UtcNow));
        scores = scores.OrderByDescending(s => s.Score).ThenBy(s => s.When).Take(KeptScores).ToList();
        Preferences.SetString(ScoresKey + leaderboardId, string.Join(";", scores.Select(s => s.Score.ToString(CultureInfo.InvariantCulture) + "@" + Stamp(s.When))));
        Preferences.Save();
        done(true);
    }

    public void ShowAchievementsUI() => OpenScreen(AchievementsScreen, new AchievementsView(UnlockedAchievements()));

    public void ShowLeaderboardUI() => OpenScreen(LeaderboardScreen, new LeaderboardView(Scores));

    void OpenScreen(string path, object request)
    {
        ScreensOpened.Add(path);
        ServiceDialogs.Open(path, request);
    }

    /// <summary>Every unlocked achievement and when it was unlocked (UTC).</summary>
    public IReadOnlyDictionary<string, DateTime> UnlockedAchievements()
    {
        var unlocked = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        foreach (var key in Preferences.Store.Keys)
            if (key.StartsWith(AchievementKey, StringComparison.Ordinal) && ParseStamp(Preferences.GetString(key)) is { } when)
                unlocked[key[AchievementKey.Length..]] = when;
        return unlocked;
    }

    /// <summary>The best scores of a leaderboard, highest first; a damaged entry is skipped.</summary>
    public IReadOnlyList<LeaderboardScore> Scores(string leaderboardId)
    {
        var list = new List<LeaderboardScore>();
        foreach (var part in Preferences.GetString(ScoresKey + leaderboardId, "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = part.IndexOf('@');
            if (at > 0 && long.TryParse(part[..at], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long score) && ParseStamp(part[(at + 1)..]) is { } when)
                list.Add(new LeaderboardScore(score, when));
        }
        return list.OrderByDescending(s => s.Score).ToList();
    }

    static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    static DateTime? ParseStamp(string text) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when)
            ? when : null;
}

public sealed record SignInRequest(SignInMode Mode, Action<bool> Answer);

public sealed record AchievementUnlocked(string Id, DateTime When);

public sealed record AchievementsView(IReadOnlyDictionary<string, DateTime> Unlocked);

/// <summary>The leaderboard screen reads the scores of whichever board it shows.</summary>
public sealed record LeaderboardView(Func<string, IReadOnlyList<LeaderboardScore>> Scores);

public sealed record LeaderboardScore(long Score, DateTime When);
