using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavrin.Platform;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin;

/// <summary>
/// Plays a level in the headless host as a player would: drags the turning and crossbeam sliders by their handles,
/// taps the ammunition buttons, pulls the arm down with the pointer and lets go, waits for each shot to end and for
/// the level's result. Widgets are found by their names in the level display; where one is missing the matching
/// operation is called directly. Every frame it runs is timed, for the play benchmark.
/// </summary>
public sealed class LevelPlayer
{
    public const string TurnSliderName = "HUDHorizSlider";
    public const string CrossbeamSliderName = "HUDVertSlider";

    static readonly Dictionary<AmmoType, string> ButtonNames = new()
    {
        [AmmoType.Rock] = "HUDRockCountIconImage",
        [AmmoType.Bomb] = "HUDBombCountIconImage",
        [AmmoType.Spike] = "HUDSpikeCountIconImage",
    };

    Vector2 pointer;
    double levelStartTime;
    float turnStartValue;
    GameController? controller;

    public LevelPlayer(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    /// <summary>Lines about widgets that were missing and operations called directly instead.</summary>
    public List<string> Notes { get; } = new();

    // ---- frame timing ----

    public long Frames { get; private set; }
    public double WallSeconds { get; private set; }
    public double WorstFrameMilliseconds { get; private set; }

    /// <summary>Raised after every frame this player runs, for watching a shot without touching it.</summary>
    public event Action? Stepped;

    /// <summary>Game seconds since the level was loaded.</summary>
    public double GameSeconds => Engine.Clock.Total - levelStartTime;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Engine.Frame(HeadlessHost.FrameTime);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Frames++;
            WallSeconds += ms / 1000.0;
            if (ms > WorstFrameMilliseconds) WorstFrameMilliseconds = ms;
            Stepped?.Invoke();
        }
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxSeconds"/> of frames passed first.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        int limit = (int)Math.Ceiling(maxSeconds / HeadlessHost.FrameTime);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void WaitUntil(Func<bool> condition, double maxSeconds, string what)
    {
        if (!StepUntil(condition, maxSeconds))
            throw new TimeoutException($"not reached within {maxSeconds} s of frames: {what}");
    }

    // ---- the level ----

    /// <summary>Loads a level scene; game seconds count from here.</summary>
    public void Load(string scene)
    {
        Host.LoadScene(scene);
        LevelEntered();
    }

    /// <summary>A level scene was brought in some other way (a test's scene text); game seconds count from here.</summary>
    public void LevelEntered()
    {
        controller = null;
        levelStartTime = Engine.Clock.Total;
    }

    /// <summary>The level controller on "catapult_01", or null in a scene without one.</summary>
    public GameController? Controller
    {
        get
        {
            if (controller == null || !controller.SceneObject.IsAlive)
                controller = SceneObject.Find(GameController.CatapultName)?.GetComponent<GameController>();
            return controller;
        }
    }

    GameController RequireController() =>
        Controller ?? throw new InvalidOperationException($"the scene '{Engine.ActiveSceneName}' has no {GameController.CatapultName} with a GameController");

    /// <summary>The camera's intro flight is playing (the level ignores the pointer meanwhile).</summary>
    public bool IntroPlaying => CameraHelpers.GetMainCamera()?.GetComponent<AnimationPlayer>()?.IsPlaying() ?? false;

    /// <summary>
    /// Waits until the level has started and takes the pointer: the intro flight over, the review prompt of a level that
    /// asks for one answered "Not now", a house advertisement watched out and closed, the game not paused.
    /// </summary>
    public void WaitUntilReady(double maxSeconds = 30)
    {
        WaitUntil(() =>
        {
            AnswerReviewPrompt();
            CloseAdvertisement();
            return Controller?.ammoController != null && !IntroPlaying && !ReviewPromptDue && Time.TimeScale > 0f;
        }, maxSeconds, "the level ready to play");
        Step();
        turnStartValue = Slider(TurnSliderName)?.Value ?? 0f;
        readyController = Controller;
    }

