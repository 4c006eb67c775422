using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>What `check` refuses in a level on top of a broken file: test templates and test projectiles.</summary>
public class LevelRulesTests
{
    const string Projectile = """{ "name": "Rock", "components": [ { "type": "RigidBody" } ] }""";

    // A catapult whose default rock is the test one, as the real template's once was.
    const string Catapult = """
        { "name": "catapult_01", "components": [ { "type": "GameController", "rockAmmo": "prefabs/level/test/Rock" } ] }
        """;

    const string WorldRock = """{ "GameController": { "rockAmmo": "prefabs/world/Rock" } }""";
    const string TestWall = """{ "generate": "wall", "template": "prefabs/level/test/Rock", "count": [2, 1], "spacing": [1, 1, 1] }""";

    [Fact]
    public void Check_fails_a_level_that_throws_or_names_a_test_template_and_lets_sandboxes_use_them()
    {
        using var assets = AssetsOverride.WithFiles(
            ("prefabs/level/test/Rock.json", Projectile),
            ("prefabs/world/Rock.json", Projectile),
            ("prefabs/Catapult.json", Catapult),
            // Levels of the catalogue: one forgets to give its catapult real ammunition, one builds a wall of test
            // rocks, one names the test rock itself; the last is as a level should be.
            ("scenes/Level_01_Scene.scene.json", """{ "objects": [ { "template": "prefabs/Catapult" } ] }"""),
            ("scenes/Level_07_Scene.scene.json", $$"""{ "objects": [ { "template": "prefabs/Catapult", "overrides": {{WorldRock}} },{{"\n"}}  {{TestWall}} ] }"""),
            ("scenes/Level_02_Scene.scene.json", """{ "objects": [ { "template": "prefabs/Catapult", "overrides":""" + "\n" +
                """{ "GameController": { "rockAmmo": "prefabs/level/test/Rock" } } } ] }"""),
            ("scenes/Tutorial_01.scene.json", $$"""{ "objects": [ { "template": "prefabs/Catapult", "overrides": {{WorldRock}} } ] }"""),
            // Not a level: anything goes.
            ("scenes/Sandbox.scene.json", $$"""{ "objects": [ { "template": "prefabs/Catapult" }, {{TestWall}} ] }"""));

        var (problems, scenes, _) = SceneFiles.CheckAll(LevelRules.Problems);

        Assert.Equal(5, scenes);
        Assert.Equal(new[]
        {
            "assets/scenes/Level_01_Scene.scene.json:1: $.objects[0]: the catapult 'catapult_01' throws the test projectile 'prefabs/level/test/Rock' (rockAmmo)",
            "assets/scenes/Level_02_Scene.scene.json:2: $.objects[0].overrides.GameController.rockAmmo: a level names the test template 'prefabs/level/test/Rock'",
            "assets/scenes/Level_07_Scene.scene.json:2: $.objects[1].template: a level names the test template 'prefabs/level/test/Rock'",
        }, problems.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("prefabs/level/test/Rock", true)]
    [InlineData("test/Block", true)]
    [InlineData("prefabs/world/Rock", false)]
    [InlineData("prefabs/world/test", false)]
    [InlineData("prefabs/testing/Rock", false)]
    public void A_test_template_is_one_under_a_folder_named_test(string path, bool isTest) =>
        Assert.Equal(isTest, LevelRules.IsTestTemplate(path));
}

/// <summary>The camera of a level stands on its catapult's line of throw.</summary>
public class CameraOnTheThrowTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, null)]
    [InlineData(-0.9f, 0f, -1f, 0.9f)]
    [InlineData(0.04f, 0f, 0f, null)]
    [InlineData(0.3f, 0f, 0f, 0.3f)]
    // Turned: the line turns with the catapult, and a camera looking aside from it still stands on it.
    [InlineData(0f, 35f, 4f, null)]
    [InlineData(1.5f, -20f, 0f, 1.5f)]
    public void A_camera_beside_the_line_of_throw_is_found_with_its_distance(float cameraX, float catapultYaw, float cameraYaw, float? beside)
    {
        string text = $$"""
            { "objects": [ { "name": "catapult_01", "template": "prefabs/level/Catapult", "position": [4, 0, -3], "rotation": [0, {{catapultYaw}}, 0],
              "overrides": { "Main_Camera": { "position": [{{cameraX}}, 6.2, 12], "rotation": [-8, {{cameraYaw}}, 0] } } } ] }
            """;
        var scene = SceneFiles.ParseScene(text, "Level_01_Scene.scene.json", "Level_01_Scene");
        var catapult = scene.Roots[0].GetComponent<GameController>()!;
        var found = LevelRules.CameraBesideTheThrow(catapult);
        if (beside == null) Assert.Null(found);
        else Assert.Equal(beside.Value, found!.Value, 3);
        Assert.Equal(beside != null, LevelRules.Problems(scene).Any(p => p.Contains("beside its line of throw")));
    }
}
