using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The interface of a level: score, coin and ammunition counters, the pause button and pause menu, the ammunition
/// selector, the turning and crossbeam sliders, the aiming arrow, the level title, and the end-of-level results.
/// Its references are class-wide and bound by name every time a level scene loads, so world objects, the level
/// controller and the camera reach the display through the static operations without holding an instance.
/// Until a scene binds them they may point at objects of the previous scene; those read as missing.
/// </summary>
public sealed class HUDController : Behaviour
{
    // ---- class-wide state, bound again by every level scene ----

    public static TextWidget? currentScoreText;
    public static TextWidget? totalHighScoreText;
    public static TextWidget? totalStarsText;
    public static TextWidget? coinText;
    public static TextWidget? timerText;
    public static bool paused;
    public static bool horizSliderActive;
    public static float previousMouseX;
    public static bool vertSliderActive;
    public static float previousMouseY;
    public static ImageWidget? pauseIcon1;
    public static TextWidget? HUDPauseMenuText;
    public static SliderWidget? vertSlider;
    public static SliderWidget? horizSlider;
    public static SceneObject? crossBeam;
    public static SceneObject? catapult;
    public static TextWidget? rockCountText, bombCountText, spikeCountText;
    public static SceneObject? pauseIconImage;
    public static SceneObject? rockCountIcon, bombCountIcon, spikeCountIcon;
    public static SceneObject? selectedCountIcon;

    public static SceneObject? endLevelImage;
    public static SceneObject? endLevelStar1Image, endLevelStar2Image, endLevelStar3Image;
    public static SceneObject? endLevelNextImage;
    public static SceneObject? endLevelVictoryText;
    public static SceneObject? endLevelDefeatText;
    public static SceneObject? DefeatOutOfAmmoText;
    public static SceneObject? DefeatOutOfTimeText;
    public static TextWidget? endLevelAmmoBonusText;

    /// <summary>No widget shows a time bonus: the level controller never pays one.</summary>
    public static TextWidget? endLevelTimeBonusText;

    public static TextWidget? endLevelBaseScoreText;
    public static TextWidget? endLevelTotalScoreText;

    public static SceneObject? hudArrow;
    public static SceneObject? AllLevelsClearedPrefab, AllStarPrefab, LevelUpPrefab;

    /// <summary>The last shop overlay opened.</summary>
    public static SceneObject? StorePrefab;
    public static GameController? gameController;

    /// <summary>
    /// Degrees between the arm's direction to its release point and to the crossbeam, with the arm resting on the
    /// crossbeam; the throw divides the pulled-back angle by it. Measured by <see cref="CatapultAim.LayArmOnCrossbeam"/>.
    /// </summary>
    public static float maxCatapultArmAngle;

    public static TextWidget? fadeText;
    public static FadeGroup? fadeTextCanvasGroup;

    /// <summary>The end-of-level menu has been shown in this level.</summary>
    public static bool _LevelEnded;

    /// <summary>The notice that an empty kind has none left, with the way to the shop.</summary>
    public static SceneObject? emptyAmmoNotice;

    // ---- per scene ----

    /// <summary>The pause button's picture while paused (a play sign) and while playing (a pause sign).</summary>
    public WidgetTexture? PlayIcon, PauseIcon;

    public SceneObject? HUDPauseMenuImage;
    public SceneObject? LowAmmoText;
    public SceneObject? HUDLevelSelect;

    /// <summary>The crossbeam's local z as the level places it; read on start.</summary>
    public float originalCrossbeamZ;

    /// <summary>How far the catapult may turn either way, in degrees.</summary>
    public float maxCatapultTurnAngle;

    /// <summary>The catapult's world rotation when the level started.</summary>
    public Quaternion originalCatapultRotation = Quaternion.Identity;

    /// <summary>The aim of the level's catapult, which the sliders move.</summary>
    CatapultAim? aim;

    // ---- binding ----

