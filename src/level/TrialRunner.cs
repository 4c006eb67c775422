using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Runs throw trials of one level in worker processes, each a copy of this game started as <c>solve SCENE --worker</c>
/// that reads one request per line and answers one report per line, and hands the reports back in the order asked,
/// however the workers happened to share them out. With no workers the trials run one by one in this process.
/// </summary>
public sealed class TrialRunner : IDisposable
{
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    readonly string scene;
    readonly string assets;
    readonly Worker?[] workers;

    public TrialRunner(string scene, int workerCount)
    {
        this.scene = scene;
        // Taken here: the assets folder may be this thread's own, and the workers are started from others.
        assets = Assets.Root;
        workers = new Worker?[Math.Max(0, workerCount)];
    }

    public int WorkerCount => workers.Length;

    /// <summary>Trials run so far, and the frames they played.</summary>
    public long TrialsRun { get; private set; }
    public long FramesPlayed { get; private set; }

    /// <summary>
    /// Runs every request, or as many as start before <paramref name="deadline"/> (UTC): a request not started by
    /// then has no report (null). Reports come back in the order of the requests.
    /// </summary>
    public ThrowTrial.Report?[] Run(IReadOnlyList<ThrowTrial.Request> requests, DateTime? deadline = null)
    {
        var reports = new ThrowTrial.Report?[requests.Count];
        bool TimeLeft() => deadline == null || DateTime.UtcNow < deadline.Value;

        if (workers.Length == 0)
        {
            for (int i = 0; i < requests.Count && TimeLeft(); i++) reports[i] = ThrowTrial.Run(scene, requests[i]);
        }
        else
        {
            int next = -1;
            var threads = new List<Thread>();
            for (int w = 0; w < workers.Length; w++)
            {
                int slot = w;
                var thread = new Thread(() =>
                {
                    while (TimeLeft())
                    {
                        int i = Interlocked.Increment(ref next);
                        if (i >= requests.Count) return;
                        reports[i] = Ask(slot, requests[i]);
                    }
                }) { IsBackground = true, Name = "trial worker " + w };
                threads.Add(thread);
                thread.Start();
            }
            foreach (var thread in threads) thread.Join();
        }

        foreach (var report in reports)
        {
            if (report == null) continue;
            TrialsRun++;
            FramesPlayed += report.Frames;
        }
        return reports;
    }

    ThrowTrial.Report Ask(int slot, ThrowTrial.Request request)
    {
        // One retry on a fresh worker: a worker that died (or never started) should not cost a trial.
        for (int attempt = 0; ; attempt++)
        {
            Worker worker;
            try { worker = workers[slot] ??= Worker.Start(scene, assets); }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                return new ThrowTrial.Report(request.Id, Array.Empty<ThrowTrial.ShotWatch>(), null, null, "no worker could start: " + e.Message, 0, 0);
            }
            var answer = worker.Ask(request);
            if (answer != null) return answer;
            string why = worker.Failure();
            worker.Dispose();
            workers[slot] = null;
            Console.Error.WriteLine($"solve: worker {slot + 1} stopped ({why})" + (attempt == 0 ? "; starting another" : ""));
            if (attempt >= 1) return new ThrowTrial.Report(request.Id, Array.Empty<ThrowTrial.ShotWatch>(), null, null, "worker stopped: " + why, 0, 0);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i]?.Dispose();
            workers[i] = null;
        }
    }

    /// <summary>The command that starts a copy of this game with these arguments: the dotnet host with the game's assembly.</summary>
    public static ProcessStartInfo SelfCommand(IEnumerable<string> arguments, string assets)
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
        {
            var self = Environment.ProcessPath;
            host = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(TrialRunner).Assembly.Location);
        foreach (var arg in arguments) start.ArgumentList.Add(arg);
        // The copy reads the same assets, whichever folder this process was pointed at.
        start.Environment["TAVRIN_ASSETS"] = assets;
        return start;
    }

    /// <summary>The worker side: answers each request line with a report line until its input ends.</summary>
    public static int Serve(string scene)
    {
        var answers = Console.Out;
        // The game's own output must never mix into the answers.
        Console.SetOut(Console.Error);
        Log.EchoToStandardError = false;
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            ThrowTrial.Report report;
            try
            {
                var request = JsonSerializer.Deserialize<ThrowTrial.Request>(line, Json) ?? throw new JsonException("an empty request");
                report = ThrowTrial.Run(scene, request);
            }
            catch (JsonException e)
            {
                report = new ThrowTrial.Report(-1, Array.Empty<ThrowTrial.ShotWatch>(), null, null, "unreadable request: " + e.Message, 0, 0);
            }
            answers.WriteLine(JsonSerializer.Serialize(report, Json));
            answers.Flush();
        }
        return 0;
    }

    sealed class Worker : IDisposable
    {
        readonly Process process;
        readonly Queue<string> errorTail = new();

        Worker(Process process)
        {
            this.process = process;
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (errorTail)
                {
                    errorTail.Enqueue(e.Data);
                    if (errorTail.Count > 20) errorTail.Dequeue();
                }
            };
            process.BeginErrorReadLine();
        }

        public static Worker Start(string scene, string assets) =>
            new(Process.Start(SelfCommand(new[] { "solve", scene, "--worker" }, assets)) ?? throw new InvalidOperationException("the worker process did not start"));

        /// <summary>The report, or null when the worker is gone.</summary>
        public ThrowTrial.Report? Ask(ThrowTrial.Request request)
        {
            try
            {
                process.StandardInput.WriteLine(JsonSerializer.Serialize(request, Json));
                process.StandardInput.Flush();
                var line = process.StandardOutput.ReadLine();
                return line == null ? null : JsonSerializer.Deserialize<ThrowTrial.Report>(line, Json);
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
            {
                lock (errorTail) errorTail.Enqueue(e.Message);
                return null;
            }
        }

        public string Failure()
        {
            lock (errorTail)
                return errorTail.Count == 0 ? (process.HasExited ? "exit code " + process.ExitCode : "no answer") : string.Join(" | ", errorTail.TakeLast(3));
        }

        public void Dispose()
        {
            try
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(5000)) process.Kill();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
            process.Dispose();
        }
    }
}
