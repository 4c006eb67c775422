/*
 * Passes the game's sign-in, achievement and score requests to the platform's game services
 * client, with SignedIn as the gate. Each named achievement method goes through Report, which
 * turns its key into the service's identifier, and then LetGoogleKnow, which drops it while signed
 * out. ShowAchievements and ShowLeaderBoard share ShowScreen, which signs the player in first when
 * needed. Both sign-in paths activate the client before asking.
 */
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The game's door to its game services: signing in, reporting achievements and the total high score, and the
/// achievements and leaderboard screens. Nothing is reported while the player is not signed in, and nothing
/// reached meanwhile is remembered for later.
/// </summary>
public static class GoogleGameServicesHelper
{
    /// <summary>The setting key of the total-high-score leaderboard's identifier.</summary>
    public const string LeaderboardKey = "TotalHighScore";

    public static bool initialised;
    /// <summary>
    /// Written by the sign-in callbacks and read before each report. It is public, and the services
    /// sandbox sets it directly.
    /// </summary>
    public static bool SignedIn;

    /// <summary>
    /// Looked up on each use, so a change of the platform's current services takes effect at the
    /// next call.
    /// </summary>
    static IGameServicesClient Client => PlatformServices.Current.GameServices;

    /// <summary>
    /// Does its work once per run; later calls return at once, so callers need not check first.
    /// </summary>
    public static void InitialiseGoogleGameServices()
    {
        if (initialised) return;
        Client.DebugLogging = false;
        Client.Activate();
        initialised = true;
    }

    public static void AskOneTimeSignIn()
    {
        if (SignedIn) return;
        InitialiseGoogleGameServices();
        // The answer comes through the callback, so SignedIn may still be false when this method
        // returns. Any status but Success leaves it false.
        Client.SignIn(SignInMode.PromptOnce, status => SignedIn = status == SignInStatus.Success);
    }

    public static void ShowAchievements() => ShowScreen(static c => c.ShowAchievementsUI());

    public static void ShowLeaderBoard() => ShowScreen(static c => c.ShowLeaderboardUI());

    /// <summary>
    /// Opens at once when signed in. Otherwise the screen waits for the sign-in answer, and a
    /// refusal or failure opens nothing.
    /// </summary>
    static void ShowScreen(Action<IGameServicesClient> open)
    {
        var client = Client;
        if (SignedIn) { open(client); return; }
        InitialiseGoogleGameServices();
        // Uses PromptAlways, unlike AskOneTimeSignIn, because here the player has asked for a
        // screen that needs the sign-in.
        client.SignIn(SignInMode.PromptAlways, status =>
        {
            SignedIn = status == SignInStatus.Success;
            if (SignedIn) open(client);
        });
    }

    public static void SetTotalHighScore(int score)
    {
        if (!SignedIn) return;
        Client.ReportScore(score, ServiceSettings.GameServicesId(LeaderboardKey), static _ => { });
    }

    public static void LetGoogleKnow(string achievementId, string achievementName)
    {
        if (!SignedIn) return;
        try
        {
            // Reports the whole progress in one go. The callback ignores the result, so a failure
            // reported that way leaves no trace; the catch sees just what the call itself throws.
            Client.ReportProgress(achievementId, 100.0, static _ => { });
        }
        catch (Exception e)
        {
            // The display name serves this log line alone; the service gets the identifier.
            ServerHelpers.DebugLog(achievementName + " " + e.Message);
        }
    }

    /// <summary>
    /// In each of these methods nameof supplies the catalogue key, so renaming a method also
    /// changes the key it looks up.
    /// </summary>
    public static void ANewHope() => Report(nameof(ANewHope));
    public static void CatchingOn() => Report(nameof(CatchingOn));
    public static void TooEasy() => Report(nameof(TooEasy));
    public static void RoundOneCleared() => Report(nameof(RoundOneCleared));
    public static void RoundOneFlawless() => Report(nameof(RoundOneFlawless));
    public static void RoundTwoCleared() => Report(nameof(RoundTwoCleared));
    public static void RoundTwoFlawless() => Report(nameof(RoundTwoFlawless));
    public static void RoundThreeCleared() => Report(nameof(RoundThreeCleared));
    public static void RoundThreeFlawless() => Report(nameof(RoundThreeFlawless));
    public static void MasterOfDestruction() => Report(nameof(MasterOfDestruction));
    public static void DestroyerOfWorlds() => Report(nameof(DestroyerOfWorlds));
    public static void BombsAway() => Report(nameof(BombsAway));
    public static void Bullseye() => Report(nameof(Bullseye));
    public static void GoldDigger() => Report(nameof(GoldDigger));
    public static void KingMidas() => Report(nameof(KingMidas));
    public static void ArmsDealer() => Report(nameof(ArmsDealer));
    public static void GunNut() => Report(nameof(GunNut));
    public static void TrickShot() => Report(nameof(TrickShot));
    public static void HiddenTreasure() => Report(nameof(HiddenTreasure));
    public static void Woodchucker() => Report(nameof(Woodchucker));
    public static void WeaponOfMassDestruction() => Report(nameof(WeaponOfMassDestruction));
    public static void HaveYourSay() => Report(nameof(HaveYourSay));

    /// <summary>
    /// Both lookups run before the signed-in check and outside the try, so a key missing from the
    /// catalogue throws even while signed out.
    /// </summary>
    static void Report(string key) => LetGoogleKnow(ServiceSettings.GameServicesId(key), AchievementCatalogue.Find(key)!.DisplayName);

    /// <summary>The won-level achievements, in their order, each whenever its test holds now.</summary>
    public static void ReportGroupAchievements()
    {
        // Keeps no record of earlier reports, so a test that still holds is reported again on the
        // next call. With rounds one and two unlocked but not three, the two Cleared reports go
        // out and MasterOfDestruction does not.
        if (LevelHelpers.GroupUnlocked(1)) RoundOneCleared();
        if (LevelHelpers.GroupAllThreeStars(1)) RoundOneFlawless();
        if (LevelHelpers.GroupUnlocked(2)) RoundTwoCleared();
        if (LevelHelpers.GroupAllThreeStars(2)) RoundTwoFlawless();
        if (LevelHelpers.GroupUnlocked(3)) RoundThreeCleared();
        if (LevelHelpers.GroupAllThreeStars(3)) RoundThreeFlawless();
        if (LevelHelpers.GroupUnlocked(1) && LevelHelpers.GroupUnlocked(2) && LevelHelpers.GroupUnlocked(3)) MasterOfDestruction();
        if (LevelHelpers.GroupAllThreeStars(1) && LevelHelpers.GroupAllThreeStars(2) && LevelHelpers.GroupAllThreeStars(3)) DestroyerOfWorlds();
    }

    /// <summary>For tests: a new run, not initialised and not signed in.</summary>
    internal static void ResetForNewProcess()
    {
        // Both flags are static and would otherwise carry over from one test to the next.
        initialised = false;
        SignedIn = false;
    }
}
