/*
 * Covers how AmmoController counts, selects and hands out rocks, bombs and spike balls. Rocks left
 * are a static count on the controller, bombs and spikes are static in GameSettingHelpers, and
 * RockCount on the instance counts shots of all three kinds. NewLevel opens a scene, sets the
 * stocks and runs SetupAmmo; the tests then select a kind, book shots with UpdateAmmoCounters and
 * read the counts. Since most of this state is static, a test must set what it relies on.
 */
using Tavrin.Platform;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin.Tests;

public class AmmoControllerTests
{
    /// <summary>
    /// The scene is opened first because SetupAmmo takes the number of rocks from it. The rocks
    /// cannot be passed in: a test that wants another number overwrites RockCountDown afterwards.
    /// </summary>
    static AmmoController NewLevel(CatalogueGame game, string scene, int bombs = 0, int spikes = 0, Template? rock = null, Template? bomb = null, Template? spike = null)
    {
        game.Open(scene);
        GameSettingHelpers.Bombs = bombs;
        GameSettingHelpers.Spikes = spikes;
        var ammo = new AmmoController(rock, bomb, spike);
        ammo.SetupAmmo();
        return ammo;
    }

    /// <summary>
    /// Rock falls under the default, so a kind added to the enum would be tested as a rock until it
    /// gets a case here.
    /// </summary>
    static void Select(AmmoController ammo, AmmoType kind)
    {
        switch (kind)
        {
            case AmmoType.Spike: ammo.SetSpikeAmmo(); break;
            case AmmoType.Bomb: ammo.SetBombAmmo(); break;
            default: ammo.SetRockAmmo(); break;
        }
    }

    /// <summary>
    /// The name serves as tag and path as well. The RigidBody has to be there because GetAmmo is
    /// expected to return that component.
    /// </summary>
    static Template ProjectileTemplate(string name) =>
        SceneFiles.ParseTemplate($$"""{ "name": "{{name}}", "tag": "{{name}}", "components": [ { "type": "RigidBody" } ] }""", name + ".json", "prefabs/" + name);

    /// <summary>
    /// SetupAmmo runs twice: once in NewLevel and again after bombs were selected and a shot was
    /// booked. The second call must therefore undo both the selection and the shot count. A scene
    /// that is not a level gets 20 rocks.
    /// </summary>
    [Theory]
    [InlineData("Level_17_Scene", 10)]
    [InlineData("Tutorial_02", 30)]
    [InlineData("Level_23_Scene", 12)]
    [InlineData(CatalogueGame.NotALevel, 20)]
    public void A_level_starts_with_its_rocks_no_shots_and_rocks_selected(string scene, int rocks)
    {
        using var game = new CatalogueGame();
        var ammo = NewLevel(game, scene);
        ammo.SetBombAmmo();
        ammo.UpdateAmmoCounters();

        ammo.SetupAmmo();
        Assert.Equal(rocks, AmmoController.RockCountDown);
        Assert.Equal(0, ammo.RockCount);
        Assert.Equal("SpentRockAmmo", ammo.GetSpentAmmoTag());
    }