    protected override void Awake()
    {
        rockCountText = FindWidget<TextWidget>("HUDRockCountText");
        bombCountText = FindWidget<TextWidget>("HUDBombCountText");
        spikeCountText = FindWidget<TextWidget>("HUDSpikeCountText");

        pauseIconImage = SceneObject.Find("HUDPauseIconImage");
        rockCountIcon = SceneObject.Find("HUDRockCountIconImage");
        bombCountIcon = SceneObject.Find("HUDBombCountIconImage");
        spikeCountIcon = SceneObject.Find("HUDSpikeCountIconImage");
        selectedCountIcon = SceneObject.Find("HUDSelectedCountIconImage");

        endLevelImage = SceneObject.Find("HUDEndLevelMenuImage");
        endLevelStar1Image = SceneObject.Find("HUDEndLevelStar1Image");
        endLevelStar2Image = SceneObject.Find("HUDEndLevelStar2Image");
        endLevelStar3Image = SceneObject.Find("HUDEndLevelStar3Image");
        endLevelNextImage = SceneObject.Find("HUDNextLevelIconImage");
        endLevelVictoryText = SceneObject.Find("HUDVictoryTitle");
        endLevelDefeatText = SceneObject.Find("HUDDefeatTitle");
        DefeatOutOfAmmoText = SceneObject.Find("OutOfAmmoTitle");
        Log.Info(DefeatOutOfAmmoText != null ? "SUCCESS" : "FAILURE");
        DefeatOutOfTimeText = SceneObject.Find("OutOfTimeTitle");
        SetActive(DefeatOutOfAmmoText, false);
        SetActive(DefeatOutOfTimeText, false);
        endLevelAmmoBonusText = FindWidget<TextWidget>("HUDAmmoBonusText");
        endLevelBaseScoreText = FindWidget<TextWidget>("HUDBaseScoreText");
        endLevelTotalScoreText = FindWidget<TextWidget>("HUDTotalScoreText");

        fadeText = FindWidget<TextWidget>("HUDFadeText");
        fadeTextCanvasGroup = FindWidget<FadeGroup>("HUDFadeText");
        SetActive(fadeText?.SceneObject, false);

        SetActive(LowAmmoText, false);

        var returnHint = FindWidget<TextWidget>("HUDClickToReturnCamera");
        if (returnHint != null) returnHint.Color = returnHint.Color with { A = 0f };

        // No countdown is shown in the standard interface; a level that wants one adds a text of this name.
        timerText = FindWidget<TextWidget>("HUDTimerText");

        emptyAmmoNotice = SceneObject.Find("HUDEmptyAmmoNotice");
        SetActive(emptyAmmoNotice, false);
    }

    protected override void Start()
    {
        // Whatever the last level left behind, a level starts running: the pause button's first press pauses.
        paused = false;
        horizSliderActive = false;
        vertSliderActive = false;

        currentScoreText = FindWidget<TextWidget>("HUDScoreText");
        SetScoreText();
        coinText = FindWidget<TextWidget>("HUDCoinText");
        if (coinText != null) coinText.Text = Number(GameSettingHelpers.Coins);
        pauseIcon1 = FindWidget<ImageWidget>("HUDPauseIconImage");

        catapult = SceneObject.Find("catapult_01");
        aim = catapult?.GetComponent<GameController>()?.Aim;

        vertSlider = FindWidget<SliderWidget>("HUDVertSlider");
        crossBeam = SceneObject.Find("catapult_01_crossbeam");
        if (vertSlider != null && crossBeam != null && aim != null) originalCrossbeamZ = aim.SetUpCrossbeamSlider(vertSlider);

        horizSlider = FindWidget<SliderWidget>("HUDHorizSlider");
        if (horizSlider != null && aim != null)
        {
            aim.SetUpTurnSlider(horizSlider, maxCatapultTurnAngle);
            originalCatapultRotation = aim.TurnOrigin;
        }

        hudArrow = SceneObject.Find("HUD_arrowAim");
        SetArrowDrawn(false);

        // Bound only now: the crossbeam slider's set-up above must not lay the arm yet.
        gameController = catapult?.GetComponent<GameController>();
        if (Live(gameController)) gameController!.Aim.LayArmOnCrossbeam();

        _LevelEnded = false;
        SoundHelpers.UnMuteAmbientSound();
        SoundHelpers.UnMuteAmbientMusic();
    }

    // ---- every frame ----

    protected override void Update()
    {
        SliderSounds();
        ShowAmmoLeft();
        FadeTurningSliderWhilePulling();
        if (Pointer.KeyWentDown(Key.Escape)) Escape();
        else if (Pointer.KeyWentDown(Key.R)) RetryKey();
        else if (Pointer.KeyWentDown(Key.N)) NextLevelKey();
    }

    /// <summary>Greys each ammunition button whose kind has none left.</summary>
    static void ShowAmmoLeft()
    {
        Look(rockCountIcon)?.SetEmpty(AmmoController.RockCountDown <= 0);
        Look(bombCountIcon)?.SetEmpty(GameSettingHelpers.Bombs <= 0);
        Look(spikeCountIcon)?.SetEmpty(GameSettingHelpers.Spikes <= 0);
    }

    static AmmoButtonLook? Look(SceneObject? button) => Live(button) ? button!.GetComponent<AmmoButtonLook>() : null;

