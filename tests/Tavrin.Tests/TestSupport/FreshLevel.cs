using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>A level opened as a new player in a new process opens it, and the poses of what stands in it.</summary>
public static class FreshLevel
{
    /// <summary>Loads <paramref name="scene"/> on a fresh profile, no advertisement due, the game's chance fixed as play fixes it.</summary>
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

    /// <summary>Every body of the level but the catapult's own (and those <paramref name="skip"/> names), each with its exact pose.</summary>
    public static string Poses(Func<RigidBody, bool>? skip = null) => string.Join("\n", SceneObject.FindAllComponents<RigidBody>()
        .Where(b => b.SceneObject.IsAlive && b.Transform.Root.SceneObject.Name != GameController.CatapultName && !(skip?.Invoke(b) ?? false))
        .Select(b => $"{b.Transform.Path} {b.Transform.Position.X:R} {b.Transform.Position.Y:R} {b.Transform.Position.Z:R} {b.Transform.Rotation}")
        .Order(StringComparer.Ordinal));
}
