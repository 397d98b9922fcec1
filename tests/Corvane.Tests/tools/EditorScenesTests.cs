/*
 * Runs the components of the editor scenes, and the file utilities they rest on, inside a
 * ToolsHarness whose host moves only when a test steps it. xUnit builds the class anew for each
 * test, so the harness in its field starts over and Dispose ends it. A test creates the scene
 * objects a component refers to, wires them in through the init callback of Add, and then calls
 * the handlers the UI would call. Results are read from the texts, the service's current content,
 * the active scene and the host's log.
 */
using System.Globalization;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Tests.Tools;

public sealed class EditorScenesTests : IDisposable
{
    private readonly ToolsHarness _h = new();

    public void Dispose() => _h.Dispose();

    private T Add<T>(Action<T>? init = null) where T : SceneComponent, new()
    {
        // The references are set while the component is added and the zero-length step comes
        // after, so start-up code run by that step already finds them.
        var component = new SceneObject(typeof(T).Name).AddComponent(init);
        _h.Host.Step(0);
        return component;
    }

    // The test scene asks the editor's own content server, which has no such package: the load fails, and the
    // loader's connection popup opens.
    private void LoadFails(string id)
    {
        // Both signs are awaited, the error line and the showing popup, because a test going on
        // after just one would leave the failure half handled.
        Assert.True(_h.Host.StepUntilIo(() => _h.Logged("TestSceneManager : LoadPattern : content " + id + " is null or not loaded. Can't init ColoringController", LogLevel.Error)
            && ServiceLocator.Get<IPopupsManager>()!.GetCurrentPopup() is ConnectionProblemPopup { IsShowing: true }, TimeSpan.FromSeconds(30), 0.25f));
        // The popup's show ends before the test does: nothing the test started is left waiting for a frame.
        _h.Host.StepSeconds(2, 0.25f);
    }

    [Fact]
    public void TheMobileCatalogRemembersTheLastTypedIdAndRefusesOneThatIsNoPlainName()
    {
        var input = new SceneObject("Input").AddComponent<InputField>();
        var catalog = Add<MobileContentEditorCatalog>(c => c._filenameInputField = input);
        Assert.Equal("test_1", input.text);

        input.text = "heart_2";
        // The event is raised by hand, as nobody types here. The checks come after the click, so
        // they hold whichever of the two stores the id.
        input.OnEndEdit.Invoke(input.text);
        catalog.OnClickLoad();
        Assert.Equal(("heart_2", "heart_2", "PlayMobile"), (Preferences.GetString(MobileContentEditorCatalog.SAVE_KEY), _h.Service.CurrentContent, SceneManager.ActiveScene.Name));
        LoadFails("heart_2");

        // This id would climb out of the content folder. The refused click leaves the service on
        // the id loaded before, hence heart_2 again below.
        input.text = "../etc";
        catalog.OnClickLoad();
        Assert.Equal("heart_2", _h.Service.CurrentContent);
        Assert.True(_h.Logged("MobileContentEditorCatalog : content address \"../etc\" refused", LogLevel.Error));
    }

    [Fact]
    public void TheOverlayFollowsPackingAllAndHidesAfterTheLastItem()
    {
        DataFiles.CreateDirectory("Content/a");
        DataFiles.CreateDirectory("Content/b");
        _h.Service.RefreshContent();
        var text = new SceneObject("Text").AddComponent<Text>();
        var bar = new SceneObject("Bar").AddComponent<Image>();
        var overlay = Add<ContentEditorCatalogPackageOverlay>(o => (o._progressText, o._progressBar) = (text, bar));
        Assert.False(overlay.SceneObject.ActiveSelf);

        // One of two gives the label "1 / 2" and a fill of 1 / 2 = 0.5, and the overlay, hidden
        // after its start, comes up.
        overlay.OnPackAllContentProgressEvent(1, 2, "b");
        Assert.Equal((true, "1 / 2", 0.5f), (overlay.SceneObject.ActiveSelf, text.text, bar.FillAmount));

        // The pack batch raises the event itself; both folders fail to prepare (no picture), the last report hides it.
        var seen = new List<(int, int, string)>();
        _h.Service.PackAllContentProgressEvent += (p, m, c) => seen.Add((p, m, c));
        _h.Finish(_h.Service.PrepareContentAsync(["a"], false, null, null, null, null));
        // This direct call passes progress 3 for a maximum of 2, past the end, and the overlay is
        // hidden after it. The batch itself raised the single report (0, 1, "a").
        overlay.OnPackAllContentProgressEvent(3, 2, "");
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Equal([(0, 1, "a")], seen);
    }