    /// <summary>While the arm is pulled the turning slider fades back, so the projectile in the cup shows through its knob.</summary>
    static void FadeTurningSliderWhilePulling()
    {
        if (!Live(horizSlider) || horizSlider!.SceneObject.GetComponent<FadeGroup>() is not { } group) return;
        bool pulling = Live(gameController) && gameController!.isFiring();
        group.Alpha = MathUtil.MoveTowards(group.Alpha, pulling ? 0.25f : 1f, Time.UnscaledDeltaTime * 6f);
    }

    /// <summary>The turning and crossbeam sounds run while a held slider's pointer moves.</summary>
    static void SliderSounds()
    {
        if (!Pointer.IsHeld)
        {
            SoundHelpers.StopCatapultTurning();
            SoundHelpers.StopMovingCrossbeam();
            return;
        }
        var at = Pointer.Position;
        if (horizSliderActive)
        {
            if (at.X == previousMouseX) SoundHelpers.StopCatapultTurning();
            else SoundHelpers.StartCatapultTurning();
            previousMouseX = at.X;
        }
        else if (vertSliderActive)
        {
            if (at.Y == previousMouseY) SoundHelpers.StopMovingCrossbeam();
            else SoundHelpers.StartMovingCrossbeam();
            previousMouseY = at.Y;
        }
    }

    /// <summary>
    /// Esc closes the overlay on top (a card, the gold shop, a dialog) or the level-select panel, else does what the
    /// pause button would, whenever the level is being played: also while the button is hidden, during a followed
    /// shot, the intro flight and the title.
    /// </summary>
    void Escape()
    {
        if (EscapeClose.CloseTopmost()) return;
        if (Live(HUDLevelSelect) && HUDLevelSelect!.ActiveInHierarchy)
        {
            var panel = HUDLevelSelect.GetComponent<LevelSelectController>();
            if (panel != null)
            {
                panel.Exit();
                return;
            }
        }
        if (!CanPause()) return;
        TogglePauseMenu();
    }

    /// <summary>The level is being played: it has a pause button and has not ended (the results silence the button).</summary>
    static bool CanPause()
    {
        if (!Live(pauseIconImage) || _LevelEnded) return false;
        return pauseIconImage!.GetComponent<PointerEvents>() is not { Enabled: false };
    }

    /// <summary>The camera is flying its intro or following a shot, which keeps the aiming controls hidden.</summary>
    static bool CameraHoldsTheControls()
    {
        if (!CameraHelpers.IsMainCameraAtStartPosition()) return true;
        return CameraHelpers.GetMainCamera()?.GetComponent<AnimationPlayer>() is { } intro && intro.IsPlaying();
    }

    /// <summary>R: the level again, from play, the pause menu or the results; not while an overlay asks for an answer.</summary>
    void RetryKey()
    {
        if (EscapeClose.AnyShown) return;
        RetryLevel();
    }

    /// <summary>N: the next level, when it is unlocked and built.</summary>
    void NextLevelKey()
    {
        if (EscapeClose.AnyShown) return;
        int next = LevelHelpers.NextLevel();
        if (next > LevelHelpers.LevelCount() || LevelHelpers.GetLevelRating(next) < GameSettingHelpers.UnlockedLevel) return;
        if (!SceneFiles.SceneExists(LevelHelpers.LevelName(next))) return;
        // From the pause menu too: the next level starts running.
        Time.TimeScale = 1f;
        NextLevel();
    }

    // ---- the sliders ----

    /// <summary>The crossbeam slider moved: <paramref name="change"/> is the crossbeam's new local z.</summary>
    public void AdjustCrossBeam(float change)
    {
        // Changing the slider's range on start lands here before the level controller is bound.
        if (!Live(gameController)) return;
        gameController!.Aim.SetCrossbeam(change);
        SoundHelpers.StartMovingCrossbeam();
    }

    /// <summary>The turning slider moved: <paramref name="change"/> is the catapult's new yaw in degrees.</summary>
    public void AdjustCatapultAngle(float change)
    {
        if (!Live(catapult) || aim == null) return;
        aim.Turn(change);
        CameraHelpers.RecordStartPosition();
    }

    public void AjustCatapultAngleSliderSelected()
    {
        if (Live(gameController)) gameController!.horizSliderSelected = true;
        HeatMap.StartHorizSlider(Pointer.Position.X, Pointer.Position.Y);
        horizSliderActive = true;
    }

