using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Player.Scenes;
using Corvane.Player.Stitch;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>
/// The game booted as `play` boots it, on a fresh data folder, with one sample pattern served by a loopback
/// content server: a host and a play session at the first screen. <c>prepare</c> writes into the data folder
/// before the boot what an earlier run left there.
/// </summary>
internal sealed class BootedGame : IDisposable
{
    private readonly TempFolder _served = new();
    private readonly TempFolder _data = new();
    private readonly LoopbackContentServer _server;

    /// <param name="beforeBoot">Runs on the new host before the game boots, to set up its clock and stand-ins.</param>
    /// <param name="served">Bundled packages the content server serves besides the pattern (the tutorial's, say).</param>
    public BootedGame(SamplePattern pattern, bool tutorialDone, Action<GameHost>? beforeBoot = null,
        Action<string>? prepare = null, params string[] served)
    {
        prepare?.Invoke(_data.Path);
        LargeSamplePackage.Write(pattern, _served.Path);
        foreach (var id in served)
        {
            var bundled = Path.Combine(AppContext.BaseDirectory, "content", BundledPatterns.Folder, id);
            foreach (var file in Directory.GetFiles(bundled))
            {
                Directory.CreateDirectory(Path.Combine(_served.Path, id));
                File.Copy(file, Path.Combine(_served.Path, id, Path.GetFileName(file)));
            }
        }
        _server = LoopbackContentServer.Start(_served.Path);
        ContentServer.BaseAddress = _server.BaseAddress;
        Host = new GameHost(PlaySession.Options(_data.Path, Path.Combine(AppContext.BaseDirectory, "content")));
        Host.Scenes.SetBuildList(GameScenes.BuildList);
        Session = new PlaySession(Host);
        if (tutorialDone)
            FinishedTutorial.Record();
        beforeBoot?.Invoke(Host);
        Assert.Null(new StartUpStep(60).Run(Session));
        Assert.Null(new FirstScreenStep(60).Run(Session));
    }

    public GameHost Host { get; }

    /// <summary>Lets the start's popups show and closes them, leaving the lobby free for taps.</summary>
    public void CloseStartPopups()
    {
        var popups = ServiceLocator.Get<IPopupsManager>()!;
        Session.StepSeconds(1);
        for (var i = 0; i < 5 && popups.GetCurrentPopup() is { } open; i++)
        {
            open.Close();
            Session.StepUntil(() => !open.IsShowing, 5);
            Session.StepSeconds(0.5f);
        }
    }

    public PlaySession Session { get; }

    public void Dispose()
    {
        Host.Dispose();
        _server.Dispose();
        _data.Dispose();
        _served.Dispose();
    }
}
