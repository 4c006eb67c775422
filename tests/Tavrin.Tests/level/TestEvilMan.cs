using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// A stand-in evil man for level tests: counts himself in on start, dies when spent ammunition touches him, and the
/// last one's death starts the won end of the level.
/// </summary>
public sealed class TestEvilMan : Behaviour
{
    GameController? gc;

    protected internal override void Start()
    {
        gc = SceneObject.Find(GameController.CatapultName)?.GetComponent<GameController>();
        GameController.evilMen++;
    }

    protected internal override void OnContact(Contact contact)
    {
        if (AmmoController.IsSpentAmmoObject(contact.Other)) Destroy(SceneObject);
    }

    protected internal override void OnDestroy()
    {
        GameController.evilMen--;
        if (GameController.evilMen <= 0 && gc != null && gc.SceneObject.IsAlive) gc.StartRoutine(gc.SetLevelStatus(false));
    }
}
