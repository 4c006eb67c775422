using System.Text.Json;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>A device that reports fixed facts.</summary>
sealed class FixedDevice : IDeviceInfo
{
    public DeviceFacts Facts { get; set; } = new()
    {
        UniqueIdentifier = "0123456789abcdef0123456789abcdef", Name = "Workbench", Model = "Test PC", Platform = PlatformKind.LinuxDesktop,
        OperatingSystem = "Linux 6.1", ProcessorCount = 8, ProcessorType = "Test CPU", SystemMemoryMegabytes = 16000,
        ScreenDpi = 96f, ScreenWidth = 1280, ScreenHeight = 720,
        Graphics = new GraphicsFacts { DeviceName = "llvmpipe", Vendor = "Mesa", Version = "OpenGL 4.5", ShaderLevel = 45, Npot = NpotSupport.Full },
    };

    public DeviceFacts Read() => Facts;
}

/// <summary>The real HTTP client, counting what it is asked to post.</summary>
sealed class CountingPoster : IHttpPoster
{
    readonly IHttpPoster inner = new HttpClientPoster();
    readonly List<string> urls = new();

    public IReadOnlyList<string> Urls { get { lock (urls) return urls.ToList(); } }

    public Task<HttpOutcome> Post(string url, string body, IReadOnlyDictionary<string, string> headers)
    {
        lock (urls) urls.Add(url);
        return inner.Post(url, body, headers);
    }
}

public class ServerHelpersTests : IDisposable
{
    static readonly string[] SystemKeys =
    {
        "device_model", "device_type", "graphics_device_id", "graphics_device_name", "graphics_device_vendor", "graphics_device_vendor_id",
        "graphics_device_version", "graphics_Memory_size", "graphics_shader_level", "npot_support", "operating_system", "processor_count",
        "processor_type", "supported_render_target_count", "supports_3d_textures", "supports_accelerometer", "supports_compute_shaders",
        "supports_gyroscope", "supports_image_effects", "supports_instancing", "supports_location_service", "supports_render_textures",
        "supports_shadows", "supports_stencil", "system_memory_size", "screen_dpi", "screen_height", "screen_width",
    };

    static readonly string[] ProfileKeys =
    {
        "game_version", "game", "created", "updated", "rated_version", "leaderboard_count", "achievements_display_count", "high_score",
        "coins_collected", "ammo_bombs", "ammo_spikes", "start_screen_count", "total_stars", "pause_menu_count",
    };

    readonly CatalogueGame catalogue = new();
    readonly FixedDevice device = new();
    readonly LoopbackServer server = new();

    TestGame Game => catalogue.Game;

    public ServerHelpersTests()
    {
        Game.Engine.Services.Device = device;
        ServicesReset.ForNewProcess(server.Url);
        GameSettingHelpers.Load();
    }

    public void Dispose()
    {
        server.Dispose();
        catalogue.Dispose();
        ServicesReset.ForNewProcess();
    }

    ReceivedRequest WaitFor(string path)
    {
        Assert.True(RealTime.StepUntil(Game, () => server.At(path).Count > 0), "nothing arrived at " + path);
        return server.At(path)[0];
    }

