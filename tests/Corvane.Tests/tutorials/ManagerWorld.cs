/*
 * Builds the environment in which the tutorial manager is tested, and the data it runs on. The
 * constructor wires services and scene objects in a fixed order, steps the host one frame and
 * requires the manager to be loaded, so a test receives a ready world. The static factories make
 * steps, tutorials, bindings and configuration whose defaults agree with each other, while the
 * instance methods add buttons and mask templates. Several parts are reached through shared
 * registries such as Resources and ServiceLocator, so a test that relaunches disposes the first
 * world before opening the second.
 */
using System.Numerics;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.Tests.Framework.Saves;
using Corvane.Tutorial;
using Corvane.Tutorial.Components;
using Corvane.Tutorial.Data;

namespace Corvane.Tests.Tutorials;

/// <summary>
/// A host on a data folder with the real save service, an analytics recorder, an event system and the tutorial
/// manager over the given configuration. A second world on the same folder is the next launch.
/// </summary>
internal sealed class ManagerWorld : IDisposable
{
    public const string MaskAddress = "Masks/Main";

    public ManagerWorld(string folder, TutorialManagerConfig config, Action<TutorialManager>? beforeLoad = null)
    {
        Host = new GameHost(new HostOptions { DataFolder = folder });
        Host.Screen.SetSize(1080, 1920);
        // The save service is told only the path "Storages/Local", so the storage template has to
        // be registered under that path before Configure and Start run.
        var storage = new SceneObject("LocalSavedStorage", Templates.Holder);
        storage.AddComponent<LocalSavedStorage>();
        Resources.Register("Storages/Local", storage);
        SaveTestKit.Configure("Storages/Local");
        Save = SaveTestKit.Start(Host);
        ServiceLocator.Bind<IAnalyticsManager>(Analytics);
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // The configuration reaches the manager only through this registration, so it has to come
        // before the component is added.
        Resources.Register("ServiceConfigs/TutorialManager", config);
        Manager = new SceneObject("TutorialManager").AddComponent<TutorialManager>();
        // The callback gets the manager after its component exists but before the frame that
        // finishes loading, so listeners added here are in place for that frame.
        beforeLoad?.Invoke(Manager);
        Host.Step();
        Assert.True(Manager.IsLoaded);
    }

    public GameHost Host { get; }

    public SaveService Save { get; }

    public AnalyticsRecorder Analytics { get; } = new();

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    public TutorialManager Manager { get; }

    public ITutorialMediator Mediator => ServiceLocator.Get<ITutorialMediator>()!;

    /// <summary>
    /// A lazy query over the host's log: enumerating it again also picks up errors logged since the
    /// last read.
    /// </summary>
    public IEnumerable<string> Errors => Host.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public static TutorialStepData Step(string id, bool active = true, string mask = MaskAddress, float alpha = 0.5f, bool arrow = true, string data = "") =>
        new() { _id = id, _isActive = active, _maskAssetAddress = mask, _maskAlpha = alpha, _showArrow = arrow, _customTriggerData = data };

    public static TutorialData TutorialOf(string id, params TutorialStepData[] steps) => new() { _id = id, _steps = [.. steps] };

    /// <summary>
    /// Listing "main" here matches the default mask id of Binding and MaskTemplate; "side" is there
    /// for tests that need a second mask.
    /// </summary>
    public static TutorialManagerConfig Config(params TutorialData[] tutorials) =>
        new() { maskIds = ["main", "side"], tutorials = [.. tutorials] };

    /// <summary>A UI button on the canvas with a binder, a button blocker and the given bindings.</summary>
    public TutorialBinder Binder(string name, Vector2 at, params TutorialSnapData[] bindings)
    {
        var obj = new SceneObject(name, Canvas.SceneObject);
        obj.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(100, 100));
        obj.Transform.Position = new Vector3(at, 0);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        obj.AddComponent<TutorialButtonBlocker>();
        // The binder is added last, when the button and its blocker are already on the object, and
        // takes its bindings inside the AddComponent callback.
        return obj.AddComponent<TutorialBinder>(b => b._snapList = [.. bindings]);
    }

    public static TutorialSnapData Binding(string tutorial, string step, string mask = "main", bool click = true, bool blockByTutorial = false,
        bool disableTriggering = false, string objectName = "") =>
        new()
        {
            _tutorialId = tutorial,
            _stepId = step,
            _maskId = mask,
            pointerClickTrigger = click,
            _blockByTutorialId = blockByTutorial,
            _disableTriggering = disableTriggering,
            checkByObjectName = objectName,
        };

    /// <summary>
    /// Registers a mask template at <see cref="MaskAddress"/>: an overlay canvas with a background, an arrow 40
    /// pixels above its target and the named highlight frames.
    /// </summary>
    public TutorialMask MaskTemplate(string maskId = "main", params string[] frames)
    {
        // The root hangs under the template holder, not under the world's canvas, and the returned
        // mask is the component of this template.
        var root = new SceneObject("Mask", Templates.Holder);
        root.AddComponent<Canvas>(c => c.SortingOrder = 10);
        root.AddComponent<RectTransform>();
        var background = new SceneObject("Background", root).AddComponent<Image>();
        var arrow = new SceneObject("Arrow", root);
        arrow.AddComponent<RectTransform>().AnchoredPosition = new Vector2(0, 40);
        var targets = frames.Select(f =>
        {
            var frame = new SceneObject(f, root);
            return frame.AddComponent<RectTransform>();
        }).ToList();
        var mask = root.AddComponent<TutorialMask>(m =>
        {
            m._background = background;
            m._arrow = arrow;
            m._customTargets = targets;
            m.maskData = new TutorialMaskData { maskId = maskId };
        });
        // The key ends in ".prefab" while steps carry the bare address, "Masks/Main.prefab"
        // against "Masks/Main". It does not depend on maskId, so two templates in one world would
        // share it.
        Addressables.Catalog.RegisterAsset(MaskAddress + ".prefab", root);
        return mask;
    }

    public void Tap(Vector2 at) => Corvane.Testing.Fingers.TapFinger(Host, at);

    public void Dispose() => Host.Dispose();
}