    public void AjustCatapultAngleSliderDeselected()
    {
        if (Live(gameController)) gameController!.horizSliderSelected = false;
        horizSliderActive = false;
        HeatMap.EndHorizSlider(Pointer.Position.X, Pointer.Position.Y);
    }

    public void ShowHUDArrow()
    {
        SetArrowDrawn(true);
        if (Live(gameController)) gameController!.vertSliderSelected = true;
        HeatMap.StartVertSlider(Pointer.Position.X, Pointer.Position.Y);
        vertSliderActive = true;
    }

    public void HideHUDArrow()
    {
        SetArrowDrawn(false);
        if (Live(gameController)) gameController!.vertSliderSelected = false;
        vertSliderActive = false;
        HeatMap.EndVertSlider(Pointer.Position.X, Pointer.Position.Y);
    }

    // ---- pause ----

    public void TogglePauseMenu()
    {
        HeatMap.ClickPauseButton(Pointer.Position.X, Pointer.Position.Y);
        paused = !paused;
        SetActive(HUDPauseMenuImage, paused);
        SoundHelpers.ButtonPushSound();
        if (paused)
        {
            GameSettingHelpers.PauseMenuCount += 1;
            if (Live(pauseIcon1)) pauseIcon1!.Texture = PlayIcon;
            Time.TimeScale = 0f;
            HideSliders();
            // The title lives in the pause panel, which can be found only while it is shown.
            if (!Live(HUDPauseMenuText)) HUDPauseMenuText = FindWidget<TextWidget>("HUDPauseMenuText");
            if (Live(HUDPauseMenuText)) HUDPauseMenuText!.Text = LevelHelpers.LevelTitle();
            GetTotalProgress();
        }
        else
        {
            if (Live(pauseIcon1)) pauseIcon1!.Texture = PauseIcon;
            Time.TimeScale = 1f;
            SetActive(HUDLevelSelect, false);
            // Paused (with Esc) during the intro or a followed shot: the controls stay hidden until the camera is back.
            if (CameraHoldsTheControls()) SetHUD(false);
            else
            {
                ShowSliders();
                ShowAmmo();
            }
        }
    }

    // ---- ammunition ----

    public void SelectRockAmmo() => SelectAmmo(AmmoController.AmmoTypeEnum.Rock, HeatMap.ClickRockAmmoButton, static a => a.SetRockAmmo());

    public void SelectBombAmmo() => SelectAmmo(AmmoController.AmmoTypeEnum.Bomb, HeatMap.ClickBombAmmoButton, static a => a.SetBombAmmo());

    public void SelectSpikeAmmo() => SelectAmmo(AmmoController.AmmoTypeEnum.Spike, HeatMap.ClickSpikeAmmoButton, static a => a.SetSpikeAmmo());

    // Selecting does not look at what is left, the ammunition decides what is thrown; an empty kind is only told.
    static void SelectAmmo(AmmoController.AmmoTypeEnum kind, Action<float, float> record, Action<AmmoController> select)
    {
        var button = ButtonOf(kind);
        if (Live(selectedCountIcon) && Live(button)) selectedCountIcon!.Transform.Position = button!.Transform.Position;
        SoundHelpers.ButtonPushSound();
        record(Pointer.Position.X, Pointer.Position.Y);
        var ammo = Live(gameController) ? gameController!.ammoController : null;
        if (ammo != null) select(ammo);
        if (AmmoLeft(kind) <= 0) TellEmpty(kind);
        else SetActive(emptyAmmoNotice, false);
    }

    static SceneObject? ButtonOf(AmmoController.AmmoTypeEnum kind) => kind switch
    {
        AmmoController.AmmoTypeEnum.Bomb => bombCountIcon,
        AmmoController.AmmoTypeEnum.Spike => spikeCountIcon,
        _ => rockCountIcon,
    };

    static int AmmoLeft(AmmoController.AmmoTypeEnum kind) => kind switch
    {
        AmmoController.AmmoTypeEnum.Bomb => GameSettingHelpers.Bombs,
        AmmoController.AmmoTypeEnum.Spike => GameSettingHelpers.Spikes,
        _ => AmmoController.RockCountDown,
    };

    /// <summary>
    /// The arm was pulled far enough to throw, but none of the selected kind is left: its button shakes, the refusal
    /// sounds and the notice says so (the cup stays empty and nothing is thrown, as always).
    /// </summary>
    public static void DryPull(AmmoController.AmmoTypeEnum kind)
    {
        SoundHelpers.TimeOutSound();
        Look(ButtonOf(kind))?.Shake();
        TellEmpty(kind);
    }

