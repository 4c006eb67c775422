using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Switches on the other behaviours of its object, which the scene leaves switched off, when the level's first
/// projectile is thrown. A gadget that must hold still while the level waits (a mole's lift) starts with the first
/// shot, and its own clock with it, however long the player aims.
/// </summary>
public sealed class StartWithFirstThrow : Behaviour
{
    GameController? controller;

    /// <summary>The first throw has come and the behaviours are on.</summary>
    public bool Started { get; private set; }

    protected override void Start()
    {
        controller = SceneObject.Find(GameController.CatapultName)?.GetComponent<GameController>();
        if (controller != null) return;
        // With no catapult no throw ever comes: better a gadget that runs than one that never does.
        Log.Error($"'{SceneObject.Name}' waits for the first throw, but the scene has no level controller on '{GameController.CatapultName}': started at once");
        SwitchOn();
    }

    protected override void Update()
    {
        if (controller?.LastThrownAmmo != null) SwitchOn();
    }

    void SwitchOn()
    {
        foreach (var behaviour in SceneObject.GetComponents<Behaviour>())
            if (behaviour != this) behaviour.Enabled = true;
        Started = true;
        Enabled = false;
    }
}
