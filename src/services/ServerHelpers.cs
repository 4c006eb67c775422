/*
 * Turns game events into JSON records and posts them to the backend named in the settings.
 * Configure, first run by the static constructor, leaves a reason in offReason when sending is
 * off, and the four record methods check IsSending before a record is built. Send then builds the
 * record, wraps it under its outer key and starts PostRequest as a routine on Instance, so the
 * static entry points still need a live instance. PostRequest logs a success; a failure is either
 * logged or passed on as a debug record.
 */
using System.Collections;
using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Reports to the game's backend: the device record, debug lines, activity notes and high scores, each one JSON
/// object in one POST, fire-and-forget. Requests run as routines on the one kept instance and resume on the main
/// thread when the transfer ends. With no backend address set (the default) nothing is sent, and one log line says
/// so; an address other than https:// (or http:// to this machine, for tests) is refused the same way.
/// </summary>
public sealed class ServerHelpers : Singleton<ServerHelpers>
{
    public const string Game = "Tavrin";

    /// <summary>The backend's base address, without a trailing slash.</summary>
    public static string domain = "";

    /// <summary>Sent under "tapir" when set; nothing sets it.</summary>
    public static string analyticsToken = "";

    public static string buildNumber = CurrentBundleVersion.Major;

    public static Dictionary<string, string> headers = new();

    static readonly IReadOnlyDictionary<string, string> requestHeaders = new Dictionary<string, string>
    {
        ["Content-Type"] = "application/json",
        ["Accept"] = "application/json",
    };

    /// <summary>
    /// Null means sending is on; any other value is the explanation that IsSending puts in its log
    /// line.
    /// </summary>
    static string? offReason;
    static bool offReported;

    /// <summary>
    /// Runs before the first use of the class but after the field initialisers, so the address set
    /// here is not overwritten by them.
    /// </summary>
    static ServerHelpers() => Configure(ServiceSettings.BackendUrl);

    /// <summary>Takes the backend address from the settings (again); tests call it after changing them.</summary>
    internal static void Configure(string? url)
    {
        domain = (url ?? "").Trim().TrimEnd('/');
        // A new address earns its own log line, even if an earlier one was already reported as
        // off.
        offReported = false;
        // Empty is tested first so that a missing setting is told apart from a refused one. A
        // refused address stays in domain; it is offReason that keeps it from being used.
        if (domain.Length == 0) offReason = "no backendUrl is set in settings.json";
        else if (!UrlPolicy.IsAllowed(domain, out var why)) offReason = $"the backendUrl {Describe(domain)} is refused: {why}";
        else offReason = null;
    }

