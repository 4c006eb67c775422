using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The boss king's weak spot: the first thing to strike it starts his second wave, the second his last; later
/// strikes change nothing. It only shows, and so can only be struck, between his waves.
/// </summary>
public sealed class BossKingWeakSpot : Behaviour
{
    public BossBattleController? BossKing;

    int NumberOfHits;

    /// <summary>Strikes taken so far.</summary>
    public int Hits => NumberOfHits;

    protected override void Start() => BossKing = SceneObject.Find("BossKing")?.GetComponent<BossBattleController>();

    protected override void OnContact(Contact contact)
    {
        NumberOfHits++;
        if (NumberOfHits == 1)
        {
            SoundHelpers.TimeOutSound();
            BossKing?.WeakSpotFirstHit();
        }
        else if (NumberOfHits == 2)
        {
            SoundHelpers.TimeOutSound();
            BossKing?.WeakSpotSecondHit();
        }
    }
}