    /// <summary>
    /// The stock of the other kinds must not matter: 20 rocks and 3 spikes still mean no ammo with
    /// bombs selected and none left. The row with -1 shows that a negative count is treated as
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(AmmoType.Rock, 1, 0, 0, true)]
    [InlineData(AmmoType.Rock, 0, 5, 5, false)]
    [InlineData(AmmoType.Bomb, 20, 0, 3, false)]
    [InlineData(AmmoType.Bomb, 0, 1, 0, true)]
    [InlineData(AmmoType.Spike, 20, 3, 0, false)]
    [InlineData(AmmoType.Spike, 0, 0, 2, true)]
    [InlineData(AmmoType.Spike, 0, 0, -1, false)]
    public void HasAmmo_looks_at_the_selected_kind_only(AmmoType kind, int rocks, int bombs, int spikes, bool hasAmmo)
    {
        using var game = new CatalogueGame();
        var ammo = NewLevel(game, "Level_01_Scene", bombs, spikes);
        AmmoController.RockCountDown = rocks;
        Select(ammo, kind);
        Assert.Equal(hasAmmo, ammo.HasAmmo());
    }

    /// <summary>
    /// Counts at or below zero are all gone, as in the row -1, 0, -2, while a single piece of one
    /// kind keeps the level going. The loop repeats the question under each selection to show that
    /// the answer does not depend on it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(-1, 0, -2, true)]
    [InlineData(1, 0, 0, false)]
    [InlineData(0, 1, 0, false)]
    [InlineData(0, 0, 1, false)]
    public void Out_of_ammo_only_when_every_kind_is_gone(int rocks, int bombs, int spikes, bool outOfAmmo)
    {
        using var game = new CatalogueGame();
        var ammo = NewLevel(game, "Level_01_Scene", bombs, spikes);
        AmmoController.RockCountDown = rocks;
        foreach (var kind in Enum.GetValues<AmmoType>())
        {
            Select(ammo, kind);
            Assert.Equal(outOfAmmo, ammo.OutOfAmmo());
        }
    }

    /// <summary>
    /// The stocks start at 20 rocks, 4 bombs and 6 spikes, so the bomb row ends at 20, 3 and 6.
    /// </summary>
    [Theory]
    [InlineData(AmmoType.Rock, "SpentRockAmmo", 19, 4, 6)]
    [InlineData(AmmoType.Bomb, "SpentBombAmmo", 20, 3, 6)]
    [InlineData(AmmoType.Spike, "SpentSpikeAmmo", 20, 4, 5)]
    public void A_shot_books_one_of_its_kind_and_one_more_shot(AmmoType kind, string tag, int rocks, int bombs, int spikes)
    {
        using var game = new CatalogueGame();
        var ammo = NewLevel(game, "Level_01_Scene", bombs: 4, spikes: 6);
        Select(ammo, kind);
        Assert.Equal(tag, ammo.GetSpentAmmoTag());

        ammo.UpdateAmmoCounters();
        Assert.Equal(rocks, AmmoController.RockCountDown);
        Assert.Equal(bombs, GameSettingHelpers.Bombs);
        Assert.Equal(spikes, GameSettingHelpers.Spikes);
        Assert.Equal(1, ammo.RockCount);
    }

    /// <summary>
    /// Two bombs and one spike ball make RockCount 3 while the 20 rocks stay. HasAmmo and OutOfAmmo
    /// can both be false, as the end of the test shows.
    /// </summary>
    [Fact]
    public void Bombs_and_spike_balls_count_as_shots_but_leave_the_rocks()
    {
        using var game = new CatalogueGame();
        var ammo = NewLevel(game, "Level_01_Scene", bombs: 2, spikes: 1);
        ammo.SetBombAmmo();
        ammo.UpdateAmmoCounters();
        ammo.UpdateAmmoCounters();
        ammo.SetSpikeAmmo();
        ammo.UpdateAmmoCounters();
        Assert.Equal(3, ammo.RockCount);
        Assert.Equal(20, AmmoController.RockCountDown);
        Assert.True(ammo.OutOfAmmo() == false);

        // Rocks selected and spent: none for the cup, though the level goes on while bombs are left.
        ammo.SetRockAmmo();
        AmmoController.RockCountDown = 0;
        // Both bombs were thrown above, so one is put back to leave something other than rocks.
        GameSettingHelpers.Bombs = 1;
        Assert.False(ammo.HasAmmo());
        Assert.False(ammo.OutOfAmmo());
    }

    /// <summary>
    /// Three bombs less one shot leaves 2. The restart and second Load come between saving and
    /// checking, so that the 2 is read from storage and not left over in memory.
    /// </summary>
    [Fact]
    public void The_bombs_spent_in_a_level_are_stored_with_the_next_save()
    {
        using var game = new CatalogueGame();
        GameSettingHelpers.Load();
        var ammo = NewLevel(game, "Level_01_Scene", bombs: 3);
        ammo.SetBombAmmo();
        ammo.UpdateAmmoCounters();
        GameSettingHelpers.Save();
        game.Restart();
        GameSettingHelpers.Load();
        Assert.Equal(2, GameSettingHelpers.Bombs);
    }

    /// <summary>
    /// The count is static, so opening a scene without calling SetupAmmo leaves it at 19; setting
    /// up Level_17_Scene then replaces it with that level's 10.
    /// </summary>
    [Fact]
    public void The_rocks_left_outlive_the_level_until_the_next_one_sets_up()
    {
        using var game = new CatalogueGame();
        var ammo = NewLevel(game, "Level_01_Scene");
        ammo.UpdateAmmoCounters();
        game.Open("LevelSelectScene");
        Assert.Equal(19, AmmoController.RockCountDown);
        NewLevel(game, "Level_17_Scene");
        Assert.Equal(10, AmmoController.RockCountDown);
    }

    /// <summary>
    /// Compares by reference: the controller must hand out the very template it was given, and the
    /// body that belongs to that template.
    /// </summary>
    [Theory]
    [InlineData(AmmoType.Rock, "Rock")]
    [InlineData(AmmoType.Bomb, "Bomb")]
    [InlineData(AmmoType.Spike, "Spike")]
    public void The_selected_kind_gives_its_own_template_and_body(AmmoType kind, string name)
    {
        using var game = new CatalogueGame();
        var templates = new Dictionary<string, Template> { ["Rock"] = ProjectileTemplate("Rock"), ["Bomb"] = ProjectileTemplate("Bomb"), ["Spike"] = ProjectileTemplate("Spike") };
        var ammo = NewLevel(game, "Level_01_Scene", rock: templates["Rock"], bomb: templates["Bomb"], spike: templates["Spike"]);
        Select(ammo, kind);
        Assert.Same(templates[name], ammo.GetAmmoTemplate());
        Assert.Same(templates[name].GetComponent<RigidBody>(), ammo.GetAmmo());
    }

    /// <summary>
    /// Having no template is allowed, and GetAmmo must then return null instead of failing on the
    /// missing one.
    /// </summary>
    [Fact]
    public void A_level_without_templates_gives_no_body()
    {
        using var game = new CatalogueGame();
        var ammo = NewLevel(game, "Level_01_Scene");
        Assert.Null(ammo.GetAmmoTemplate());
        Assert.Null(ammo.GetAmmo());
    }

    /// <summary>
    /// The tag alone decides, and letter case counts. A spent bomb or spike is also spent
    /// ammunition in general, while the plain tags "Rock" and "Spike" do not count.
    /// </summary>
    [Theory]
    [InlineData("SpentRockAmmo", true, false, false)]
    [InlineData("SpentBombAmmo", true, true, false)]
    [InlineData("SpentSpikeAmmo", true, false, true)]
    [InlineData("Rock", false, false, false)]
    [InlineData("Spike", false, false, false)]
    [InlineData("spentrockammo", false, false, false)]
    [InlineData(SceneObject.Untagged, false, false, false)]
    public void Only_thrown_projectiles_count_as_spent_ammunition(string tag, bool spent, bool bomb, bool spike)
    {
        using var game = new CatalogueGame();
        var go = new SceneObject("Ammo") { Tag = tag };
        Assert.Equal(spent, AmmoController.IsSpentAmmoObject(go));
        Assert.Equal(bomb, AmmoController.IsSpentBombAmmo(go));
        Assert.Equal(spike, AmmoController.IsSpentSpikeAmmo(go));
    }

    /// <summary>
    /// Null is a valid argument and answers false, so callers can pass a lookup that found nothing.
    /// </summary>
    [Fact]
    public void No_object_is_no_spent_ammunition()
    {
        Assert.False(AmmoController.IsSpentAmmoObject(null));
    }
}
