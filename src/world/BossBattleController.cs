using System.Collections;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The boss king ("BossKing") fights back: in each attack wave three missiles fly one after another along their
/// paths towards the player, spinning, and burst into splinters where the paths end. After a wave he shows his weak
/// spot; striking it starts the next wave, and after the second strike he comes along the first path himself, weak
/// spot showing. A hit costs the player nothing: the view shakes and reddens at its edges.
/// </summary>
public sealed class BossBattleController : Behaviour
{
    public SceneObject? BossAmmo_Wood1, BossAmmo_Wood2, BossAmmo_Wood3;
    public SceneObject? WeakSpot;
    public SceneObject? BossAmmo_Stone1, BossAmmo_Stone2, BossAmmo_Stone3;
    public SplinePath? Spline_Wood1, Spline_Wood2, Spline_Wood3;
    public Template? WoodParticles;

    SceneObject? ActiveBossAmmo;

    /// <summary>The missile launched last, while it is still in the scene.</summary>
    public SceneObject? ActiveMissile => ActiveBossAmmo is { IsAlive: true } ? ActiveBossAmmo : null;

    /// <summary>How long the third wave's walk along the first path takes, in seconds.</summary>
    const float WalkTime = 4f;

    protected override void Awake()
    {
        WeakSpot?.SetActive(false);
        foreach (var missile in new[] { BossAmmo_Wood1, BossAmmo_Wood2, BossAmmo_Wood3, BossAmmo_Stone1, BossAmmo_Stone2, BossAmmo_Stone3 })
            missile?.SetActive(false);
        StartRoutine(FirstAttackWave());
    }

    public IEnumerator FirstAttackWave() => AttackWave(BossAmmo_Wood1, BossAmmo_Wood2, BossAmmo_Wood3);

    public IEnumerator SecondAttackWave() => AttackWave(BossAmmo_Stone1, BossAmmo_Stone2, BossAmmo_Stone3);

    // Launches at 2, 8 and 14 seconds; they land at 6, 12 and 16, when the weak spot shows.
    IEnumerator AttackWave(SceneObject? first, SceneObject? second, SceneObject? third)
    {
        yield return Wait.Seconds(2f);
        Launch(first, Spline_Wood1, 4f, new Vector3(180, 90, 360), 2f);
        yield return Wait.Seconds(6f);
        Launch(second, Spline_Wood2, 4f, new Vector3(180, 360, 90), 1f);
        yield return Wait.Seconds(6f);
        Launch(third, Spline_Wood3, 2f, new Vector3(360, 180, 2), 2f);
        yield return Wait.Seconds(2f);
        WeakSpot?.SetActive(true);
    }

    public IEnumerator ThirdAttackWave()
    {
        yield return Wait.Seconds(2f);
        WeakSpot?.SetActive(true);
        if (Spline_Wood1 != null) Tween.MoveAlong(Transform, Spline_Wood1, WalkTime, faceAlong: true);
    }

    void Launch(SceneObject? missile, SplinePath? path, float pathTime, Vector3 spin, float spinTime)
    {
        // A missile knocked out of the scene before its turn (or one the scene lacks) is simply not thrown.
        if (missile == null || missile.IsDestroyed || path == null)
        {
            Log.Warning($"BossBattleController on '{Name}': a missile or its path is missing; that throw is skipped");
            return;
        }
        missile.SetActive(true);
        ActiveBossAmmo = missile;
        Tween.MoveAlong(missile.Transform, path, pathTime).OnComplete(this, nameof(YouAreHit));
        Tween.RotateBy(missile.Transform, spin, spinTime).SetLoops(LoopMode.Restart);
    }

    public void WeakSpotFirstHit()
    {
        WeakSpot?.SetActive(false);
        StartRoutine(SecondAttackWave());
    }

    public void WeakSpotSecondHit()
    {
        WeakSpot?.SetActive(false);
        StartRoutine(ThirdAttackWave());
    }

    /// <summary>A missile reached the end of its path: it bursts into splinters and the player feels the blow.</summary>
    public void YouAreHit()
    {
        // A missile shot down on its way has nothing left to burst; the fight goes on.
        var missile = ActiveMissile;
        if (missile == null)
        {
            Log.Info("BossBattleController: the missile was knocked out before it arrived");
            return;
        }
        WorldEffects.Spawn(WoodParticles, missile.Transform);
        Destroy(missile);
        HitFlash.Show();
    }
}
