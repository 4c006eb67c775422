using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Runs one level, from the catapult scene object "catapult_01": sets the level up from its catalogue entry, turns
/// the pointer into a pulled arm and a throw every frame, checks the ammunition once a second, and ends the level
/// once, rating it and saving the profile.
/// </summary>
public sealed class GameController : Behaviour
{
    public const string CatapultName = "catapult_01";
    public const string ArmName = "catapult_01_arm";
    public const string CrossBeamName = "catapult_01_crossbeam";
    public const string ReleaseName = "catapult_release";
    public const string SpawnPointName = "RockSpawnPoint";

    /// <summary>Above this launch speed a projectile rests in the cup and a release throws it.</summary>
    public const float MinimumThrowSpeed = 5f;

    /// <summary>Full scale of the pull amount: a pointer moved one screen height changes it by the arm's full swing in degrees.</summary>
    public const float FullPullAmount = 20f;

    /// <summary>Depth of the pointer's world point in front of the camera.</summary>
    const float MouseDepth = 20.6f;

    SceneObject? catapult;
    SceneObject? catapultArm;
    SceneObject? crossBeam;
    RigidBody? staticAmmo;
    SceneObject? release;
    SceneObject? ammoSpawnPoint;
    bool firing;
    float _maxMouseY = FullPullAmount;
    float _currentMouseY;
    Vector3 previousMousePosition;
    Vector3 mousePosition;
    Vector3 adjustedMousePosition;
    AnimationPlayer? mainCameraAnimation;
    CatapultAim aim = CatapultAim.None;

    /// <summary>Launch speed at a full pull; set by each level scene.</summary>
    public float throwSpeed;

    /// <summary>The ammunition check found the level lost for want of ammunition.</summary>
    public static bool OutOfAmmo;

    /// <summary>The countdown ran out; nothing starts the countdown, so it stays false.</summary>
    public static bool OutOfTime;

    /// <summary>The player holds the crossbeam slider; no pull meanwhile.</summary>
    public bool vertSliderSelected;

    /// <summary>The player holds the turning slider; no pull meanwhile.</summary>
    public bool horizSliderSelected;

    public AmmoController? ammoController;

    /// <summary>Shot id the next thrown projectile gets.</summary>
    public int ammoId = 1;

    public Template? rockAmmo, bombAmmo, spikeAmmo;

    /// <summary>Living evil men; they count themselves in on start and out on destruction.</summary>
    public static int evilMen;

    /// <summary>Seconds left of the level's time allowance.</summary>
    public int CountDownSecs = 55;

    // The level ends once: the routine that is waiting its second, and whether it is a defeat.
    int endingGeneration;
    bool endingWaiting;
    bool endingIsDefeat;

    /// <summary>
    /// Whether the kill of the last evil man slows the world for a moment before the results. Only the game in its
    /// window asks for it; headless play, the command-line tools and the tests run at full speed unless they ask.
    /// </summary>
    public static bool SlowMotionOnLastKill;

    /// <summary>The slow moment: how slow it gets, and the real seconds it takes to slow, to hold, and to come back.</summary>
    public const float SlowMotionSpeed = 0.3f, SlowMotionIn = 0.15f, SlowMotionHold = 0.55f, SlowMotionOut = 0.45f;

    /// <summary>The results the level ended with; null while it is still being played.</summary>
    public LevelOutcome? Outcome { get; private set; }

    /// <summary>The end-of-level routine is waiting its second before the results.</summary>
    public bool IsLevelEnding => endingWaiting;

    /// <summary>The projectile thrown last, until it is removed.</summary>
    public SceneObject? LastThrownAmmo { get; private set; }

    /// <summary>How far the arm was pulled for the last projectile thrown, a fraction of the full swing; null before the first.</summary>
    public float? LastShotPull { get; private set; }

    /// <summary>This pull has already been refused for want of ammunition.</summary>
    bool dryPullTold;

    /// <summary>The projectile resting in the cup, if any.</summary>
    public SceneObject? RestingAmmo => staticAmmo?.SceneObject;

    public SceneObject? CatapultArm => catapultArm;
    public SceneObject? CrossBeam => crossBeam;

    /// <summary>The catapult's aim, over the parts found on creation.</summary>
    public CatapultAim Aim => aim;

    /// <summary>How far the arm is pulled from rest, as a fraction of its full swing (0 at rest, 1 at the release point).</summary>
    public float ArmPull() => aim.Pull;

    // ---- creation and start ----

