/*
 * Provides a small world for tests of the content-tutorial service, with tutorials and views that
 * record what happens to them. The ContentWorld constructor starts a host, registers the
 * resources, assembles the service object while it is inactive, then activates it and steps one
 * frame, after which the service must be loaded. The folder belongs to the caller and outlives the
 * world, which lets a later world find the records of an earlier one.
 */
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Tests.Fakes;
using Corvane.Tests.Framework.Saves;
using Corvane.TutorialContent;

namespace Corvane.Tests.Tutorials;

/// <summary>A tutorial that records what the service asks of it.</summary>
public sealed class RecordingTutorial : TutorialContentObject
{
    public List<string> Journal { get; } = [];

    public override void InitTutorial(int stepIndex)
    {
        base.InitTutorial(stepIndex);
        Journal.Add("init " + stepIndex);
    }

    public override void SkipTutorial(object?[]? data)
    {
        base.SkipTutorial(data);
        // The tag is read after the base call, so the entry names the step that is current once
        // the skip has been handled.
        Journal.Add("skip " + CurretnStepTeg);
    }

    public override void SkipAllTutorial(object?[]? data)
    {
        base.SkipAllTutorial(data);
        Journal.Add("skip all");
    }
}

/// <summary>A step view that counts its instances and shows.</summary>
public sealed class CountingView : TutorialContentViewObject
{
    /// <summary>
    /// Shared by all views and reset by each new ContentWorld, so the count covers the views made
    /// since the latest world was built.
    /// </summary>
    public static int Made { get; set; }

    public List<string> Shows { get; } = [];

    protected override void OnCreated() => Made++;

    public override void Show(int stepId, string stepTeg, object?[]? data)
    {
        base.Show(stepId, stepTeg, data);
        Shows.Add(stepTeg);
    }
}

/// <summary>
/// A host with the content-tutorial service and a save controller on one object, over the given templates;
/// views "V1" and "V2" are registered under "Tutorials/". A second world on the same folder is the next launch.
/// </summary>
internal sealed class ContentWorld : IDisposable
{
    public ContentWorld(string folder, bool on, Func<SceneObject[]> templates, bool bySaveService = false, bool controller = true,
        Action<SceneObject>? onServiceObject = null)
    {
        Host = new GameHost(new HostOptions { DataFolder = folder });
        CountingView.Made = 0;
        if (bySaveService)
        {
            // The storage is registered under the path that Configure is given, and both come
            // before the save service starts.
            var storage = new SceneObject("LocalSavedStorage", Templates.Holder);
            storage.AddComponent<LocalSavedStorage>();
            Resources.Register("Storages/Local", storage);
            SaveTestKit.Configure("Storages/Local");
            Save = SaveTestKit.Start(Host);
        }
        foreach (var name in new[] { "V1", "V2" })
            Addressables.Catalog.RegisterTemplate("Tutorials/" + name, parent =>
            {
                var view = new SceneObject("View", parent);
                view.AddComponent<CountingView>();
                return view;
            });
        // The templates are built only here, once the host exists, which is why the constructor
        // takes a function and not finished objects.
        Resources.Register("ServiceConfigs/TutorialContentService", new TutorialContentServiceConfig { IsTutorialOn = on, TutorialObjects = [.. templates()] });
        // Kept inactive so that the save controller, the caller's additions and the load listener
        // are all in place before the service wakes.
        var obj = new SceneObject("TutorialContentService", active: false);
        // Without a controller Records stays null, even when the save service itself was started.
        if (controller && bySaveService)
            Records = obj.AddComponent<TutorialSaveControllerBySaveService>();
        else if (controller)
            Records = obj.AddComponent<TutorialSaveControllerByPlayerPrefs>();
        Service = obj.AddComponent<TutorialContentService>();
        onServiceObject?.Invoke(obj);
        // Added before activation, so a load event raised while the object wakes or in its first
        // frame is counted as well.
        Service._onTutorialServiceLoadEvent.AddListener(() => LoadEvents++);
        obj.SetActive(true);
        Host.Step();
        Assert.True(Service.IsLoaded);
    }

    public GameHost Host { get; }

    public SaveService? Save { get; }

    public ITutorialContentSaveController? Records { get; }

    public TutorialContentService Service { get; }

    public int LoadEvents { get; private set; }

    public IEnumerable<string> Errors => Host.Logs.Messages(LogLevel.Error);

    /// <summary>
    /// The second check drops destroyed objects, which are not null but convert to false. The
    /// result is null when no live tutorial has the id or when it is of another type.
    /// </summary>
    public RecordingTutorial? Live(string id) =>
        Service.Tutorials.FirstOrDefault(t => t is not null && t && t.TutorialId == id) as RecordingTutorial;

    public static TutorialStepData Step(string tag, string view = "", bool autoNext = false, bool save = false, bool keep = false) =>
        new() { StepTeg = tag, TutorialBodyAsset = view, AutoNext = autoNext, SaveStep = save, DontDestroyOnHide = keep };

    /// <summary>A tutorial template under the template holder.</summary>
    public static SceneObject Template(string id, TutorialStepData[] steps, string waitFor = "", int repeat = 0)
    {
        var obj = new SceneObject(id, Templates.Holder);
        obj.AddComponent<RecordingTutorial>(t =>
        {
            // The spread gives each template its own collection, so later changes to the caller's
            // array do not reach it.
            t.Steps = [.. steps];
            t.WaitUntilTutorialComplete = waitFor;
            t.RepeatCount = repeat;
        });
        return obj;
    }

    /// <summary>The service over one tutorial template, with preference records, loaded on the host.</summary>
    public static TutorialContentService StartService(GameHost host, SceneObject template)
    {
        // Unlike the constructor above, this registers no views and leaves both the load check and
        // the host's disposal to the caller.
        Resources.Register("ServiceConfigs/TutorialContentService", new TutorialContentServiceConfig { IsTutorialOn = true, TutorialObjects = [template] });
        var obj = new SceneObject("TutorialContentService", active: false);
        obj.AddComponent<TutorialSaveControllerByPlayerPrefs>();
        var service = obj.AddComponent<TutorialContentService>();
        obj.SetActive(true);
        host.Step();
        return service;
    }

    /// <summary>Preference keys stored in the folder as an earlier run left them.</summary>
    public static void StoredKeys(string folder, params string[] keys)
    {
        // A host of its own plays the earlier run and is disposed on return, so call this before
        // opening a world on the same folder. Each key gets the value 1, and Save writes them out
        // while that host is still alive.
        using var host = new GameHost(new HostOptions { DataFolder = folder });
        foreach (var key in keys)
            Preferences.SetInt(key, 1);
        Preferences.Save();
    }

    /// <summary>
    /// Includes views on inactive objects, so hidden ones count too, while destroyed ones are
    /// filtered out.
    /// </summary>
    public List<CountingView> Views => Service.SceneObject.GetComponentsInChildren<CountingView>(true).Where(v => v).ToList();

    public void Dispose() => Host.Dispose();
}
