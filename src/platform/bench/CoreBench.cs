/*
 * Times two things in one headless host: frames in which 1000 small behaviours update, and the
 * reading of a generated scene text, alone and then with a swap into the running engine. Run takes
 * the frame figure first, before any scene is unloaded, and then feeds SceneText's output to the
 * scene reader. The closing line repeats only the frame figure.
 */
using System.Numerics;
using System.Text;
using Tavrin.Platform;

namespace Tavrin.Platform;

/// <summary>The engine core's costs: a frame of 1000 behaviours, and reading a 500-object scene file.</summary>
public static class CoreBench
{
    /// <summary>A behaviour with a little per-frame work, as a game's would have.</summary>
    public sealed class BenchTicker : Behaviour
    {
        /// <summary>
        /// SceneText writes this type and this field by name, so a rename here must be made in that
        /// text too.
        /// </summary>
        public float speed = 30f;
        protected internal override void Update() => Transform.LocalRotation *= MathUtil.Euler(0, speed * Time.DeltaTime, 0);
    }

    public static int Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-bench-" + Environment.ProcessId);
        Log.EchoToStandardError = false;
        using (var host = new HeadlessHost(new HostOptions { DataFolder = folder }))
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = new SceneObject("Ticker" + i);
                o.AddComponent<BenchTicker>();
                // Integer division lays out a grid of 40 by 25: ticker 999 lands at (39, 0, 24).
                o.Transform.Position = new Vector3(i % 40, 0, i / 40);
            }
            host.Step(120);
            double frameUs = Benchmarks.MedianMicroseconds(() => host.Step(), 600);
            Console.WriteLine($"frame with 1000 every-frame behaviours: {frameUs:F1} us");

            var text = SceneText(500);
            // One untimed read keeps first-call costs, such as JIT compilation, out of the timed
            // rounds.
            SceneFiles.ParseScene(text, "bench.scene.json", "Bench");
            double parseUs = Benchmarks.MedianMicroseconds(() => SceneFiles.ParseScene(text, "bench.scene.json", "Bench"), 20);
            // Each pass adopts newly built roots, so this figure includes the parse; the
            // difference from parseUs is the cost of the swap.
            double loadUs = Benchmarks.MedianMicroseconds(() =>
            {
                var scene = SceneFiles.ParseScene(text, "bench.scene.json", "Bench");
                host.Engine.UnloadScene();
                host.Engine.Adopt(scene.Roots);
            }, 20);
            Console.WriteLine($"500-object scene file: {parseUs / 1000:F2} ms to read and build, {loadUs / 1000:F2} ms to load into the scene");
            Console.WriteLine($"core: {frameUs:F1} us/frame");
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }

    static string SceneText(int count)
    {
        var sb = new StringBuilder("{ // generated\n \"objects\": [\n");
        for (int i = 0; i < count; i++)
        {
            // Positions fill a grid of 20 x 5 x 5: i = 237 gives (17, 1, 2). The comment in the
            // header and the trailing commas need a reader that accepts both.
            sb.Append($"  {{ \"name\": \"Block{i}\", \"tag\": \"Castle\", \"position\": [{i % 20}, {i / 20 % 5}, {i / 100}], \"rotation\": [0, {i % 90}, 0],\n");
            sb.Append("    \"components\": [ { \"type\": \"MeshRenderer\", \"shape\": \"Box\", \"size\": [1, 1, 1], \"color\": \"#c8c0b0\" },\n");
            sb.Append("                    { \"type\": \"BenchTicker\", \"speed\": 12.5 } ] },\n");
        }
        sb.Append(" ]\n}\n");
        return sb.ToString();
    }
}