    /// <summary>The notice beside the button of an empty kind; bombs and spike balls offer the shop (rocks are the level's own).</summary>
    static void TellEmpty(AmmoController.AmmoTypeEnum kind)
    {
        if (!Live(emptyAmmoNotice) || emptyAmmoNotice!.GetComponent<EmptyAmmoNotice>() is not { } notice) return;
        string message = kind switch
        {
            AmmoController.AmmoTypeEnum.Bomb => "No bombs left!",
            AmmoController.AmmoTypeEnum.Spike => "No spike balls left!",
            _ => "No rocks left!",
        };
        var button = ButtonOf(kind);
        float height = Live(button) && button!.GetComponent<WidgetRect>() is { } rect ? rect.Offset.Y : 0f;
        notice.Show(message, kind != AmmoController.AmmoTypeEnum.Rock, height);
    }

    /// <summary>The notice's shop button: the pause menu, where bombs and spike balls are bought.</summary>
    public void OpenShopForAmmo()
    {
        SetActive(emptyAmmoNotice, false);
        if (!paused) TogglePauseMenu();
    }

    // ---- texts ----

    /// <summary>Writes the campaign's total high score and stars into the pause and level-select panels.</summary>
    public void GetTotalProgress()
    {
        // Bound on every call: the panels holding them are hidden when the level loads.
        totalHighScoreText = FindWidget<TextWidget>("HUDScoreTotalText");
        totalStarsText = FindWidget<TextWidget>("HUDStarTotalText");
        if (totalHighScoreText != null) totalHighScoreText.Text = Number(LevelHelpers.GetHighScore());
        if (totalStarsText != null) totalStarsText.Text = Number(LevelHelpers.GetRating()) + "/" + Number(3 * LevelHelpers.LevelCount());
    }

    public static void AddPoints(int pointValue)
    {
        // Once the results are open the level's score is what they show: pieces still falling score no more.
        if (_LevelEnded && Live(endLevelImage)) return;
        LevelHelpers.AddLevelScore(pointValue);
        WriteScore();
    }

    public static void AddBonus(int bonus) => AddPoints(bonus);

    // ---- coins ----

    /// <summary>Adds coins to the balance and to the bought or the collected total; the coin text shows the balance.</summary>
    public static void AddCoins(int coins, bool bought)
    {
        GameSettingHelpers.Coins += coins;
        UpdateCoinsDisplay();
        if (bought) GameSettingHelpers.CoinsBought += coins;
        else GameSettingHelpers.CoinsCollected += coins;
    }

    public static void UpdateCoinsDisplay()
    {
        if (Live(coinText)) coinText!.Text = Number(GameSettingHelpers.Coins);
    }

    // The packs are named by their store products; each pays three times that.
    public static void Purchased_1000_Coins() => PurchasedCoins(3000);

    public static void Purchased_3000_Coins() => PurchasedCoins(9000);

    public static void Purchased_10000_Coins() => PurchasedCoins(30000);

    static void PurchasedCoins(int coins)
    {
        SoundHelpers.CoinsSound();
        AddCoins(coins, bought: true);
    }

    // ---- the shop ----

    public const int BombPrice = 100;
    public const int SpikePrice = 300;

    public void BuyBomb() => Buy(BombPrice, "Bought Bomb", GoogleGameServicesHelper.ArmsDealer, static () => GameSettingHelpers.Bombs += 1, MovingBombTemplate);

    public void BuySpike() => Buy(SpikePrice, "Bought Spike", GoogleGameServicesHelper.GunNut, static () => GameSettingHelpers.Spikes += 1, MovingSpikeTemplate);

    public const string MovingBombTemplate = "prefabs/MovingAmmoBomb";
    public const string MovingSpikeTemplate = "prefabs/MovingAmmoSpike";

    /// <summary>Too few coins only sounds the time-out and changes nothing; else the item is paid, counted and flies to its counter.</summary>
    void Buy(int price, string logLine, Action achievement, Action addOne, string icon)
    {
        if (!CanAfford(price)) return;
        Log.Info(logLine);
        achievement();
        GameSettingHelpers.Coins -= price;
        addOne();
        GameController.UpdateDisplay();
        UpdateCoinsDisplay();
        SoundHelpers.buyAmmoSound();
        SpawnMovingIcon(icon, Transform.Position);
    }

    /// <summary>Whether the balance covers <paramref name="price"/>; when it does not, the time-out sound says so.</summary>
    public static bool CanAfford(int price)
    {
        if (GameSettingHelpers.Coins - price >= 0) return true;
        SoundHelpers.TimeOutSound();
        return false;
    }

