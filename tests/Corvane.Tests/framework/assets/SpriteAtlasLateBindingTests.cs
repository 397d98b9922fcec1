/*
 * Checks how sprite atlases are bound late: drawing an unbound sprite makes the engine ask for its
 * atlas, and the service loads that atlas through Addressables and binds the waiting sprites. Each
 * test builds a World, which registers the assets and the configuration before it creates the
 * service. A test then draws sprites, steps the host until the delayed load has ended, and
 * compares the sprites' bound state with the requests and loads that the World recorded. Failures
 * are set on the catalog before the draw that starts the load.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;

namespace Corvane.Tests.Framework.Assets;

public class SpriteAtlasLateBindingTests
{
    /// <summary>
    /// Frames the catalog takes for each atlas load. World.Load steps one more, 3 + 1 = 4, so the
    /// load has ended when a test checks its result.
    /// </summary>
    private const int LoadFrames = 3;

    /// <summary>The service configured for the atlases "Lobby" and "Shop"; each load of an atlas makes a new one and is counted.</summary>
    private sealed class World : IDisposable
    {
        public readonly GameHost Host = new();
        public readonly SpriteAtlasLateBindingService Service;
        /// <summary>
        /// Starts at 0 for both configured names, so a test can read a count before anything was
        /// loaded; "Cards" has no entry.
        /// </summary>
        public readonly Dictionary<string, int> Loads = [];
        /// <summary>
        /// Names in the order the engine asked for them, with repeats kept, so requests can be told
        /// apart from loads.
        /// </summary>
        public readonly List<string> Requests = [];
        private readonly Camera _camera;

        public World()
        {
            foreach (var name in new[] { "Lobby", "Shop" })
            {
                Loads[name] = 0;
                // Runs anew for each load, so an atlas loaded again after an unload has its own
                // texture and sprite.
                Addressables.Catalog.RegisterAsset("Atlases/" + name, () =>
                {
                    Loads[name]++;
                    var page = new Texture2D(4, 4);
                    return new SpriteAtlas(name, [new Sprite(page, new Rect(0, 0, 2, 2), Vector2.Zero, 1) { Name = "icon" }]);
                });
                Addressables.Catalog.SetLoadFrames("Atlases/" + name, LoadFrames);
            }
            // Registered before the service component is added below, so the configuration is in
            // place when the service starts.
            Resources.Register("ServiceConfigs/SpriteAtlasLateBindingService", new SpriteAtlasLateBindingConfig
            {
                _atlasesToBind =
                [
                    new AtlasReferenceData { AtlasName = "Lobby", excludeFromBuildAtlas = new AssetReference("Atlases/Lobby") },
                    new AtlasReferenceData { AtlasName = "Shop", excludeFromBuildAtlas = new AssetReference("Atlases/Shop") },
                ],
            });
            // Only records the name and ignores the callback, which leaves the binding to the
            // service.
            SpriteAtlasManager.AtlasRequested += (name, _) => Requests.Add(name);
            Service = new SceneObject("SpriteAtlasLateBinding").AddComponent<SpriteAtlasLateBindingService>();
            var cameraObject = new SceneObject("Camera");
            // On the square target, a half-height of 2 around (2, 2) shows 0 to 4 on both axes, so
            // the 2 by 2 sprite drawn at the origin is in view.
            cameraObject.Transform.Position = new Vector3(2, 2, -10);
            _camera = cameraObject.AddComponent<Camera>(c =>
            {
                c.Orthographic = true;
                c.OrthographicSize = 2;
                c.TargetTexture = new RenderTexture(4, 4);
            });
            Host.Step();
        }

        /// <summary>A sprite of the atlas on screen, drawn once: an unbound one makes the engine ask for its atlas.</summary>
        public Sprite Draw(string atlas)
        {
            // The name "icon" matches the sprite inside the registered atlases, so a loaded atlas
            // has something to bind it to.
            var sprite = Sprite.CreateLateBound("icon", atlas, new Rect(0, 0, 2, 2), Vector2.Zero, 1);
            new SceneObject("Icon").AddComponent<SpriteRenderer>(r => r.Sprite = sprite);
            _camera.Render();
            return sprite;
        }

        /// <summary>
        /// Renders the sprites already in the scene, so one that has lost its atlas causes a new
        /// request without a new sprite.
        /// </summary>
        public void Redraw() => _camera.Render();

        public void Load() => Host.StepFrames(LoadFrames + 1);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TwoRequestsBeforeTheLoadEndsMakeOneLoadAndBindBothSprites()
    {
        using var world = new World();
        var first = world.Draw("Lobby");
        // One frame into a load of three, so the second request arrives while the first load is
        // still pending.
        world.Host.Step();
        var second = world.Draw("Lobby");

        world.Load();

        // The second render also shows the first sprite, still unbound, yet it adds only one
        // request.
        Assert.Equal(["Lobby", "Lobby"], world.Requests);
        Assert.Equal(1, world.Loads["Lobby"]);
        Assert.True(first.IsBound && second.IsBound);
        Assert.True(world.Host.Logs.Contains("[SpriteAtlasLateBindingService] SpriteAtlas: Lobby register complete!"));
        Assert.True(world.Service.IsAtlasLoaded(["Lobby"]));
    }

    [Fact]
    public void AnAtlasMissingFromTheConfigurationIsLoggedAndStaysUnbound()
    {
        using var world = new World();
        var sprite = world.Draw("Cards");
        world.Load();

        Assert.True(world.Host.Logs.Contains("[SpriteAtlasLateBindingService] Binding atlas: Cards not found!", LogLevel.Error));
        Assert.False(sprite.IsBound);
    }

    [Fact]
    public void AFailedLoadIsReleasedAndTheNextRequestLoadsAgain()
    {
        using var world = new World();
        Addressables.Catalog.SetFailure("Atlases/Lobby", new IOException("no atlas"));
        var sprite = world.Draw("Lobby");
        world.Load();
        Assert.False(sprite.IsBound);
        Assert.False(world.Service.IsAtlasLoaded(["Lobby"]));

        Addressables.Catalog.SetFailure("Atlases/Lobby", null);
        var later = world.Draw("Lobby");
        world.Load();

        Assert.Equal(["Lobby", "Lobby"], world.Requests);
        // The retry binds the sprite left over from the failed load as well as the new one.
        Assert.True(sprite.IsBound && later.IsBound);
        Assert.True(world.Service.IsAtlasLoaded(["Lobby"]));
    }

    [Fact]
    public void APreloadCoversOnlyConfiguredAtlasesTheEngineAskedForAndNotYetLoaded()
    {
        using var world = new World();
        // Nothing has been drawn, so the engine has asked for no atlas and even the two configured
        // names start no load.
        Assert.False(world.Service.TryPreloadAtlases(["Lobby", "Shop", "Cards"]));
        world.Load();
        Assert.Equal(0, world.Loads["Lobby"] + world.Loads["Shop"]);

        // Asked for while its load fails, the atlas is then preloaded and handed to the engine's callback.
        Addressables.Catalog.SetFailure("Atlases/Shop", new IOException("offline"));
        var sprite = world.Draw("Shop");
        world.Load();
        Addressables.Catalog.SetFailure("Atlases/Shop", null);
        // True although Lobby was not asked for: one atlas that qualifies is enough.
        Assert.True(world.Service.TryPreloadAtlases(["Lobby", "Shop"]));
        world.Load();

        Assert.True(sprite.IsBound);
        // Shop is loaded by now, so nothing is left to preload.
        Assert.False(world.Service.TryPreloadAtlases(["Shop"]));
    }

    [Fact]
    public void IsAtlasLoadedNeedsEveryNameAsked()
    {
        using var world = new World();
        Assert.False(world.Service.IsAtlasLoaded(["Lobby"]));
        world.Draw("Lobby");
        world.Load();

        Assert.True(world.Service.IsAtlasLoaded(["Lobby"]));
        Assert.False(world.Service.IsAtlasLoaded(["Lobby", "Shop"]));
        // An empty list holds no name that could be missing, so the answer is true.
        Assert.True(world.Service.IsAtlasLoaded([]));
    }

    [Fact]
    public void AnUnloadedAtlasIsFreedAndLoadedAgainAtTheNextDraw()
    {
        using var world = new World();
        var lobby = world.Draw("Lobby");
        var shop = world.Draw("Shop");
        world.Load();

        // "Cards" was never loaded and is passed over without disturbing the unload of Lobby.
        world.Service.UnloadLoadedAtlases(["Lobby", "Cards"]);
        Assert.True(world.Host.Logs.Contains("[SpriteAtlasLateBindingService] SpriteAtlas: Lobby unload complete!(Need load again)"));
        Assert.False(lobby.IsBound);
        Assert.True(shop.IsBound);

        world.Redraw();
        world.Load();
        Assert.True(lobby.IsBound);
        // One load from the first draw and one from the redraw after the unload.
        Assert.Equal(2, world.Loads["Lobby"]);

        // Without names, the call unloads all loaded atlases, here both.
        world.Service.UnloadLoadedAtlases();
        Assert.False(lobby.IsBound || shop.IsBound);
        Assert.False(world.Service.IsAtlasLoaded(["Shop"]));
    }
}
