using Tavrin.Platform;

namespace Tavrin.Tests;

public class ReviewHelpersTests : IDisposable
{
    public ReviewHelpersTests() => ServicesReset.ForNewProcess();

    public void Dispose() => ServicesReset.ForNewProcess();

    /// <summary>A level started and one frame in (its start has run).</summary>
    static LevelDriver Level(string scene, Action<LocalReview>? setUp = null)
    {
        var level = new LevelDriver(LevelScenes.OutOfReach, scene, beforeLoad: () => setUp?.Invoke((LocalReview)Engine.Current!.Services.Review));
        level.Step();
        return level;
    }

    static LocalReview Review(LevelDriver level) => (LocalReview)level.Engine.Services.Review;

    [Fact]
    public void Level_20_shows_the_rating_dialog_once_about_five_seconds_in_and_a_rating_is_kept_as_the_version()
    {
        using var level = Level(LevelHelpers.LevelName(20));
        Assert.Equal(1, Review(level).Requests);
        level.WaitUntil(() => ServiceScreensDriver.IsOpen("RatingDialog"), 8, "the rating dialog");
        Assert.InRange(level.GameTime, 5.0, 6.1);
        Assert.Equal(1, Review(level).Launches);
        Assert.Equal(0f, Time.TimeScale);

        ServiceScreensDriver.Tap(level.Game, "RatingStar4");
        Assert.Equal(4, SceneObject.FindComponent<RatingDialog>()!.Stars);
        ServiceScreensDriver.Tap(level.Game, "RatingRateButton");
        Assert.Equal(CurrentBundleVersion.Major, GameSettingHelpers.RatedVersion);
        level.Game.StepSeconds(1.5);
        Assert.False(ServiceScreensDriver.IsOpen("RatingDialog"));
        Assert.Equal(1f, Time.TimeScale);

        level.StepSeconds(5);
        Assert.Equal(1, Review(level).Launches);
        Assert.False(ServiceScreensDriver.IsOpen("RatingDialog"));
    }

    [Fact]
    public void Not_now_closes_the_dialog_and_keeps_no_rating()
    {
        using var level = Level(LevelHelpers.LevelName(20));
        level.WaitUntil(() => ServiceScreensDriver.IsOpen("RatingDialog"), 8, "the rating dialog");
        ServiceScreensDriver.Tap(level.Game, "RatingRateButton");
        Assert.True(ServiceScreensDriver.IsOpen("RatingDialog"));
        ServiceScreensDriver.Tap(level.Game, "RatingNotNowButton");
        Assert.False(ServiceScreensDriver.IsOpen("RatingDialog"));
        Assert.Equal("", GameSettingHelpers.RatedVersion);
        Assert.False(ReviewHelpers.IsReviewReady());
    }

    [Fact]
    public void A_player_who_rated_this_version_is_not_asked_again()
    {
        using var level = Level(LevelHelpers.LevelName(20));
        GameSettingHelpers.RatedVersion = CurrentBundleVersion.Major;
        level.StepSeconds(7);
        Assert.Equal(1, Review(level).Launches);
        Assert.False(ServiceScreensDriver.IsOpen("RatingDialog"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Any_other_level_asks_for_no_review()
    {
        using var level = Level(LevelHelpers.LevelName(19));
        level.StepSeconds(8);
        Assert.Equal((0, 0), (Review(level).Requests, Review(level).Launches));
    }

    [Theory]
    [InlineData(true, false, "StartRequestFlow error:ErrorRequestingFlow", 0)]
    [InlineData(false, true, "StartReview:ErrorLaunchingFlow", 1)]
    public void A_failing_review_service_sends_exactly_one_debug_line_per_start_of_level_20(bool failRequest, bool failLaunch, string line, int launches)
    {
        using var server = new LoopbackServer();
        using var level = Level(LevelHelpers.LevelName(20), review =>
        {
            ServerHelpers.Configure(server.Url);
            review.FailRequest = failRequest;
            review.FailLaunch = failLaunch;
        });
        level.StepSeconds(9);
        Assert.True(RealTime.StepUntil(level.Game, () => server.At("/debug_logs").Count > 0));
        RealTime.Settle(level.Game);

        var debug = Assert.Single(server.At("/debug_logs"));
        Assert.Contains("\"log\":\"" + line + "\"", debug.Body);
        Assert.Equal(launches, Review(level).Launches);
        Assert.False(ServiceScreensDriver.IsOpen("RatingDialog"));
    }

    [Fact]
    public void Launching_without_a_token_only_reports_it()
    {
        using var game = new TestGame();
        var host = new SceneObject("Host").AddComponent<TauntHost>();
        host.StartRoutine(ReviewHelpers.StartReview());
        game.Step();
        Assert.Equal(0, ((LocalReview)game.Engine.Services.Review).Launches);
    }
}

/// <summary>Something to run a routine on.</summary>
public sealed class TauntHost : Behaviour { }
