using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>A level opened headless as a new process's first level: a fresh profile, no advertisement due, fixed chance.</summary>
public static class FreshLevel
{
    public static LevelPlayer Open(TestGame game, string scene)
    {
        GameSettingHelpers.ResetForNewProcess();
        ServicesReset.ForNewProcess();
        // The chance of taunts and flying body parts fixed, as the play command fixes it.
        Randomness.Seed(1);
        var player = new LevelPlayer(game.Host);
        player.Load(scene);
        return player;
    }
}
