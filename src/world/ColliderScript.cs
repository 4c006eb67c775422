using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A breakable stone castle piece ("Castle") or tip piece ("Tip"). Stone breaks when it crashes into the ground or
/// other stone faster than 15, and under a tip piece at almost any speed; each break scores 100. A tip piece itself
/// never breaks here: it only raises dust and noise.
/// </summary>
public sealed class ColliderScript : Behaviour
{
    // Relative speeds, compared strictly: a contact at exactly the threshold does nothing.
    float destroySpeed = 15f;
    float tipDestroySpeed = 0.5f;
    float makeSoundSpeed = 10f;

    public Template? rockRubble;
    public Template? smokePuff;
    public Template? scoreObjectPrefab;

    /// <summary>Where the dust and rubble of a break on the ground or on stone appear; none are made without it.</summary>
    public Transform? particleSpawnPosition;

    bool IsTip => CompareTag("Tip");

    protected override void OnContact(Contact contact)
    {
        // A piece already broken this frame may still be told of the other contacts of the same step.
        if (SceneObject.IsDestroyed) return;
        var other = contact.Other;
        float m = contact.RelativeSpeed;

        if (other.CompareTag("Castle") || other.CompareTag("Ground"))
        {
            if (m > destroySpeed)
            {
                if (particleSpawnPosition != null)
                {
                    WorldEffects.Spawn(smokePuff, particleSpawnPosition);
                    WorldEffects.Spawn(rockRubble, particleSpawnPosition);
                }
                SoundHelpers.HeavyImpactSound();
                if (!IsTip)
                {
                    AchievementHelpers.IncrementBrokenWalls(SceneObject);
                    Destroy(SceneObject);
                    WorldPoints.Add(100);
                }
            }
            else if (m > makeSoundSpeed)
            {
                SoundHelpers.BricksCollapseSound();
            }
        }

        if (other.CompareTag("Tip") && m > tipDestroySpeed)
        {
            WorldEffects.Spawn(smokePuff, Transform);
            WorldEffects.Spawn(rockRubble, Transform);
            SoundHelpers.HeavyImpactSound();
            if (!IsTip)
            {
                // Crushed by a tip piece: not counted as a broken wall.
                Destroy(SceneObject);
                WorldPoints.Add(100);
            }
        }
    }

    /// <summary>A floating score label over the piece; called by name from scene data, never by the contact rules.</summary>
    void SpawnScoreObject(float pointValue)
    {
        if (scoreObjectPrefab == null) return;
        var label = Instantiate(scoreObjectPrefab, Transform.Position, Transform.Rotation);
        var script = label.GetComponent<ScoreObjectScript>();
        if (script != null) script.pointValue = pointValue;
    }
}
