/*
 * Fires one rock for every combination of yaw, crossbeam and pull given in environment variables
 * and prints how each shot went. It is a tool for finding shots and not a check, as it asserts
 * nothing. Each combination gets a fresh level, plays any PRE shots, throws its rock, follows it
 * frame by frame and writes one line of results.
 */
using System.Numerics;
using Tavrin.Platform;
using Xunit.Abstractions;

namespace Tavrin.Tests.World;

public class ScratchTests
{
    readonly ITestOutputHelper output;
    public ScratchTests(ITestOutputHelper output) => this.output = output;

    static string Env(string name) => Environment.GetEnvironmentVariable(name) ?? "";

    [Fact]
    public void Explore()
    {
        string scene = Env("SCN");
        // SCN, PZ, YAWS, BEAMS and PULLS must be set, because an empty text does not parse as a
        // number and stops the run here or just below.
        float planeZ = float.Parse(Env("PZ"));
        var text = File.ReadAllText(Path.Combine(Assets.Root, "scenes", scene + ".scene.json"));
        var yaws = Env("YAWS").Split(',').Select(float.Parse).ToArray();
        var beams = Env("BEAMS").Split(',').Select(float.Parse).ToArray();
        var pulls = Env("PULLS").Split(',').Select(float.Parse).ToArray();
        var pre = Env("PRE").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var yaw in yaws) foreach (var beam in beams) foreach (var pull in pulls)
        {
            // Seed and services are reset for each combination, so one shot's results do not
            // depend on those before it.
            Randomness.Seed(1);
            ServicesReset.ForNewProcess();
            using var level = new LevelDriver(text, scene);
            level.WaitUntilReady();
            foreach (var p in pre) level.Player.Shoot(Shot.Parse(p));
            int menBefore = GameController.evilMen;
            level.Select(AmmoController.AmmoTypeEnum.Rock);
            level.Turn(yaw); level.SetCrossbeam(beam); level.Pull(pull);
            var rock = level.Release();
            Vector3? cross = null;
            var prev = rock!.Transform.Position;
            var path = new List<Vector3>();
            // With no TGT the nearest distance is measured from the origin.
            var tgt = Env("TGT") == "" ? Vector3.Zero : new Vector3(Env("TGT").Split(',').Select(float.Parse).ToArray());
            float best = float.MaxValue; Vector3 bestAt = default;
            for (int i = 0; i < 60 * 7 && rock.IsAlive; i++)
            {
                level.Step();
                // The rock may be destroyed by the step just taken, so this is checked again
                // before its position is read.
                if (!rock.IsAlive) break;
                var now = rock.Transform.Position;
                // Catches the first frame at or past the plane while flying towards -Z. The point
                // is that frame's position, not interpolated: with PZ -10, a move from -9.8 to
                // -10.2 records -10.2.
                if (cross == null && prev.Z > planeZ && now.Z <= planeZ) cross = now;
                if (Vector3.Distance(now, tgt) < best) { best = Vector3.Distance(now, tgt); bestAt = now; }
                if (i % 15 == 0) path.Add(now);
                prev = now;
            }
            level.WaitUntilShotOver();
            level.StepSeconds(3);
            output.WriteLine($"{yaw} {beam} {pull}: near {best:F2} at {bestAt.ToString("F1", null)} cross {cross?.ToString("F2", null)} men {menBefore}->{GameController.evilMen} score {LevelHelpers.GetLevelScore()} coins {GameSettingHelpers.Coins} | " + string.Join(" ", path.Take(int.Parse(Env("NPATH") == "" ? "0" : Env("NPATH"))).Select(p => p.ToString("F1", null))));
        }
    }
}
