using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// The designer's reload, played headless: edits to a scene and to a template it uses come in, the camera keeps
/// the pose it had, its intro does not fly again, and a broken save leaves the last good scene running with the
/// error shown on screen until the file is mended.
/// </summary>
public class SceneWatcherTests
{
    const string Scene = """
        { "objects": [
          { "name": "Main_Camera", "position": [0, 2, 10],
            "components": [
              { "type": "Camera", "isMain": true }, { "type": "ClipCallRecorder" },
              { "type": "AnimationPlayer", "clip": "intro", "clips": [
                { "name": "intro", "length": 5, "wrap": "Once",
                  "tracks": [ { "path": "", "position": [ { "time": 0, "value": [0, 20, -30] }, { "time": 5, "value": [0, 2, 10] } ] } ],
                  "events": [ { "time": 0, "call": "Mark", "arg": "intro" }, { "time": 5, "call": "ShowHUD" } ] } ] } ] },
          { "name": "Post", "template": "fixtures/Post", "position": [0, 0, -20] },
        ] }
        """;

    const string Post = """
        { "name": "Post", "children": [ { "name": "Cap", "position": [0, 2, 0] } ] }
        """;

    sealed class Bench : IDisposable
    {
        readonly AssetsOverride assets = AssetsOverride.WithFiles(("scenes/Watched.scene.json", Scene), ("fixtures/Post.json", Post));
        DateTime stamp = DateTime.UtcNow;

        public Bench()
        {
            Game = new TestGame("Watched");
            Watcher = new SceneWatcher(Game.Engine);
        }

        public TestGame Game { get; }
        public SceneWatcher Watcher { get; }

        public SceneObject Find(string name)
        {
            using var scope = Game.Engine.Enter();
            return SceneObject.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the scene");
        }

        public SceneObject? Banner
        {
            get
            {
                using var scope = Game.Engine.Enter();
                return SceneObject.Find(SceneWatcher.BannerName);
            }
        }

        /// <summary>Frames as the window host runs them: each followed by the watcher's look.</summary>
        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Game.Step();
                Watcher.AfterFrame();
            }
        }

        /// <summary>Runs frames until the watcher has tried a reload (good or not) after this call; false after two seconds of frames.</summary>
        public bool FramesUntilReloadTried(Func<bool> tried)
        {
            for (int i = 0; i < 120; i++)
            {
                Frames(1);
                if (tried()) return true;
            }
            return false;
        }

        /// <summary>Writes a file as an editor saves it, its time a little later than the last save's.</summary>
        public void Save(string path, string text)
        {
            var file = Path.Combine(assets.Folder, path);
            File.WriteAllText(file, text);
            stamp = stamp.AddSeconds(2);
            File.SetLastWriteTimeUtc(file, stamp);
        }

        public void Dispose()
        {
            Game.Dispose();
            assets.Dispose();
        }
    }

    [Fact]
    public void A_saved_scene_and_a_saved_template_come_in_with_the_camera_where_it_was()
    {
        using var bench = new Bench();
        bench.Frames(6 * 60);
        var camera = bench.Find("Main_Camera").Transform;
        Assert.Equal(new Vector3(0, 2, 10), camera.Position);
        // The designer's view: somewhere the intro never goes.
        var pose = (Position: new Vector3(6, 9, -4), Rotation: Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0f));
        camera.SetPositionAndRotation(pose.Position, pose.Rotation);

        bench.Save("scenes/Watched.scene.json", Scene.Replace("[0, 0, -20]", "[3, 0, -20]"));
        Assert.True(bench.FramesUntilReloadTried(() => bench.Watcher.Reloads == 1), "the saved scene was not loaded again");
        bench.Frames(3);

        Assert.Equal(new Vector3(3, 0, -20), bench.Find("Post").Transform.Position);
        var newCamera = bench.Find("Main_Camera");
        Assert.NotSame(camera.SceneObject, newCamera);
        Assert.True(Vector3.Distance(pose.Position, newCamera.Transform.Position) < 1e-4f, newCamera.Transform.Position.ToString());
        Assert.True(Quaternion.Dot(pose.Rotation, newCamera.Transform.Rotation) > 0.9999f);
        // The intro ran out at once, its calls made in order, and does not fly the camera away afterwards.
        Assert.False(newCamera.GetComponent<AnimationPlayer>()!.IsPlaying());
        Assert.Equal(new[] { "intro", "ShowHUD" }, newCamera.GetComponent<ClipCallRecorder>()!.calls);
        bench.Frames(60);
        Assert.True(Vector3.Distance(pose.Position, newCamera.Transform.Position) < 1e-4f);

        bench.Save("fixtures/Post.json", Post.Replace("[0, 2, 0]", "[0, 3.5, 0]"));
        Assert.True(bench.FramesUntilReloadTried(() => bench.Watcher.Reloads == 2), "the saved template was not read again");
        Assert.Equal(new Vector3(3, 3.5f, -20), bench.Find("Cap").Transform.Position);
        Assert.Contains(bench.Watcher.WatchedFiles, f => f.EndsWith(Path.Combine("fixtures", "Post.json"), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("scenes/Watched.scene.json", "Watched.scene.json:9", "unknown key 'wobble'")]
    [InlineData("fixtures/Post.json", "fixtures/Post.json", "unknown key 'wobble'")]
    public void A_broken_save_keeps_the_last_good_scene_and_shows_why_until_it_is_mended(string file, string place, string problem)
    {
        using var bench = new Bench();
        bench.Frames(2);
        var post = bench.Find("Post");
        string good = file.StartsWith("scenes", StringComparison.Ordinal) ? Scene : Post;
        string broken = file.StartsWith("scenes", StringComparison.Ordinal)
            ? Scene.Replace("\"name\": \"Post\",", "\"name\": \"Post\", \"wobble\": 1,")
            : Post.Replace("\"name\": \"Cap\",", "\"name\": \"Cap\", \"wobble\": 1,");

        bench.Save(file, broken);
        Assert.True(bench.FramesUntilReloadTried(() => bench.Watcher.Error != null), "the broken save was not noticed");
        Assert.Contains(place, bench.Watcher.Error);
        Assert.Contains(problem, bench.Watcher.Error);
        Assert.Same(post, bench.Find("Post"));
        Assert.True(post.IsAlive);
        var banner = bench.Banner;
        Assert.NotNull(banner);
        Assert.Contains(bench.Watcher.Error!, banner!.GetComponentsInChildren<TextWidget>().Single().Text);
        // The same broken file is not read again and again.
        bench.Frames(60);
        Assert.Equal(0, bench.Watcher.Reloads);

        bench.Save(file, good.Replace("[0, 0, -20]", "[-2, 0, -20]"));
        Assert.True(bench.FramesUntilReloadTried(() => bench.Watcher.Reloads == 1), "the mended save was not loaded");
        bench.Frames(1);
        Assert.Null(bench.Watcher.Error);
        Assert.Null(bench.Banner);
        Assert.NotSame(post, bench.Find("Post"));
    }

    [Fact]
    public void F5_loads_the_scene_again_with_no_file_changed()
    {
        using var bench = new Bench();
        bench.Frames(2);
        var post = bench.Find("Post");
        bench.Frames(60);
        Assert.Equal(0, bench.Watcher.Reloads);

        bench.Game.Engine.Input.PressKey(Key.F5);
        bench.Frames(1);
        Assert.Equal(1, bench.Watcher.Reloads);
        Assert.NotSame(post, bench.Find("Post"));
    }
}
