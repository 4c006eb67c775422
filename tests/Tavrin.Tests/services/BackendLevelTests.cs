/*
 * Checks against a loopback server that loading a level posts a device record and that the game
 * logs the reply.
 */
using System.Text.Json;
using Tavrin.Platform;

namespace Tavrin.Tests;

public class BackendLevelTests
{
    [Fact]
    public void Starting_a_level_sends_the_short_device_record_with_its_play_counted()
    {
        using var server = new LoopbackServer();
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        // The server's address has to be in place before the scene loads, since the load is what
        // sends the record.
        ServicesReset.ForNewProcess(server.Url);
        try
        {
            game.Host.LoadScene("Level_01_Scene");
            Assert.True(RealTime.StepUntil(game, () => server.At("/device_infos").Count > 0), "no device record arrived");
            using var doc = JsonDocument.Parse(server.At("/device_infos")[0].Body);
            var record = doc.RootElement.GetProperty("device_info");
            // The count travels as a JSON string; GetString would throw on a number.
            Assert.Equal("1", record.GetProperty("level" + LevelHelpers.LevelId() + "count").GetString());
            Assert.False(record.TryGetProperty("operating_system", out _));
            Assert.True(RealTime.StepUntil(game, () => game.Logged("WWW DeviceInfo Ok!: " + server.Url + "/device_infos 200")));
        }
        finally { ServicesReset.ForNewProcess(); }
    }
}
