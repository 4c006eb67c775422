/*
 * Plays a level with one kind of ammunition at zero and checks its button, the notice and what a
 * pull does. Ready gives a level that accepts input, Empty sets the counts, and the small
 * properties read the outcome from the scene and from a sound channel. The counts are set before
 * the kind is chosen, because the notice answers the choice and the refusal answers the pull.
 */
using System.Numerics;
using Tavrin.Platform;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin.Tests.UI;

/// <summary>A kind with none left: greyed, told when chosen, and a pull of it throws nothing, shakes its button and is refused aloud.</summary>
public class EmptyAmmoTests
{
    static LevelDriver Ready()
    {
        var level = new LevelDriver(LevelScenes.WithLevelDisplay(new Vector3(400, 1, 0)), "Level_01_Scene");
        level.WaitUntilReady();
        return level;
    }

    static AmmoButtonLook Look(string button) => SceneObject.Find(button)!.GetComponent<AmmoButtonLook>()!;

    /// <summary>
    /// The notice counts as shown while its object can be found, so NoticeText may be read only
    /// when this is true.
    /// </summary>
    static bool NoticeShown => SceneObject.Find("HUDEmptyAmmoNotice") != null;

    static string NoticeText => SceneObject.Find("HUDEmptyAmmoText")!.GetComponent<TextWidget>()!.Text;

    /// <summary>
    /// Reads whether the channel is playing at this moment, so ask right after the pull, before the
    /// sound has run out.
    /// </summary>
    static bool Refused => SoundHelpers.GetChannel(24)!.IsPlaying;

    /// <summary>
    /// The last value tells whether the notice offers a button to the shop.
    /// </summary>
    public static TheoryData<AmmoType, string, string, bool> Kinds => new()
    {
        { AmmoType.Bomb, "HUDBombCountIconImage", "No bombs left!", true },
        { AmmoType.Spike, "HUDSpikeCountIconImage", "No spike balls left!", true },
        // Rocks are the level's own: none can be bought.
        { AmmoType.Rock, "HUDRockCountIconImage", "No rocks left!", false },
    };

    /// <summary>
    /// Rocks are counted by the level and the other two in the profile, so they are emptied in
    /// different places. The bombs or spikes not being emptied are set to 2, so only the kind under
    /// test is out.
    /// </summary>
    static void Empty(AmmoType kind)
    {
        if (kind == AmmoType.Rock) AmmoController.RockCountDown = 0;
        GameSettingHelpers.Bombs = kind == AmmoType.Bomb ? 0 : 2;
        GameSettingHelpers.Spikes = kind == AmmoType.Spike ? 0 : 2;
        GameController.UpdateDisplay();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_empty_kind_is_greyed_says_so_when_chosen_and_a_pull_of_it_throws_nothing_and_is_refused(AmmoType kind, string button, string message, bool offersShop)
    {
        using var level = Ready();
        Empty(kind);
        level.Step();
        Assert.True(Look(button).IsEmpty, "greyed with none left");
        // The count's name is made from the button's: HUDBombCountIconImage becomes
        // HUDBombCountText.
        Assert.Equal("0", SceneObject.Find(button)!.Transform.FindDeep(button.Replace("IconImage", "Text"))!.SceneObject.GetComponent<TextWidget>()!.Text);

        // By way of the bomb, so that choosing the rock is a real change of kind and the notice
        // comes from that choice.
        if (kind == AmmoType.Rock) level.Select(AmmoType.Bomb);
        level.Select(kind);
        Assert.Equal(kind, level.Controller.ammoController!.CurrentAmmoType);
        Assert.True(NoticeShown);
        Assert.Equal(message, NoticeText);
        Assert.Equal(offersShop, SceneObject.Find("HUDEmptyAmmoShopButton") != null);
        Assert.False(Refused, "choosing it only tells");

        // The arm still moves and the rope squeaks, but the cup stays empty: once pulled far enough, the refusal.
        level.Pull(1f);
        Assert.True(level.Controller.ArmPull() > 0.99f);
        Assert.Null(level.Controller.RestingAmmo);
        Assert.Equal(1, Look(button).Shakes);
        Assert.True(Look(button).IsShaking);
        Assert.True(Refused);
        Assert.Null(level.Release());
        Assert.Equal(0, level.Controller.ammoController.RockCount);
        Assert.Null(level.Controller.GetComponent<ShotTrail>()!.Landing);

        // Once a pull: a second pull is refused once more, a short one not at all.
        level.Pull(0.6f);
        level.Release();
        level.Pull(0.1f);
        level.Release();
        // The full pull gave one shake, the pull to 0.6 a second, and the pull to 0.1 none.
        Assert.Equal(2, Look(button).Shakes);

        // The wait follows the notice's own duration, with half a second to spare.
        level.StepSeconds(NoticeSeconds + 0.5);
        Assert.False(NoticeShown, "the notice goes by itself");
    }

    /// <summary>
    /// Taken from the notice while one exists, otherwise 3 seconds.
    /// </summary>
    static float NoticeSeconds => SceneObject.FindComponent<EmptyAmmoNotice>() is { } n ? n.seconds : 3f;

    [Fact]
    public void The_notices_shop_opens_the_pause_menu_where_bombs_are_bought_and_a_bought_bomb_ungreys_its_button()
    {
        using var level = Ready();
        Empty(AmmoType.Bomb);
        // Enough coins for the purchase below; Empty has set the bombs to 0, so a count of 1 means
        // one was bought.
        GameSettingHelpers.Coins = 150;
        level.Select(AmmoType.Bomb);
        level.Player.Click(WidgetSystem.ScreenRectOf(SceneObject.Find("HUDEmptyAmmoShopButton")).Center);
        Assert.True(HUDController.paused);
        Assert.False(NoticeShown);
        level.Player.Click(WidgetSystem.ScreenRectOf(SceneObject.Find("HUDBuyBombIconImage")).Center);
        Assert.Equal(1, GameSettingHelpers.Bombs);
        // The button's look follows the count only after a frame.
        level.Step();
        Assert.False(Look("HUDBombCountIconImage").IsEmpty);
    }

    [Fact]
    public void Choosing_a_kind_that_has_some_takes_the_notice_away_and_throws_it()
    {
        using var level = Ready();
        // Leaves 2 spikes in the profile, which is why choosing them clears the notice and lets
        // the pull throw.
        Empty(AmmoType.Bomb);
        level.Select(AmmoType.Bomb);
        Assert.True(NoticeShown);
        level.Select(AmmoType.Spike);
        Assert.False(NoticeShown);
        var spikes = Look("HUDSpikeCountIconImage");
        Assert.False(spikes.IsEmpty);
        level.Pull(1f);
        Assert.NotNull(level.Release());
        Assert.Equal(0, spikes.Shakes);
    }
}
