using System.Globalization;
using Tavrin;
using Tavrin.Platform;

// Renders the level select's picture of every catalogue level that has a scene: the view from the catapult as the
// level starts (the camera's intro run out, the display hidden), its upper middle cut to 4:3 and scaled to 192 by
// 144 with rounded corners, into assets/textures/levels/SCENE.png. A picture newer than its scene file and every template the scene
// uses is kept, unless --all is given or the level is named.
//
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project tools/level-pictures -- [--all] [--assets DIR] [SCENE ...]

const int Width = 192, Height = 144;
// The badge's window has corners of this radius at the picture's size.
const float Corner = 22f;
// The part of the view the picture shows: the castle stands in its upper middle, above the catapult.
const float Zoom = 1.7f, FocusX = 0.5f, FocusY = 0.36f;
// Frames drawn before the picture: the intro finishes on the second, shadows and fades settle by the last.
const int Frames = 10;

bool all = false;
string? assetsArg = null;
var named = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--all") all = true;
    else if (args[i] == "--assets" && i + 1 < args.Length) assetsArg = args[++i];
    else if (args[i].StartsWith('-')) { Console.Error.WriteLine($"level-pictures: unknown option '{args[i]}'"); return 2; }
    else named.Add(args[i]);
}

string? assets = assetsArg ?? FindAssets();
if (assets == null || !Directory.Exists(Path.Combine(assets, SceneFiles.SceneFolder)))
{
    Console.Error.WriteLine("level-pictures: no assets folder with scenes here or above; give --assets DIR");
    return 2;
}
Assets.Root = assets;
GameTypes.Register();
GameBoot.EngineCreated += ServicesBoot.Install;
Log.EchoToStandardError = false;

string output = Path.Combine(Assets.Root, "textures", "levels");
var levels = LevelHelpers.Levels.Values.Where(l => l.id >= 1 && l.id <= LevelHelpers.LevelCount()).ToList();
foreach (var name in named.Where(n => levels.All(l => l.name != n)))
    Console.Error.WriteLine($"level-pictures: '{name}' is not a level of the catalogue");

string work = Path.Combine(Path.GetTempPath(), "tavrin-level-pictures-" + Environment.ProcessId);
Directory.CreateDirectory(work);
int made = 0, kept = 0, failed = 0;
try
{
    foreach (var level in levels)
    {
        if (named.Count > 0 && !named.Contains(level.name)) continue;
        string label = $"{level.id,2} {level.name}";
        if (!SceneFiles.SceneExists(level.name))
        {
            Console.WriteLine($"{label}: no scene yet");
            continue;
        }
        string picture = Path.Combine(output, level.name + ".png");
        IReadOnlyList<string> files;
        try { files = SceneFiles.FilesOf(level.name); }
        catch (Exception e) when (e is SceneFileException or ResourceException)
        {
            Console.WriteLine($"{label}: the scene does not load: {e.Message}");
            failed++;
            continue;
        }
        if (!all && named.Count == 0 && File.Exists(picture) && files.All(f => File.GetLastWriteTimeUtc(f) <= File.GetLastWriteTimeUtc(picture)))
        {
            kept++;
            continue;
        }
        string shot = Path.Combine(work, level.name + ".png");
        if (Render(level.name, shot, work) && PictureFiles.SaveThumbnail(shot, picture, Width, Height, Corner, Zoom, FocusX, FocusY))
        {
            Console.WriteLine($"{label}: {Path.GetRelativePath(Directory.GetCurrentDirectory(), picture)}");
            made++;
        }
        else
        {
            Console.WriteLine($"{label}: no picture (see the log in {work})");
            failed++;
        }
    }
}
finally
{
    if (failed == 0) Directory.Delete(work, recursive: true);
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level-pictures: {made} made, {kept} up to date, {failed} failed"));
return failed == 0 ? 0 : 1;

// The level in a 4:3 window at the best quality, silent and with no advertisement; the view staged before each frame.
static bool Render(string scene, string shot, string work)
{
    var settings = new Settings { WindowWidth = 768, WindowHeight = 576, Quality = "Beautiful", MasterVolume = 0f, HouseAds = false, Vsync = false };
    var hurried = new List<(AnimationPlayer Player, float Speed)>();
    var options = new HostOptions
    {
        DataFolder = Path.Combine(work, "data-" + scene),
        Settings = settings,
        BeforeFrame = (engine, frame) =>
        {
            using var scope = engine.Enter();
            if (frame == 2)
                // The intro's last pose is the start view; its calls (the display shown) are made on the way.
                foreach (var player in Camera.Main?.SceneObject.GetComponents<AnimationPlayer>() ?? Array.Empty<AnimationPlayer>())
                    if (player.IsPlaying())
                    {
                        hurried.Add((player, player.Speed));
                        player.Speed = 1e5f;
                    }
            if (frame == 3)
                foreach (var (player, speed) in hurried) player.Speed = speed;
            if (frame >= 3)
                foreach (var canvas in SceneObject.FindAllComponents<Canvas>())
                    if (canvas.SceneObject.ActiveSelf) canvas.SceneObject.SetActive(false);
        },
    };
    // The same chance each time (idle clips), so a picture only changes when its level does.
    Randomness.Seed(1);
    if (File.Exists(shot)) File.Delete(shot);
    int code = WindowHost.Run(options, scene, Frames, shot);
    return code == 0 && File.Exists(shot);
}

static string? FindAssets()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "assets");
        if (Directory.Exists(Path.Combine(candidate, SceneFiles.SceneFolder))) return candidate;
    }
    return null;
}
