/*
 * Checks how a Loader takes charge of the children under its root, loads them chunk by chunk
 * between wait markers and then opens the next scene. Several tests go through Run, which builds a
 * host with two scenes, steps frames and hands back the host, the layout and the frame in which
 * scene 1 opened; the caller must dispose that host. Expectations are read from the log, the chunk
 * events and the recorded load frames, so the wording and order of log lines count. The current
 * culture is shared state, swapped for each test and put back afterwards.
 */
using System.Globalization;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Framework.Loading;

public sealed class LoaderTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary floating point, so sums of frames stay exact and logged
    /// times such as 0.75 or 1.25 can be compared as text.
    /// </summary>
    private const float Frame = 0.25f;

    /// <summary>
    /// These lines must come before any load, in this order. ChildLayoutsLoadChunkByChunk puts them
    /// in front of each row's own lines, so a row lists only what follows.
    /// </summary>
    private static readonly string[] TakingCharge =
    [
        "Loader: Awake and self binded", "Loader: Find all loaded objects", "Loader: Mark all services as loaded by loader",
        "Loader: Bind all services", "Loader: Resolve all services", "Loader: Activate all objects", "Loader: LoadServices",
    ];

    /// <summary>
    /// Stands between the last chunk's line and the total in the rows where scene 1 opens. The rows
    /// that expect -1 leave it out, because their first chunk does not end.
    /// </summary>
    private static readonly string[] Ending =
    [
        "Loader load next scene", "Loader track analytics about loading",
    ];

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// A culture with a decimal comma would log 0,5 instead of 0.5 and break the text comparisons.
    /// xUnit makes a new instance for each test, so the switch and its undoing in Dispose surround
    /// each one.
    /// </summary>
    public LoaderTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    /// <summary>Scene 0 holds the layout, scene 1 is empty; frames of 0.25 s until scene 1 opens or the bound.</summary>
    private static (GameHost Host, LoaderLayout Layout, long SceneOneFrame) Run(string layout, float timeScale = 1, int maxFrames = 40, Action<SceneObject>? addMore = null)
    {
        var host = new GameHost();
        var built = new LoaderLayout();
        host.Scenes.SetBuildList([new SceneDefinition("Start", _ => built.Build(layout, addMore)), new SceneDefinition("Next", _ => { })]);
        host.Clock.TimeScale = timeScale;
        SceneManager.LoadSceneAsync(0);
        // The default bound of 40 frames is 10 s of frame time, five times the limit in the W2
        // rows, so a result of -1 shows a wait that had ample time to run out and did not.
        var opened = host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == 1, maxFrames, Frame);
        return (host, built, opened ? host.FrameCount : -1);
    }

    /// <summary>
    /// Keeps Info lines that start with Loader and all entries of other levels, the latter with
    /// their level in front. An unexpected warning or exception from any source therefore fails the
    /// comparison, while unrelated Info lines do not.
    /// </summary>
    private static string[] LoaderLines(GameHost host) =>
        host.Logs.Entries
            .Where(e => e.Level != LogLevel.Info || e.Message.StartsWith("Loader", StringComparison.Ordinal))
            .Select(e => e.Level == LogLevel.Info ? e.Message : e.Level + ": " + e.Message)
            .ToArray();

    /// <summary>
    /// Frame 1 is time 0, so frame n lies at 0.25 * (n - 1) s. In the first row S2 completes at 0.5
    /// (frame 3), its chunk closes at 0.75 (frame 4), S3 starts at 1 (frame 5), the total of 1.25
    /// falls in frame 6 and scene 1 opens in frame 7. The second number of a chunk event equals the
    /// count of W markers in the layout, hence (1,0) for a lone S1!.
    /// </summary>
    public static TheoryData<string, float, string, string, long, string[]> Layouts => new()
    {
        // layout, time scale, Load frames, chunk events, frame scene 1 opened, log lines after taking charge
        {
            "S1 S2+2 W0 S3", 1, "S1@1 S2@1 S3@5", "(1,1) (2,1)", 7,
            [
                "Loader object S1 load started", "Loader object S2 load started", "Loader object S1 load completed 0",
                "Loader object S2 load completed 0.5", "Loader next chunk loaded 0.75", "Loader object S3 load started",
                "Loader next chunk loaded 1", .. Ending, "Loader loading completed in 1.25 sec",
            ]
        },
        {
            "S1! W2", 1, "S1@1", "(1,1)", 10,
            [
                "Loader object S1 load started", "Warning: Loader wait limit, go to next chunk without wait loading completed!",
                "Loader next chunk loaded 1.75", .. Ending, "Loader loading completed in 2 sec",
            ]
        },
        {
            "S1! W2", 0, "S1@1", "(1,1)", 10,
            [
                "Loader object S1 load started", "Warning: Loader wait limit, go to next chunk without wait loading completed!",
                "Loader next chunk loaded 1.75", .. Ending, "Loader loading completed in 2 sec",
            ]
        },
        { "S1! W0", 1, "S1@1", "", -1, ["Loader object S1 load started"] },
        { "S1! W-1", 1, "S1@1", "", -1, ["Loader object S1 load started"] },
        {
            "S1 W0 S2!", 1, "S1@1 S2@2", "(1,1) (2,1)", 4,
            [
                "Loader object S1 load started", "Loader object S1 load completed 0", "Loader next chunk loaded 0",
                "Loader object S2 load started", "Loader next chunk loaded 0.25", .. Ending, "Loader loading completed in 0.5 sec",
            ]
        },
        {
            "S1 W0&S2 S3", 1, "S1@1 S3@2", "(1,1) (2,1)", 4,
            [
                "Loader object S1 load started", "Loader object S1 load completed 0", "Loader next chunk loaded 0",
                "Loader object S3 load started", "Loader next chunk loaded 0.25", .. Ending, "Loader loading completed in 0.5 sec",
            ]
        },
        {
            "S1!", 1, "S1@1", "(1,0)", 2,
            ["Loader object S1 load started", "Loader next chunk loaded 0", .. Ending, "Loader loading completed in 0 sec"]
        },
        {
            "S1x S2 W0 S3", 1, "S1@1 S2@1 S3@2", "(1,1) (2,1)", 4,
            [
                "Loader object S1 load started", "Exception: InvalidOperationException: probe failed",
                "Warning: Loader object S1 load failed, go on without waiting for it",
                "Loader object S2 load started", "Loader object S2 load completed 0", "Loader next chunk loaded 0",
                "Loader object S3 load started", "Loader next chunk loaded 0.25", .. Ending, "Loader loading completed in 0.5 sec",
            ]
        },
    };

    /// <summary>
    /// S1! does not complete: with W2 the loader warns and goes on, at time scale 0 too, while W0
    /// and W-1 set no limit and keep scene 1 closed. Services behind the last marker are started
    /// but not waited for, as S1 W0 S2! shows. S2 joined to a marker by &amp; is not loaded. S1x
    /// throws on load, which is logged and does not hold up S2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void ChildLayoutsLoadChunkByChunk(string layout, float timeScale, string loadFrames, string chunks, long sceneOneFrame, string[] lines)
    {
        var (host, built, opened) = Run(layout, timeScale);
        using (host)
        {
            Assert.Equal(loadFrames, built.LoadFrames());
            Assert.Equal(chunks, string.Join(" ", built.Chunks.Select(c => $"({c.Done},{c.Total})")));
            Assert.Equal(sceneOneFrame, opened);
            Assert.Equal([.. TakingCharge, .. lines], LoaderLines(host));
        }
    }

    public interface IEarlyApi
    {
    }

    public interface ILateApi
    {
    }

    [ServiceBind(typeof(ILateApi))]
    public sealed class LateService : Service, ILateApi
    {
        public bool CreatedBeforeAnyLoad;

        /// <summary>
        /// A null from Get is not equal to false, so the flag becomes true only if EarlyService is
        /// already bound and has not loaded yet.
        /// </summary>
        protected override void OnCreated() => CreatedBeforeAnyLoad = ServiceLocator.Get<EarlyService>(true)?.Loaded == false;
    }

    [ServiceBind(typeof(EarlyService))]
    public sealed class EarlyService : Service, IEarlyApi
    {
        /// <summary>
        /// Nothing but injection sets this field. The service it asks for sits behind a marker in a
        /// later chunk, so it can be filled before Load only if binding and injection cover all
        /// children first.
        /// </summary>
        [InjectService]
        private ILateApi? _late = null;

        public bool Loaded;

        public ILateApi? SeenAtLoad;

        public override void Load()
        {
            // Copied at the moment of loading, because reading _late after the run could not show
            // whether it was set in time.
            SeenAtLoad = _late;
            Loaded = true;
            base.Load();
        }
    }

    [Fact]
    public void EveryChildIsBoundInjectedAndActivatedBeforeTheFirstLoad()
    {
        EarlyService? early = null;
        LateService? late = null;
        var (host, _, opened) = Run("W0", addMore: root =>
        {
            early = new SceneObject("Early", root, active: false).AddComponent<EarlyService>();
            // Index 0 moves Early ahead of the layout's W0, while Late stays behind Marker, so the
            // two belong to different chunks.
            early.SceneObject.SiblingIndex = 0;
            new SceneObject("Marker", root, active: false).AddComponent<LoaderWait>();
            late = new SceneObject("Late", root, active: false).AddComponent<LateService>();
        });
        using (host)
        {
            Assert.NotEqual(-1, opened);
            Assert.Same(late, early!.SeenAtLoad);
            Assert.True(late!.CreatedBeforeAnyLoad);
            Assert.True(late.IsLoaded);
        }
    }

    /// <summary>Binds the fake analytics service when it loads, so analytics appears only from that chunk on.</summary>
    public sealed class AnalyticsProbe : Service
    {
        public FakeAnalyticsManager Analytics { get; } = new();

        public override void Load()
        {
            ServiceLocator.Bind<IAnalyticsManager>(Analytics);
            base.Load();
        }
    }

    /// <summary>
    /// No analytics is bound while the first chunk loads, so the start event has to wait for the
    /// probe's chunk and must not be repeated for the chunks after it.
    /// </summary>
    [Fact]
    public void LoadingStartIsSentOnceWhenAnalyticsIsFirstBoundAndLoadingEndCarriesRoundedSeconds()
    {
        AnalyticsProbe? probe = null;
        var (host, _, opened) = Run("S1+2 W0", addMore: root =>
        {
            probe = new SceneObject("Analytics", root, active: false).AddComponent<AnalyticsProbe>();
            new SceneObject("W0", root, active: false).AddComponent<LoaderWait>();
            new SceneObject("Slow", root, active: false).AddComponent<ProbeService>(p => p.CompleteAfterFrames = 3);
            // The closing marker makes the loader wait for Slow. Without it Slow would be in the
            // last, unwaited chunk and the total would be shorter.
            new SceneObject("W0", root, active: false).AddComponent<LoaderWait>();
        });
        using (host)
        {
            Assert.NotEqual(-1, opened);
            // 2.75 s from taking charge to the end of the last chunk: a truncating count would say 2.
            Assert.True(host.Logs.Contains("Loader loading completed in 2.75 sec"));
            Assert.Equal(["cv_loading_start 0", "cv_loading_end 3"], probe!.Analytics.Events);
            Assert.Empty(host.Logs.Messages(LogLevel.Warning));
        }
    }

    [Fact]
    public void OutsideTheFirstSceneTheLoaderOpensNothingAndSendsNothing()
    {
        using var host = new GameHost();
        var analytics = new FakeAnalyticsManager();
        var layout = new LoaderLayout();
        host.Scenes.SetBuildList([new SceneDefinition("Start", _ => { }), new SceneDefinition("Later", _ => layout.Build("S1 W0 S2"))]);
        SceneManager.LoadScene(1);
        // Bound before the first frame is stepped, so the empty event list at the end cannot be
        // put down to a missing analytics service.
        ServiceLocator.Bind<IAnalyticsManager>(analytics);

        host.StepFrames(10, Frame);

        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal([(1, 1), (2, 1)], layout.Chunks);
        Assert.True(host.Logs.ContainsStart("Loader loading completed in "));
        Assert.False(host.Logs.Contains("Loader load next scene"));
        Assert.Empty(analytics.Events);
    }

    /// <summary>
    /// Loading itself must still finish and log its total; only the step to the next scene is left
    /// out.
    /// </summary>
    [Fact]
    public void TheNextSceneStaysClosedWhenAutoLoadIsOff()
    {
        using var host = new GameHost();
        var layout = new LoaderLayout();
        host.Scenes.SetBuildList([new SceneDefinition("Start", _ => layout.Build("S1", settings: l => l._nextSceneAutoLoad = false)), new SceneDefinition("Next", _ => { })]);
        SceneManager.LoadScene(0);

        host.StepFrames(5, Frame);

        Assert.True(host.Logs.Contains("Loader loading completed in 0.25 sec"));
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        Assert.False(host.Logs.Contains("Loader load next scene"));
    }

    /// <summary>
    /// The first loader is persistent and outlives the return to scene 0, where the second one
    /// meets it. The second then replaces it in the registry although its own root is switched off,
    /// and it loads no service and opens no scene.
    /// </summary>
    [Fact]
    public void ASecondLoaderTakesTheRegistryEntryButSwitchesItsOwnObjectOff()
    {
        var (host, first, opened) = Run("S1 W0");
        using (host)
        {
            Assert.NotEqual(-1, opened);
            var second = new LoaderLayout();
            host.Scenes.SetBuildList([new SceneDefinition("Start", _ => second.Build("S1 W0")), new SceneDefinition("Next", _ => { })]);

            SceneManager.LoadScene(0);
            host.StepFrames(3, Frame);

            Assert.Same(second.Loader, ServiceLocator.Get<Loader>());
            Assert.False(second.Root!.ActiveSelf);
            // A load frame of -1 means that the probe was not loaded.
            Assert.Equal(-1, second.Probes["S1"].LoadFrame);
            Assert.True(first.Root!.ActiveInHierarchy);
            Assert.True(first.Root.IsPersistent);
            Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        }
    }
}
