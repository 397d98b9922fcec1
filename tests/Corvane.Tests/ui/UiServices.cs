using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.UI;

/// <summary>
/// The UI framework as the Player composes it: the screen service, the popups manager with its overlay and the
/// localisation service under one root, the Player's templates plus a few test ones, an event system, a main
/// camera and an analytics recorder. Taps go through the event system like a finger's.
/// </summary>
public sealed class UiServices : IDisposable
{
    public static readonly Vector2 Centre = new(540, 960);

    /// <summary>A point on the dimmed area, outside every popup window.</summary>
    public static readonly Vector2 Outside = new(60, 1800);

    public UiServices(PopupsManagerConfig? config = null, HostOptions? options = null)
    {
        Host = new GameHost(options);
        Host.Screen.SetSize(1080, 1920);
        if (config is not null)
            Resources.Register("ServiceConfigs/PopupsManager", config);
        Analytics = new AnalyticsRecorder();
        ServiceLocator.Bind<Corvane.Analytics.IAnalyticsManager>(Analytics);
        UiChildren.RegisterTemplates();
        RegisterTestTemplates(Addressables.Catalog);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        MainCamera = camera.AddComponent<Camera>();

        var root = new SceneObject("Services", active: false);
        UiChildren.Screens(new SceneObject("ScreenService", root));
        UiChildren.Popups(new SceneObject("PopupsManager", root));
        UiChildren.Localisation(new SceneObject("LocalisationManager", root));
        root.SetActive(true);
        Host.Step();
        Screens = (ScreenService)ServiceLocator.Get<IScreenService>()!;
        Popups = (PopupsManager)ServiceLocator.Get<IPopupsManager>()!;
        Overlay = SceneManager.FindFirst<PopupOverlay>()!;
    }

    public GameHost Host { get; }

    public AnalyticsRecorder Analytics { get; }

    public Camera MainCamera { get; }

    public ScreenService Screens { get; }

    public PopupsManager Popups { get; }

    public PopupOverlay Overlay { get; }

    /// <summary>Test screens: "Coloring" animated with a recording content part, "Project" without an animator.</summary>
    public static void RegisterTestTemplates(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(ScreenService.ADDRESS_PREFIX + SCREEN.Coloring, p => TestScreen("ColoringScreen", p, animated: true));
        catalog.RegisterTemplate(ScreenService.ADDRESS_PREFIX + SCREEN.Project, p => TestScreen("ProjectScreen", p, animated: false));
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.Settings, p => TestPopup("Settings", p, animated: true));
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.RateUs, p => TestPopup("RateUs", p, animated: false));
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.DailyBonus, p => TestPopup("DailyBonus", p, animated: false, withoutOverlay: true));
    }

    public static SceneObject TestScreen(string name, SceneObject? parent, bool animated)
    {
        var root = UiKit.Root(name, parent, 0);
        var backdrop = new SceneObject("Backdrop", root);
        UiKit.Stretch(backdrop);
        backdrop.AddComponent<Image>();
        var content = root.AddComponent<RecordingContent>();
        if (animated)
            UiKit.ScreenAnimator(root);
        root.AddComponent<Corvane.UI.Screen>(s => s._content = content);
        root.SetActive(true);
        return root;
    }

    /// <summary>A popup with a window in the centre holding a close button (a stock button).</summary>
    public static SceneObject TestPopup(string name, SceneObject? parent, bool animated, bool withoutOverlay = false)
    {
        var root = UiKit.Root(name, parent, UiKit.PopupSortingOrder);
        var window = UiKit.Window(root, new Vector2(800, 600));
        var close = UiKit.Button(window, "CloseButton", "Close", new Vector2(0, -200));
        close.SceneObject.AddComponent<ButtonCloseCurrent>();
        var content = root.AddComponent<RecordingContent>();
        if (animated)
            UiKit.PopupAnimator(root);
        root.AddComponent<Popup>(p =>
        {
            p._content = content;
            p.WithoutOverlay = withoutOverlay;
        });
        root.SetActive(true);
        return root;
    }

    /// <summary>The close button of a test popup, in screen pixels.</summary>
    public static readonly Vector2 CloseButton = Centre + new Vector2(0, -200);

    public void Tap(Vector2 at) => Host.TapFinger(at);

    /// <summary>The back key goes down in one frame and up in the next.</summary>
    public void PressBack()
    {
        Host.Input.PressBack();
        Host.StepFrames(2);
    }

    /// <summary>Steps past one show or close animation.</summary>
    public void Animate() => Host.StepSeconds(UiKit.AnimationSeconds + 0.1f, 0.05f);

    public T Show<T>(POPUP id, PopupShow mode, Action<T>? init = null) where T : Popup
    {
        var task = Popups.ShowPopupAsync(id, mode, init);
        Host.StepUntil(() => task.IsCompleted, 10);
        return task.Result!;
    }

    public Popup Show(POPUP id, PopupShow mode, object? parameter = null)
    {
        var task = Popups.ShowPopupAsync(id, mode, parameter);
        Host.StepUntil(() => task.IsCompleted, 10);
        return task.Result!;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A content part that records what it is shown with.</summary>
public sealed class RecordingContent : Content
{
    public List<object?> Shown { get; } = [];

    public override void Show(object? data) => Shown.Add(data);
}
