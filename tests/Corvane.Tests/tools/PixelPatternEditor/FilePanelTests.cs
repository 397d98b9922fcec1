/*
 * Checks the file side of the pixel pattern editor: the list of pictures, the save panel and the
 * colour count panel. Tests put real files below PixelPatterns in the harness's data folder, then
 * give the host focus, which makes the list read the folder again. Pictures to edit lie in Edit,
 * while saving writes to PatternsCutBG or, with background, to Patterns. Both panels take a flag
 * that permits overwriting, and without it an existing file must stay as it is. Several tests
 * plant the bytes 1, 2, 3 in a file to see whether it was written.
 */
using Corvane.Engine;
using Corvane.Stitch.PixelPatternEditor;
using static Corvane.Tests.Tools.PixelPatternEditor.PixelEditorHarness;

namespace Corvane.Tests.Tools.PixelPatternEditor;

public class FilePanelTests
{
    private static void Write(PixelEditorHarness e, string folder, string name, Texture2D picture) =>
        File.WriteAllBytes(Dir(e, folder, name), picture.EncodeToPNG());

    /// <summary>
    /// Creates the folder as a side effect, even where a caller wants just the path.
    /// </summary>
    private static string Dir(PixelEditorHarness e, string folder, string name)
    {
        var dir = Path.Combine(e.DataPath, "PixelPatterns", folder);
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static Texture2D Sized(int w, int h) => new(w, h);

    [Fact]
    public void TheListMakesTheFoldersAndShowsEachPngWithItsNameSizeAndMarks()
    {
        using var e = new PixelEditorHarness();
        foreach (var folder in new[] { "Edit", "PatternsCutBG", "Patterns" })
            Assert.True(Directory.Exists(Path.Combine(e.DataPath, "PixelPatterns", folder)), folder);
        // The folders were made on start but hold nothing yet, so there is no button.
        Assert.Empty(e.Refs.FileList.ShownButtons);

        Write(e, "Edit", "cat.png", Sized(16, 24));
        // Not expected below: the list takes the lower-case extension and leaves this file out.
        Write(e, "Edit", "dog.PNG", Sized(4, 4));
        Write(e, "Edit", "owl.png", Sized(3, 5));
        // A file of the same name in Patterns sets ExistsWithBg, and one in PatternsCutBG sets
        // Exists. The size shown still comes from the file in Edit, 16 x 24 and not 1 x 1.
        Write(e, "Patterns", "cat.png", Sized(1, 1));
        Write(e, "PatternsCutBG", "owl.png", Sized(1, 1));
        // A file that cannot be decoded is still listed, with the size 2 x 2.
        File.WriteAllText(Dir(e, "Edit", "broken.png"), "not a picture");
        e.Host.Focus(true);

        var buttons = e.Refs.FileList.ShownButtons.ToDictionary(b => b.PatternName);
        Assert.Equal(["broken.png", "cat.png", "owl.png"], buttons.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(("cat", "16 x 24", true, false), (buttons["cat.png"].NameText, buttons["cat.png"].SizeText, buttons["cat.png"].ExistsWithBg, buttons["cat.png"].Exists));
        Assert.Equal((false, true), (buttons["owl.png"].ExistsWithBg, buttons["owl.png"].Exists));
        Assert.Equal("2 x 2", buttons["broken.png"].SizeText);
    }

    [Fact]
    public void ARefreshWithFewerFilesHidesTheButtonsItNoLongerNeeds()
    {
        using var e = new PixelEditorHarness();
        Write(e, "Edit", "a.png", Sized(2, 2));
        Write(e, "Edit", "b.png", Sized(2, 2));
        e.Host.Focus(true);
        Assert.Equal(2, e.Refs.FileList.ShownButtons.Count());

        File.Delete(Dir(e, "Edit", "b.png"));
        e.Host.Focus(true);

        Assert.Equal(["a.png"], e.Refs.FileList.ShownButtons.Select(b => b.PatternName));
        // The second button stays in the pool for later use, but must let go of the picture of the
        // deleted file.
        Assert.Null(e.Refs.FileList.Buttons[1].PatternTexture);
    }

    [Fact]
    public void OpeningAFileShowsItInTheEditorAndClosesTheList()
    {
        using var e = new PixelEditorHarness();
        Write(e, "Edit", "cat.png", Picture("AB", "hA"));
        e.Host.Focus(true);

        var button = e.Refs.FileList.ShownButtons.Single();
        button.OnPressButton();
        e.Host.Step();

        Assert.False(e.Refs.FileList.SceneObject.ActiveSelf);
        // The button gives up its picture on opening, while the canvas goes on showing it.
        Assert.Null(button.PatternTexture);
        Assert.Equal(["AB", "hA"], e.Rows());
        Assert.Equal(("cat.png", "PixelPatterns/Edit/cat.png"), (e.Controller.FileName, e.Controller.FileFullName));
    }

    [Fact]
    public void SavingAsksBeforeOverwritingAndKeepsEveryByteOfThePicture()
    {
        using var e = new PixelEditorHarness();
        // The lower row has a half-transparent and a fully transparent pixel, so a save that
        // dropped or altered alpha would show in the comparison.
        Write(e, "Edit", "cat.png", Picture("AB", "h."));
        e.Host.Focus(true);
        e.Refs.FileList.ShownButtons.Single().OnPressButton();
        var refs = e.Refs;

        e.Controller.OnPressSaveButton();
        // The name is offered without its extension, which the saved file gets back.
        Assert.Equal("cat", refs.SaveName.text);
        Assert.True(refs.DeleteSource.Interactable);
        refs.SavePanel.OnPressSave(false);
        var saved = Path.Combine(e.DataPath, "PixelPatterns", "PatternsCutBG", "cat.png");
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(File.ReadAllBytes(saved)));
        // The saved file is decoded again and compared pixel by pixel, so the PNG's own encoding
        // does not matter.
        Assert.Equal(e.Canvas.GetResultTexture()!.GetPixels32(), decoded.GetPixels32());
        Assert.Equal(new Color32(10, 20, 30, 128), decoded.GetPixel32(0, 0));
        Assert.Equal(Color32.Clear, decoded.GetPixel32(1, 0));
        Assert.False(refs.SaveButton.Interactable);

        // A second save of the same name asks first.
        e.Controller.OnPressSaveButton();
        e.Refs.Mask.IsOn = false;
        // Marks the existing file: the refused save must leave these bytes, and the confirmed one
        // must replace them.
        File.WriteAllBytes(saved, [1, 2, 3]);
        refs.SavePanel.OnPressSave(false);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(saved));
        // The button for overwriting takes the place of the normal one, so the user confirms with
        // a second press.
        Assert.True(refs.SaveOverride.SceneObject.ActiveSelf);
        Assert.False(refs.SaveButton.SceneObject.ActiveSelf);
        refs.SavePanel.OnPressSave(true);
        Assert.NotEqual([1, 2, 3], File.ReadAllBytes(saved));

        // A changed name is checked when save is pressed, without ending the edit.
        refs.SaveName.SetTextWithoutNotify("kitten");
        refs.SavePanel.OnPressSaveWithBG(false);
        Assert.True(File.Exists(Path.Combine(e.DataPath, "PixelPatterns", "Patterns", "kitten.png")));

        refs.SavePanel.OnPressDeleteSource();
        Assert.False(File.Exists(Dir(e, "Edit", "cat.png")));
        Assert.False(refs.DeleteSource.Interactable);
        // Deleting the source must not end the session: the picture is still on the canvas and can
        // be saved under a new name.
        refs.SaveName.SetTextWithoutNotify("after");
        refs.SavePanel.OnPressSave(false);
        Assert.True(File.Exists(Path.Combine(e.DataPath, "PixelPatterns", "PatternsCutBG", "after.png")));
    }

