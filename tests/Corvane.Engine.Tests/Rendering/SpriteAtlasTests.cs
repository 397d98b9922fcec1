/*
 * Follows sprites that know their atlas only by name until it arrives. SpriteAtlasManager raises
 * AtlasRequested with a callback, a listener passes an atlas to that callback, and the late-bound
 * sprites of that atlas then take their texture from it. The tests pin down when a request reaches
 * the listener: once while it is pending or met, and again after the atlas is destroyed or another
 * sprite needs it.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Rendering;

public class SpriteAtlasTests
{
    /// <summary>
    /// The sprite covers the right half of a 4x2 page, which gives the UV rectangle (0.5, 0, 0.5,
    /// 1). Its name must equal the one the late-bound sprite was made with, as binding goes by
    /// name.
    /// </summary>
    private static SpriteAtlas MakeAtlas(string name, Color32 color)
    {
        var page = Pictures.Solid(4, 2, color);
        return new SpriteAtlas(name, [new Sprite(page, new Rect(2, 0, 2, 2), Vector2.Zero, 1) { Name = "icon" }]);
    }

    [Fact]
    public void AnUnboundSpriteAsksForItsAtlasOnceAndDrawsWhenHandedIt()
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(2, Color.Black);
        var sprite = Sprite.CreateLateBound("icon", "Icons", new Rect(0, 0, 2, 2), Vector2.Zero, 1);
        new SceneObject("Icon").AddComponent<SpriteRenderer>(r => r.Sprite = sprite);
        var requests = new List<(string Name, Action<SpriteAtlas> Callback)>();
        var registered = new List<string>();
        SpriteAtlasManager.AtlasRequested += (name, callback) => requests.Add((name, callback));
        SpriteAtlasManager.AtlasRegistered += atlas => registered.Add(atlas.Name);

        Assert.False(sprite.IsBound);
        // Nothing here calls Request: having a renderer show the unbound sprite is enough to ask,
        // and several frames must still ask only once. Until then the sprite leaves the background
        // black.
        host.StepFrames(3);
        Assert.Equal(new Color32(0, 0, 0, 255), Pictures.Snapshot(camera).GetPixel32(0, 0));
        Assert.Equal(["Icons"], requests.Select(r => r.Name));

        var atlas = MakeAtlas("Icons", new Color32(10, 200, 30, 255));
        requests[0].Callback(atlas);

        Assert.True(sprite.IsBound);
        Assert.Equal(["Icons"], registered);
        Assert.Same(atlas.GetSprite("icon")!.Texture, sprite.Texture);
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), sprite.UVRect);
        Assert.Equal(new Color32(10, 200, 30, 255), Pictures.Snapshot(camera).GetPixel32(1, 1));
    }

    [Fact]
    public void ADestroyedAtlasUnbindsItsSpritesAndIsAskedForAgain()
    {
        using var host = new GameHost();
        var sprite = Sprite.CreateLateBound("icon", "Icons", new Rect(0, 0, 2, 2), Vector2.Zero, 1);
        var requests = 0;
        SpriteAtlas? atlas = null;
        SpriteAtlasManager.AtlasRequested += (_, callback) =>
        {
            requests++;
            // Keeps the latest atlas, so that the test can destroy exactly the one that was bound.
            // The callback runs inside the event, so the sprite is bound as soon as Request
            // returns.
            atlas = MakeAtlas("Icons", Color32.White);
            callback(atlas);
        };

        SpriteAtlasManager.Request("Icons");
        Assert.True(sprite.IsBound);
        SpriteAtlasManager.Request("Icons");
        Assert.Equal(1, requests);

        EngineObject.DestroyImmediate(atlas);
        Assert.False(sprite.IsBound);
        Assert.Same(Texture2D.Placeholder, sprite.Texture);
        // Destroying the atlas also clears the record of the earlier request, otherwise this call
        // would be swallowed like the second one above.
        SpriteAtlasManager.Request("Icons");
        Assert.Equal(2, requests);
        Assert.True(sprite.IsBound);
    }

    [Fact]
    public void WithoutAListenerNothingIsMarkedAsAsked()
    {
        using var host = new GameHost();
        Sprite.CreateLateBound("icon", "Icons", new Rect(0, 0, 2, 2), Vector2.Zero);
        // Nobody hears this request, so it must not count as asked; if it did, the listener added
        // next would never be told.
        SpriteAtlasManager.Request("Icons");
        var names = new List<string>();
        SpriteAtlasManager.AtlasRequested += (name, _) => names.Add(name);
        SpriteAtlasManager.Request("Icons");
        SpriteAtlasManager.Request("Icons");
        Assert.Equal(["Icons"], names);
    }

    [Fact]
    public void ASpriteMadeWhileItsAtlasIsUnboundAsksAgain()
    {
        using var host = new GameHost();
        var names = new List<string>();
        SpriteAtlasManager.AtlasRequested += (name, _) => names.Add(name);
        Sprite.CreateLateBound("icon", "Icons", new Rect(0, 0, 2, 2), Vector2.Zero);
        SpriteAtlasManager.Request("Icons");
        // Swallowed although the callback was never used: a request that is still waiting for its
        // answer is not repeated.
        SpriteAtlasManager.Request("Icons");
        Assert.Single(names);

        // A new sprite for the same unbound atlas makes the name open to asking again, so the next
        // Request reaches the listener a second time.
        Sprite.CreateLateBound("badge", "Icons", new Rect(0, 0, 2, 2), Vector2.Zero);
        SpriteAtlasManager.Request("Icons");

        Assert.Equal(["Icons", "Icons"], names);
    }
}
