/*
 * Checks that SceneNameText writes the active scene's name into the Text beside it, through a
 * UniversalText on the same object, once a frame has run.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Tests.Framework.Loading;

public class SceneNameTextTests
{
    [Fact]
    public void TheTextShowsTheActiveScenesName()
    {
        using var host = new GameHost();
        host.Scenes.SetBuildList([new SceneDefinition("Lobby", _ => { })]);
        SceneManager.LoadScene(0);
        var obj = new SceneObject("Label");
        var text = obj.AddComponent<Text>();
        obj.AddComponent<UniversalText>();
        obj.AddComponent<SceneNameText>();
        host.Step();
        Assert.Equal("Lobby", text.text);
    }
}