    [Fact]
    public void TheCatalogShowsEverySourceFolderAndListsAgainWhenTheAppRegainsFocus()
    {
        // An uneven 4 by 2 picture lets the size checks below tell this preview from a swapped or
        // default one; folder b gets none, to reach the warning.
        DataFiles.WriteBytes("Content/a/content.jpg", new Texture2D(4, 2).EncodeToJPG());
        DataFiles.CreateDirectory("Content/b");
        var template = new SceneObject("Item", Templates.Holder);
        template.AddComponent<Text>();
        template.AddComponent<RawImage>();
        // The references point at the template's own text and image. The checks below read each
        // item's own RawImage, so a copy must refer to its own components and not to the
        // template's.
        template.AddComponent<ContentEditorCatalogItem>(i => (i._contentName, i._contentPreview) = (template.GetComponent<Text>(), template.GetComponent<RawImage>()));
        var container = new SceneObject("Container");
        Add<ContentEditorCatalog>(c => (c._itemTemplate, c._catalogContainer) = (template, container));

        var items = container.Children.Select(c => c.GetComponent<ContentEditorCatalogItem>()!).ToList();
        Assert.Equal(["a", "b"], items.Select(i => i.ContentAddress));
        Assert.Equal((4, 2, "a catalog preview"), (items[0].GetComponent<RawImage>()!.Texture!.Width, items[0].GetComponent<RawImage>()!.Texture!.Height,
            items[0].GetComponent<RawImage>()!.Texture!.Name));
        Assert.Null(items[1].GetComponent<RawImage>()!.Texture);
        Assert.True(_h.Logged("ContentEditorCatalogItem : Can't find image by address " + _h.DataPath + "/Content/b/content.jpg", LogLevel.Warning));

        DataFiles.CreateDirectory("Content/c");
        // Focus has to be lost before it can be regained, and folder c was made after the first
        // listing, so it shows up only if the catalog lists again.
        _h.Host.Focus(false);
        _h.Host.Focus(true);
        _h.Host.Step(0);
        Assert.Equal(["a", "b", "c"], container.Children.Select(c => c.GetComponent<ContentEditorCatalogItem>()!.ContentAddress));

        // A packed item becomes the current pattern and opens the edit scene.
        container.Children[1].GetComponent<ContentEditorCatalogItem>()!.OnPackContentComplete();
        Assert.Equal(("b", "Edit"), (_h.Service.CurrentContent, SceneManager.ActiveScene.Name));
    }

    [Fact]
    public void TheFormatSelectorOffersTheFormatsByNameAndSetsThePackagersFormat()
    {
        var list = new SceneObject("List").AddComponent<Dropdown>();
        var selector = Add<EditorSelectPatternFormatType>(s => s._typeList = list);

        // Moves the selection to index 1 without raising a change, so the handler called next is
        // what applies the format.
        list.SetValueWithoutNotify(1);
        selector.OnChangeValue();

        Assert.Equal(["Default", "PixelPerfect"], list.Options.Select(o => o.Text));
        Assert.Equal(PatternFormatType.PixelPerfect, _h.Packager.PatternFormat);
        Assert.True(_h.Logged("StichContentPackager: Pattern Format set to: PixelPerfect"));
    }

    [Fact]
    public void TheZoomLabelShowsTwoDecimals()
    {
        var previous = CultureInfo.CurrentCulture;
        // Pins a culture that writes a decimal point, so the expected text does not hang on the
        // machine's settings. The finally block puts the old culture back for whatever runs next
        // on this thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
        try
        {
            var label = new SceneObject("Zoom");
            var text = label.AddComponent<Text>();
            var zoom = label.AddComponent<ZoomText>();
            _h.Host.Step(0);

            zoom.OnZoom(1.256f);

            Assert.Equal("x1.26", text.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void TheTestSceneLogsAPatternThatCannotBeLoaded()
    {
        // Set before the scene manager is added, because Add already steps the host and the load
        // takes the service's current content.
        _h.Service.SetCurrentContent("nowhere");
        Add<TestSceneManager>();

        LoadFails("nowhere");
    }

    /// <summary>
    /// With several extensions the result is grouped in the order they were asked for: both png
    /// files come before d/b.txt, which sits between them in the unfiltered list. Only the last
    /// extension counts, so c.png.meta is no png.
    /// </summary>
    [Theory]
    [InlineData(null, null, new[] { "d/a.png", "d/b.txt", "d/s/c.png", "d/s/c.png.meta" })]
    [InlineData(new[] { "png" }, null, new[] { "d/a.png", "d/s/c.png" })]
    [InlineData(new[] { "png", "txt" }, null, new[] { "d/a.png", "d/s/c.png", "d/b.txt" })]
    [InlineData(null, new[] { "meta", "txt" }, new[] { "d/a.png", "d/s/c.png" })]
    public void FilesAreListedByExtensionWithoutChangingTheCallersLists(string[]? include, string[]? exclude, string[] expected)
    {
        foreach (var file in new[] { "d/a.png", "d/b.txt", "d/s/c.png", "d/s/c.png.meta" })
            DataFiles.WriteText(file, "");
        // A copy taken beforehand reveals a change to the caller's array; the second call with the
        // same arrays would also show it as a different result.
        var includeCopy = include?.ToArray();

        var first = FileSystemUtils.GetFilesListRecursive("d", include, exclude);
        var second = FileSystemUtils.GetFilesListRecursive("d", include, exclude);

        Assert.Equal(expected, first);
        Assert.Equal(first, second);
        Assert.Equal(includeCopy, include);
    }

    [Fact]
    public void EveryMissingFolderOfAPathIsMadeAndLogged()
    {
        // With pathIsDirectory false the last segment is taken for a file name: the folders above
        // it are made, the file itself is not.
        FileSystemUtils.CheckPathAndCreateDirectories("Tools/a/b/file.txt", pathIsDirectory: false);
        // A path of one segment makes no folder, even when it is said to be a directory.
        FileSystemUtils.CheckPathAndCreateDirectories("single", pathIsDirectory: true);

        Assert.True(DataFiles.DirectoryExists("Tools/a/b"));
        Assert.False(DataFiles.FileExists("Tools/a/b/file.txt"));
        Assert.False(DataFiles.DirectoryExists("single"));
        Assert.True(_h.Host.Logs.Contains("FileSystemUtils::CheckPathAndCreateDirectories - Directory created:Tools/a/b"));
    }
}
