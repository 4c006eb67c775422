using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>A campaign level as a new process plays it with the play command, and the poses of its bodies.</summary>
public static class FreshLevel
{
    /// <summary>
    /// Loads a level on a fresh profile with no advertisement due (the later levels would show one after enough wins)
    /// and the chance of taunts and flying body parts fixed, as the play command fixes it.
    /// </summary>
    public static LevelPlayer Open(TestGame game, string scene)
    {
        GameSettingHelpers.ResetForNewProcess();
        ServicesReset.ForNewProcess();
        Randomness.Seed(1);
        var player = new LevelPlayer(game.Host);
        player.Load(scene);
        return player;
    }

    /// <summary>
    /// Closes the cards over the results, fixes the chance again as its own test fixes it before the next level loads,
    /// and presses Next. A house advertisement the next level opens with is closed by the wait for the level.
    /// </summary>
    public static void PressNext(LevelPlayer player)
    {
        player.CloseOverlays();
        Randomness.Seed(1);
        TutorialLevelTests.PressNext(player);
        player.LevelEntered();
    }

    /// <summary>Every live body of the level but the catapult's own and those <paramref name="skip"/> names, with its exact pose, one a line.</summary>
    public static string Poses(Func<RigidBody, bool>? skip = null) => string.Join("\n", SceneObject.FindAllComponents<RigidBody>()
        .Where(b => b.SceneObject.IsAlive && b.Transform.Root.SceneObject.Name != GameController.CatapultName && !(skip?.Invoke(b) ?? false))
        .Select(b => $"{b.Transform.Path} {b.Transform.Position.X:R} {b.Transform.Position.Y:R} {b.Transform.Position.Z:R} {b.Transform.Rotation}")
        .Order(StringComparer.Ordinal));

    /// <summary>
    /// Plays a shot list on a fresh profile and checks that it wins with <paramref name="stars"/> stars, every shot
    /// thrown counted (a wait is none), and that the level keeps that rating. Returns the player, for its notes.
    /// </summary>
    public static LevelPlayer WinsWith(string scene, string[] shots, int stars)
    {
        using var game = new TestGame();
        var player = Open(game, scene);

        var result = PlayCommand.Play(player, shots.Select(Shot.Parse).ToList());

        int thrown = shots.Count(s => !Shot.Parse(s).IsWait);
        Assert.Equal(("won", stars, thrown, 0), (result.Result, result.Stars, result.Shots, result.EvilMenLeft));
        Assert.Equal(stars + 1, LevelHelpers.Levels[scene].status);
        return player;
    }

    /// <summary>
    /// Plays <paramref name="shots"/>, throws that hit no one, as the player's last rocks on a fresh profile, and checks
    /// that the level is lost with all <paramref name="evilMen"/> standing and stays unlocked, unrated.
    /// </summary>
    public static void LosesWithLastRocks(string scene, int evilMen, string[] shots)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.WaitUntilReady();
        Assert.Equal(evilMen, GameController.evilMen);
        AmmoController.RockCountDown = shots.Length;
        GameController.UpdateDisplay();

        var result = PlayCommand.Play(player, shots.Select(Shot.Parse).ToList());

        Assert.Equal(("lost", 0, evilMen), (result.Result, result.Stars, result.EvilMenLeft));
        Assert.Equal(GameSettingHelpers.UnlockedLevel, LevelHelpers.Levels[scene].status);
    }
}