    /// <summary>A flying ammunition icon in the pause menu, made at <paramref name="at"/>; it finds its own way to its counter.</summary>
    public static SceneObject? SpawnMovingIcon(string template, Vector3 at)
    {
        var menu = SceneObject.Find("HUDPauseMenuImage");
        try
        {
            var icon = SceneObject.Instantiate(Resources.LoadTemplate(template), at, Quaternion.Identity, menu?.Transform);
            icon.Transform.Position = at;
            return icon;
        }
        catch (Exception e) when (e is ResourceException or SceneFileException)
        {
            Log.Error($"The icon '{template}' could not be made: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens another shop over the level; the shop holds game time while it is open.</summary>
    public void OpenStore()
    {
        SoundHelpers.ButtonPushSound();
        StorePrefab = CreateOverlay("prefabs/Canvas_Store") ?? StorePrefab;
    }

    /// <summary>The leaderboard button: counts the visit and opens the game services' leaderboard.</summary>
    public void LeaderBoard()
    {
        GameSettingHelpers.LeaderboardCount += 1;
        SoundHelpers.ButtonPushSound();
        GoogleGameServicesHelper.ShowLeaderBoard();
    }

    /// <summary>Rewrites the score text, if it is bound and shown.</summary>
    public static void SetScoreText()
    {
        if (Live(currentScoreText) && currentScoreText!.SceneObject.ActiveInHierarchy) WriteScore();
    }

    static void WriteScore()
    {
        if (!Live(currentScoreText)) return;
        // "1200/5400": the score over the level's best; alone while there is no best yet, so it never reads as "0/0".
        int best = LevelHelpers.GetLevelHighScore();
        currentScoreText!.Text = best > 0 ? Number(LevelHelpers.GetLevelScore()) + "/" + Number(best) : Number(LevelHelpers.GetLevelScore());
    }

    /// <summary>Shows the seconds left; from 10 down it warns with a sound and turns red, at 0 it sounds the time out.</summary>
    public static void SetTimerText(int count)
    {
        if (count <= 10)
        {
            SoundHelpers.TimeLowSound();
            if (Live(timerText)) timerText!.Color = new Color(1f, 0f, 0f, 1f);
            if (count == 0) SoundHelpers.TimeOutSound();
        }
        if (Live(timerText)) timerText!.Text = Number(count);
    }

    /// <summary>Shows <paramref name="text"/> large in the middle: it fades in, stays a second and fades out, in game time.</summary>
    public static void FadeText(string text)
    {
        if (!Live(fadeText)) return;
        var title = fadeText!.SceneObject;
        title.SetActive(true);
        fadeText.Text = text;
        // The routine runs on the title itself, so hiding the title ends it.
        var host = title.GetComponent<TitleFader>() ?? title.AddComponent<TitleFader>();
        host.StopAllRoutines();
        host.StartRoutine(TitleRoutine(title, fadeTextCanvasGroup));
    }

    static IEnumerator TitleRoutine(SceneObject title, FadeGroup? group)
    {
        SoundHelpers.MuteAmbientMusic();
        yield return InterfaceFade.Alpha(group, 0f, 1f, 1f);
        yield return Wait.Seconds(1f);
        yield return InterfaceFade.Alpha(group, 1f, 0f, 2f);
        title.SetActive(false);
        SoundHelpers.PlayAmbientMusic();
        SoundHelpers.UnMuteAmbientMusic();
    }

    // ---- showing and hiding ----

    public static void HideSliders() => SetSliders(false);

    public static void ShowSliders() => SetSliders(true);

    static void SetSliders(bool on)
    {
        SetActive(selectedCountIcon, on);
        if (on && ControlsRetired) return;
        SetActive(horizSlider?.SceneObject, on);
        SetActive(vertSlider?.SceneObject, on);
    }

    /// <summary>
    /// The results have been shown: the sliders and the pause button are dead, so nothing shows them again (a camera
    /// coming back, the way back from the level select) behind the results card.
    /// </summary>
    static bool ControlsRetired => _LevelEnded && Live(endLevelImage);

    public static void HideAmmo() => SetAmmo(false);

    public static void ShowAmmo() => SetAmmo(true);

    static void SetAmmo(bool on)
    {
        SetActive(rockCountIcon, on);
        SetActive(bombCountIcon, on);
        SetActive(spikeCountIcon, on);
        SetActive(rockCountText?.SceneObject, on);
        SetActive(bombCountText?.SceneObject, on);
        SetActive(spikeCountText?.SceneObject, on);
    }

    /// <summary>Hides the aiming controls while the camera follows a shot; scores, coins, title and results stay.</summary>
    public static void HideHUD() => SetHUD(false);

    public static void ShowHUD() => SetHUD(true);

    static void SetHUD(bool on)
    {
        SetActive(selectedCountIcon, on);
        SetAmmo(on);
        if (on && ControlsRetired) return;
        SetActive(horizSlider?.SceneObject, on);
        SetActive(vertSlider?.SceneObject, on);
        SetActive(pauseIcon1?.SceneObject, on);
    }

    // ---- the end of a level ----

    /// <summary>
    /// Opens the results: 1 to 3 <paramref name="stars"/> for a win with its bonus and scores, anything else for the
    /// defeat view. Either way the aiming controls, the pause button and the ammunition buttons stop answering.
    /// </summary>
    public static void ShowEndLevelMenu(int stars, int ammoBonus, int timeBonus)
    {
        SetActive(endLevelImage, true);
        SetActive(endLevelStar1Image, false);
        SetActive(endLevelStar2Image, false);
        SetActive(endLevelStar3Image, false);
        SetActive(endLevelNextImage, false);
        SoundHelpers.MuteAmbientSound();

        bool won = stars is >= 1 and <= 3;
        if (won)
        {
            SetActive(endLevelStar1Image, true);
            if (stars >= 2) SetActive(endLevelStar2Image, true);
            if (stars >= 3) SetActive(endLevelStar3Image, true);

            SetActive(endLevelNextImage, true);
            SetActive(endLevelDefeatText, false);
            SetActive(endLevelVictoryText, true);
            int score = LevelHelpers.GetLevelScore();
            if (Live(endLevelAmmoBonusText)) endLevelAmmoBonusText!.Text = Number(ammoBonus);
            if (Live(endLevelBaseScoreText)) endLevelBaseScoreText!.Text = Number(score);
            if (Live(endLevelTotalScoreText)) endLevelTotalScoreText!.Text = Number(ammoBonus + timeBonus + score);
            AddPoints(ammoBonus + timeBonus);
            SpinEarnedStars(stars);
            AdHelpers.AdCounter(3);
            AdHelpers.ReadyForAd = true;
            CheckAllLevelsCleared();
            CheckAllLevelsThreeStarred();
            CheckRank();
        }
        else
        {
            AdHelpers.AdCounter(1);
            AdHelpers.ReadyForAd = false;
            SetActive(endLevelDefeatText, true);
            SetActive(endLevelVictoryText, false);
            if (GameController.OutOfTime) SetActive(DefeatOutOfTimeText, true);
            else if (GameController.OutOfAmmo) SetActive(DefeatOutOfAmmoText, true);
        }

        LayOutResultButtons(won);

        foreach (var slider in new[] { horizSlider, vertSlider })
        {
            if (!Live(slider)) continue;
            slider!.Interactable = false;
            DisablePointerEvents(slider.SceneObject);
        }
        DisablePointerEvents(pauseIconImage);
        DisablePointerEvents(rockCountIcon);
        DisablePointerEvents(bombCountIcon);
        DisablePointerEvents(spikeCountIcon);
        SetActive(pauseIcon1?.SceneObject, false);
        SetActive(horizSlider?.SceneObject, false);
        SetActive(vertSlider?.SceneObject, false);
        _LevelEnded = true;
    }

    /// <summary>The card's buttons, left to right, and their spacing: three after a win, the two without Next centred after a defeat.</summary>
    static readonly string[] ResultButtons = { "ResultsLevelsButton", "ResultsRetryButton", "HUDNextLevelIconImage" };
    const float ResultButtonSpacing = 190f;

    static void LayOutResultButtons(bool won)
    {
        if (!Live(endLevelImage)) return;
        int count = won ? 3 : 2;
        for (int i = 0; i < count; i++)
        {
            var rect = endLevelImage!.Transform.FindDeep(ResultButtons[i])?.SceneObject.GetComponent<WidgetRect>();
            if (rect != null) rect.Offset = rect.Offset with { X = (i - (count - 1) * 0.5f) * ResultButtonSpacing };
        }
    }

    public static void HideEndLevelMenu() => SetActive(endLevelImage, false);

    public static bool IsLevelEnded() => _LevelEnded;

    /// <summary>The results panel is shown (it and all its parents are active).</summary>
    public static bool EndLevelMenuActive() => Live(endLevelImage) && endLevelImage!.ActiveInHierarchy;

    /// <summary>A bright star spins over each star earned as it pops in, and is gone soon after.</summary>
    static void SpinEarnedStars(int stars)
    {
        var earned = new[] { endLevelStar1Image, endLevelStar2Image, endLevelStar3Image };
        for (int i = 0; i < stars && i < earned.Length; i++)
        {
            if (!Live(earned[i])) continue;
            try { SceneObject.Instantiate(Resources.LoadTemplate(SpinningStarTemplate), earned[i]!.Transform); }
            catch (Exception e) when (e is ResourceException or SceneFileException)
            {
                Log.Error($"The star '{SpinningStarTemplate}' could not be made: {e.Message}");
                return;
            }
        }
    }

    public const string SpinningStarTemplate = "prefabs/ui/SpinningStar";

    /// <summary>The last campaign level won for the first time.</summary>
    static void CheckAllLevelsCleared()
    {
        const string marker = "Level_28_Scene_Cleared";
        if (Scenes.ActiveName != "Level_28_Scene" || Preferences.GetInt(marker, 0) != 0) return;
        Preferences.SetInt(marker, 1);
        AllLevelsClearedPrefab = CreateOverlay("prefabs/Canvas_AllLevelsCleared") ?? AllLevelsClearedPrefab;
    }

    /// <summary>Every catalogue level rated three stars for the first time.</summary>
    static void CheckAllLevelsThreeStarred()
    {
        const string marker = "Release_02_AllStar";
        if (LevelHelpers.GetRating() < 3 * LevelHelpers.LevelCount() || Preferences.GetInt(marker, 0) != 0) return;
        Preferences.SetInt(marker, 1);
        AllStarPrefab = CreateOverlay("prefabs/Canvas_AllStar_Info") ?? AllStarPrefab;
    }

    /// <summary>The total stars reached the next rank: its overlay pays the reward, then the count goes up by one.</summary>
    static void CheckRank()
    {
        Log.Info("Checking Rank...");
        int currentRank = RankHelpers.CurrentRank();
        int requirement = RankHelpers.GetNextRankRequirement(currentRank);
        Log.Info("next rank requirement: " + Number(requirement));
        if (LevelHelpers.GetRating() < requirement) return;
        var overlay = CreateOverlay("prefabs/Canvas_RankAndReward");
        if (overlay != null) LevelUpPrefab = overlay;
        // The reward is the player's even when its overlay cannot be shown.
        else RankAndRewardPrefab.PayReward(currentRank);
        Preferences.SetInt(RankHelpers.CurrentRankKey, currentRank + 1);
        SoundHelpers.MuteAmbientMusic();
    }

    static SceneObject? CreateOverlay(string path)
    {
        try
        {
            return SceneObject.Instantiate(Resources.LoadTemplate(path), Vector3.Zero, Quaternion.Identity);
        }
        catch (Exception e) when (e is ResourceException or SceneFileException)
        {
            Log.Error($"The overlay '{path}' could not be made: {e.Message}");
            return null;
        }
    }

    public void RetryLevel()
    {
        Time.TimeScale = 1f;
        AdHelpers.AdCounter(1);
        AdHelpers.ReadyForAd = false;
        GameSettingHelpers.Save();
        Scenes.Load(Scenes.ActiveName);
        SoundHelpers.ButtonPushSound();
    }

    public void NextLevel()
    {
        LevelHelpers.LoadNextLevel();
        SoundHelpers.ButtonPushSound();
    }

    /// <summary>Opens the level-select panel over the pause panel, from the pause menu or the results.</summary>
    public void LevelSelect()
    {
        GameSettingHelpers.Save();
        SetActive(HUDPauseMenuImage, true);
        SetActive(HUDLevelSelect, true);
        GetTotalProgress();
        HideEndLevelMenu();
        HideSliders();
        HideAmmo();
        SoundHelpers.ButtonPushSound();
    }

    // ---- helpers ----

    /// <summary>Switches the drawing of the aiming arrow on or off; the arrow's object stays active.</summary>
    static void SetArrowDrawn(bool on)
    {
        if (!Live(hudArrow)) return;
        foreach (var mesh in hudArrow!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) mesh.Enabled = on;
    }

    static void DisablePointerEvents(SceneObject? obj)
    {
        if (!Live(obj)) return;
        foreach (var events in obj!.GetComponents<PointerEvents>()) events.Enabled = false;
    }

    static T? FindWidget<T>(string name) where T : class => SceneObject.Find(name)?.GetComponent<T>();

    /// <summary>A reference that still points at an object of the running scene.</summary>
    static bool Live(Component? component) => component != null && component.SceneObject is { IsAlive: true };

    static bool Live(SceneObject? obj) => obj is { IsAlive: true };

    static void SetActive(SceneObject? obj, bool on)
    {
        if (Live(obj)) obj!.SetActive(on);
    }

    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