    GameController? readyController;

    /// <summary>How long into a level its review prompt may take to come up (it asks once its intro is over).</summary>
    public const double ReviewPromptSeconds = 8;

    public const string ReviewNotNowButtonName = "RatingNotNowButton";

    /// <summary>The level will ask for a review soon: it is waiting for the review service, early enough in the level.</summary>
    bool ReviewPromptDue => Controller is { } c && c.IsInvoking(nameof(GameController.CheckGoogleReviewIsReady)) && GameSeconds < ReviewPromptSeconds;

    /// <summary>Taps "Not now" on the rating dialog when one is open, as a player who wants to play on does.</summary>
    public void AnswerReviewPrompt()
    {
        var dialog = SceneObject.FindComponent<RatingDialog>();
        if (dialog == null) return;
        var button = SceneObject.Find(ReviewNotNowButtonName);
        var rect = WidgetSystem.ScreenRectOf(button);
        if (rect.Width > 0 && rect.Height > 0) Click(rect.Center);
        if (dialog.SceneObject.IsAlive && !dialog.SceneObject.IsDestroyed && Time.TimeScale == 0f)
        {
            Notes.Add($"no working button '{ReviewNotNowButtonName}': closed the rating dialog directly");
            dialog.NotNow();
            Step();
        }
    }

    public const string AdvertisementCloseButtonName = "AdCloseButton";

    /// <summary>Closes the house advertisement a level may open with, once its close button shows, as a player does.</summary>
    public void CloseAdvertisement()
    {
        if (SceneObject.FindComponent<HouseInterstitial>() == null) return;
        if (SceneObject.Find(AdvertisementCloseButtonName) is { ActiveInHierarchy: true } close)
            Click(WidgetSystem.ScreenRectOf(close).Center);
    }

    /// <summary>The level in the scene now has been waited for with <see cref="WaitUntilReady"/>.</summary>
    public bool IsReady => readyController != null && readyController == Controller;

    /// <summary>The turns a shot may ask for, in degrees from where the level starts the catapult; unbounded without a turning slider.</summary>
    public (float Low, float High) TurnRange => Slider(TurnSliderName) is { } s
        ? (Math.Min(s.MinValue, s.MaxValue) - turnStartValue, Math.Max(s.MinValue, s.MaxValue) - turnStartValue)
        : (float.NegativeInfinity, float.PositiveInfinity);

    /// <summary>The crossbeam values a shot may ask for; unbounded without a crossbeam slider.</summary>
    public (float Low, float High) CrossbeamRange => Slider(CrossbeamSliderName) is { } s
        ? (Math.Min(s.MinValue, s.MaxValue), Math.Max(s.MinValue, s.MaxValue))
        : (float.NegativeInfinity, float.PositiveInfinity);

    // ---- aiming ----

    /// <summary>Turns the catapult by dragging the turning slider to its starting value plus <paramref name="degrees"/> (positive turns left).</summary>
    public void Turn(float degrees) => SetSlider(TurnSliderName, turnStartValue + degrees);

    /// <summary>Moves the crossbeam by dragging its slider to <paramref name="value"/>, the crossbeam's local z.</summary>
    public void SetCrossbeam(float value) => SetSlider(CrossbeamSliderName, value);

    /// <summary>Selects a kind of ammunition by tapping its button.</summary>
    public void Select(AmmoType kind)
    {
        var ammo = RequireController().ammoController;
        var button = SceneObject.Find(ButtonNames[kind]);
        var rect = WidgetSystem.ScreenRectOf(button);
        if (button?.GetComponent<ButtonWidget>() != null && rect.Width > 0 && rect.Height > 0)
        {
            Press(rect.Center);
            ReleasePointer();
        }
        if (ammo != null && ammo.CurrentAmmoType != kind)
        {
            Notes.Add($"no working button '{ButtonNames[kind]}': selected {kind} directly");
            switch (kind)
            {
                case AmmoType.Spike: ammo.SetSpikeAmmo(); break;
                case AmmoType.Bomb: ammo.SetBombAmmo(); break;
                default: ammo.SetRockAmmo(); break;
            }
        }
    }

