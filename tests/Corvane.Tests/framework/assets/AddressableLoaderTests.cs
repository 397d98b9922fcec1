/*
 * Checks that a loader component builds the template registered for its address once, as a child
 * of its own object, and that an unknown address leaves the object without children.
 */
using Corvane.Engine;
using Corvane.Engine.Assets;

namespace Corvane.Tests.Framework.Assets;

public class AddressableLoaderTests
{
    [Fact]
    public void TheTemplateIsInstantiatedOnceUnderTheObject()
    {
        using var host = new GameHost();
        var builds = 0;
        Addressables.Catalog.RegisterTemplate("Stickers/Star", parent =>
        {
            builds++;
            return new SceneObject("Star", parent);
        });
        var holder = new SceneObject("Holder");
        holder.Transform.LocalPosition = new System.Numerics.Vector3(4, 0, 0);
        holder.AddComponent<AddressableLoader>(l => l.Address = "Stickers/Star");
        host.StepFrames(3);
        var star = Assert.Single(holder.Children);
        Assert.Equal("Star", star.Name);
        // The holder stands at x = 4, yet the star's Position is zero, so the holder's place isn't
        // passed on to it.
        Assert.Equal(System.Numerics.Vector3.Zero, star.Transform.Position);

        // Loading again whenever the object is enabled would build a second star here.
        holder.SetActive(false);
        holder.SetActive(true);
        host.StepFrames(3);
        Assert.Equal(1, builds);
        Assert.Single(holder.Children);
    }

    [Fact]
    public void AnUnknownAddressAddsNothing()
    {
        using var host = new GameHost();
        var holder = new SceneObject("Holder");
        holder.AddComponent<AddressableLoader>(l => l.Address = "Missing/Thing");
        host.StepFrames(3);
        Assert.Empty(holder.Children);
    }
}