    static List<(string Key, string Value)> Entries(string body, string outerKey)
    {
        using var doc = JsonDocument.Parse(body);
        var outer = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal(new[] { outerKey }, outer.Select(p => p.Name));
        return outer[0].Value.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)).ToList();
    }

    static string[] ExpectedDeviceKeys(bool system, bool named) =>
        new[] { "device_unique_identifier" }.Concat(named ? new[] { "device_name" } : Array.Empty<string>())
            .Concat(system ? SystemKeys : Array.Empty<string>()).Concat(ProfileKeys)
            .Concat(Enumerable.Range(1, 34).Select(id => $"level{id}count")).Append("time_zone").ToArray();

    [Theory]
    [InlineData(false, "Workbench")]
    [InlineData(true, "Workbench")]
    [InlineData(false, "")]
    [InlineData(true, "")]
    public void The_device_record_reaches_the_server_as_compact_JSON_with_its_keys_in_order(bool system, string name)
    {
        device.Facts = device.Facts with { Name = name };
        catalogue.Open("Level_08_Scene");
        GameSettingHelpers.IncrementLevelCount(LevelHelpers.LevelId());
        GameSettingHelpers.IncrementLevelCount(LevelHelpers.LevelId());
        ServerHelpers.DeviceInfo(system);

        var request = WaitFor("/device_infos");
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal("application/json", request.Accept);
        var entries = Entries(request.Body, "device_info");
        Assert.Equal(ExpectedDeviceKeys(system, name != ""), entries.Select(e => e.Key));
        // Compact: one blank after each comma, none after a colon.
        Assert.Equal(entries.Count - 1, request.Body.Split("\", \"").Length - 1);
        Assert.DoesNotContain("\": ", request.Body);
        Assert.StartsWith("{\"device_info\":{\"device_unique_identifier\":\"0123456789abcdef0123456789abcdef\", ", request.Body);

        var values = entries.ToDictionary(e => e.Key, e => e.Value);
        Assert.Equal("1.0.21", values["game_version"]);
        Assert.Equal("Tavrin", values["game"]);
        Assert.Equal("2", values[$"level{LevelHelpers.LevelId()}count"]);
        Assert.Equal(33, Enumerable.Range(1, 34).Count(id => values[$"level{id}count"] == "0"));
        Assert.Matches(@"^UTC[+-]\d\d:\d\d$", values["time_zone"]);
        if (system)
        {
            Assert.Equal("Desktop", values["device_type"]);
            Assert.Equal("Full", values["npot_support"]);
            Assert.Equal("true", values["supports_render_textures"]);
            Assert.Equal("False", values["supports_gyroscope"]);
            Assert.Equal("96", values["screen_dpi"]);
        }
    }

    [Theory]
    [InlineData(0, 0, "UTC+00:00")]
    [InlineData(5, 30, "UTC+05:30")]
    [InlineData(-3, -30, "UTC-03:30")]
    [InlineData(-5, 0, "UTC-05:00")]
    [InlineData(0, -30, "UTC-00:30")]
    [InlineData(13, 45, "UTC+13:45")]
    public void The_time_zone_is_the_offset_in_hours_and_minutes(int hours, int minutes, string text) =>
        Assert.Equal(text, ServerHelpers.TimeZoneText(new TimeSpan(hours, minutes, 0)));

    [Theory]
    [InlineData("DeviceInfo", "/device_infos")]
    [InlineData("Log", "/game_activity_logs")]
    [InlineData("SetHighScore", "/high_scores")]
    public void A_failed_record_sends_exactly_one_debug_line_and_a_failed_debug_line_only_logs(string info, string path)
    {
        server.StatusCode = 500;
        Send(info);

        Assert.True(RealTime.StepUntil(Game, () => Game.Logged("WWW DebugLog Error: ")), "the failed debug line was not logged");
        RealTime.Settle(Game);
        Assert.Single(server.At(path));
        var debug = Assert.Single(server.At("/debug_logs"));
        var log = Entries(debug.Body, "debug_log").ToDictionary(e => e.Key, e => e.Value)["log"];
        Assert.StartsWith("WWW " + info + " Error: " + server.Url + path + ": ", log);
        Assert.EndsWith(" 500", log);
        Assert.Equal(2, server.Received.Count);
    }

    [Fact]
    public void A_refused_connection_sends_exactly_one_debug_line()
    {
        var poster = new CountingPoster();
        Game.Engine.Services.Http = poster;
        string dead = "http://127.0.0.1:" + LoopbackServer.FreePort();
        ServerHelpers.Configure(dead);
        ServerHelpers.DeviceInfo(false);

        Assert.True(RealTime.StepUntil(Game, () => Game.Logged("WWW DebugLog Error: " + dead + "/debug_logs: ")), "the failed debug line was not logged");
        RealTime.Settle(Game);
        Assert.Equal(new[] { dead + "/device_infos", dead + "/debug_logs" }, poster.Urls);
        Assert.True(Game.Logged(" 0"));
    }

    [Fact]
    public void With_no_address_set_nothing_is_sent_and_one_line_says_so()
    {
        var poster = new CountingPoster();
        Game.Engine.Services.Http = poster;
        ServerHelpers.Configure("");
        ServerHelpers.DeviceInfo(false);
        ServerHelpers.DebugLog("x");
        ServerHelpers.Log("note");
        ServerHelpers.SetHighScore("5");
        RealTime.Settle(Game, 0.1);

        Assert.Empty(poster.Urls);
        Assert.Equal(1, Game.LogLines.Count(l => l.StartsWith("Backend reporting is off: no backendUrl is set", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("http://example.com")]
    [InlineData("http://10.0.0.7:8080")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("https://user:secret@backend.example")]
    public void An_address_the_policy_refuses_sends_nothing_and_keeps_its_secrets_out_of_the_log(string url)
    {
        var poster = new CountingPoster();
        Game.Engine.Services.Http = poster;
        ServerHelpers.Configure(url);
        ServerHelpers.DeviceInfo(true);
        ServerHelpers.DeviceInfo(false);
        RealTime.Settle(Game, 0.1);

        Assert.Empty(poster.Urls);
        Assert.Equal(1, Game.LogLines.Count(l => l.Contains("is refused", StringComparison.Ordinal)));
        Assert.DoesNotContain(Game.LogLines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://backend.example", true)]
    [InlineData("https://backend.example:8443/api", true)]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://127.8.9.10", true)]
    [InlineData("http://localhost:5000", true)]
    [InlineData("http://[::1]:5000", true)]
    [InlineData("http://example.com", false)]
    [InlineData("http://192.168.1.2", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("backend.example", false)]
    [InlineData("", false)]
    public void Only_https_or_http_to_this_machine_may_be_posted_to(string url, bool allowed) =>
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url, out _));

    [Fact]
    public void Control_characters_quotes_backslashes_and_non_ASCII_round_trip_through_the_server()
    {
        string text = "tab\there \"quoted\" back\\slash \u0001\u001f\u0000 bell\a line\nfeed é€ 中 😀";
        ServerHelpers.DebugLog(text);

        var request = WaitFor("/debug_logs");
        var values = Entries(request.Body, "debug_log").ToDictionary(e => e.Key, e => e.Value);
        Assert.Equal(text, values["log"]);
        Assert.Contains("\\u0001", request.Body);
        Assert.Contains("é€ 中 😀", request.Body);
        Assert.Equal(new[] { "device_id", "version", "log", "game", "platform", "timestamp" }, values.Keys);
        Assert.Equal("9", values["platform"]);
        Assert.Matches(@"^\d\d:\d\d:\d\d$", values["timestamp"]);
    }

    [Fact]
    public void Notes_and_high_scores_outside_a_level_carry_level_0_and_the_token_when_there_is_one()
    {
        catalogue.Open(CatalogueGame.NotALevel);
        ServerHelpers.Log("hello");
        ServerHelpers.analyticsToken = "tok";
        ServerHelpers.SetHighScore("1234");

        var note = Entries(WaitFor("/game_activity_logs").Body, "game_activity_log");
        Assert.Equal(new[] { "device_id", "level", "note", "game", "platform", "version" }, note.Select(e => e.Key));
        Assert.Equal("0", note[1].Value);
        var score = Entries(WaitFor("/high_scores").Body, "high_score");
        Assert.Equal(new[] { "device_id", "level", "score", "version", "tapir" }, score.Select(e => e.Key));
        Assert.Equal(("score", "1234"), score[2]);
    }

    [Fact]
    public void A_record_with_a_missing_profile_stamp_is_not_sent()
    {
        GameSettingHelpers.Created = null;
        ServerHelpers.DeviceInfo(false);
        ServerHelpers.Log("after");
        WaitFor("/game_activity_logs");
        Assert.Empty(server.At("/device_infos"));
        Assert.True(Game.Logged("the value of \"created\" is missing"));
    }

    [Fact]
    public void Once_the_kept_instance_is_gone_nothing_more_is_sent()
    {
        ServerHelpers.Log("first");
        WaitFor("/game_activity_logs");
        var kept = SceneObject.Find("(singleton) ServerHelpers")!;
        Assert.True(kept.SurvivesSceneLoads);
        Behaviour.Destroy(kept);
        Game.Step();

        ServerHelpers.Log("second");
        RealTime.Settle(Game);
        Assert.Single(server.Received);
        Assert.True(Game.Logged("[Singleton] Instance ServerHelpers already destroyed on application quit.Won't create again - returning null."));
        Assert.True(Game.Logged("Log not sent: there is no ServerHelpers to send it"));
    }

    void Send(string info)
    {
        switch (info)
        {
            case "DeviceInfo": ServerHelpers.DeviceInfo(false); break;
            case "Log": ServerHelpers.Log("note"); break;
            default: ServerHelpers.SetHighScore("42"); break;
        }
    }
}
