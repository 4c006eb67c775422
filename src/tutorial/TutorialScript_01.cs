using System.Collections;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The star tutorial: five instruction texts shown one after another, each step ending with a star award when the
/// player has done what it asks: turn the catapult, pull and let go, bring down the first two huts, then the third.
/// A star award holds every step for two seconds, so the steps advance at most once every two seconds.
/// </summary>
public sealed class TutorialScript_01 : Behaviour
{
    /// <summary>How far the watched part's rotation quaternion must move in y for a turn to count (about 14 degrees).</summary>
    const float TurnThreshold = 0.12f;

    public SceneObject? tutorialText_01, tutorialText_02, tutorialText_03, tutorialText_04, tutorialText_05;
    public SceneObject? hut_01, hut_02, hut_03;

    /// <summary>The button shown with the last text; it does its own work.</summary>
    public SceneObject? finnishButton;

    /// <summary>The catapult part whose turning is watched.</summary>
    public Transform? catapultRef;

    public Transform? starSpawnLocation;
    public Template? starAwardObject;

    int currentStep = 1;
    float catapultStartRotation;
    bool waitingForStar;
    bool armPulled;
    SceneObject? catapult;
    GameController? controllerScript;

    /// <summary>The step the player is on, 1 to 5.</summary>
    public int CurrentStep => currentStep;

    protected override void Start()
    {
        catapult = SceneObject.Find(GameController.CatapultName);
        controllerScript = catapult?.GetComponent<GameController>();
        if (controllerScript == null) Log.Warning($"TutorialScript_01: the scene has no '{GameController.CatapultName}' with a GameController");
        if (hut_01 == null || hut_02 == null || hut_03 == null) Log.Warning("TutorialScript_01: a hut is not set; a missing hut counts as down");
        SetActive(tutorialText_01, true);
        SetActive(tutorialText_02, false);
        SetActive(tutorialText_03, false);
        SetActive(tutorialText_04, false);
        SetActive(tutorialText_05, false);
        catapultStartRotation = catapultRef?.LocalRotation.Y ?? 0f;
    }

    protected override void Update()
    {
        if (waitingForStar) return;
        switch (currentStep)
        {
            case 1:
                SetActive(tutorialText_01, true);
                if (catapultRef != null && MathF.Abs(catapultStartRotation - catapultRef.LocalRotation.Y) > TurnThreshold)
                    Advance(tutorialText_01);
                break;
            case 2:
                SetActive(tutorialText_02, true);
                if (controllerScript != null && controllerScript.isFiring()) armPulled = true;
                else if (armPulled) Advance(tutorialText_02);
                break;
            case 3:
                SetActive(tutorialText_03, true);
                if (IsDown(hut_01) && IsDown(hut_02)) Advance(tutorialText_03);
                break;
            case 4:
                SetActive(tutorialText_04, true);
                if (IsDown(hut_03)) Advance(tutorialText_04);
                break;
            default:
                SetActive(tutorialText_05, true);
                break;
        }
    }

    void Advance(SceneObject? text)
    {
        AwardStar();
        SetActive(text, false);
        currentStep++;
    }

    void AwardStar()
    {
        if (starAwardObject != null && starSpawnLocation != null)
            SceneObject.Instantiate(starAwardObject, starSpawnLocation.Position, starSpawnLocation.Rotation);
        StartRoutine(Wait());
    }

    public IEnumerator Wait()
    {
        waitingForStar = true;
        yield return Platform.Wait.Seconds(2f);
        waitingForStar = false;
    }

    static bool IsDown(SceneObject? hut) => hut == null || !hut.IsAlive;

    static void SetActive(SceneObject? obj, bool on)
    {
        if (obj is { IsAlive: true } && obj.ActiveSelf != on) obj.SetActive(on);
    }
}