    protected override void Awake()
    {
        evilMen = 0;
        // One pointer is all the engine tracks, so there is no multi-touch to turn off.
        SoundHelpers.InitAudioSources(SceneObject);
        AdHelpers.initialiseAds();
        AdHelpers.PlayAd();
        Log.Info("HER INITIALISERES ADS!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!");

        catapult = SceneObject.Find(CatapultName);
        catapultArm = SceneObject.Find(ArmName);
        crossBeam = SceneObject.Find(CrossBeamName);
        release = SceneObject.Find(ReleaseName);
        ammoSpawnPoint = SceneObject.Find(SpawnPointName);
        foreach (var (part, name) in new[] { (catapult, CatapultName), (catapultArm, ArmName), (crossBeam, CrossBeamName), (release, ReleaseName), (ammoSpawnPoint, SpawnPointName) })
            if (part == null) Log.Warning($"GameController: the level has no '{name}'");
        aim = new CatapultAim(catapult, catapultArm, crossBeam, release, ammoSpawnPoint, () => throwSpeed);
        mainCameraAnimation = CameraHelpers.GetMainCamera()?.GetComponent<AnimationPlayer>();
    }

    protected override void Start()
    {
        ammoController = new AmmoController(rockAmmo, bombAmmo, spikeAmmo);
        ammoController.SetupAmmo();
        OutOfTime = false;
        OutOfAmmo = false;
        HUDController.HideEndLevelMenu();
        HeatMap.Initialise();
        AchievementHelpers.ClearActions();
        CameraHelpers.RecordStartPosition();
        GameSettingHelpers.Load();
        GameSettingHelpers.IncrementLevelCount(LevelHelpers.LevelId());
        ServerHelpers.DeviceInfo(false);
        LevelHelpers.ResetLevelScore();
        InvokeRepeating(nameof(CheckAmmo), 5f, 1f);
        HUDController.FadeText(LevelHelpers.LevelTitle());
        HUDController.SetScoreText();
        CountDownSecs = LevelHelpers.GetSecondsToFinishLevel();
        TauntController.Reset();
        if (LevelHelpers.PassedTutorial()) GoogleGameServicesHelper.ANewHope();
        if (LevelHelpers.OnLevel20())
        {
            StartRoutine(ReviewHelpers.StartRequestFlow());
            InvokeRepeating(nameof(CheckGoogleReviewIsReady), 5f, 1f);
        }
        UpdateDisplay();
    }

    // ---- the input step ----

    protected override void Update()
    {
        if (vertSliderSelected || horizSliderSelected) return;
        if (mainCameraAnimation != null && mainCameraAnimation.IsPlaying()) return;
        if (Time.TimeScale == 0f) return;
        if (Outcome != null || HUDController.EndLevelMenuActive()) return;

        var pointer = Pointer.Position;
        float screenHeight = Math.Max(1, Pointer.ScreenHeight);

        if (Pointer.WentDown)
        {
            firing = true;
            mousePosition = new Vector3(pointer, 0f);
            HeatMap.StartSwipe(pointer.X, pointer.Y);
            SoundHelpers.StartSqueakyRopeSound();
            _currentMouseY = _maxMouseY;
            dryPullTold = false;
        }

        if (Pointer.CameUp)
        {
            firing = false;
            float speed = CalculateThrowSpeed();
            AlignCatapultArmToCrossbeam();
            SoundHelpers.StopSqueakyRopeSound();
            if (staticAmmo != null)
            {
                removeAmmo();
                LastShotPull = throwSpeed > 0f ? Math.Clamp(speed / throwSpeed, 0f, 1f) : 0f;
                shoot(speed);
                UpdateAmmoDisplay();
            }
            _currentMouseY = _maxMouseY;
            previousMousePosition = mousePosition;
            HeatMap.EndSwipe(pointer.X, pointer.Y);
        }
        else if (Pointer.IsHeld)
        {
            previousMousePosition = mousePosition;
            mousePosition = new Vector3(pointer, 0f);
            _currentMouseY += (mousePosition.Y - previousMousePosition.Y) * (aim.FullSwing / screenHeight);
            _currentMouseY = Math.Clamp(_currentMouseY, 0f, _maxMouseY);

            // Judged on the pose of the previous frame: the arm is posed below.
            if (CalculateThrowSpeed() > MinimumThrowSpeed)
            {
                placeAmmo();
                // Pulled far enough to throw with none of the kind left: said once a pull (the cup stays empty).
                if (staticAmmo == null && !dryPullTold && ammoController != null && !ammoController.HasAmmo())
                {
                    dryPullTold = true;
                    HUDController.DryPull(ammoController.CurrentAmmoType);
                }
            }
            else removeAmmo();

            float ropeVolume;
            if (_currentMouseY == _maxMouseY)
            {
                AlignCatapultArmToCrossbeam();
                ropeVolume = 0f;
            }
            else if (_currentMouseY == 0f)
            {
                AlignCatapultArmToRelease();
                ropeVolume = 1f - pointer.Y / screenHeight;
            }
            else
            {
                AlignCatapultArmToMouse();
                ropeVolume = 1f - pointer.Y / screenHeight;
            }
            SoundHelpers.SetSqueakyRopeVolume(ropeVolume);
        }
    }

