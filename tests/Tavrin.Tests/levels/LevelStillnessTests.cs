using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Every level of the catalogue that has a scene, left alone from its load: nothing in it moves or wakes.</summary>
public class LevelStillnessTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var (name, level) in LevelHelpers.Levels)
            if (level.id > 0 && SceneFiles.SceneExists(name)) data.Add(name);
        return data;
    }

    /// <summary>The bits of every body's pose, in the order the bodies entered the scene.</summary>
    static ulong PoseHash(IEnumerable<RigidBody> bodies)
    {
        ulong hash = 14695981039346656037UL;
        void Mix(float f)
        {
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }
        foreach (var body in bodies)
        {
            var p = body.Transform.Position;
            var q = body.Transform.Rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z);
            Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        return hash;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_left_alone_for_ten_seconds_from_its_load_keeps_every_body_where_it_was_and_asleep(string scene)
    {
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        Randomness.Seed(1);
        var player = new LevelPlayer(game.Host);
        player.Load(scene);
        var bodies = game.Engine.FindAllComponents<RigidBody>().ToList();
        Assert.NotEmpty(bodies);
        ulong atLoad = PoseHash(bodies);

        var woke = new SortedSet<string>(StringComparer.Ordinal);
        for (int frame = 0; frame < 600; frame++)
        {
            // The Hive's review prompt would hold game time from five seconds in.
            player.AnswerReviewPrompt();
            player.Step();
            foreach (var body in bodies)
                if (!body.IsKinematic && !body.IsSleeping) woke.Add(body.SceneObject.Name);
        }

        Assert.True(woke.Count == 0, $"{scene}: awake after its load: {string.Join(", ", woke)}");
        Assert.Equal(atLoad, PoseHash(bodies));
    }
}
