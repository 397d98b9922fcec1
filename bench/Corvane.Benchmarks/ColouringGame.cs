using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Player.Scenes;
using Corvane.Player.Stitch;

namespace Corvane.Benchmarks;

/// <summary>
/// The whole game booted from scene 0 on a fresh data folder, as `corvane play` does, with one pattern served
/// on loopback and open on the colouring screen.
/// </summary>
internal sealed class ColouringGame : IDisposable
{
    private readonly string _served;
    private readonly LoopbackContentServer _server;

    public ColouringGame(SamplePattern pattern)
    {
        _served = Path.Combine(Path.GetTempPath(), "corvane-bench-served-" + Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(Path.GetTempPath(), "corvane-bench-data-" + Guid.NewGuid().ToString("N"));
        var resources = Path.Combine(AppContext.BaseDirectory, "content");
        LargeSamplePackage.Write(pattern, _served);
        _server = LoopbackContentServer.Start(_served);
        ContentServer.BaseAddress = _server.BaseAddress;
        Host = new GameHost(PlaySession.Options(DataFolder, resources));
        Host.Scenes.SetBuildList(GameScenes.BuildList);
        Session = new PlaySession(Host);
        IPlayStep[] steps = [new StartUpStep(60), new FirstScreenStep(60), new OpenPatternStep(pattern.Id)];
        foreach (var step in steps)
            if (step.Run(Session) is { } stepFailure)
                throw new InvalidOperationException(stepFailure);
        // Let the screen's opening settle: nothing moves any more.
        Session.StepSeconds(2);
    }

    public GameHost Host { get; }

    public PlaySession Session { get; }

    public PatternPlayer Player => Session.Player!;

    public string DataFolder { get; }

    /// <summary>A pattern of one colour: every row is one long run.</summary>
    public static SamplePattern Plain(int width) =>
        new("plain" + width, width, [new Color32(200, 40, 40, 255)], new int[width * width]);

    public void Dispose()
    {
        Host.Dispose();
        _server.Dispose();
        Directory.Delete(_served, recursive: true);
        Directory.Delete(DataFolder, recursive: true);
    }
}
