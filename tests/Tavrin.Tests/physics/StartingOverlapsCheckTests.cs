/*
 * Runs the game's check command on a scene with overlapping blocks and reads its exit code and
 * error text. The scene is laid over the assets through AssetsOverride, and the run gets a data
 * folder of its own that is deleted afterwards.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.Physics;

public class StartingOverlapsCheckTests
{
    /// <summary>Two blocks laid 10 cm into each other, one 5 cm into the ground, and two laid touching.</summary>
    const string Fixture = """
        { "objects": [
          { "name": "Ground", "tag": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [200, 1, 200] } ] },
          { "name": "Deep_A", "tag": "Castle", "position": [0, 0.5, 0], "components": [ { "type": "RigidBody" }, { "type": "BoxCollider", "size": [1, 1, 1] } ] },
          { "name": "Deep_B", "tag": "Castle", "position": [0.9, 0.5, 0], "components": [ { "type": "RigidBody" }, { "type": "BoxCollider", "size": [1, 1, 1] } ] },
          { "name": "Touching_A", "tag": "Castle", "position": [5, 0.5, 0], "components": [ { "type": "RigidBody" }, { "type": "BoxCollider", "size": [1, 1, 1] } ] },
          { "name": "Touching_B", "tag": "Castle", "position": [6, 0.5, 0], "components": [ { "type": "RigidBody" }, { "type": "BoxCollider", "size": [1, 1, 1] } ] },
          { "name": "Sunk", "tag": "Castle", "position": [10, 0.45, 0], "components": [ { "type": "RigidBody" }, { "type": "BoxCollider", "size": [1, 1, 1] } ] },
        ] }
        """;

    [Fact]
    public void The_check_command_fails_naming_the_two_pieces_and_the_depth()
    {
        var data = TestGame.NewDataFolder();
        try
        {
            using var assets = AssetsOverride.WithFiles(("scenes/Overlapping.scene.json", Fixture));
            // The command learns of both folders through its environment, so the test's scene and
            // data folder are the ones it uses.
            var env = new Dictionary<string, string> { [DataFolder.EnvironmentVariable] = data, ["TAVRIN_ASSETS"] = assets.Folder };
            var (code, _, err) = CommandLineTests.RunGame("check", env);
            Assert.Equal(1, code);
            // Deep_A reaches from x -0.5 to 0.5 and Deep_B from 0.4 to 1.4, which makes 0.100 m.
            // Sunk has its underside at 0.45 - 0.5 = -0.05 and the ground's top is at 0, which
            // makes 0.050 m.
            Assert.Contains("assets/scenes/Overlapping.scene.json: 'Deep_A' and 'Deep_B' start 0.100 m inside each other", err);
            Assert.Contains("'Sunk' and 'Ground' start 0.050 m inside each other", err);
            // The touching blocks share the face at x 5.5 and stand exactly on the ground, so
            // neither contact may be reported. The common start of their names covers both.
            Assert.DoesNotContain("Touching", err);
        }
        finally { Directory.Delete(data, true); }
    }
}
