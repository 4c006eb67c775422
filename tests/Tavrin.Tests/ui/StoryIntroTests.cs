/*
 * Checks the story intro of the start screen: when it plays, its timetable, and the state it
 * leaves after running out, being skipped or being replayed. The stored intro flag decides whether
 * it starts by itself, and both a finished and a skipped intro store 0, so it does not start by
 * itself next time. Tests step game time until a picture, sound or fade reaches a wanted state,
 * then act and compare the screen with the plain start screen. The small helpers at the top turn
 * that screen state into yes-or-no questions about buttons, pictures and narration.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class StoryIntroTests
{
    static readonly string[] StartButtons = { "Button_LevelSelect", "Button_PlayIntro", "Button_Leaderboard", "Button_Achievements" };
    static readonly string[] Pictures = { "StoryScreen_01", "StoryScreen_02", "StoryScreen_03" };
    static readonly string[] Captions = { "StoryText01", "StoryText02", "StoryText03" };

    const int NarrationChannel = 32;

    /// <summary>
    /// The pattern also gives false when the channel does not exist, so a missing channel reads as
    /// silence.
    /// </summary>
    static bool NarrationPlaying => SoundHelpers.GetChannel(NarrationChannel) is { IsPlaying: true };

    /// <summary>The one picture shown, or null.</summary>
    static string? PictureShown(MenuGame game) => Pictures.SingleOrDefault(game.IsShown);

    /// <summary>
    /// Not the opposite of ButtonsHidden: with some buttons shown and others not, both are false,
    /// so a half-restored screen fails either check.
    /// </summary>
    static bool ButtonsShown(MenuGame game) => StartButtons.All(game.IsShown);

    static bool ButtonsHidden(MenuGame game) => !StartButtons.Any(game.IsShown);

    /// <summary>
    /// The fallback of -99 stands for nothing stored, which keeps a missing flag apart from a
    /// written 0.
    /// </summary>
    static int StoredFlag => Preferences.GetInt(MenuGame.IntroFlagKey, -99);

    [Fact]
    public void On_a_first_run_the_intro_plays_to_its_end_by_the_timetable_and_a_restart_opens_without_it()
    {
        using var game = new MenuGame();
        // The answer has to be in place before the screen opens; with none prepared, the sign-in
        // dialog comes up over the screen once the question is due.
        game.Services.SignInAnswer = SignInStatus.Canceled;
        game.Open(MenuGame.StartScreen);
        double start = game.GameTime;
        Assert.True(game.Intro.IsPlaying);
        Assert.True(ButtonsHidden(game));

        // When each picture comes in, and when the narration and the buttons come back; a fade takes a frame more
        // than its time, so each step may land a few frames late.
        game.WaitUntil(() => game.IsShown("StoryScreen_01"), 1.5, "the first picture");
        // Times are counted from the opening of the screen, whereas the limit given to WaitUntil
        // runs from the call: the third picture, due near 28 seconds, is awaited for 17 from about
        // 11.8. The accepted windows widen from 0.1 to 0.4 seconds because late frames add up
        // along the way.
        Assert.InRange(game.GameTime - start, 0.7, 0.8);
        Assert.True(game.IsShown("SkipButton"));
        game.WaitUntil(() => NarrationPlaying, 3, "the narration");
        Assert.InRange(game.GameTime - start, 1.4, 1.5);
        game.WaitUntil(() => game.IsShown("StoryScreen_02"), 12, "the second picture");
        Assert.InRange(game.GameTime - start, 11.7, 11.9);
        Assert.False(game.IsShown("StoryScreen_01"));
        game.WaitUntil(() => game.IsShown("StoryScreen_03"), 17, "the third picture");
        Assert.InRange(game.GameTime - start, 28.1, 28.4);
        game.WaitUntil(() => ButtonsShown(game), 19, "the buttons back");
        Assert.InRange(game.GameTime - start, 45.8, 46.2);

        // PictureShown uses SingleOrDefault, so null means that no picture is up, and two at once
        // would throw instead of passing.
        Assert.Null(PictureShown(game));
        Assert.False(game.IsShown("SkipButton"));
        Assert.False(game.IsShown("ScrollingText"));
        Assert.False(NarrationPlaying);
        // A fade stops a frame short of its end value: the cover keeps one frame's step of its last fade.
        Assert.InRange(game.Alpha("BlackBox"), 0f, 1f / 40);
        Assert.Equal(1, GameSettingHelpers.IntroCount);
        Assert.Equal(0, StoredFlag);

        game.Restart();
        // The answer is given again after the restart, before the screen opens. The count below
        // stays at 1, which shows that it was kept and that no second intro ran.
        game.Services.SignInAnswer = SignInStatus.Canceled;
        game.Open(MenuGame.StartScreen);
        game.StepSeconds(2);
        Assert.False(game.Intro.IsPlaying);
        Assert.True(ButtonsShown(game));
        Assert.Null(PictureShown(game));
        Assert.Equal(1, GameSettingHelpers.IntroCount);
    }

    /// <summary>
    /// Nothing stored behaves like 1. The test for playing is equality with 1, not being non-zero,
    /// so 2 and -1 keep the intro away just as 0 does.
    /// </summary>
    [Theory]
    [InlineData("nothing stored (a first run)", null, true)]
    [InlineData("1", 1, true)]
    [InlineData("0, after an intro was seen", 0, false)]
    [InlineData("2, which is not 1", 2, false)]
    [InlineData("-1", -1, false)]
    public void Only_a_stored_one_or_nothing_plays_the_intro_on_start(string what, int? stored, bool plays)
    {
        using var game = new MenuGame();
        game.Services.SignInAnswer = SignInStatus.Canceled;
        if (stored is { } value) Preferences.SetInt(MenuGame.IntroFlagKey, value);
        game.Open(MenuGame.StartScreen);
        game.StepSeconds(1);
        Assert.True(plays == game.Intro.IsPlaying, what);
        Assert.True(plays == ButtonsHidden(game), what);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 20)]
    public void Played_to_its_end_the_intro_leaves_no_caption_or_cover_on_the_start_screen_and_shows_every_button(double frameSeconds)
    {
        using var game = new MenuGame();
        game.Services.SignInAnswer = SignInStatus.Canceled;
        game.Open(MenuGame.StartScreen);
        // The engine is stepped directly so that the frame length can be chosen. The bound is 60
        // seconds of game time, about 3600 frames at 1/60 or 1200 at 1/20, which leaves room
        // beyond the intro's 46 seconds.
        for (int i = 0; i < 60 / frameSeconds && !ButtonsShown(game); i++) game.Engine.Frame(frameSeconds);
        Assert.False(game.Intro.IsPlaying);

        // Alpha is compared with exactly 0 at both frame lengths, since even a faint remainder
        // would lie over the start screen.
        foreach (var caption in Captions) Assert.True(game.Alpha(caption) == 0f, $"{caption} still shows at {game.Alpha(caption)}");
        Assert.True(game.Alpha("BlackBox") == 0f, $"the cover still shows at {game.Alpha("BlackBox")}");
        Assert.True(game.IsShown("CastleCustomiserButton"));
    }

    /// <summary>
    /// The conditions are tried as the intro runs, and the first match is the moment of the skip.
    /// Caption 2 passes through the same alpha range while fading in after about 12 seconds, so its
    /// fade-out also asks for a time past 20. Likewise the time past 5 rules out the cover's
    /// opening fade around picture 1.
    /// </summary>
    public static TheoryData<string, Func<MenuGame, bool>> SkipMoments => new()
    {
        { "while caption 2 fades in", g => g.IsShown("StoryText02") && g.Alpha("StoryText02") is > 0.2f and < 0.8f },
        { "while caption 2 is held", g => g.IsShown("StoryText02") && g.Alpha("StoryText02") >= 0.999f },
        { "while caption 2 fades out", g => g.Alpha("StoryText02") < 0.6f && g.Alpha("StoryText02") > 0.1f && g.GameTime > 20 },
        { "while the cover fades in between pictures 1 and 2", g => g.IsShown("StoryScreen_01") && g.Alpha("BlackBox") is > 0.3f and < 0.7f && g.GameTime > 5 },
    };

    [Theory]
    [MemberData(nameof(SkipMoments))]
    public void Skipping_leaves_no_caption_picture_or_cover_shows_the_buttons_and_stops_the_narration(string when, Func<MenuGame, bool> moment)
    {
        using var game = new MenuGame();
        game.Services.SignInAnswer = SignInStatus.Canceled;
        game.Open(MenuGame.StartScreen);
        var scrolling = game.Get("ScrollingText");
        var startPosition = game.Intro.OriginalScrollPosition;
        game.WaitUntil(() => moment(game), 40, when);
        Assert.True(NarrationPlaying, when);

        game.Click("SkipButton");
        // Long enough for any fade left running to have shown itself.
        game.StepSeconds(3);

        foreach (var caption in Captions) Assert.True(game.Alpha(caption) == 0f, $"{caption} shows {when}");
        Assert.True(game.Alpha("BlackBox") == 0f, "the cover shows " + when);
        Assert.Null(PictureShown(game));
        Assert.False(game.IsShown("SkipButton"));
        Assert.True(ButtonsShown(game));
        Assert.False(NarrationPlaying);
        Assert.False(game.IsShown("ScrollingText"));
        // The story text has scrolled up by now, so a skip must put it back exactly where it
        // started or a replay would begin part-way through.
        Assert.Equal(startPosition, scrolling.Transform.Position);
        // A skipped intro is not counted as watched, yet the flag is still cleared so that it does
        // not start by itself again.
        Assert.Equal(0, GameSettingHelpers.IntroCount);
        Assert.Equal(0, StoredFlag);
        Assert.False(game.Intro.IsPlaying);
    }

    /// <summary>
    /// Speed grows in proportion to height, with 26 units a second at 918. Twice the height gives
    /// 52, and 720 gives 26 × 720 / 918, about 20.39, so the text takes the same time to cross any
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(918, 26f)]
    [InlineData(1836, 52f)]
    [InlineData(720, 26f * 720 / 918)]
    public void The_story_text_scrolls_up_at_a_speed_scaled_by_the_screen_height(int height, float speed)
    {
        using var game = new MenuGame(width: height * 16 / 9, height: height);
        game.Services.SignInAnswer = SignInStatus.Canceled;
        game.Open(MenuGame.StartScreen);
        var text = game.Get<ScrollingText>("ScrollingText");
        game.WaitUntil(() => text.ScrollSpeed > 0, 2, "the story text moving");
        Assert.Equal(speed, text.ScrollSpeed, 3);

        float y = text.Transform.Position.Y;
        double t = game.GameTime;
        game.StepSeconds(2);
        // The real movement is measured as well as the stated speed. It is divided by the elapsed
        // game time read back from the game, because whole frames need not add up to exactly two
        // seconds.
        Assert.Equal(speed, (text.Transform.Position.Y - y) / (float)(game.GameTime - t), 2);
    }

    [Fact]
    public void The_play_intro_button_plays_it_again_and_a_replay_watched_to_the_end_counts_twice()
    {
        using var game = new MenuGame();
        game.OpenStartScreenAsReturningPlayer();
        Assert.False(game.Intro.IsPlaying);

        game.Click("Button_PlayIntro");
        Assert.True(game.Intro.IsPlaying);
        // The click itself counts once and reaching the end counts again, hence 2 below; an intro
        // that starts by itself is counted at its end alone.
        Assert.Equal(1, GameSettingHelpers.IntroCount);
        game.WaitUntil(() => game.IsShown("StoryScreen_01"), 2, "the first picture");
        Assert.True(ButtonsHidden(game));

        game.WaitUntil(() => ButtonsShown(game), 47, "the end of the replay");
        Assert.Equal(2, GameSettingHelpers.IntroCount);
        Assert.False(NarrationPlaying);
    }

    [Fact]
    public void Esc_during_the_intro_skips_it()
    {
        using var game = new MenuGame();
        game.Services.SignInAnswer = SignInStatus.Canceled;
        game.Open(MenuGame.StartScreen);
        // Waiting until caption 1 is more than half visible means that Esc has something on screen
        // to clear, so the zero alpha below proves the skip.
        game.WaitUntil(() => game.IsShown("StoryScreen_01") && game.Alpha("StoryText01") > 0.5f, 4, "caption 1");

        game.Key(Key.Escape);
        game.StepSeconds(2);
        Assert.Equal(MenuGame.StartScreen, game.ActiveScene);
        Assert.False(game.Intro.IsPlaying);
        Assert.Equal(0f, game.Alpha("StoryText01"));
        Assert.True(ButtonsShown(game));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_captions_on_the_narration_s_lines_show_as_it_speaks_and_go_with_a_skip(bool captions)
    {
        using var game = new MenuGame();
        game.Services.SignInAnswer = SignInStatus.Canceled;
        Settings.Current.Captions = captions;
        game.Open(MenuGame.StartScreen);
        var line = game.Get<TextWidget>("CaptionText");
        // One second into the clip the first line should be up. Waiting on the channel's own
        // position, not on game time, ties the check to the narration that the captions follow.
        game.WaitUntil(() => NarrationPlaying && SoundHelpers.GetChannel(NarrationChannel)!.Time > 1f, 4, "the narration's first line");
        // The expected text is looked up by the clip's folder and name, so a changed caption table
        // needs no edit here. With captions off the line stays empty although the narration plays.
        Assert.Equal(captions ? CaptionTable.For(SoundHelpers.Catalogue[NarrationChannel].Folder + SoundHelpers.Catalogue[NarrationChannel].Clip)[0].Text : "", line.Text);

        game.Click("SkipButton");
        game.Step();
        Assert.Equal("", line.Text);
    }

    public static TheoryData<int, int> Shapes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in ScreenLayout.Shapes) data.Add(w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void At_every_window_size_the_captions_stay_on_screen_and_clear_of_the_story_column(int width, int height)
    {
        using var game = new MenuGame(width, height);
        game.Open(MenuGame.StartScreen);
        game.WaitUntil(() => game.IsShown("StoryScreen_01"), 1.5, "the first picture");
        var column = WidgetSystem.ScreenRectOf(game.Get("StoryScreen_01").Transform.Find("ColumnShade")!.SceneObject);
        foreach (var caption in Captions)
        {
            var r = WidgetSystem.ScreenRectOf(game.Get(caption));
            ScreenLayout.AssertInside(r, width, height, caption);
            // The captions are held against the column of the first picture. A right edge that
            // just touches the column's left edge still passes.
            Assert.True(r.X + r.Width <= column.X, $"{caption} at {r} ends left of the story column {column} at {width}×{height}");
        }
    }
}