    protected override void LateUpdate()
    {
        // A tap anywhere brings a camera that follows a shot back to the catapult.
        if (!CameraHelpers.IsMainCameraAtStartPosition() && Pointer.WentDown)
        {
            if (GameSettingHelpers.DebugMode) Log.Info("update:IsMainCameraAtStartPosition");
            CameraHelpers.MainCameraToStartPosition();
        }
    }

    protected override void OnApplicationQuit()
    {
        GameSettingHelpers.GameExits += 1;
        // The exit just counted would otherwise be lost with the process.
        GameSettingHelpers.Save();
        Log.Info("Application ending after " + Time.Total.ToString(CultureInfo.InvariantCulture) + " seconds");
    }

    // ---- display and state for other parts ----

    /// <summary>Writes the three ammunition counts into the display's counters that are bound.</summary>
    public static void UpdateDisplay()
    {
        SetCount(HUDController.rockCountText, AmmoController.RockCountDown);
        SetCount(HUDController.bombCountText, GameSettingHelpers.Bombs);
        SetCount(HUDController.spikeCountText, GameSettingHelpers.Spikes);
    }

    static void SetCount(TextWidget? text, int count)
    {
        if (text != null && text.SceneObject != null && text.SceneObject.IsAlive) text.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The pointer is held down to pull the arm.</summary>
    public bool isFiring() => firing;

    // ---- ammunition and time checks ----

    public void CheckAmmo()
    {
        OutOfAmmo = evilMen >= 1 && ammoController != null && ammoController.OutOfAmmo();
        if (!OutOfAmmo) return;
        // The last shot gets these seconds to kill the last evil men.
        CancelInvoke(nameof(CheckAmmo));
        Invoke(nameof(SetLevelStatusOutOfAmmoOrTime), 5f);
    }

    public void CheckTime()
    {
        CountDownSecs -= 1;
        HUDController.SetTimerText(CountDownSecs);
        OutOfTime = CountDownSecs <= 0;
        if (!OutOfTime) return;
        CancelInvoke(nameof(CheckTime));
        Invoke(nameof(SetLevelStatusOutOfAmmoOrTime), 0f);
    }

    /// <summary>Level 20 only: once the review token is there, launches the review.</summary>
    public void CheckGoogleReviewIsReady()
    {
        if (!ReviewHelpers.IsReviewReady()) return;
        CancelInvoke(nameof(CheckGoogleReviewIsReady));
        StartRoutine(ReviewHelpers.StartReview());
    }

    public void SetLevelStatusOutOfAmmoOrTime()
    {
        Log.Info("'SetLevelStatusOutOfAmmo");
        StartRoutine(SetLevelStatus(true));
    }

    // ---- the end of the level ----

    /// <summary>
    /// The end-of-level routine: a second after it starts the level is rated and the results shown (or the defeat
    /// view), then the closing sound plays and the profile is saved. A level ends once: a win that comes before the
    /// results are shown takes over from a waiting defeat; any other later start is ignored.
    /// </summary>
    public IEnumerator SetLevelStatus(bool outOfAmmoOrTime)
    {
        if (!BeginEnding(outOfAmmoOrTime)) yield break;
        int generation = endingGeneration;

        CancelInvoke(nameof(CheckAmmo));
        CancelInvoke(nameof(CheckTime));
        Log.Info("'SetLevelStatus: outOfAmmoOrTime = " + (outOfAmmoOrTime ? "True" : "False"));
        if (!outOfAmmoOrTime && SlowMotionOnLastKill) StartRoutine(SlowMoment());

        // The player may still shoot during this second.
        yield return Wait.Seconds(1f);
        if (generation != endingGeneration) yield break;
        endingWaiting = false;

        if (outOfAmmoOrTime)
        {
            // A loss keeps the stars a level was rated with before; it only makes sure the level is unlocked.
            LevelHelpers.SetLevelLost();
            ShowResults(won: false, stars: 0, ammoBonus: 0);
        }
        else
        {
            int ammoBonus = AmmoController.RockCountDown * 1000;
            CancelInvoke(nameof(CheckAmmo));
            CancelInvoke(nameof(CheckTime));
            CancelInvoke(nameof(SetLevelStatusOutOfAmmoOrTime));
            int shots = ammoController?.RockCount ?? 0;
            if (shots <= LevelHelpers.GetThirdStarCount())
            {
                LevelHelpers.SetLevelRatingAndNextLevelRating(GameSettingHelpers.ThreeStarsLevel);
                ShowResults(won: true, stars: 3, ammoBonus);
                GoogleGameServicesHelper.CatchingOn();
            }
            else if (shots <= LevelHelpers.GetSecondStarCount())
            {
                LevelHelpers.SetLevelRatingAndNextLevelRating(GameSettingHelpers.TwoStarsLevel);
                ShowResults(won: true, stars: 2, ammoBonus);
            }
            else
            {
                LevelHelpers.SetLevelRatingAndNextLevelRating(GameSettingHelpers.OneStarLevel);
                ShowResults(won: true, stars: 1, ammoBonus);
            }
            if (shots == 1) GoogleGameServicesHelper.TooEasy();
            GoogleGameServicesHelper.ReportGroupAchievements();
        }

        if (outOfAmmoOrTime) SoundHelpers.LevelFailureSound();
        else SoundHelpers.LevelSuccessSound();
        SoundHelpers.MuteAmbientMusic();
        GameSettingHelpers.Save();
    }

    /// <summary>
    /// The last evil man's fall, slowed: the world eases down to <see cref="SlowMotionSpeed"/>, holds, and eases back,
    /// in real time. The slowing runs the world in whole physics steps, so the level ends exactly as it would have.
    /// </summary>
    IEnumerator SlowMoment()
    {
        foreach (var (from, to, seconds) in new[] { (1f, SlowMotionSpeed, SlowMotionIn), (SlowMotionSpeed, SlowMotionSpeed, SlowMotionHold), (SlowMotionSpeed, 1f, SlowMotionOut) })
        {
            for (float t = 0f; t < seconds; t += Time.UnscaledDeltaTime)
            {
                float eased = t / seconds;
                eased = eased * eased * (3f - 2f * eased);
                Time.SlowMotion = from + (to - from) * eased;
                yield return null;
            }
        }
        Time.SlowMotion = 1f;
    }

    protected override void OnDestroy()
    {
        // A level left in its slow moment leaves the next scene at full speed.
        if (Engine.Current != null) Time.SlowMotion = 1f;
    }

    /// <summary>Whether a start of the end-of-level routine goes ahead.</summary>
    bool BeginEnding(bool defeat)
    {
        string kind = defeat ? "defeat" : "win";
        if (Outcome != null)
        {
            Log.Info($"SetLevelStatus: the level has already ended ({(Outcome.Won ? "won" : "lost")}); this {kind} is ignored");
            return false;
        }
        if (endingWaiting && (defeat || !endingIsDefeat))
        {
            Log.Info($"SetLevelStatus: the level is already ending; this {kind} is ignored");
            return false;
        }
        // Either the first start, or a win taking over from a defeat that is still waiting its second.
        endingGeneration++;
        endingWaiting = true;
        endingIsDefeat = defeat;
        return true;
    }

    void ShowResults(bool won, int stars, int ammoBonus)
    {
        Outcome = new LevelOutcome(won, stars, ammoBonus, Time.TotalPrecise);
        HUDController.ShowEndLevelMenu(stars, ammoBonus, 0);
    }

    /// <summary>Brings the camera back after some seconds of game time, unless a tap or a clean-up did it first.</summary>
    public void ReturnCameraAfter(float seconds) => StartRoutine(ReturnCamera(seconds));

    IEnumerator ReturnCamera(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (!CameraHelpers.IsMainCameraAtStartPosition()) CameraHelpers.MainCameraToStartPosition();
    }

    public IEnumerator ReloadLevel()
    {
        yield return Wait.Seconds(0f);
        LevelHelpers.ReloadLevel();
    }

    public IEnumerator LoadMenu()
    {
        yield return Wait.Seconds(0f);
        LevelHelpers.LoadMenu();
    }

    public IEnumerator ChangeLevel()
    {
        yield return Wait.Seconds(0f);
        LevelHelpers.LoadNextLevel();
    }

    void BackGroundSound() => SoundHelpers.AmbientSound();

    // ---- catapult geometry ----

    public Vector3 GetAdjustedCrossBeamPosition() => aim.AdjustedCrossBeamPosition;

    public Vector3 GetAdjustedReleasePosition() => aim.AdjustedReleasePosition;

    public Vector3 GetAdjustedReleaseLocalPosition() => release?.Transform.LocalPosition ?? Vector3.Zero;

    public Vector3 GetDirectionFromCatapultArmToCrossBeam() => aim.DirectionFromArmToCrossBeam;

    public Vector3 GetDirectionFromCatapultArmToRelease() => aim.DirectionFromArmToRelease;

    public Vector3 GetDirectionFromReleaseToCrossBeam() => aim.DirectionFromReleaseToCrossBeam;

    /// <summary>Sets the aim point for the pull amount (the release point fully pulled, the crossbeam point at rest); the direction from the arm to it.</summary>
    public Vector3 GetDirectionFromCatapultArmToMouse()
    {
        adjustedMousePosition = aim.PullPoint(_currentMouseY / _maxMouseY);
        return aim.DirectionFromArmTo(adjustedMousePosition);
    }

    /// <summary>The rest pose: the arm on the crossbeam, its negative up axis along the throw.</summary>
    public void AlignCatapultArmToCrossbeam() => aim.RestArm();

    public void AlignCatapultArmToRelease() => aim.PoseArmAlong(aim.DirectionFromArmToRelease);

    public void AlignCatapultArmToMouse()
    {
        if (catapultArm == null) return;
        aim.PoseArmAlong(GetDirectionFromCatapultArmToMouse());
    }

    /// <summary>Launch speed for the arm's pose: its angle from rest over the full swing, times <see cref="throwSpeed"/>.</summary>
    public float CalculateThrowSpeed() => aim.LaunchSpeed;

    public bool GoneThroughCrossBeam() => _currentMouseY == _maxMouseY;

    public bool GoneThroughCatapult() => _currentMouseY == 0f;

    public Vector3 GetArmEulerAngles() => catapultArm?.Transform.EulerAngles ?? Vector3.Zero;

    public Vector3 GetCatapultArmAttachedRopePosition() =>
        catapultArm == null ? Vector3.Zero : catapultArm.Transform.Position + 3f * catapultArm.Transform.Forward;

    /// <summary>The pointer's height in the world, at the release point's place.</summary>
    public Vector3 GetAdjustedMousePosition()
    {
        var camera = CameraHelpers.GetMainCamera();
        if (camera == null || release == null) return Vector3.Zero;
        var world = camera.ScreenToWorld(Pointer.Position, MouseDepth);
        var at = release.Transform.Position;
        return new Vector3(at.X, world.Y, at.Z);
    }

    // ---- the cup and the shot ----

    /// <summary>Puts a projectile of the selected kind into the cup, if there is none yet and one is left.</summary>
    public void placeAmmo()
    {
        if (staticAmmo != null || ammoController == null || !ammoController.HasAmmo()) return;
        var template = ammoController.GetAmmoTemplate();
        if (template == null || ammoSpawnPoint == null || catapultArm == null || template.GetComponent<RigidBody>() == null) return;
        var spawn = ammoSpawnPoint.Transform;
        var resting = SceneObject.Instantiate(template, spawn.Position, spawn.Rotation);
        resting.Name = "staticRock";
        var body = resting.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        resting.Transform.SetParent(catapultArm.Transform, keepWorldPose: true);
        resting.Transform.Position = spawn.Position + new Vector3(0f, 0f, 0.4f);
        staticAmmo = body;
    }

    public void removeAmmo()
    {
        if (staticAmmo == null) return;
        if (staticAmmo.SceneObject != null) Destroy(staticAmmo.SceneObject);
        staticAmmo = null;
    }

    public void shoot(float speed)
    {
        SoundHelpers.FireCatapultSound();
        LastThrownAmmo = ammoController?.ThrowAmmo(ammoSpawnPoint, catapultArm, speed, ammoId);
        ammoId += 1;
        GetComponent<ShotTrail>()?.Begin(LastThrownAmmo);
    }

    public void UpdateAmmoDisplay()
    {
        ammoController?.UpdateAmmoCounters();
        UpdateDisplay();
    }
}

/// <summary>How a level ended: won or lost, the stars and ammunition bonus shown, and the game time it was shown at.</summary>
public sealed record LevelOutcome(bool Won, int Stars, int AmmoBonus, double GameTime);
