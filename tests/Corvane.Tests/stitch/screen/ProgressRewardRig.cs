using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Items;
using Corvane.Rewards;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.UI;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Screen;

/// <summary>An inventory of chests that records every use; each use gives one Hint per chest of the id's length.</summary>
internal sealed class RecordingItems : IItemsService
{
    private readonly Dictionary<string, ItemModel> _items = [];

    public RecordingItems(params string[] chests)
    {
        foreach (var id in chests)
            _items[id] = new ItemModel(new Item { _id = id, DisplayName = id }, "Chest");
    }

    public List<string> Used { get; } = [];

    public List<ItemModel>? GetAllGroupItems(string group) => [.. _items.Values.Where(i => i.Group == group)];

    public ItemModel? GetItem(string id, string group) => _items.TryGetValue(id, out var item) && item.Group == group ? item : null;

    public DropTableRewardData UseItems(ItemModel[]? itemModels) => new();

    public DropTableRewardData UseItem(ItemModel itemModel, bool applyRewards)
    {
        Used.Add(itemModel.ID + (applyRewards ? "" : " (not applied)"));
        itemModel.Count -= 1;
        return new DropTableRewardData { CurrencyRewards = [new Corvane.Currency.CurrencyReward("Hint", itemModel.ID.Length)] };
    }
}

/// <summary>
/// The real popups manager and overlay (an "OpenReward" test popup with a close button that records what it
/// is shown with), a recording inventory of the chests "a", "b", "c" and "final", and the stage-reward service
/// loaded from a record given here.
/// </summary>
internal sealed class ProgressRewardRig : IDisposable
{
    public ProgressRewardRig(ContentProgressRewardServiceConfig config, bool controlTimeScale = false)
    {
        Ui = new UiServices(new PopupsManagerConfig { ControlTimeScale = controlTimeScale });
        Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.OpenReward, p => UiServices.TestPopup("OpenReward", p, animated: true));
        ServiceLocator.Bind<IItemsService>(Items);
        Resources.Register("ServiceConfigs/ContentProgressRewardService", config);
        Service = new SceneObject("ContentProgressRewardService").AddComponent<ContentProgressRewardService>();
        Host.Step();
        Assert.True(Service.IsLoaded);
        Ui.Popups.PopupOpenedEvent += () =>
        {
            if (Ui.Popups.GetCurrentPopup() is { } popup && popup.GetPopupUniqueID() == POPUP.OpenReward)
                Shown.Add(Data(popup));
        };
    }

    public UiServices Ui { get; }

    public GameHost Host => Ui.Host;

    public RecordingItems Items { get; } = new("a", "b", "c", "final");

    public ContentProgressRewardService Service { get; }

    /// <summary>The data of every reward popup that opened, in order.</summary>
    public List<OpenRewardPopupData> Shown { get; } = [];

    public static StageRewards Stage(string id, bool free = true) => new() { ItemId = id, ItemGroup = "Chest", CanCollectFree = free, AdsMultiplier = 2 };

    public static ContentProgressRewardServiceConfig Config(int stages = 3, string final = "", bool auto = false, bool enabled = true) => new()
    {
        EnableContentProgress = enabled,
        Stages = [.. new[] { "a", "b", "c" }.Take(stages).Select(id => Stage(id))],
        FinalReward = final.Length == 0 ? new StageRewards() : Stage(final),
        AutoGiveFinalReward = auto,
    };

    public static OpenRewardPopupData Data(Popup popup) =>
        (OpenRewardPopupData)popup.GetComponent<RecordingContent>()!.Shown.OfType<object?[]>().Last()[0]!;

    public static void Open(float progress) => EventsManager.Instance.Publish(ProgressEvents.PlayScreenOpen, progress);

    public void Progress(float progress)
    {
        EventsManager.Instance.Publish(ProgressEvents.ProgressChanged, progress);
        Host.StepFrames(3);
    }

    public string ShownChests => string.Join(" ", Shown.Select(d => d.IconPath.Replace("ItemsBig/Chest_", "", StringComparison.Ordinal)));

    /// <summary>Closes the reward popup on top with its close button, as a finger does.</summary>
    public void CloseTop()
    {
        Ui.Animate();
        Ui.Tap(UiServices.CloseButton);
        Ui.Animate();
    }

    public void Dispose() => Ui.Dispose();
}
