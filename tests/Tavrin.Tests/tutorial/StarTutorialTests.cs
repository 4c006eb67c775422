using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>The star tutorial's yard played headless as a player would: its cards, its steps and the stars they win.</summary>
public class StarTutorialTests
{
    const float StarWait = 2f;

    /// <summary>The yard with a watch on what a player sees: the card shown and every award star that appeared.</summary>
    sealed class Yard : IDisposable
    {
        readonly HashSet<StarAward> seen = new(ReferenceEqualityComparer.Instance);

        public Yard()
        {
            Game = new TestGame();
            GameSettingHelpers.ResetForNewProcess();
            Player = new LevelPlayer(Game.Host);
            Player.Load("StarTutorial");
            Player.WaitUntilReady();
            Watch();
        }

        public TestGame Game { get; }
        public LevelPlayer Player { get; }
        public double Now => Player.GameSeconds;

        /// <summary>The number of the card shown (1 to 5), or 0 while none is.</summary>
        public int Card
        {
            get
            {
                int shown = 0;
                for (int i = 1; i <= 5; i++)
                    if (SceneObject.Find("StarText_" + i) is { ActiveInHierarchy: true })
                    {
                        Assert.True(shown == 0, "one card at a time");
                        shown = i;
                    }
                return shown;
            }
        }

        public int Stars
        {
            get
            {
                Watch();
                return seen.Count;
            }
        }

        /// <summary>Notes the award stars in the scene now; each lives under two seconds, so call it at least that often.</summary>
        public void Watch()
        {
            foreach (var star in SceneObject.FindAllComponents<StarAward>()) seen.Add(star);
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Player.Step();
                Watch();
            }
        }