    /// <summary>Scheme and host only: an address may carry a token or a password the log must not show.</summary>
    static string Describe(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? $"'{uri.Scheme}://{uri.Host}'" : "(not an address)";

    /// <summary>Whether records go out at all; the first time they do not, one log line says why.</summary>
    public static bool IsSending
    {
        get
        {
            if (offReason == null) return true;
            if (!offReported)
            {
                offReported = true;
                // Written as Platform.Log because plain Log means this class's own method here.
                Platform.Log.Info("Backend reporting is off: " + offReason + "; no records are sent");
            }
            return false;
        }
    }

    // ---- facts ----

    public static string GetPlatform() => PlatformCode(PlatformServices.Current.Device.Read().Platform);

    /// <summary>
    /// The backend gets the platform as a numeric code in text form; a kind not listed becomes "0".
    /// </summary>
    internal static string PlatformCode(PlatformKind kind) => kind switch
    {
        PlatformKind.MacDesktop => "5",
        PlatformKind.WindowsDesktop => "7",
        PlatformKind.LinuxDesktop => "9",
        _ => "0",
    };

    public static bool IsAnalyticsTokenEmpty() => analyticsToken == "";

    public static void PrepareHeaders()
    {
        headers.Clear();
        headers["Content-Type"] = "application/json";
        headers["Accept"] = "application/json";
    }

    // ---- the four records ----

    public static void DeviceInfo(bool includeSystemDetails)
    {
        if (!IsSending) return;
        // The record is handed over as a function so that it is built inside Send's try block. The
        // final true lets a failed post be reported as a debug record.
        Send("/device_infos", "device_info", () => DeviceRecord(includeSystemDetails, PlatformServices.Current.Device.Read(), LocalOffset), "DeviceInfo", true);
    }

    public static void DebugLog(string text)
    {
        // Comes before the sending check, so debug mode shows the line locally even with reporting
        // off.
        Logger.DebugLog(text);
        if (!IsSending) return;
        // Must stay false: PostRequest reports failures through DebugLog, so with true a backend
        // that is down would make each failed debug post start another.
        Send("/debug_logs", "debug_log", () => DebugRecord(text), "DebugLog", false);
    }

    public static void Log(string text)
    {
        if (!IsSending) return;
        Send("/game_activity_logs", "game_activity_log", () => ActivityRecord(text), "Log", true);
    }

    /// <summary>
    /// The score goes out as the text given, neither parsed nor checked.
    /// </summary>
    public static void SetHighScore(string score)
    {
        if (!IsSending) return;
        Send("/high_scores", "high_score", () => HighScoreRecord(score), "SetHighScore", true);
    }

    /// <summary>
    /// Builds and starts one post without letting an exception reach the caller: a failure while
    /// reading the device, building the record or finding the instance ends as a log line, and that
    /// record is dropped without a retry. The body has the form {"debug_log": {...}}, with outerKey
    /// as the single outer name. Callers check IsSending first; this method does not.
    /// </summary>
    static void Send(string path, string outerKey, Func<JsonRecord> build, string info, bool sendErrorToServer)
    {
        string url = domain + path;
        try
        {
            string text = new JsonRecord().Add(outerKey, build()).ToText();
            // Without an instance there is nothing to run the routine on; the throw lands in the
            // catch below and its message is logged.
            var instance = Instance ?? throw new InvalidOperationException($"{info} not sent: there is no ServerHelpers to send it");
            instance.StartRoutine(instance.PostRequest(url, text, info, sendErrorToServer));
        }
        catch (Exception e)
        {
            Platform.Log.Info(e.Message);
        }
    }

    /// <summary>Sends one request and waits for it without holding up a frame; a failure is reported once.</summary>
    public IEnumerator PostRequest(string url, string postBody, string info, bool sendErrorToServer)
    {
        var transfer = PlatformServices.Current.Http.Post(url, postBody, requestHeaders);
        yield return transfer;
        // Result is read only after success, since reading it from a failed task would throw. A
        // failed transfer gives its innermost message; a cancelled one has no exception and gets
        // the fixed text. Both carry response code 0.
        var outcome = transfer.IsCompletedSuccessfully
            ? transfer.Result
            : new HttpOutcome(false, 0, transfer.Exception?.GetBaseException().Message ?? "the request was abandoned");
        if (!outcome.Ok)
        {
            // A cancelled activity post reads "WWW Log Error: ", the url, then ": the request was
            // abandoned 0".
            string text = "WWW " + info + " Error: " + url + ": " + outcome.Error + " " + outcome.ResponseCode.ToString(CultureInfo.InvariantCulture);
            // This chain is at most two posts long, because the debug record is sent with
            // sendErrorToServer false.
            if (sendErrorToServer) DebugLog(text);
            else Platform.Log.Info(text);
        }
        else
        {
            Platform.Log.Info("WWW " + info + " Ok!: " + url + " " + outcome.ResponseCode.ToString(CultureInfo.InvariantCulture));
        }
    }

    // ---- record bodies ----

    /// <summary>The device's offset from UTC now; null when it cannot be worked out.</summary>
    static TimeSpan? LocalOffset()
    {
        try
        {
            // One reading of the zone's offset: two clock readings subtracted can land a tick short of the hour.
            return TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
        }
        catch (Exception e)
        {
            Platform.Log.Info(e.Message);
            // DeviceRecord then leaves time_zone out instead of sending a wrong zone.
            return null;
        }
    }

    /// <summary>"UTC+05:30", "UTC-03:30", "UTC+00:00".</summary>
    internal static string TimeZoneText(TimeSpan offset)
    {
        // The cast cuts toward zero and Minutes carries the offset's sign: -03:30 gives -3 and
        // -30, and Math.Abs below strips both signs.
        int hours = (int)offset.TotalHours;
        int minutes = offset.Minutes;
        // The sign comes from the whole offset, not from the hours: -00:30 has hours 0 and would
        // otherwise read as "UTC+00:30".
        return "UTC" + (offset >= TimeSpan.Zero ? "+" : "-") + Math.Abs(hours).ToString("00", CultureInfo.InvariantCulture) + ":" + Math.Abs(minutes).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Builds the device record in three layers: identity, the optional hardware details, and the
    /// player's progress, which is sent either way. The device facts and the offset come in as
    /// arguments, while the progress is read from the static helpers at the moment of the call.
    /// </summary>
    internal static JsonRecord DeviceRecord(bool includeSystemDetails, DeviceFacts device, Func<TimeSpan?> offset)
    {
        var r = new JsonRecord();
        r.Add("device_unique_identifier", device.UniqueIdentifier);
        // A device without a name has the key left out, not sent empty.
        if (!string.IsNullOrEmpty(device.Name)) r.Add("device_name", device.Name);
        if (includeSystemDetails)
        {
            var g = device.Graphics;
            r.Add("device_model", device.Model)
             .Add("device_type", device.Kind.ToString())
             .Add("graphics_device_id", Number(g.DeviceId))
             .Add("graphics_device_name", g.DeviceName)
             .Add("graphics_device_vendor", g.Vendor)
             .Add("graphics_device_vendor_id", Number(g.VendorId))
             .Add("graphics_device_version", g.Version)
             .Add("graphics_Memory_size", Number(g.MemoryMegabytes))
             .Add("graphics_shader_level", Number(g.ShaderLevel))
             .Add("npot_support", g.Npot.ToString())
             .Add("operating_system", device.OperatingSystem)
             .Add("processor_count", Number(device.ProcessorCount))
             .Add("processor_type", device.ProcessorType)
             .Add("supported_render_target_count", Number(g.RenderTargetCount))
             .Add("supports_3d_textures", Flag(g.Supports3DTextures))
             .Add("supports_accelerometer", Flag(device.SupportsAccelerometer))
             .Add("supports_compute_shaders", Flag(g.SupportsComputeShaders))
             .Add("supports_gyroscope", Flag(device.SupportsGyroscope))
             .Add("supports_image_effects", Flag(g.SupportsImageEffects))
             .Add("supports_instancing", Flag(g.SupportsInstancing))
             .Add("supports_location_service", Flag(device.SupportsLocationService))
             .Add("supports_render_textures", "true")
             .Add("supports_shadows", Flag(g.SupportsShadows))
             .Add("supports_stencil", "true")
             .Add("system_memory_size", Number(device.SystemMemoryMegabytes))
             .Add("screen_dpi", device.ScreenDpi.ToString("G7", CultureInfo.InvariantCulture))
             .Add("screen_height", Number(device.ScreenHeight))
             .Add("screen_width", Number(device.ScreenWidth));
        }
        r.Add("game_version", buildNumber)
         .Add("game", Game)
         .Add("created", GameSettingHelpers.Created)
         .Add("updated", GameSettingHelpers.Updated)
         .Add("rated_version", GameSettingHelpers.RatedVersion)
         .Add("leaderboard_count", Number(GameSettingHelpers.LeaderboardCount))
         .Add("achievements_display_count", Number(GameSettingHelpers.AchievementsDisplayCount))
         .Add("high_score", Number(LevelHelpers.GetHighScore()))
         .Add("coins_collected", Number(GameSettingHelpers.CoinsCollected))
         .Add("ammo_bombs", Number(GameSettingHelpers.Bombs))
         .Add("ammo_spikes", Number(GameSettingHelpers.Spikes))
         .Add("start_screen_count", Number(GameSettingHelpers.StartScreenCount))
         .Add("total_stars", Number(LevelHelpers.GetRating()))
         .Add("pause_menu_count", Number(GameSettingHelpers.PauseMenuCount));
        // Level ids count from 1 and the last is included, so three levels give "level1count",
        // "level2count" and "level3count".
        for (int id = 1; id <= LevelHelpers.NumberOfLevels(); id++)
            r.Add("level" + Number(id) + "count", Number(GameSettingHelpers.GetLevelCount(id)));
        // The offset is asked for once, and null skips the field.
        if (offset() is { } zone) r.Add("time_zone", TimeZoneText(zone));
        return r;
    }

    /// <summary>
    /// Runs while DebugLog is still executing, so the timestamp is the time of the call, not of the
    /// transfer. It holds the UTC time of day without a date.
    /// </summary>
    static JsonRecord DebugRecord(string text)
    {
        var r = new JsonRecord()
            .Add("device_id", DeviceId())
            .Add("version", buildNumber)
            .Add("log", text)
            .Add("game", Game)
            .Add("platform", GetPlatform())
            .Add("timestamp", DateTime.UtcNow.ToString("HH:mm:ss", CultureInfo.InvariantCulture));
        return WithToken(r);
    }

    /// <summary>
    /// The level is the one current when the note is logged, because Send builds the record before
    /// the routine starts.
    /// </summary>
    static JsonRecord ActivityRecord(string note) => WithToken(new JsonRecord()
        .Add("device_id", DeviceId())
        .Add("level", Number(LevelHelpers.LevelId()))
        .Add("note", note)
        .Add("game", Game)
        .Add("platform", GetPlatform())
        .Add("version", buildNumber));

    static JsonRecord HighScoreRecord(string score) => WithToken(new JsonRecord()
        .Add("device_id", DeviceId())
        .Add("level", Number(LevelHelpers.LevelId()))
        .Add("score", score)
        .Add("version", buildNumber));

    /// <summary>
    /// Adds the token to the record passed in, as its last field; with no token the key is absent.
    /// </summary>
    static JsonRecord WithToken(JsonRecord r) => IsAnalyticsTokenEmpty() ? r : r.Add("tapir", analyticsToken);

    static string DeviceId() => PlatformServices.Current.Device.Read().UniqueIdentifier;

    /// <summary>
    /// The invariant culture keeps the digits and minus sign the same whatever the player's locale.
    /// </summary>
    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Flags travel as capitalised text, not as JSON booleans.
    /// </summary>
    static string Flag(bool value) => value ? "True" : "False";
}
