using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Player.Play;
using CorvaneDL;

namespace Corvane.Tests.Services.DataLake;

/// <summary>A host on a data folder that outlives it, with the SDK started against a collect endpoint.</summary>
public sealed class DataLakeRun : IDisposable
{
    private static int _runs;

    /// <summary>A run on a pinned clock; later runs start later, as a relaunch does.</summary>
    public DataLakeRun(string dataFolder, DateTime? wallClock = null)
    {
        var start = wallClock ?? new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);
        Host = new GameHost(new HostOptions { DataFolder = dataFolder, WallClockStart = start.AddTicks(Interlocked.Increment(ref _runs)) });
        DeviceInfo.Current.TimeZone = TimeZoneInfo.Utc;
    }

    public GameHost Host { get; }

    public CDL Sdk => CDL.Instance!;

    public static ConfigurationCDL Config(string collectUrl, string secret = "") => new()
    {
        environmentKeyDev = "TEST_dev",
        environmentKeyLive = "TEST_prod",
        environmentKey = 1,
        collectUrl = collectUrl,
        hashSecret = secret,
    };

    /// <summary>Starts the SDK; with <paramref name="uploads"/> off no upload timer runs, so the test uploads itself.</summary>
    public CDL Start(string collectUrl, string secret = "", bool uploads = false, string? userId = null)
    {
        var sdk = CDL.Instance!;
        sdk.Settings.BackgroundEventUpload = uploads;
        sdk.StartSDK(Config(collectUrl, secret), userId);
        return sdk;
    }

    /// <summary>Uploads once and steps until the upload has ended.</summary>
    public void UploadAndWait()
    {
        Sdk.Upload();
        WaitIdle();
    }

    public void WaitIdle() => Assert.True(StepUntil(Host, () => !Sdk.IsUploading), "the upload did not end");

    /// <summary>
    /// Steps until the condition holds: zero-length frames while a request is out, so no time-out runs down
    /// while the loopback server answers, and half-second frames otherwise, so retry delays pass.
    /// </summary>
    public static bool StepUntil(GameHost host, Func<bool> condition, float frameSeconds = 0.5f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                return false;
            host.Step(Network.InFlight > 0 ? 0f : frameSeconds);
            if (Network.InFlight > 0)
                Thread.Yield();
        }
        return true;
    }

    /// <summary>The texts of the journal files' records, in-file first.</summary>
    public static List<JsonObject> Journal(string dataFolder, string file)
    {
        var path = Path.Combine(dataFolder, "cdlsdk", "events", file);
        var events = new List<JsonObject>();
        if (!File.Exists(path))
            return events;
        var bytes = File.ReadAllBytes(path);
        for (var at = 0; at + 4 <= bytes.Length;)
        {
            var length = BitConverter.ToInt32(bytes, at);
            events.Add(JsonNode.Parse(bytes.AsSpan(at + 4, length))!.AsObject());
            at += 4 + length;
        }
        return events;
    }

    /// <summary>Every event in the journal, the out-file's (older) first, by the current host's file roles.</summary>
    public static List<JsonObject> Recorded(string dataFolder) =>
    [
        .. Journal(dataFolder, Corvane.Engine.Preferences.GetString(EventStore.PF_KEY_OUT_FILE, "B")),
        .. Journal(dataFolder, Corvane.Engine.Preferences.GetString(EventStore.PF_KEY_IN_FILE, "A")),
    ];

    /// <summary>Leaves the host as a killed process would: no quit hook, no further frame.</summary>
    public void Kill() => Host.Dispose();

    public void Dispose() => Host.Dispose();
}

/// <summary>An exception that stands for the process ending at a checkpoint.</summary>
public sealed class ProcessKilled(string at) : Exception("killed at " + at);
