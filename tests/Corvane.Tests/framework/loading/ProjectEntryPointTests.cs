/*
 * Checks that the first ProjectEntryPoint switches its object on and keeps it across scenes, while
 * later ones leave theirs off. The decision rests on a static flag, which a new GameHost must
 * start out with cleared.
 */
using Corvane.Engine;

namespace Corvane.Tests.Framework.Loading;

public class ProjectEntryPointTests
{
    private static SceneObject EntryScene()
    {
        // Created inactive, so an active object later on proves that the entry point switched it
        // on.
        var entry = new SceneObject("Root", active: false);
        new SceneObject("EntryPoint").AddComponent<ProjectEntryPoint>(p => p.entryPointObject = entry);
        return entry;
    }

    [Fact]
    public void TheFirstEntryPointKeepsItsObjectAcrossScenesAndLaterOnesSwitchTheirsOff()
    {
        using var host = new GameHost();
        SceneObject? first = null;
        SceneObject? second = null;
        host.Scenes.SetBuildList([new SceneDefinition("First", _ => first = EntryScene()), new SceneDefinition("Again", _ => second = EntryScene())]);

        SceneManager.LoadScene(0);
        Assert.True(first!.ActiveInHierarchy);
        SceneManager.LoadScene(1);
        host.Step();

        Assert.True(first.IsPersistent);
        Assert.True(first.ActiveInHierarchy);
        Assert.False(second!.ActiveSelf);
        Assert.False(second.IsPersistent);
        Assert.True(ProjectEntryPoint.ProjectEntryPointAlreadyAdded);
    }

    [Fact]
    public void ANewHostForgetsThatAnEntryPointRan()
    {
        using (new GameHost())
            EntryScene();

        using var host = new GameHost();
        Assert.False(ProjectEntryPoint.ProjectEntryPointAlreadyAdded);
        // With a flag left over from the first host, this object would stay off.
        Assert.True(EntryScene().ActiveInHierarchy);
    }
}