    /// <summary>
    /// The names try to leave the folder, contain a separator or a character that some systems
    /// forbid in file names, or are empty.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("sub/name")]
    [InlineData("back\\slash")]
    [InlineData("a:b")]
    [InlineData("what?")]
    [InlineData("")]
    public void ANameThatIsNoPlainFileNameIsRefusedByBothPanels(string name)
    {
        using var e = new PixelEditorHarness();
        Write(e, "Edit", "cat.png", Picture("AB"));
        e.Host.Focus(true);
        // Counted after the source is written, so any further file below the data folder shows up
        // as a difference, whatever its name or place.
        var before = Directory.GetFiles(e.DataPath, "*", SearchOption.AllDirectories).Length;
        e.Refs.FileList.ShownButtons.Single().OnPressQuantize();
        // Makes a result to save, so that the name is what stops the save.
        e.Refs.QuantizePanel.DoQuantization();
        e.Refs.QuantizeName.SetTextWithoutNotify(name);
        e.Refs.QuantizePanel.OnPressSave(false);
        // Closing brings the file list back, whose button is needed next to open the picture in
        // the editor.
        e.Refs.QuantizePanel.Close();
        e.Refs.FileList.ShownButtons.Single().OnPressButton();

        e.Controller.OnPressSaveButton();
        e.Refs.SaveName.SetTextWithoutNotify(name);
        e.Refs.SavePanel.OnPressSave(false);
        e.Refs.SavePanel.OnPressSaveWithBG(false);

        Assert.Equal(before, Directory.GetFiles(e.DataPath, "*", SearchOption.AllDirectories).Length);
        // A file written above the data folder would escape the count, so that folder's parent is
        // searched as well.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(e.DataPath)!, "escape*"));
        // The two messages start with different panel names, which shows that both panels did the
        // refusing.
        Assert.True(e.Logged("EditorPixelPatternQuantizePanel: the file name", LogLevel.Error));
        Assert.True(e.Logged("EditorPixelPatternSaveFilePanel: the file name", LogLevel.Error));
    }

