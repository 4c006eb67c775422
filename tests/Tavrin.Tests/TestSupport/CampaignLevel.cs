using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>A campaign level opened as a new process opens it, and what its bodies look like.</summary>
public static class CampaignLevel
{
    /// <summary>Loads a level scene from a fresh profile, with no advertisement due and play's chance.</summary>
    public static LevelPlayer Open(TestGame game, string scene)
    {
        GameSettingHelpers.ResetForNewProcess();
        // No advertisement is due, as in a new process: the later levels would show one after enough wins.
        ServicesReset.ForNewProcess();
        // The chance of taunts and flying body parts fixed, as the play command fixes it.
        Randomness.Seed(1);
        var player = new LevelPlayer(game.Host);
        player.Load(scene);
        return player;
    }

    /// <summary>
    /// Where every body of the level stands and how it is turned, one line each in a fixed order; the catapult's own
    /// bodies and those <paramref name="skip"/> names are left out.
    /// </summary>
    public static string Poses(Func<RigidBody, bool>? skip = null) =>
        string.Join("\n", SceneObject.FindAllComponents<RigidBody>()
            .Where(b => b.SceneObject.IsAlive && b.Transform.Root.SceneObject.Name != GameController.CatapultName)
            .Where(b => skip == null || !skip(b))
            .Select(b => $"{b.Transform.Path} {b.Transform.Position.X:R} {b.Transform.Position.Y:R} {b.Transform.Position.Z:R} {b.Transform.Rotation}")
            .Order(StringComparer.Ordinal));
}
