using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Player.Catalog;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// Each lobby the game makes opens on the page its rule picks: the Progress page while a catalog pattern is in
/// progress on the device (the lobby's in-progress switch on), else the scene's default page, the first of its
/// pages. The run opens the game through no link, so the daily link's page never applies; a lobby kept from
/// before shows the page it was left on and is not weighed.
/// </summary>
internal sealed class LobbyOpenings
{
    private readonly PlaySession _session;
    private readonly Action<Page> _focused;
    private PagesScrollList? _awaited;
    private string _expected = "";
    private string _why = "";

    private LobbyOpenings(PlaySession session)
    {
        _session = session;
        _focused = Focused;
    }

    /// <summary>Once the screens' service is up: watches every lobby from then on, the one showing already too.</summary>
    public static IPlayStep WatchStep { get; } = new Step();

    private sealed class Step : IPlayStep
    {
        public string? Run(PlaySession session)
        {
            if (ServiceLocator.Get<IScreenService>(true) is not { } screens)
                return null;
            var watch = new LobbyOpenings(session);
            screens.ScreenShowEvent += id => watch.Shown(screens, id);
            // The first lobby may have shown before the watch: no step has turned its pages yet.
            if (screens.GetCurrentScreen() is LobbyScreen lobby)
                watch.Opened(lobby, built: true);
            return null;
        }
    }

    private void Shown(IScreenService screens, SCREEN? id)
    {
        if (id == SCREEN.Lobby && screens.GetCurrentScreen() is LobbyScreen lobby)
            Opened(lobby, built: false);
    }

    private void Opened(LobbyScreen lobby, bool built)
    {
        if (_session.Report.SeenWrongly is not null || lobby._lobbyPages is not { } pages)
            return;
        Unhook();
        // What the lobby chose from was on the disk as it was made, a moment ago.
        var inProgress = ProgressPages.Stored(_session, completed: false);
        var scene = LobbyTemplates.LobbyPages[0];
        var progress = nameof(ContentAppConstants.Pages.Progress);
        (_expected, _why) = !lobby._inProgressPageOnStart
            ? (scene, "its in-progress switch off: the scene's first page")
            : inProgress.Count > 0 && LobbyTemplates.LobbyPages.Contains(progress)
                ? (progress, string.Join(", ", inProgress.Select(p => p.Id).Order(StringComparer.Ordinal)) + " in progress on the device")
                : (scene, "no catalog pattern in progress on the device: the scene's first page");
        if (!pages.IsInited)
        {
            // A lobby made anew focuses its first page as its pages are built.
            _awaited = pages;
            pages.PageFocusedEvent += _focused;
        }
        else if (built && pages.FocusedPage is { } shown)
        {
            Weigh(shown);
        }
    }

    private void Focused(Page page)
    {
        Unhook();
        Weigh(page);
    }

    private void Weigh(Page page)
    {
        Log.Info("Play: a lobby opened on " + page.UniqueID + " (" + _why + ")");
        try
        {
            PlaySession.Expect("the page a lobby opened on (" + _why + ")", _expected, page.UniqueID);
        }
        catch (FactMismatch wrong)
        {
            _session.Report.SeenWrongly ??= wrong;
            Log.Info("Play: " + wrong.Message);
        }
    }

    private void Unhook()
    {
        if (_awaited is { } pages)
            pages.PageFocusedEvent -= _focused;
        _awaited = null;
    }
}
