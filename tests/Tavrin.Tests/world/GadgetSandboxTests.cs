using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.World;

public class GadgetSandboxTests
{
    [Fact]
    public void Every_gadget_of_the_sandbox_does_its_work_when_its_throw_comes_and_the_chest_pauses_it_last()
    {
        Randomness.Seed(1);
        GameController.evilMen = 0;
        AchievementHelpers.ClearActions();
        using var game = new TestGame();
        var scores = new List<int>();
        Action<int> onScore = scores.Add;
        WorldPoints.Scored += onScore;
        try
        {
            game.Host.LoadScene("GadgetSandbox");
            game.Step();
            GameSettingHelpers.Coins = GameSettingHelpers.CoinsCollected = 0;
            var turntable = SceneObject.Find("Turntable")!.GetComponent<RotationDevice_Master>()!;
            var gate = SceneObject.Find("Gate_Hinge")!.Transform;
            var lookout = SceneObject.Find("Lookout_Top")!.Transform;
            var platform = SceneObject.Find("Platform")!.Transform;
            var rider = SceneObject.Find("Guard_Platform")!.Transform;
            var ride = rider.Position - platform.Position;
            var flyer = SceneObject.Find("Flyer")!.Transform;
            var flyerStart = flyer.Position;
            Assert.Equal(2, GameController.evilMen);

            // Before the first throw the lookout's top has begun turning on its clock; nothing else has moved.
            game.StepSeconds(1.8);
            Assert.Empty(scores);
            Assert.Equal(0f, turntable.CurrentAngle);
            Assert.True(MathUtil.Angle(gate.Rotation, Quaternion.Identity) < 0.01f);
            Assert.True(MathUtil.Angle(lookout.Rotation, Quaternion.Identity) > 30f);

            game.StepSeconds(3);
            // The turntable swung a quarter turn and its wall swept the guard off it; the gate is swinging open.
            Assert.Equal(90f, turntable.CurrentAngle, 2);
            Assert.Null(SceneObject.Find("Guard_Turntable"));
            Assert.Equal(1, GameController.evilMen);
            Assert.InRange(gate.LocalEulerAngles.Y, 1f, 99f);

            // The rock into the portal comes out of the exit and smashes into the woodpile.
            game.StepSeconds(2);
            Assert.True(SceneObject.FindAllWithTag("Wood_Wall").Length < 3, "the woodpile stands whole");
            Assert.InRange(gate.LocalEulerAngles.Y, 99.9f, 100.1f);

            // The tree flings its rock back; the flag is torn down; the urn knocked off its ledge shatters.
            game.StepSeconds(4.5);
            Assert.Null(SceneObject.Find("Flag"));
            Assert.Null(SceneObject.Find("Urn"));
            int smashed = 3 - SceneObject.FindAllWithTag("Wood_Wall").Length;
            // The guard's 5000, then 50 for each wooden wall smashed and for the tree's fling, 3000 for the flag.
            Assert.Equal(5000, scores[0]);
            Assert.Equal(3000, scores[^1]);
            Assert.All(scores.Skip(1).SkipLast(1), p => Assert.Equal(50, p));
            Assert.True(scores.Count - 2 >= smashed + 1, string.Join(", ", scores));

            // The chest opens last and its box stops the sandbox; closing it lets it run on.
            game.StepSeconds(2);
            Assert.Null(SceneObject.Find("Chest"));
            Assert.Equal(50, GameSettingHelpers.Coins);
            Assert.Equal(0f, Time.TimeScale);
            var player = new LevelPlayer(game.Host);
            player.CloseOverlays();
            Assert.Empty(player.Notes);
            Assert.True(Time.TimeScale > 0f);

            // The platform's guard rode it all along, and the flying catapult is on its way round.
            Assert.NotNull(SceneObject.Find("Guard_Platform"));
            Assert.True(Vector3.Distance(rider.Position - platform.Position, ride) < 0.3f, $"the guard stands at {rider.Position - platform.Position} on the platform");
            Assert.True(Vector3.Distance(flyer.Position, flyerStart) > 10f);
        }
        finally { WorldPoints.Scored -= onScore; }
    }
}