    static SliderWidget? Slider(string name) => SceneObject.Find(name)?.GetComponent<SliderWidget>();

    /// <summary>Drags a slider's handle to a value: a press on the slider, a short probe to learn how far a pixel moves it, then the drag.</summary>
    public void SetSlider(string name, float target)
    {
        var slider = Slider(name);
        if (slider == null)
        {
            Notes.Add($"no slider '{name}': left as it is");
            return;
        }
        float lo = Math.Min(slider.MinValue, slider.MaxValue), hi = Math.Max(slider.MinValue, slider.MaxValue);
        float goal = Math.Clamp(target, lo, hi);
        if (MathF.Abs(slider.Value - goal) < 1e-4f) return;

        var rect = WidgetSystem.ScreenRectOf(slider.SceneObject);
        if (rect.Width > 0 && rect.Height > 0 && slider.IsInteractable && hi > lo)
        {
            bool vertical = slider.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
            var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
            Press(rect.Center);
            float before = slider.Value;
            const float probe = 16f;
            MoveTo(rect.Center + axis * probe, 2);
            float slope = (slider.Value - before) / probe;
            if (MathF.Abs(slope) > 1e-9f)
            {
                float pixels = (goal - slider.Value) / slope;
                // At either end go a little past it, so the handle stops at the end itself.
                if (goal <= lo || goal >= hi) pixels += MathF.Sign(pixels) * 4f;
                MoveTo(pointer + axis * pixels, 8);
            }
            ReleasePointer();
        }
        if (MathF.Abs(slider.Value - goal) > Math.Max(1e-3f, (hi - lo) * 1e-4f))
        {
            Notes.Add($"slider '{name}' could not be dragged to {goal.ToString(CultureInfo.InvariantCulture)}: set directly");
            slider.Value = goal;
            Step();
        }
    }

    // ---- the pull and the throw ----

    /// <summary>Pixels of downward drag for a full pull, from the arm's full swing and the screen height.</summary>
    public float FullPullPixels
    {
        get
        {
            float swing = HUDController.maxCatapultArmAngle;
            if (!(swing > 0f)) throw new InvalidOperationException("the arm's full swing is not known: nothing has laid the arm on the crossbeam");
            return GameController.FullPullAmount * Engine.Input.ScreenHeight / swing;
        }
    }

    /// <summary>Presses on the open playfield and drags down by <paramref name="fraction"/> of a full pull, then holds still a moment.</summary>
    public void Pull(float fraction)
    {
        RequireController();
        var start = PullStartPoint();
        Press(start);
        MoveTo(start - new Vector2(0f, PullPixels(fraction)), 12);
        Step(2);
    }

    /// <summary>With the pointer held, moves it to another pull fraction (measured from where the pull began).</summary>
    public void PullTo(float fraction, int frames = 6)
    {
        var start = Engine.Input.Pointer.PressPosition;
        MoveTo(start - new Vector2(0f, PullPixels(fraction)), frames);
        Step(2);
    }

    float PullPixels(float fraction)
    {
        float pixels = Math.Max(0f, fraction) * FullPullPixels;
        // A full pull goes a hair past the end so the arm sits exactly at the release point.
        return fraction >= 1f ? pixels + 0.5f : pixels;
    }

    Vector2 PullStartPoint()
    {
        float w = Engine.Input.ScreenWidth, h = Engine.Input.ScreenHeight;
        var widgets = Engine.GetSystem<WidgetSystem>();
        foreach (var (fx, fy) in new[] { (0.5f, 0.85f), (0.5f, 0.75f), (0.4f, 0.85f), (0.6f, 0.85f), (0.5f, 0.95f) })
        {
            var p = new Vector2(w * fx, h * fy);
            if (widgets?.HitTest(p) == null) return p;
        }
        return new Vector2(w * 0.5f, h * 0.85f);
    }

