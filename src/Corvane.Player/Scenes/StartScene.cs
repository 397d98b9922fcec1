using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Stitch;
using Corvane.Player.Ui;

namespace Corvane.Player.Scenes;

/// <summary>Scene 0: the loader's persistent root with the services under it, and the loading bar.</summary>
internal static class StartScene
{
    public const string Name = "Start";

    public static SceneDefinition Definition(IReadOnlyList<LoaderChild> children) => new(Name, _ => Build(children));

    public static void Build(IReadOnlyList<LoaderChild> children)
    {
        SaveStorageTemplates.Register();
        AnalyticsPlatformTemplates.Register();
        PushPlatformTemplates.Register();
        AdsChildren.RegisterTemplates();
        UiChildren.RegisterTemplates();
        FontAssets.Register(Engine.Assets.Addressables.Catalog);
        SkinLook.Register(Engine.Assets.Addressables.Catalog);
        FieldTemplate.Register(Engine.Assets.Addressables.Catalog);
        ColoringTemplates.Register(Engine.Assets.Addressables.Catalog);
        SoundChildren.RegisterAssets(Engine.Assets.Addressables.Catalog);
        Economy.ShopTemplates.Register(Engine.Assets.Addressables.Catalog);
        Economy.RewardTemplates.Register(Engine.Assets.Addressables.Catalog);
        Economy.SkinsShopTemplates.Register(Engine.Assets.Addressables.Catalog);
        Economy.StepRewardsTemplates.Register(Engine.Assets.Addressables.Catalog);
        Economy.OfferWallTemplates.Register(Engine.Assets.Addressables.Catalog);
        Promo.PromoTemplates.Register(Engine.Assets.Addressables.Catalog);
        Promo.OffersPanelTemplates.Register(Engine.Assets.Addressables.Catalog);
        Tutorials.TutorialTemplates.Register(Engine.Assets.Addressables.Catalog);
        // The root wakes only once every child exists, as a scene's objects wake after the scene is read.
        var root = new SceneObject("Loader", active: false);
        foreach (var entry in children)
            entry.Compose(new SceneObject(entry.Name, root, active: false));
        root.AddComponent<Loader>();

        // Routes touches to every screen and popup of the game, across scene loads.
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.MarkPersistent();

        var bar = new SceneObject("LoadingBar");
        bar.AddComponent<Image>();
        bar.AddComponent<LoaderProgressBar>();

        root.SetActive(true);
        // Made once the loader has bound the services, so the trackers find them as they start.
        AnalyticsTrackers.Build();
    }
}
