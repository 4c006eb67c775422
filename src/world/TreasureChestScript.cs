using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A treasure chest: whatever touches it bursts it open for 50 coins. The first chest ever opened on this device
/// shows a box about treasure chests and pauses the game until it is closed; the mark is kept on the device, for
/// every profile. Coins collected in all reach the coin achievements at 300 and 1000.
/// </summary>
public sealed class TreasureChestScript : Behaviour
{
    public const string FirstChestKey = "FirstTreasureChestHit";
    public const int Coins = 50;

    public Template? treasureParticles;
    public Transform? spawnLocationParticles;

    /// <summary>The box about treasure chests; its close control resumes the game.</summary>
    public Template? InfoBox;

    protected override void OnTriggerEnter(Collider other)
    {
        // Opened already this frame: one purse per chest, however many colliders came in.
        if (SceneObject.IsDestroyed) return;
        CameraHelpers.MainCameraToStartPosition();

        SoundHelpers.CoinsSound();
        WorldEffects.Spawn(treasureParticles, (spawnLocationParticles ?? Transform).Position, Transform.Rotation);
        Destroy(SceneObject);

        HUDController.AddCoins(Coins, false);

        if (Preferences.GetInt(FirstChestKey, 0) == 0)
        {
            Preferences.SetInt(FirstChestKey, 1);
            ShowInfoBox();
        }
        else
        {
            Log.Info("TreasureVar already set");
        }

        if (GameSettingHelpers.CoinsCollected >= 300)
        {
            GoogleGameServicesHelper.GoldDigger();
            Log.Info("Gold Digger Acheivement triggered");
        }
        if (GameSettingHelpers.CoinsCollected >= 1000) GoogleGameServicesHelper.KingMidas();
    }

    void ShowInfoBox()
    {
        // Without a box to close, a pause would never end: the game goes on instead.
        if (InfoBox == null)
        {
            Log.Error($"The treasure chest '{SceneObject.Name}' has no information box to show; the game is not paused");
            return;
        }
        SceneObject.Instantiate(InfoBox);
        Time.TimeScale = 0f;
    }
}
