using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Tours the level interface's shop and milestone cards by itself, <see cref="framesPerStep"/> frames a step, for
/// pictures from the command line: the paused menu with its shop, a bomb bought and flying to its counter, the gold
/// shop, a win that reaches a rank, then the last-level and all-stars cards. The profile is given gold and stars first.
/// </summary>
public sealed class InterfaceTourDemo : Behaviour
{
    public int framesPerStep = 60;

    int frame;

    protected override void Start()
    {
        GameSettingHelpers.Load();
        GameSettingHelpers.Coins = 460;
        AmmoController.RockCountDown = 20;
        // Six stars: past the first rank, which the tour's win reaches.
        foreach (var level in LevelHelpers.Levels.Values.Where(l => l.id is 1 or 2)) level.status = GameSettingHelpers.ThreeStarsLevel;
        Preferences.SetInt(RankHelpers.CurrentRankKey, 0);
        HUDController.UpdateCoinsDisplay();
    }

    protected override void Update()
    {
        frame++;
        if (frame % framesPerStep != 0) return;
        var hud = SceneObject.FindComponent<HUDController>();
        if (hud == null) return;
        switch (frame / framesPerStep)
        {
            case 1: hud.TogglePauseMenu(); break;
            case 2: hud.BuyBomb(); break;
            case 3: hud.OpenStore(); break;
            case 4:
                HUDController.StorePrefab?.GetComponent<StoreOverlay>()?.Close();
                hud.TogglePauseMenu();
                break;
            case 5:
                HUDController.AddPoints(9200);
                LevelHelpers.SetLevelRatingAndNextLevelRating(GameSettingHelpers.ThreeStarsLevel);
                HUDController.ShowEndLevelMenu(3, 3000, 0);
                break;
            case 6:
                CloseOverlays();
                Open("prefabs/Canvas_AllLevelsCleared");
                break;
            case 7:
                CloseOverlays();
                Open("prefabs/Canvas_AllStar_Info");
                break;
        }
    }

    static void CloseOverlays()
    {
        foreach (var close in SceneObject.FindAllComponents<CloseInfoBox>()) close.CloseBox();
    }

    static void Open(string path) => SceneObject.Instantiate(Resources.LoadTemplate(path), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
}
