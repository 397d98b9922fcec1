/*
 * Checks UniversalText, which forwards text and colour to a text component on the same object, and
 * LocalizedText, which shows a translated term there. Tests add the underlying text components
 * before the wrappers and read results mostly from those components. The localisation tests also
 * bind a FakeLocalisationManager before adding LocalizedText, because a key set at creation is
 * translated at once.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.UI.Text;

public class TextWidgetTests
{
    [Fact]
    public void UniversalTextUsesTheFirstKindInOrder()
    {
        using var host = new GameHost();
        var obj = new SceneObject("Label");
        // The rich label is added first and still loses to the legacy text, so the choice follows
        // a fixed order of kinds, not the order of adding.
        var rich = obj.AddComponent<RichTextLabel>();
        var legacy = obj.AddComponent<Engine.UI.Text>();
        var universal = obj.AddComponent<UniversalText>();

        universal.text = "hello";
        universal.color = Color.Red;

        Assert.Equal("hello", legacy.text);
        Assert.Equal(Color.Red, legacy.Color);
        Assert.Equal("", rich.text);
        Assert.Equal("hello", universal.text);
    }

    [Fact]
    public void UniversalTextFallsBackToTextMeshThenRichLabel()
    {
        using var host = new GameHost();
        var meshObj = new SceneObject("Mesh");
        var mesh = meshObj.AddComponent<Engine.TextMesh>();
        // With both present the mesh must win; the second object has only a rich label, the last
        // choice.
        meshObj.AddComponent<RichTextLabel>();
        meshObj.AddComponent<UniversalText>().text = "3d";
        var richObj = new SceneObject("Rich");
        var rich = richObj.AddComponent<RichTextLabel>();
        richObj.AddComponent<UniversalText>().text = "rich";

        Assert.Equal("3d", mesh.Text);
        Assert.Equal("rich", rich.text);
    }

    [Fact]
    public void UniversalTextWithoutTextComponentReadsEmptyAndMagentaAndWarnsOnWrite()
    {
        using var host = new GameHost();
        var universal = new SceneObject("Bare").AddComponent<UniversalText>();

        Assert.Equal("", universal.text);
        Assert.Equal(new Color(1, 0, 1, 1), universal.color);
        universal.text = "x";
        universal.color = Color.Red;

        // Exactly two warnings, one for each write: the two reads above must not log this message.
        Assert.Equal(2, host.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "UniversalText : no any text component found on object: Bare"));
    }

    /// <summary>
    /// A known key shows its term. An unknown one shows the key behind an exclamation mark, so the
    /// template text is replaced in both cases.
    /// </summary>
    [Theory]
    [InlineData("title", "Hello")]
    [InlineData("missing", "!missing")]
    public void LocalizedTextTranslatesItsKeyOnCreation(string key, string expected)
    {
        using var host = new GameHost();
        var loc = new FakeLocalisationManager { Terms = { ["title"] = "Hello" } };
        ServiceLocator.Bind<ILocalisationManager>(loc);
        var obj = new SceneObject("Label");
        var legacy = obj.AddComponent<Engine.UI.Text>(t => t.text = "template");
        obj.AddComponent<UniversalText>();
        // The key is set in the delegate given to AddComponent, and the text is checked without
        // stepping a frame.
        obj.AddComponent<LocalizedText>(l => l._key = key);

        Assert.Equal(expected, legacy.text);
    }

    [Fact]
    public void LocalizedTextWithoutKeyKeepsTemplateTextUntilSetKey()
    {
        using var host = new GameHost();
        var loc = new FakeLocalisationManager { Terms = { ["later"] = "Later" } };
        ServiceLocator.Bind<ILocalisationManager>(loc);
        var obj = new SceneObject("Label");
        var legacy = obj.AddComponent<Engine.UI.Text>(t => t.text = "template");
        obj.AddComponent<UniversalText>();
        var localized = obj.AddComponent<LocalizedText>();

        Assert.Equal("template", legacy.text);
        // An empty key must not even reach the manager, so no lookup is recorded.
        Assert.Empty(loc.Asked);
        localized.SetKey("");
        Assert.Equal("template", legacy.text);
        localized.SetKey("later");
        Assert.Equal("Later", legacy.text);
        // SetKey shows the term but leaves the _key field as it was.
        Assert.Equal("", localized._key);
    }
}
