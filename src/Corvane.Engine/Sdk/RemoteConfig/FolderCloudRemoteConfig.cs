using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>
/// A stand-in of the cloud remote-configuration SDK. The cloud's values are one JSON object, read from a file
/// in the data folder or from an address; a member's value is its text, or the JSON text of anything else.
/// Activated values are kept in the data folder, so a later session starts with them as the real SDK does.
/// Answers come in a later frame on the frame loop by default, on the thread pool as the real SDK's do when
/// asked, or are held until a test releases them on a thread of its choosing; any kind of call can be made to
/// fail, be cancelled or never answer.
/// </summary>
public sealed class FolderCloudRemoteConfig : ICloudRemoteConfig
{
    public const string DefaultValuesFile = "remote_config.json";

    /// <summary>The folder, inside the data folder, where activated values are kept between sessions.</summary>
    public const string StateFolder = ".cloudremoteconfig";

    public static readonly TimeSpan DefaultCacheExpiration = TimeSpan.FromHours(12);

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly Lock _gate = new();
    private readonly List<string> _calls = [];
    private readonly List<Func<Task>> _held = [];
    private Dictionary<string, string>? _fetched;
    private DateTime? _fetchedAtUtc;
    private Dictionary<string, string>? _active;
    private string? _token;

    public FolderCloudRemoteConfig(string dataFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
    }

    public string DataFolder { get; }

    /// <summary>What the dependency check answers: 0 when the SDK is usable, else the reason it is not.</summary>
    public int DependencyStatus { get; set; }

    public CloudTaskOutcome DependencyCheckOutcome { get; set; }

    public CloudTaskOutcome FetchOutcome { get; set; }

    public CloudTaskOutcome ActivateOutcome { get; set; }

    public CloudTaskOutcome TokenOutcome { get; set; }

    /// <summary>When set, reading a value throws.</summary>
    public bool ReadFails { get; set; }

    /// <summary>The cloud's document: a file name relative to the data folder.</summary>
    public string ValuesFile { get; set; } = DefaultValuesFile;

    /// <summary>When set, the cloud's document is fetched from this address instead of the file.</summary>
    public string? ValuesUrl { get; set; }

    public CloudAnswerMode Answers { get; set; } = CloudAnswerMode.NextFrame;

