/*
 * Measures what animation adds to a headless frame by timing one host twice: first filled with
 * animated objects, then after they have been destroyed. Run builds the load around two clips from
 * Clip, warms up, takes the loaded figure, tears the scene down and prints the difference. The
 * second figure is the baseline for the first, so both must come from the same host with the same
 * number of iterations.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Platform;

/// <summary>
/// The cost of animation in a frame: 200 players each blending two clips over a body and two children (the evil
/// men of a big castle, mid cross-fade), 300 spline rides and spins (a busy boss wave, flying gadgets), and 36
/// sound channels keeping time.
/// </summary>
public static class AnimationBench
{
    public static int Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-bench-anim-" + Environment.ProcessId);
        Log.EchoToStandardError = false;
        using (var host = new HeadlessHost(new HostOptions { DataFolder = folder }))
        {
            var idle = Clip("standing_01", 0.1f);
            var fall = Clip("falling_01", 0.4f);
            for (int i = 0; i < 200; i++)
            {
                var man = new SceneObject("EvilMan" + i);
                new SceneObject("Head").Transform.SetParent(man.Transform, false);
                new SceneObject("Arm").Transform.SetParent(man.Transform, false);
                var player = man.AddComponent<AnimationPlayer>();
                player.Clips = new List<AnimationClip> { idle, fall };
                player.Play("standing_01");
                // A fade of 1e6 can't finish in the 3,060 frames run here (60 to warm up, then 5
                // rounds of 600), so both clips stay in the blend throughout the measurement.
                player.CrossFade("falling_01", 1e6f);
            }
            var path = new SceneObject("Spline_Wood1").AddComponent<SplinePath>();
            path.Points = new List<Vector3> { new(0, 0, 0), new(5, 8, -10), new(12, 6, -25), new(20, 0, -40) };
            for (int i = 0; i < 150; i++)
            {
                var missile = new SceneObject("BossAmmo" + i).Transform;
                // Each missile carries two tweens, 300 in all. They loop because a ride of 4 or a
                // spin of 2 would otherwise end during the timing and leave less work to measure.
                Tween.MoveAlong(missile, path, 4f, faceAlong: true).SetLoops(LoopMode.Restart);
                Tween.RotateBy(missile, new Vector3(180, 90, 360), 2f).SetLoops(LoopMode.Restart);
            }
            var tone = AudioClip.FromSamples("bench", new float[44100], 44100);
            for (int i = 0; i < 36; i++)
            {
                var channel = new SceneObject("Player" + i).AddComponent<AudioChannel>();
                channel.Clip = tone;
                channel.Loop = true;
                channel.Play();
            }
            host.Step(60);
            double withUs = Benchmarks.MedianMicroseconds(() => host.Step(), 600);

            // ToList takes a snapshot first, so the loop doesn't walk a live query while objects
            // are being destroyed.
            foreach (var o in host.Engine.AllObjects().Where(o => o.Transform.Parent == null).ToList()) SceneObject.Destroy(o);
            host.Step(2);
            double emptyUs = Benchmarks.MedianMicroseconds(() => host.Step(), 600);
            Console.WriteLine($"empty frame: {emptyUs:F1} us; with 200 blending players, 300 tweens, 36 channels: {withUs:F1} us");
            Console.WriteLine($"animation: {withUs - emptyUs:F1} us/frame");
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }

    static AnimationClip Clip(string name, float sway)
    {
        var clip = new AnimationClip { Name = name, Length = 2f, Wrap = AnimationWrap.Loop };
        foreach (var (path, scale) in new[] { ("", 1f), ("Head", 0.5f), ("Arm", 2f) })
        {
            var track = new AnimationTrack { Path = path, Interpolation = KeyInterpolation.Smooth };
            for (int k = 0; k <= 8; k++)
            {
                // Nine keys, 0.25 apart, run from 0 to 2 and so cover the clip's whole Length. At
                // k = 2 the sine is about 1, so the idle clip moves Head by 0.1 x 0.5 = 0.05.
                float t = k * 0.25f;
                track.Position.Add(new VectorKey { Time = t, Value = new Vector3(0, sway * scale * MathF.Sin(t * 3.1f), 0) });
                track.Rotation.Add(new RotationKey { Time = t, Value = MathUtil.Euler(0, 40 * sway * MathF.Sin(t * 3.1f), 0) });
            }
            clip.Tracks.Add(track);
        }
        return clip;
    }
}
