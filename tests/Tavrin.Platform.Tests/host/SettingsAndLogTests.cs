/*
 * Checks how settings are read from a JSON file, how they reach a running host, and how the log
 * file is kept to a size. The tests write into data folders made by TestGame and read the results
 * back. Settings.Current, Log.MaxFileBytes and the log's folder are static state, so the class
 * joins the ProcessWide collection and the later tests undo their changes in finally blocks.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

[Collection(ProcessWide.Name)]
public class SettingsAndLogTests
{
    [Fact]
    public void Settings_come_from_the_file_with_defaults_for_the_rest_and_a_broken_file_gives_all_defaults()
    {
        using var game = new TestGame();
        var path = Path.Combine(game.DataFolder, Settings.FileName);
        // The line comment and the trailing comma are deliberate, as players edit this file by
        // hand and neither may make it malformed. EffectsVolume is left out, so it must come back
        // as its default of 1.
        File.WriteAllText(path, "{ // player's choices\n \"musicVolume\": 0.25, \"windowWidth\": 1920, \"fullscreen\": true, }");
        var s = Settings.Load(game.DataFolder);
        Assert.Equal((0.25f, 1920, true, 1f), (s.MusicVolume, s.WindowWidth, s.Fullscreen, s.EffectsVolume));

        File.WriteAllText(path, "{ \"musicVolume\": \"loud\" }");
        var broken = Settings.Load(game.DataFolder);
        Assert.Equal(1f, broken.MusicVolume);
        Assert.True(game.Logged("is malformed"));
    }

    /// <summary>
    /// Settings given by the host replace the file whole and are not merged with it: the second row
    /// expects captions false although the file says true.
    /// </summary>
    [Theory]
    [InlineData("read from the data folder's settings.json", true, false, 0.25f, true)]
    [InlineData("given by the host, over the file", true, true, 0.75f, false)]
    [InlineData("the defaults with no data folder", false, false, 1f, false)]
    public void A_run_s_settings_reach_its_engine_and_game_code_sees_them_there(string what, bool dataFolder, bool given, float music, bool captions)
    {
        var folder = TestGame.NewDataFolder();
        File.WriteAllText(Path.Combine(folder, Settings.FileName), "{ \"musicVolume\": 0.25, \"captions\": true }");
        try
        {
            using (var host = new HeadlessHost(new HostOptions
                   {
                       DataFolder = dataFolder ? folder : null,
                       Settings = given ? new Settings { MusicVolume = 0.75f } : null,
                   }))
            {
                Assert.Same(host.Engine.Settings, Settings.Current);
                Assert.True((music, captions) == (Settings.Current.MusicVolume, Settings.Current.Captions), what);
            }
            // Disposing the host puts the defaults back, so the next run does not inherit 0.25 or
            // 0.75.
            Assert.Equal(1f, Settings.Current.MusicVolume);
        }
        finally
        {
            Log.SetDataFolder(null);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_log_file_is_capped_and_rolls_over()
    {
        using var game = new TestGame(profileInDataFolder: true);
        long cap = Log.MaxFileBytes;
        try
        {
            Log.MaxFileBytes = 4096;
            for (int i = 0; i < 400; i++) Log.Info($"line {i} of a long run, padded to make it longer than it needs to be");
            var file = new FileInfo(Path.Combine(game.DataFolder, Log.FileName));
            // The 400 lines come to about 27,000 bytes, over six times the cap, so rolling over is
            // certain. The extra 200 bytes leave room for one line written across the limit.
            Assert.True(file.Length <= 4096 + 200);
            Assert.True(File.Exists(file.FullName + ".1"));
            Assert.Contains("line 399", File.ReadAllText(file.FullName));
        }
        finally { Log.MaxFileBytes = cap; }
    }
}
