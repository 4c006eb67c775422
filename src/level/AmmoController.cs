using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The level's ammunition: which kind is selected, what is left and how many shots the level has taken.
/// Rocks are the level's allowance from the catalogue; bombs and spike balls are the profile's own
/// (<see cref="GameSettingHelpers.Bombs"/>, <see cref="GameSettingHelpers.Spikes"/>), changed here in memory only.
/// The level controller makes one on start with the three projectile templates.
/// </summary>
public sealed class AmmoController
{
    public enum AmmoTypeEnum
    {
        Spike = 0,
        Bomb = 1,
        Rock = 2,
    }

    public const string SpentRockAmmoTag = "SpentRockAmmo";
    public const string SpentBombAmmoTag = "SpentBombAmmo";
    public const string SpentSpikeAmmoTag = "SpentSpikeAmmo";

    readonly Template? _rockAmmo;
    readonly Template? _bombAmmo;
    readonly Template? _spikeAmmo;

    /// <summary>Rocks left in the level. Class-wide: it keeps its value after the level ends until the next <see cref="SetupAmmo"/>.</summary>
    public static int RockCountDown;

    /// <summary>Projectiles of every kind thrown in the level.</summary>
    public int RockCount { get; private set; }

    AmmoTypeEnum currentAmmoType = AmmoTypeEnum.Rock;

    /// <summary>The kind a throw or a filled cup takes now.</summary>
    public AmmoTypeEnum CurrentAmmoType => currentAmmoType;

    public AmmoController(Template? rock, Template? bomb, Template? spike)
    {
        _rockAmmo = rock;
        _bombAmmo = bomb;
        _spikeAmmo = spike;
    }

    /// <summary>A new level: its rock allowance, no shots yet, rocks selected.</summary>
    public void SetupAmmo()
    {
        RockCountDown = LevelHelpers.GetRockCountDown();
        RockCount = 0;
        currentAmmoType = AmmoTypeEnum.Rock;
    }

    // Selecting does not look at the counts: a kind with none left can be selected, and then nothing is thrown.
    public void SetRockAmmo() => currentAmmoType = AmmoTypeEnum.Rock;
    public void SetBombAmmo() => currentAmmoType = AmmoTypeEnum.Bomb;
    public void SetSpikeAmmo() => currentAmmoType = AmmoTypeEnum.Spike;

    /// <summary>At least one of the selected kind is left.</summary>
    public bool HasAmmo() => currentAmmoType switch
    {
        AmmoTypeEnum.Spike => GameSettingHelpers.Spikes > 0,
        AmmoTypeEnum.Bomb => GameSettingHelpers.Bombs > 0,
        _ => RockCountDown > 0,
    };

    /// <summary>Nothing of any kind is left, whatever is selected.</summary>
    public bool OutOfAmmo() => RockCountDown <= 0 && GameSettingHelpers.Bombs <= 0 && GameSettingHelpers.Spikes <= 0;

    /// <summary>The template of the selected kind, which a throw copies; null where the level gave none.</summary>
    public Template? GetAmmoTemplate() => currentAmmoType switch
    {
        AmmoTypeEnum.Spike => _spikeAmmo,
        AmmoTypeEnum.Bomb => _bombAmmo,
        _ => _rockAmmo,
    };

    /// <summary>The rigid body of the selected kind's template.</summary>
    public RigidBody? GetAmmo() => GetAmmoTemplate()?.GetComponent<RigidBody>();

    /// <summary>The tag a thrown projectile of the selected kind carries.</summary>
    public string GetSpentAmmoTag() => currentAmmoType switch
    {
        AmmoTypeEnum.Spike => SpentSpikeAmmoTag,
        AmmoTypeEnum.Bomb => SpentBombAmmoTag,
        _ => SpentRockAmmoTag,
    };

    public static bool IsSpentBombAmmo(SceneObject? go) => go != null && go.CompareTag(SpentBombAmmoTag);

    public static bool IsSpentSpikeAmmo(SceneObject? go) => go != null && go.CompareTag(SpentSpikeAmmoTag);

    /// <summary>The object is a thrown projectile of any kind (a projectile resting in the cup is not).</summary>
    public static bool IsSpentAmmoObject(SceneObject? go) =>
        go != null && (go.CompareTag(SpentRockAmmoTag) || IsSpentBombAmmo(go) || IsSpentSpikeAmmo(go));

    /// <summary>Spin given to every thrown projectile about its own axes, once, as a force over one physics step.</summary>
    static readonly Vector3 ThrowTorque = new(500f, 20f, 300f);

    /// <summary>
    /// Launches one projectile of the selected kind from the spawn point along the arm's negative up axis at
    /// <paramref name="speed"/>, tagged as spent ammunition and carrying the shot id. Counts are not touched.
    /// Returns the thrown object, or null when the level has no template for the kind.
    /// </summary>
    public SceneObject? ThrowAmmo(SceneObject? ammoSpawnPoint, SceneObject? catapultArm, float speed, int ammoId)
    {
        var template = GetAmmoTemplate();
        if (template == null || ammoSpawnPoint == null || catapultArm == null) return null;
        var ammo = SceneObject.Instantiate(template, ammoSpawnPoint.Transform.Position, ammoSpawnPoint.Transform.Rotation);
        ammo.Name = "Ammo";
        ammo.Tag = GetSpentAmmoTag();

        var body = ammo.GetComponent<RigidBody>();
        if (body != null)
        {
            body.AddTorque(ammo.Transform.TransformDirection(ThrowTorque), ForceMode.Force);
            body.Velocity = -catapultArm.Transform.Up * speed;
        }

        ammo.GetComponent<TidyObject>()?.StartTimer();

        switch (currentAmmoType)
        {
            case AmmoTypeEnum.Spike:
                var spike = ammo.GetComponentInChildren<spikeDestroyer>();
                if (spike != null) spike.UniqueId = ammoId;
                break;
            case AmmoTypeEnum.Bomb:
                var bomb = ammo.GetComponent<BombDestroyer>();
                if (bomb != null) bomb.UniqueId = ammoId;
                break;
            default:
                var rock = ammo.GetComponent<RockDestroyer>();
                if (rock != null) rock.UniqueId = ammoId;
                break;
        }
        return ammo;
    }

    /// <summary>Books one shot of the selected kind: one fewer of it, one more shot of the level.</summary>
    public void UpdateAmmoCounters()
    {
        switch (currentAmmoType)
        {
            case AmmoTypeEnum.Spike: GameSettingHelpers.Spikes -= 1; break;
            case AmmoTypeEnum.Bomb: GameSettingHelpers.Bombs -= 1; break;
            default: RockCountDown -= 1; break;
        }
        RockCount += 1;
    }
}
