namespace Corvane.Engine;

/// <summary>How a host is set up: its folders, its wall clock and where its log goes.</summary>
public sealed class HostOptions
{
    /// <summary>The persistent data folder; a fresh temporary folder when not given.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The temporary cache folder; "Cache" inside the data folder when not given.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>The application's version text.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>The application's store identifier (the Android package name).</summary>
    public string ApplicationIdentifier { get; init; } = "com.corvane.stitch";

    /// <summary>The application's product name.</summary>
    public string ProductName { get; init; } = "Corvane Stitch";

    /// <summary>The built-in resources folder (the game's bundled content).</summary>
    public string? ResourcesFolder { get; init; }

    /// <summary>The wall clock's start; the machine's clock when not given.</summary>
    public DateTime? WallClockStart { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>
    /// Before each frame, wait for the real I/O in flight and step its continuations in zero-second frames,
    /// in the order the operations started: the frames then never depend on how fast the machine is.
    /// </summary>
    public bool WaitForIo { get; init; }

    /// <summary>How long of the machine's clock one wait for I/O may take before the host steps on without it.</summary>
    public TimeSpan IoWaitLimit { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Zero-second frames one step may take for I/O continuations before it steps on.</summary>
    public int MaxIoFrames { get; init; } = 1000;

    /// <summary>The font file every text is drawn with; a fixed file keeps pictures the same on every machine.</summary>
    public string FontFile { get; init; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Running inside an authoring environment: never on a device or in this host.</summary>
    public bool IsEditor { get; init; }

    /// <summary>A development build: debug-only features and tester behaviour are on.</summary>
    public bool IsDevelopmentBuild { get; init; }

    /// <summary>The platform the game believes it runs on.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    /// <summary>
    /// The developer's own settings (logins of the content tools); when given, the only source, so a test never
    /// sees the machine's. None: environment variables, then the user settings file (see <see cref="DeveloperSettings"/>).
    /// </summary>
    public IReadOnlyDictionary<string, string>? DeveloperSettings { get; init; }
}