    /// <summary>Lets go; the projectile thrown, or null when the cup was empty.</summary>
    public SceneObject? Release()
    {
        var c = RequireController();
        var before = c.LastThrownAmmo;
        ReleasePointer();
        var thrown = c.LastThrownAmmo;
        if (thrown == null || thrown == before) return null;
        LastThrowVelocity = thrown.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        return thrown;
    }

    /// <summary>The launch velocity of the projectile the last <see cref="Release"/> threw.</summary>
    public Vector3 LastThrowVelocity { get; private set; }

    /// <summary>
    /// Waits until the last projectile has been removed and the camera is back at the catapult. A card that a win
    /// opens, or the box of the first treasure chest, holds the game still, so the player closes it, as it would to
    /// go on.
    /// </summary>
    public void WaitUntilShotOver(double maxSeconds = 60)
    {
        var shot = Controller?.LastThrownAmmo;
        bool Over() => (shot == null || !shot.IsAlive) && CameraHelpers.IsMainCameraAtStartPosition();
        WaitUntil(() => Over() || CardHoldsTheGame, maxSeconds, "the shot over");
        if (!Over())
        {
            CloseOverlays();
            WaitUntil(Over, maxSeconds, "the shot over");
        }
        Step();
    }

    static bool CardHoldsTheGame => Time.TimeScale == 0f && SceneObject.FindAllComponents<CloseInfoBox>().Length > 0;

    /// <summary>Fires one shot: selects the kind, turns, sets the crossbeam, pulls, lets go and waits until it is over.</summary>
    public SceneObject? Shoot(Shot shot)
    {
        if (shot.IsWait)
        {
            Step((int)Math.Ceiling(shot.Wait / HeadlessHost.FrameTime - 1e-9));
            return null;
        }
        AnswerReviewPrompt();
        Select(shot.Kind);
        if (shot.Yaw is { } yaw) Turn(yaw);
        if (shot.Beam is { } beam) SetCrossbeam(beam);
        Pull(shot.Pull);
        var thrown = Release();
        WaitUntilShotOver();
        return thrown;
    }

    /// <summary>
    /// Waits for the level's end: until the results are shown, or <paramref name="settleSeconds"/> have passed with no
    /// ending under way and no defeat pending (the level is still running).
    /// </summary>
    public void WaitForResult(double settleSeconds = 8, double maxSeconds = 60)
    {
        double from = Engine.Clock.Total;
        StepUntil(() =>
        {
            var c = Controller;
            if (c == null || c.Outcome != null) return true;
            // A box that a last hit opened (the first treasure chest's) holds the ending until the player closes it.
            if (CardHoldsTheGame) CloseOverlays();
            return Engine.Clock.Total - from >= settleSeconds && !c.IsLevelEnding && !c.IsInvoking(nameof(GameController.SetLevelStatusOutOfAmmoOrTime));
        }, maxSeconds);
    }

    public PlayResult Result
    {
        get
        {
            var c = Controller;
            var outcome = c?.Outcome;
            return new PlayResult(
                Engine.ActiveSceneName,
                outcome == null ? "running" : outcome.Won ? "won" : "lost",
                outcome?.Stars ?? 0,
                c?.ammoController?.RockCount ?? 0,
                LevelHelpers.GetLevelScore(),
                GameController.evilMen,
                Math.Round(GameSeconds, 2));
        }
    }

    // ---- the pointer ----

    public void Press(Vector2 at)
    {
        pointer = at;
        Engine.Input.PressPointer(at);
        Step();
    }

