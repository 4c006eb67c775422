using System.Diagnostics;
using Tavrin.Tools.Sounds;

// synth render DIR        renders every synthesised clip to DIR/<resource path>.wav, and the narration bed
// synth render DIR NAME   renders only the clips whose path contains NAME
// synth analyse PATH...   measures .wav/.ogg files or folders; exits 1 if any file has a problem
// synth voice FILE...     measures spoken lines: pitch median and range, voicing, spectral centroid
if (args.Length >= 2 && args[0] == "render")
{
    var outDir = args[1];
    var filter = args.Length > 2 ? args[2] : null;
    var clips = Catalogue.Clips.Append(Catalogue.NarrationBed)
        .Where(c => filter == null || c.Path.Contains(filter, StringComparison.Ordinal)).ToArray();
    var watch = Stopwatch.StartNew();
    Parallel.ForEach(clips, clip =>
    {
        var track = clip.Render();
        Wav.Write(Path.Combine(outDir, clip.Path + ".wav"), track);
    });
    Console.WriteLine($"rendered {clips.Length} clips to {outDir} in {watch.Elapsed.TotalSeconds:0.0} s");
    return 0;
}
if (args.Length >= 2 && (args[0] == "analyse" || args[0] == "analyze"))
{
    return Analyser.Run(args.Skip(1)) == 0 ? 0 : 1;
}
if (args.Length >= 2 && args[0] == "voice")
{
    return VoiceMeter.Run(args.Skip(1));
}
if (args.Length == 1 && args[0] == "loops")
{
    foreach (var path in Catalogue.LoopPaths)
    {
        Console.WriteLine(path);
    }
    return 0;
}
Console.Error.WriteLine("usage: synth render DIR [NAME] | synth analyse PATH... | synth voice FILE... | synth loops");
return 2;