        public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds / HeadlessHost.FrameTime));

        /// <summary>Steps one frame at a time until the condition holds; the game seconds it took.</summary>
        public double Until(Func<bool> condition, double maxSeconds, string what)
        {
            double from = Now;
            for (int i = 0; !condition(); i++)
            {
                if (i * HeadlessHost.FrameTime > maxSeconds) throw new TimeoutException($"not reached within {maxSeconds} s: {what}");
                Frames(1);
            }
            return Now - from;
        }

        public void Turn(float degrees)
        {
            Player.Turn(degrees);
            Watch();
        }

        /// <summary>A full pull, the throw, and every frame until the rock is gone.</summary>
        public void Throw()
        {
            Player.Pull(1f);
            Watch();
            var rock = Player.Release();
            Watch();
            Assert.NotNull(rock);
            Until(() => !rock!.IsAlive, 15, "the rock tidied away");
        }

        public Vector2 Field => new(Game.Engine.Input.ScreenWidth * 0.5f, Game.Engine.Input.ScreenHeight * 0.45f);

        public void Dispose() => Game.Dispose();
    }

    static bool Down(string hut) => SceneObject.Find(hut) == null;

    [Fact]
    public void The_first_card_shows_from_the_start_and_the_rest_wait()
    {
        using var yard = new Yard();
        Assert.Equal(1, yard.Card);
        Assert.Equal(0, yard.Stars);
        yard.Seconds(10);
        Assert.Equal(1, yard.Card);
    }

    [Fact]
    public void The_camera_stands_on_the_catapults_line_of_throw_as_in_the_levels()
    {
        using var yard = new Yard();
        var catapult = SceneObject.Find("catapult_01")!.GetComponent<GameController>()!;
        Assert.Null(LevelRules.CameraBesideTheThrow(catapult));
    }

    /// <summary>
    /// The catapult's rotation quaternion must move by more than 0.12 in y: a turn of 13 degrees (0.113) is not
    /// enough, 14 degrees (0.122) is, either way.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(13f, false)]
    [InlineData(-13f, false)]
    [InlineData(14f, true)]
    [InlineData(-14f, true)]
    [InlineData(25f, true)]
    public void Turning_far_enough_wins_a_star_and_the_next_card_follows_two_seconds_later(float degrees, bool done)
    {
        using var yard = new Yard();
        yard.Turn(degrees);
        yard.Frames(2);

        if (!done)
        {
            yard.Seconds(4);
            Assert.Equal((1, 0), (yard.Card, yard.Stars));
            return;
        }
        Assert.Equal((0, 1), (yard.Card, yard.Stars));
        double wait = yard.Until(() => yard.Card == 2, 3, "the second card");
        Assert.InRange(wait, StarWait - 0.4, StarWait);
        Assert.Equal(1, yard.Stars);
    }

    [Fact]
    public void Turning_a_little_and_then_further_finishes_the_step_on_the_frame_the_turn_is_enough()
    {
        using var yard = new Yard();
        yard.Turn(12f);
        yard.Frames(30);
        Assert.Equal((1, 0), (yard.Card, yard.Stars));

        yard.Turn(15f);
        yard.Frames(1);
        Assert.Equal((0, 1), (yard.Card, yard.Stars));
    }

    /// <summary>
    /// The second step wants the pointer seen held down while its card shows, then let go. Times are seconds after the
    /// first step's star: the card shows at 2.
    /// </summary>
    [Theory]
    [InlineData(3.0, 6.0, true)]   // pressed and held while the card shows: done only at the release
    [InlineData(0.5, 1.5, false)]  // pressed and let go while the star holds the steps: not seen
    [InlineData(0.5, 3.0, true)]   // pressed during the star, still held when the card shows: the release counts
    public void Letting_go_of_a_pull_that_the_second_card_saw_wins_its_star(double pressAt, double releaseAt, bool done)
    {
        using var yard = new Yard();
        yard.Turn(20f);
        yard.Frames(1);
        double starAt = yard.Now;
        Assert.Equal(1, yard.Stars);

        yard.Until(() => yard.Now - starAt >= pressAt, 5, "the press");
        yard.Player.Press(yard.Field);
        yard.Until(() => yard.Now - starAt >= releaseAt, 8, "the release");
        if (releaseAt > StarWait)
            Assert.Equal((2, 1), (yard.Card, yard.Stars));
        yard.Player.ReleasePointer();
        yard.Frames(2);

        if (done)
        {
            Assert.Equal((0, 2), (yard.Card, yard.Stars));
            return;
        }
        yard.Seconds(3);
        Assert.Equal((2, 1), (yard.Card, yard.Stars));
        // A press and release the card sees does it.
        yard.Player.Press(yard.Field);
        yard.Player.ReleasePointer();
        yard.Frames(1);
        Assert.Equal((0, 2), (yard.Card, yard.Stars));
    }

    [Fact]
    public void The_huts_in_order_win_a_star_each_and_the_last_card_s_button_opens_the_level_select()
    {
        using var yard = new Yard();
        yard.Turn(16f);
        yard.Until(() => yard.Card == 2, 3, "the second card");
        yard.Throw();
        Assert.True(Down("Hut_1"), "a full pull turned 16 degrees left brings down the first hut");
        Assert.Equal((3, 2), (yard.Card, yard.Stars));

        yard.Turn(24f);
        yard.Throw();
        Assert.True(Down("Hut_2"));
        Assert.Equal((4, 3), (yard.Card, yard.Stars));

        yard.Turn(-20f);
        yard.Throw();
        Assert.True(Down("Hut_3"));
        yard.Until(() => yard.Card == 5, 3, "the last card");
        Assert.Equal(4, yard.Stars);

        yard.Seconds(10);
        Assert.Equal((5, 4), (yard.Card, yard.Stars));
        Assert.Null(yard.Player.Controller!.Outcome);
        Assert.Equal(1f, Time.TimeScale);

        var finish = SceneObject.Find("FinishButton")!;
        yard.Player.Click(WidgetSystem.ScreenRectOf(finish).Center);
        Assert.True(SceneObject.Find("HUDLevelSelect") is { ActiveInHierarchy: true }, "the level select opens");
    }

    [Fact]
    public void The_far_hut_brought_down_first_finishes_its_step_as_soon_as_the_star_of_the_first_two_has_held()
    {
        using var yard = new Yard();
        yard.Turn(-20f);
        yard.Until(() => yard.Card == 2, 3, "the second card");
        yard.Throw();
        Assert.True(Down("Hut_3"));
        Assert.Equal((3, 2), (yard.Card, yard.Stars));

        yard.Turn(16f);
        yard.Throw();
        Assert.Equal(3, yard.Card);

        yard.Turn(24f);
        yard.Player.Pull(1f);
        yard.Player.Release();
        yard.Until(() => Down("Hut_2"), 5, "the second hut down");
        yard.Frames(1);
        Assert.Equal(3, yard.Stars);

        // No fourth card: the step it asks for is done already, so its star comes at the end of the wait.
        double wait = yard.Until(() => yard.Stars == 4, 3, "the fourth star");
        Assert.InRange(wait, StarWait - 0.1, StarWait + 0.1);
        Assert.Equal(0, yard.Card);
        wait = yard.Until(() => yard.Card == 5, 3, "the last card");
        Assert.InRange(wait, StarWait - 0.1, StarWait + 0.1);
    }
}