    /// <summary>Moves the pointer to a point in even steps, one frame each.</summary>
    public void MoveTo(Vector2 to, int frames = 10)
    {
        var from = pointer;
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            pointer = Vector2.Lerp(from, to, i / (float)frames);
            Engine.Input.MovePointer(pointer);
            Step();
        }
    }

    public void ReleasePointer()
    {
        Engine.Input.ReleasePointer(pointer);
        Step();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        ReleasePointer();
    }

    /// <summary>
    /// On the start screen the level select is a panel behind its button: past the story intro (skipped) and the
    /// one-time sign-in question (not now), taps the button that opens it, as a player would.
    /// </summary>
    public void OpenLevelSelectPanel()
    {
        static SceneObject? Shown(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true } o ? o : null;
        for (int guard = 0; Shown("Image1") == null && guard < 20; guard++)
        {
            var button = Shown("SkipButton") ?? Shown("SignInNotNowButton") ?? Shown("Button_LevelSelect");
            if (button != null) Click(WidgetSystem.ScreenRectOf(button).Center);
            Step(10);
        }
    }

    /// <summary>
    /// Closes the cards a win may open over the results (a rank reached, a milestone) as a player does: lets each
    /// pop in, then taps its close button, the top one first.
    /// </summary>
    public void CloseOverlays()
    {
        for (int i = 0; i < 10; i++)
        {
            var cards = SceneObject.FindAllComponents<CloseInfoBox>();
            if (cards.Length == 0) return;
            Step((int)Math.Ceiling((RankAndRewardPrefab.PopInSeconds + 0.1) / HeadlessHost.FrameTime));
            var close = cards[^1].SceneObject.Transform.FindDeep("CloseButton");
            if (close == null) return;
            Click(WidgetSystem.ScreenRectOf(close.SceneObject).Center);
            Step();
        }
    }
}

/// <summary>
/// One shot of a play list: "KIND:YAW:BEAM:PULL", with "-" for a slider left as it is; or "wait:SECONDS", a pause of
/// that many game seconds before the next shot (for a level whose targets come and go), which throws nothing.
/// </summary>
public readonly record struct Shot(AmmoType Kind, float? Yaw, float? Beam, float Pull, float Wait = 0f)
{
    public bool IsWait => Wait > 0f;

    public static Shot Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length == 2 && parts[0].Trim().Equals("wait", StringComparison.OrdinalIgnoreCase))
        {
            float seconds = Number(parts[1], text, "SECONDS") ?? 0f;
            if (!(seconds > 0f)) throw new FormatException($"'{text}': a wait is wait:SECONDS, more than 0");
            return new Shot(AmmoType.Rock, null, null, 0f, seconds);
        }
        if (parts.Length != 4) throw new FormatException($"'{text}': a shot is KIND:YAW:BEAM:PULL");
        var kind = parts[0].Trim().ToLowerInvariant() switch
        {
            "rock" => AmmoType.Rock,
            "bomb" => AmmoType.Bomb,
            "spike" => AmmoType.Spike,
            _ => throw new FormatException($"'{text}': the kind is rock, bomb or spike, not '{parts[0]}'"),
        };
        float pull = Number(parts[3], text, "PULL") ?? throw new FormatException($"'{text}': PULL is needed");
        if (pull < 0f || pull > 1f) throw new FormatException($"'{text}': PULL {parts[3].Trim()} is outside its range: a fraction of a full pull, 0 to 1");
        return new Shot(kind, Number(parts[1], text, "YAW"), Number(parts[2], text, "BEAM"), pull);
    }

    static float? Number(string part, string text, string what)
    {
        part = part.Trim();
        if (part is "" or "-") return null;
        if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        throw new FormatException($"'{text}': {what} '{part}' is not a number");
    }
}

/// <summary>The outcome of a played level, as the play command prints it.</summary>
public sealed record PlayResult(string Scene, string Result, int Stars, int Shots, int Score, int EvilMenLeft, double GameSeconds)
{
    static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, NumberHandling = JsonNumberHandling.Strict };

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}