    /// <summary>Every call made, in order: "CheckDependencies", "Fetch SECONDS", "Activate", "FetchAndActivate", "GetValue KEY", "Token".</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_gate)
                return _calls.ToArray();
        }
    }

    public int HeldCount
    {
        get
        {
            lock (_gate)
                return _held.Count;
        }
    }

    /// <summary>Answers every held call, in order, on the calling thread; gives how many were answered.</summary>
    public int ReleaseHeld()
    {
        Func<Task>[] batch;
        lock (_gate)
        {
            batch = _held.ToArray();
            _held.Clear();
        }
        foreach (var answer in batch)
            answer().GetAwaiter().GetResult();
        return batch.Length;
    }

    /// <summary>Writes the cloud's document as the file the stand-in fetches.</summary>
    public void SetCloudDocument(string json)
    {
        var path = Path.Combine(DataFolder, ValuesFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>The values active now.</summary>
    public IReadOnlyDictionary<string, string> ActiveValues
    {
        get
        {
            lock (_gate)
                return new Dictionary<string, string>(Active(), StringComparer.Ordinal);
        }
    }

    // ---- the SDK ----

    public Task<int> CheckAndFixDependenciesAsync()
    {
        var status = DependencyStatus;
        return Answer("CheckDependencies", DependencyCheckOutcome, () => Task.FromResult(status));
    }

    public Task FetchAsync(TimeSpan cacheExpiration) =>
        Answer("Fetch " + cacheExpiration.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), FetchOutcome,
            Fetcher(cacheExpiration, NowUtc()));

    public Task<bool> ActivateAsync() => Answer("Activate", ActivateOutcome, () => Task.FromResult(Activate()));

    public Task<bool> FetchAndActivateAsync()
    {
        var fetch = Fetcher(DefaultCacheExpiration, NowUtc());
        var outcome = FetchOutcome != CloudTaskOutcome.Success ? FetchOutcome : ActivateOutcome;
        return Answer("FetchAndActivate", outcome, async () =>
        {
            await fetch().ConfigureAwait(false);
            return Activate();
        });
    }

    public string GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _calls.Add("GetValue " + key);
            if (ReadFails)
                throw new CloudRemoteConfigException("The value store cannot be read");
            return Active().TryGetValue(key, out var value) ? value : "";
        }
    }

    public Task<string> GetInstallationTokenAsync(bool forceRefresh) =>
        Answer("Token", TokenOutcome, () =>
        {
            lock (_gate)
            {
                if (forceRefresh || _token is null)
                    _token = Guid.NewGuid().ToString("N");
                return Task.FromResult(_token);
            }
        });

    // ---- inner working ----

    private Func<Task<bool>> Fetcher(TimeSpan cacheExpiration, DateTime nowUtc) => async () =>
    {
        lock (_gate)
        {
            if (_fetched is not null && _fetchedAtUtc is { } at && nowUtc - at < cacheExpiration)
                return false;
        }
        var text = ValuesUrl is { Length: > 0 } url
            ? await Http.GetStringAsync(new Uri(url)).ConfigureAwait(false)
            : ReadValuesFile();
        var values = text is null ? [] : ParseDocument(text);
        lock (_gate)
        {
            _fetched = values;
            _fetchedAtUtc = nowUtc;
        }
        return true;
    };

    private string? ReadValuesFile()
    {
        var path = Path.Combine(DataFolder, ValuesFile);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    private static Dictionary<string, string> ParseDocument(string text)
    {
        if (TolerantJson.Parse(text) is not JsonObject document)
            throw new CloudRemoteConfigException("The cloud's values are not one JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in document)
        {
            if (value is null)
                continue;
            values[key] = value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
        }
        return values;
    }

    private bool Activate()
    {
        lock (_gate)
        {
            if (_fetched is null)
                return false;
            var active = Active();
            var changed = active.Count != _fetched.Count || _fetched.Any(kv => !active.TryGetValue(kv.Key, out var v) || v != kv.Value);
            _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
            if (changed)
                Persist(_active);
            return changed;
        }
    }

    // Called under the gate.
    private Dictionary<string, string> Active()
    {
        if (_active is not null)
            return _active;
        var path = Path.Combine(DataFolder, StateFolder, "active.json");
        try
        {
            _active = File.Exists(path)
                ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? []
                : [];
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            _active = [];
        }
        return _active;
    }

    // Through the data folder's own atomic write, so the process's watch over its writes sees this one too.
    private void Persist(Dictionary<string, string> values) =>
        new DataFolder(DataFolder).WriteBytes(StateFolder + "/active.json", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(JsonSerializer.Serialize(values))], atomic: true);

    private static async void NextFrame(Func<Task> answer)
    {
        await Frames.NextFrame();
        await answer();
    }

    private static DateTime NowUtc() => GameHost.Current?.Clock.UtcNow ?? DateTime.UnixEpoch;

    private Task<T> Answer<T>(string call, CloudTaskOutcome outcome, Func<Task<T>> work)
    {
        var source = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
            _calls.Add(call);
        if (outcome == CloudTaskOutcome.Never)
            return source.Task;

        async Task Run()
        {
            try
            {
                switch (outcome)
                {
                    case CloudTaskOutcome.Faulted:
                        source.TrySetException(new CloudRemoteConfigException(call + " failed"));
                        return;
                    case CloudTaskOutcome.Canceled:
                        source.TrySetCanceled();
                        return;
                }
                source.TrySetResult(await work().ConfigureAwait(false));
            }
            catch (Exception e)
            {
                source.TrySetException(e);
            }
        }

        switch (Answers)
        {
            case CloudAnswerMode.Held:
                lock (_gate)
                    _held.Add(Run);
                break;
            case CloudAnswerMode.ThreadPool:
            case CloudAnswerMode.NextFrame when GameHost.Current is not { IsMainThread: true }:
                _ = Task.Run(Run);
                break;
            default:
                NextFrame(Run);
                break;
        }
        return source.Task;
    }
}

/// <summary>When the stand-in's answers arrive.</summary>
public enum CloudAnswerMode
{
    /// <summary>In the next frame, on the frame loop.</summary>
    NextFrame,

    /// <summary>On the thread pool, as soon as the work is done.</summary>
    ThreadPool,

    /// <summary>When <see cref="FolderCloudRemoteConfig.ReleaseHeld"/> runs them.</summary>
    Held,
}

public sealed class CloudRemoteConfigException : Exception
{
    public CloudRemoteConfigException()
    {
    }

    public CloudRemoteConfigException(string message) : base(message)
    {
    }

    public CloudRemoteConfigException(string message, Exception inner) : base(message, inner)
    {
    }
}