    [Fact]
    public void TheColourCountPanelCopiesThePictureIntoTheEditingFolder()
    {
        using var e = new PixelEditorHarness();
        Write(e, "Edit", "cat.png", Picture("ABC", "hAA"));
        e.Host.Focus(true);
        var refs = e.Refs;
        refs.FileList.ShownButtons.Single().OnPressQuantize();
        var panel = refs.QuantizePanel;

        Assert.False(refs.FileList.SceneObject.ActiveSelf);
        // The slider starts at 30, and the source has the four colours A, B, C and h.
        Assert.Equal(("30", "4", "cat", true), (panel._colorCountText!.text, refs.QuantizeOldCount.text, refs.QuantizeName.text, refs.Quantize.Interactable));
        panel.DoQuantization();
        // The button is off while the slider stands at the count last used, 30 here. Moving it to
        // 12 switches the button on, and going back to 30 switches it off again without a new run.
        Assert.False(refs.Quantize.Interactable);
        refs.ColorCountSlider.Value = 12;
        Assert.True(refs.Quantize.Interactable);
        refs.ColorCountSlider.Value = 30;
        Assert.False(refs.Quantize.Interactable);
        Assert.Equal("4", refs.QuantizeOldCount.text);

        // The name is the source's own, which the editing folder holds: it asks first.
        File.WriteAllBytes(Dir(e, "Edit", "cat.png"), [1, 2, 3]);
        panel.OnPressSave(false);
        Assert.False(panel._saveMark!.ActiveSelf);
        Assert.True(refs.QuantizeOverride.SceneObject.ActiveSelf);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Dir(e, "Edit", "cat.png")));
        panel.OnPressSave(true);
        Assert.True(panel._saveMark.ActiveSelf);
        Assert.False(refs.QuantizeOverride.SceneObject.ActiveSelf);
        var saved = new Texture2D(1, 1);
        Assert.True(saved.LoadImage(File.ReadAllBytes(Dir(e, "Edit", "cat.png"))));
        // Four colours are within the limit of 30, so the result must equal the source exactly,
        // the half-transparent pixel included.
        Assert.Equal(Picture("ABC", "hAA").GetPixels32(), saved.GetPixels32());

        // Kept before closing, to check afterwards that the panel destroyed its result. The host
        // is stepped before that check.
        var result = panel.ResultTexture!;
        panel.Close();
        e.Host.Step();
        Assert.True(result.IsDestroyed);
        Assert.True(refs.FileList.SceneObject.ActiveSelf);
        // The copy replaced the source under the same name, so there is still one file.
        Assert.Single(refs.FileList.ShownButtons);
    }

    [Fact]
    public void TheRootFolderControlsOpenTheFoldersWithTheSystem()
    {
        using var e = new PixelEditorHarness();
        // "Pattern" leads to PatternsCutBG and "PatternWithBG" to Patterns. Any other text, such
        // as the third, falls back to Edit.
        e.Refs.FileList.OpenRootFolder("Pattern");
        e.Refs.FileList.OpenRootFolder("PatternWithBG");
        e.Refs.FileList.OpenRootFolder("anything");

        var root = Path.Combine(e.DataPath, "PixelPatterns");
        Assert.Equal(["file://" + root + "/PatternsCutBG", "file://" + root + "/Patterns", "file://" + root + "/Edit"], ExternalUrls.Opened);
    }
}
