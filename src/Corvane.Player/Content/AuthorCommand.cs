/*
 * Drives the content editor from end to end with simulated touches, for the command line. Parse
 * turns the arguments into AuthorOptions; Run checks the raw folder and the server address, copies
 * the raw files into a data folder, starts a GameHost and hands it to an AuthorSession. The
 * session's steps have a fixed order, because each starts from the scene and packager state that
 * the one before it left. A step returns null to go on, or a text that ends the walk and becomes
 * the error line. Waiting means stepping the host until a condition holds, and failures are
 * explained from the log entries written since the last mark.
 */
using System.Numerics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Play;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Content;

/// <summary>
/// Parse starts from these defaults and swaps in a changed copy for each option it accepts. Server
/// has no default, and AuthorCommand.Run counts on it being set; for the other nullable settings
/// null is a valid choice.
/// </summary>
internal sealed record AuthorOptions
{
    /// <summary>The raw pictures the author drops into the editor's raw folder.</summary>
    public string RawFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "content", "RawContent", "pixel");

    /// <summary>The server folder of the single upload, "ftp://host:port/base".</summary>
    public string? Server { get; init; }

    /// <summary>
    /// Can turn TLS on but not off: Boot combines it with the setting the FTP service already has,
    /// so false leaves that one as it is.
    /// </summary>
    public bool ExplicitTls { get; init; }

    /// <summary>The source folder to pick in the catalog; none: the first listed.</summary>
    public string? Id { get; init; }

    /// <summary>The content server the test scene loads from; none: the run answers its packages in the process.</summary>
    public string? ContentServer { get; init; }

    /// <summary>The editor's data folder to keep; none: a fresh temporary one, removed at the end.</summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// Passed to the host as its resources folder. The default is the content folder beside the
    /// program, which also holds the default raw pictures.
    /// </summary>
    public string ResourcesFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The developer settings (FTP login) for tests; none: the machine's own.</summary>
    public IReadOnlyDictionary<string, string>? DeveloperSettings { get; init; }

    /// <summary>
    /// Boot hands this to the FTP service as it is, null included.
    /// </summary>
    public Engine.Ftp.FtpOptions? FtpOptions { get; init; }

    /// <summary>
    /// The session loads entry 0 first and expects the catalog to open from there, so the order of
    /// a replacement list matters.
    /// </summary>
    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = ContentEditorScenes.BuildList;

    /// <summary>The longest any one step may take, in seconds of the machine's clock.</summary>
    public float BoundSeconds { get; init; } = 300;
}

/// <summary>
/// `corvane content author`: the content editor's scenes walked headless by touches, as an author would: convert the
/// raw pictures from the catalog, pick one (it packs behind the progress popup and the edit scene opens), test it in
/// the test scene and stitch it, open the per-pattern popup, upload it alone, go back to the catalog, pack all under
/// the overlay, then type its id into the device catalog and test it from there. A line per step; a failure is one line.
/// </summary>
internal static class AuthorCommand
{
    public const string Usage =
        "       corvane content author --server ftp://HOST:PORT/base [--raw DIR] [--id ID] [--content-server URL] [--tls] [--data DIR]";

    /// <summary>
    /// The handlers run inside reader.Read and reassign the captured options variable, so it has
    /// its final value once Read has returned true. A handler answers null to accept a value, or a
    /// text saying what is wrong with it. Null from Parse itself means the command line was
    /// refused.
    /// </summary>
    public static AuthorOptions? Parse(string[] args, TextWriter error)
    {
        var options = new AuthorOptions();
        var reader = new OptionReader("corvane content author", error)
            .Switch("--tls", () => options = options with { ExplicitTls = true })
            .Value("--server", value =>
            {
                if (ToolArguments.LoginProblem("--server", value) is { } login)
                    return login;
                options = options with { Server = value.TrimEnd('/') };
                return null;
            })
            .InputFolder("--raw", path => options = options with { RawFolder = path })
            .Value("--id", value => ToolArguments.Id(value, id => options = options with { Id = id }))
            .Value("--content-server", value =>
            {
                // The login first: the refusal of a scheme shows the address.
                if (UrlLogins.HasLogin(value))
                    return "--content-server " + Printable.Escape(UrlLogins.Redact(value)) + " holds a login, which the game never sends";
                if (ServerChecks.NotHttp("--content-server", value) is { } notHttp)
                    return notHttp;
                options = options with { ContentServer = value.TrimEnd('/') };
                return null;
            })
            .OutputFolder("--data", path => options = options with { DataFolder = path });
        if (!reader.Read(args))
            return null;
        // This check has to wait for Read to finish, since --server may stand anywhere among the
        // arguments.
        if (options.Server is null)
        {
            reader.Refuse("--server ftp://HOST:PORT/base is required");
            return null;
        }
        return options;
    }

    /// <summary>
    /// Returns 0 when the walk reaches its end, or 1 after writing one line that says why it did
    /// not. Parse guarantees the server address; a caller that builds the options itself has to set
    /// it.
    /// </summary>
    public static int Run(AuthorOptions options, TextWriter output, TextWriter error)
    {
        // The folder is checked first, while there is neither a data folder nor a host to clean
        // up.
        if (RawFiles(options.RawFolder, out var files) is { } refused)
            return Fail(error, refused);
        // The upload comes at the end of the walk: an address it could never use is refused before the first step.
        try
        {
            Engine.Ftp.FtpRequest.CheckBaseUrl(options.Server!);
        }
        catch (FormatException e)
        {
            return Fail(error, "--server " + e.Message);
        }
        // The finally block deletes the data folder on this flag alone, so a folder given with
        // --data is kept even when the walk fails.
        var temporary = options.DataFolder is null;
        var data = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "corvane-author-" + Guid.NewGuid().ToString("N"));
        // The address is static and outlives the run, so the old value is put back in the finally
        // block. Otherwise this run's server would stay set for whatever uses the editor's scenes
        // next in the same process.
        var previousServer = EditorSceneLayouts.ContentServerAddress;
        EditorSceneLayouts.ContentServerAddress = options.ContentServer ?? BundledContentSite.BaseAddress;
        try
        {
            // Declared inside the try block, the host is disposed before the finally block runs,
            // so the data folder is deleted after the host has let go of it.
            using var host = new GameHost(new HostOptions
            {
                DataFolder = data,
                ResourcesFolder = options.ResourcesFolder,
                DeveloperSettings = options.DeveloperSettings,
            });
            output.WriteLine("corvane content author: data folder " + (options.DataFolder ?? "a temporary one") + ", raw pictures from " + options.RawFolder);
            // The author's pictures are in the raw folder before the editor starts.
            DataFiles.DeleteDirectory(StitchPixelperfectContentConverter.RawFolderName);
            // The copies keep the bare file name, which cannot clash because RawFiles lists one
            // folder without its subfolders. The editor works on these copies, and the files in
            // the given folder are just read.
            foreach (var file in files)
                DataFiles.WriteBytes(StitchPixelperfectContentConverter.RawFolderName + "/" + Path.GetFileName(file), File.ReadAllBytes(file));
            var failure = new AuthorSession(host, options, output).Run(files);
            return failure is null ? 0 : Fail(error, failure);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException
            or NotSupportedException or FormatException or System.Text.Json.JsonException)
        {
            // Whatever a bad input still finds is a failure that says why, never a crash.
            return Fail(error, Printable.Escape(e.Message.ReplaceLineEndings(" ")));
        }
        finally
        {
            EditorSceneLayouts.ContentServerAddress = previousServer;
            if (temporary)
            {
                // An IOException here, such as a file still in use, leaves the temporary folder
                // behind and does not change the exit code.
                try
                {
                    if (Directory.Exists(data))
                        Directory.Delete(data, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static int Fail(TextWriter error, string failure)
    {
        error.WriteLine("corvane content author: " + failure);
        return 1;
    }

    /// <summary>
    /// Returns null when the folder can be used, otherwise the reason it cannot. On success the
    /// list holds the folder's whole contents, settings files included, not just its pictures.
    /// </summary>
    private static string? RawFiles(string folder, out List<string> files)
    {
        files = [];
        if (!Directory.Exists(folder))
            return "no raw folder " + folder;
        // Ordinal order does not depend on the machine's culture; capitals sort before small
        // letters, so B.png comes before a.png.
        files = [.. Directory.GetFiles(folder).Order(StringComparer.Ordinal)];
        // Every name becomes a local path and a pattern id: one that is not plain stops the run before it starts.
        foreach (var file in files)
            if (!PackageNames.IsPlainSegment(Path.GetFileName(file)))
                return "the raw file name \"" + Printable.Escape(Path.GetFileName(file)) + "\" in " + folder + " is not a plain name: nothing done";
        // One picture is enough to go on; other files may lie beside it.
        if (!files.Any(f => IsPicture(Path.GetFileName(f))))
            return "no picture (.png or .jpg) in the raw folder " + folder;
        return null;
    }

    /// <summary>
    /// Looks for the extension anywhere in the name, in all small or all capital letters:
    /// cat.png.json counts as a picture, cat.Png does not.
    /// </summary>
    internal static bool IsPicture(string name) => IsPixelArt(name) || name.Contains(".jpg", StringComparison.Ordinal) || name.Contains(".JPG", StringComparison.Ordinal);

    /// <summary>
    /// Convert asks this separately from IsPicture, because a single PNG name makes the whole batch
    /// pixel-perfect.
    /// </summary>
    internal static bool IsPixelArt(string name) => name.Contains(".png", StringComparison.Ordinal) || name.Contains(".PNG", StringComparison.Ordinal);
}

/// <summary>One walk through the editor's scenes: every touch lands where the control is drawn at that moment.</summary>
internal sealed class AuthorSession(GameHost host, AuthorOptions options, TextWriter output)
{
    /// <summary>
    /// One simulated frame; the waits and touches below advance the host by this much per step.
    /// </summary>
    private const float FrameSeconds = 1f / 60f;

    /// <summary>How long a person waits for what covers a control (a popup's overlay fading out) to go.</summary>
    private const float CoverSeconds = 2f;

    /// <summary>
    /// Filled by the raycast in Tap. As a field it is one list reused from frame to frame, and it
    /// still holds the last hits when Tap has to name what covers a control.
    /// </summary>
    private readonly List<RaycastResult> _hits = [];
    /// <summary>
    /// The number of log entries there were when the current wait or step began. ErrorSince and
    /// LastError skip that many, so an old error is not blamed on a later step.
    /// </summary>
    private int _logMark;
    private PatternFormatType _format;

    /// <summary>
    /// Usable once Boot has seen the service loaded; the steps after it depend on that order.
    /// </summary>
    private ContentEditorService Service => ContentEditorScenes.Service!;

    /// <summary>
    /// When this is null, the steps name options.ContentServer as the source or leave the count of
    /// served files out.
    /// </summary>
    private static BundledContentSite? Site => EditorSceneLayouts.PackagesSite;

    private IPopupsManager Popups => ServiceLocator.Get<IPopupsManager>()!;

    private static string ActiveScene => SceneManager.ActiveScene.Name;

    /// <summary>
    /// Flushed line by line, so progress is visible while a long step is still running.
    /// </summary>
    private void Say(string line)
    {
        output.WriteLine(line);
        output.Flush();
    }

    /// <summary>
    /// The ?? chain runs a step only if the ones before it returned null, so the first failure text
    /// is the result and skips the rest. PackOne sets the id that the later steps work on, which is
    /// why it must come before them.
    /// </summary>
    public string? Run(List<string> files)
    {
        host.Scenes.SetBuildList(options.Scenes);
        host.Scenes.LoadScene(0);
        return Boot() ?? Convert(files) ?? PackOne(out var id) ?? Test(id) ?? PatternPopup(id) ?? Upload(id) ?? BackToCatalog()
            ?? PackAll() ?? MobileCatalog(id) ?? Done(id);
    }

    private string? Boot()
    {
        Mark();
        // The service reports loaded, or says why it never will.
        if (!Until(() => ContentEditorScenes.CatalogOpened && ActiveScene == EditorSceneLayouts.CatalogScene
            || ErrorSince("ContentEditorService : ") is not null))
            return "the content editor did not open its catalog within " + options.BoundSeconds + " s" + LastError();
        // The wait above also ends on a logged error, so the service is checked again here before
        // anything uses it.
        if (ContentEditorScenes.Service is not { IsLoaded: true })
            return "the content editor did not load, no editor scene opened: " + ErrorSince("ContentEditorService : ");
        // The FTP service is set up after loading and before Convert, whose login check uses the
        // same instance, as does the upload much later.
        var ftp = ServiceLocator.Get<FtpLoadService>()!;
        ftp.Config.UrlPath = options.Server!;
        // The option is added to the service's own setting: TLS that is already configured stays
        // on without --tls.
        ftp.Config.ExplicitTls |= options.ExplicitTls;
        ftp.Options = options.FtpOptions;
        Say("editor: loaded, scene " + ActiveScene);
        return null;
    }

    private string? Convert(List<string> files)
    {
        var names = files.Select(Path.GetFileName).OfType<string>().ToList();
        // One PNG among the names decides for all: a.png with b.jpg gives PixelPerfect, while
        // b.jpg alone gives Default. The choice is kept in a field because PackAll has to make it
        // again.
        _format = names.Any(AuthorCommand.IsPixelArt) ? PatternFormatType.PixelPerfect : PatternFormatType.Default;
        var format = _format;
        if (ChooseFormat() is { } formatFailure)
            return formatFailure;
        var packager = ContentEditorScenes.Packager!;

        var converter = packager.PixelperfectConverter!;
        // Checked before the convert button is touched, so a problem with a settings name leaves
        // nothing converted.
        if (ContentCommand.FindSettingsNameProblem(names, converter) is { } settingsProblem)
            return "in the raw folder " + settingsProblem + ": nothing done";
        // What the upload at the walk's end would meet is found before the convert, pack, test and stitch.
        if (UploadLogin.Check(ServiceLocator.Get<FtpLoadService>()!, Until, options.BoundSeconds) is { } serverProblem)
            return serverProblem;
        // The background is cut when the format is pixel-perfect and the cut settings file is
        // there without the plain one. If both files are present, the plain one wins and the cut
        // stays off.
        var cut = format == PatternFormatType.PixelPerfect && names.Contains(converter._settingsCutBGFileName + ".json")
            && !names.Contains(converter._settingsFileName + ".json");
        var toggle = Find<Toggle>("CutBackgroundToggle");
        if (toggle is null)
            return "the catalog shows no cut-background switch";
        // A tap flips the switch, so one that already has the wanted state is left alone.
        if (toggle.IsOn != cut && Tap(toggle, "switch the cut background") is { } toggleFailure)
            return toggleFailure;
        // The converter's own flag is read back, because a switch that merely looks right would
        // not change the conversion.
        if (converter.CutBackground != cut)
            return "the cut-background switch did not reach the converter";

        if (Find<Button>("ConvertButton") is not { } convert)
            return "the catalog shows no convert button";
        if (Tap(convert, "convert") is { } convertFailure)
            return convertFailure;
        // The catalog lists the folders again when the editor's window gets the focus back.
        host.Focus(false);
        host.Focus(true);
        // Counted once and then used as the target of the wait, so the conversion has to have
        // written its folders by the time the tap returns.
        var folders = DataFiles.ListDirectories(ContentAppConstants.ContentFolderName).Count();
        if (!Until(() => CatalogItems().Count == folders))
            return "the catalog did not list the " + folders + " source folders after converting" + LastError();
        var items = CatalogItems();
        // With no folders on disk the wait ends at once with zero items, and this case reports it.
        if (items.Count == 0)
            return "converting made no source folder" + LastError();
        Say($"convert: {format} format, cut background {(cut ? "on" : "off")}: {items.Count} source folder{(items.Count == 1 ? "" : "s")}");
        Say("catalog: " + string.Join(", ", items.Select(i => i.ContentAddress + " (" + Preview(i) + ")")));
        return null;
    }

    /// <summary>Picks the raw pictures' format in the catalog's list, which shows the first format whenever the catalog opens.</summary>
    private string? ChooseFormat()
    {
        var list = Find<Dropdown>("FormatList");
        if (list is null)
            return "the catalog shows no format list";
        // The selected index is compared with the length first, so an empty list is not read out
        // of range. If the wanted format is already selected, no touch is needed.
        if (list.Options.Count > list.Value && list.Options[list.Value].Text == _format.ToString())
            return null;
        if (Tap(list, "open the format list") is { } openFailure)
            return openFailure;
        // The engine's list draws no options; choosing one sets the value as a touch on it would.
        list.Value = list.Options.FindIndex(o => o.Text == _format.ToString());
        // Reading the packager's format shows that the choice went beyond the list itself.
        return ContentEditorScenes.Packager!.PatternFormat == _format ? null : "the format list did not set the packager's format to " + _format;
    }

    private static string Preview(ContentEditorCatalogItem item) =>
        item._contentPreview?.Texture is { } t ? $"preview {t.Width} x {t.Height}" : "no preview";

    /// <summary>
    /// Without --id the first listed item is taken. The id is set on failure too, to the requested
    /// one or an empty text, because an out parameter needs a value on every path.
    /// </summary>
    private string? PackOne(out string id)
    {
        var items = CatalogItems();
        var item = options.Id is null ? items.FirstOrDefault() : items.FirstOrDefault(i => i.ContentAddress == options.Id);
        id = item?.ContentAddress ?? options.Id ?? "";
        if (item is null)
            return "the catalog does not list " + id;
        if (Tap(item.GetComponent<Button>()!, "pick " + id) is { } failure)
            return failure;
        // The popup's disappearance alone is not enough: the edit scene must also be active, since
        // the later steps look for its buttons.
        var shown = ProgressPopupUntil(() => ActiveScene == EditorSceneLayouts.EditScene);
        if (shown.Failure is { } packFailure)
            return "pack " + id + " failed: " + packFailure;
        Say($"pack {id}: the progress popup showed {shown.Text}, then scene {ActiveScene} for {Service.CurrentContent}");
        WarnOfColours([id]);
        return null;
    }

    private string? Test(string id)
    {
        // Taken before the tap, because files may already be served during its frames; the
        // difference is what this test loaded.
        var served = Site?.Served ?? 0;
        if (TapButton("PackageAndTestButton", "package and test") is { } tapPackageAndTest)
            return tapPackageAndTest;
        if (LoadedField(id) is not { } field)
            return "the test scene did not load " + id + LastError();
        var pattern = field.CurrentPattern!;
        var meta = pattern.MetaData;
        // The palette still has an entry for a cut background, which is not a colour to stitch: 12
        // entries with the background cut are reported as 11 colours.
        var colours = meta.Palette.Length - (meta.CutPatternBackground ? 1 : 0);
        var from = Site is null ? options.ContentServer : $"the content server ({Site.Served - served} files)";
        Say($"test: scene {ActiveScene} plays {id}, {meta.Width} x {meta.Height} cells in {colours} colours, loaded from {from}");

        // The history may already hold cells from earlier play, so the report uses the difference:
        // 10 before and 250 after means 240 stitched here.
        var before = pattern.ProgressMetaData.PixelsColoredHistory.Count;
        if (StitchAll(field) is { } stitchFailure)
            return stitchFailure;
        var stitched = pattern.ProgressMetaData.PixelsColoredHistory.Count - before;
        Say($"test: stitched {stitched} cells of {id} by touches, {meta.CellCount - pattern.ProgressMetaData.PixelsColoredHistory.Count} left");
        return null;
    }

    /// <summary>
    /// Waits until the test scene has an active field whose pattern has this id, and returns null
    /// on a logged error or when time runs out. Test and MobileCatalog share it, as both arrive in
    /// that scene by different buttons.
    /// </summary>
    private StitchControllerGame? LoadedField(string id)
    {
        Mark();
        StitchControllerGame? field = null;
        var done = Until(() =>
        {
            // Looked up again on each check, because the scene can change between frames and a
            // field found earlier may belong to the old one.
            field = ActiveScene == EditorSceneLayouts.TestScene
                ? SceneManager.FindAll<StitchControllerGame>().FirstOrDefault(f => f.SceneObject.ActiveInHierarchy)
                : null;
            return field?.CurrentPattern?.ID == id || ErrorSince("TestSceneManager : ") is not null;
        });
        // Until also returns true for an error, so the id is compared once more before the field
        // is handed out.
        return done && field?.CurrentPattern?.ID == id ? field : null;
    }

    // Colour by colour, as the palette selects them: runs of three cells or more with one drag, shorter ones cell by cell.
    private string? StitchAll(StitchControllerGame field)
    {
        var pattern = field.CurrentPattern!;
        var meta = pattern.MetaData;
        var progress = pattern.ProgressMetaData;
        var palette = field._palletView!;
        // Finds the shown swatch of the colour that is already active. If it is not among the
        // shown items the tap is left out and the stitching starts with the active colour anyway.
        var swatch = palette.ListView?.ShownItems.Select(i => i.GetComponent<PalletNumbersColorView>())
            .FirstOrDefault(v => v is not null && v.ColorIndex == field.ActiveColorKey && v.SceneObject.ActiveInHierarchy);
        if (swatch is not null && Tap(swatch.GetComponent<Button>()!, "tap the swatch of colour " + field.ActiveColorKey) is { } tapFailure)
            return tapFailure;
        var width = meta.Width;
        // A negative key ends the loop, as there is no active colour left. The guard allows one
        // pass per palette entry, so a field that kept going back to earlier colours could not
        // hold the loop forever.
        for (var guard = 0; field.ActiveColorKey >= 0 && guard < meta.Palette.Length; guard++)
        {
            // The colour is fixed for the pass. The loops below compare it with the active key and
            // stop as soon as the field moves on to another colour.
            var color = field.ActiveColorKey;
            for (var y = meta.Height - 1; y >= 0 && field.ActiveColorKey == color; y--)
            {
                var x = 0;
                while (x < width && field.ActiveColorKey == color)
                {
                    // Cells are numbered row by row: in a pattern 20 wide, x 3 and y 2 is cell 43.
                    var cell = x + y * width;
                    if (meta.Pixels[cell] != color || progress.IsSegmentColored(cell))
                    {
                        x++;
                        continue;
                    }
                    // Extends the run to the right while the next cell has the same colour and is
                    // not yet stitched, so end is the last cell of the run, inclusive.
                    var end = x;
                    while (end + 1 < width && meta.Pixels[end + 1 + y * width] == color && !progress.IsSegmentColored(end + 1 + y * width))
                        end++;
                    // Since end is inclusive, a difference of 2 means three cells: x 4 and end 6
                    // cover 4, 5 and 6.
                    if (end - x >= 2)
                    {
                        var points = new List<Vector2>();
                        // One point for every third cell, leaving those between to the drag. A run
                        // from 4 to 12 gives 4, 7 and 10 here, then 12 from the line after the
                        // loop.
                        for (var c = x; c < end; c += 3)
                            points.Add(ScreenOfCell(field, c + y * width));
                        // The last cell is added on its own because the loop stops before it;
                        // without it the drag could end up to three cells short.
                        points.Add(ScreenOfCell(field, end + y * width));
                        PatternPlayer.Drag(host, points);
                    }
                    else
                    {
                        for (var c = x; c <= end; c++)
                            Touch(ScreenOfCell(field, c + y * width));
                    }
                    x = end + 1;
                }
            }
            // A whole sweep over the pattern should have finished the colour. If it is still
            // active, some touches had no effect, and the counts show how far it got.
            if (field.ActiveColorKey == color)
                return "the field did not take the stitches of colour " + color + " (" + progress.GetSegmentsColoredCount(color) + " of "
                    + meta.GetPixelsOfColorCount(color) + " cells)";
        }
        return null;
    }

    /// <summary>
    /// Worked out anew for each touch instead of being stored, because the result depends on where
    /// the camera is at that moment. The depth is dropped, as a touch has two coordinates.
    /// </summary>
    private static Vector2 ScreenOfCell(StitchControllerGame field, int cell)
    {
        var meta = field.CurrentPattern!.MetaData;
        var camera = field._cameraController?.TargetCamera ?? Camera.Main!;
        var p = camera.WorldToScreenPoint(field.GetPixelWorldPosition(meta.GetPixelX(cell), meta.GetPixelY(cell)));
        return new Vector2(p.X, p.Y);
    }

    private string? PatternPopup(string id)
    {
        Mark();
        if (TapButton("PatternPopupButton", "open the pattern's popup") is { } tapPatternPopup)
            return tapPatternPopup;
        // The popup counts as open when it is showing and its animation is initialised. The second
        // check is needed because the wait can also end on an error or on time.
        if (!Until(() => Popups.GetCurrentPopup() is PopupFillProgress { IsShowing: true, AnimInited: true } || ErrorSince("EditorPopupFillProgressButton") is not null)
            || Popups.GetCurrentPopup() is not PopupFillProgress popup)
            return "the per-pattern popup did not open" + LastError();
        var form = popup.Completed ? "completed" : "in progress";
        // Collects what the popup's visible buttons say. Buttons without a Label child are left
        // out, and so are labels of a single character.
        var buttons = popup.SceneObject.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy && b.SceneObject.FindChild("Label") is not null)
            .Select(b => b.SceneObject.FindChild("Label")!.GetComponent<Text>()?.text).OfType<string>().Where(t => t.Length > 1).ToList();
        Say($"popup: the per-pattern popup of {popup.PatternID}, {form}, shows {string.Join(", ", buttons)}");
        if (popup._completeBtn is not { } done || Tap(done, "close the pattern's popup") is { } closeFailure)
            return "the per-pattern popup has no way to close";
        // Waits for the last popup of any kind to go, so that the next step's button is not
        // underneath one.
        if (!Until(() => SceneManager.FindAll<Popup>().Count == 0))
            return "the per-pattern popup did not close";
        // The id is compared after closing, using the value the popup component still holds.
        return popup.PatternID == id ? null : "the per-pattern popup showed " + popup.PatternID + ", not " + id;
    }

    private string? Upload(string id)
    {
        // The walk is still in the test scene here, and the upload button is looked for in the
        // edit scene.
        if (TapButton("BackToEditButton", "go back to the edit scene") is { } tapBackToEdit)
            return tapBackToEdit;
        if (!Until(() => ActiveScene == EditorSceneLayouts.EditScene))
            return "the edit scene did not open again";
        if (TapButton("UploadButton", "upload") is { } tapUpload)
            return tapUpload;
        // The upload stays in the same scene, so nothing has to hold beyond the popup having come
        // and gone.
        var shown = ProgressPopupUntil(() => true);
        if (shown.Failure is { } sendFailure)
            return "upload " + id + " failed: " + sendFailure;
        // The address is redacted and escaped before it is printed, as it comes from the command
        // line.
        Say($"upload {id}: the progress popup showed {shown.Text}, to {Printable.Escape(Engine.Ftp.FtpRequest.Redact(options.Server!))}");
        return null;
    }

    private string? BackToCatalog()
    {
        var packager = ContentEditorScenes.Packager!;
        // Noted before the tap, because leaving the scene is expected to clear both; the report
        // can then say whether there was anything to clear.
        var held = packager.ResultMeta is not null || packager.SourceTexture is not null;
        if (TapButton("BackToCatalogButton", "go back to the catalog") is { } tapBackToCatalog)
            return tapBackToCatalog;
        if (!Until(() => ActiveScene == EditorSceneLayouts.CatalogScene))
            return "the catalog did not open again";
        // A source or result that survived the change of scene would still be in the packager when
        // the pack-all step starts, so it ends the walk.
        if (packager.ResultMeta is not null || packager.SourceTexture is not null)
            return "back at the catalog the packager still holds " + packager.ContentAddress;
        Say($"back to the catalog: the packager's memory cleared ({(held ? "it held " + packager.ContentAddress : "it held nothing")}), scene {ActiveScene}");
        return null;
    }

    private string? PackAll()
    {
        // Inactive objects are included because the overlay is hidden until packing begins.
        var overlay = SceneManager.FindAll<ContentEditorCatalogPackageOverlay>(includeInactive: true).FirstOrDefault();
        if (overlay is null)
            return "the catalog has no pack-all overlay";
        var seen = new List<string>();
        void Watch()
        {
            if (!overlay.SceneObject.ActiveSelf)
                return;
            // Called on each check of the wait. A line is added when it differs from the one
            // before, so a pattern that takes many frames appears once in the report.
            var line = overlay._progressText?.text + " " + overlay._currentContentName?.text;
            if (seen.LastOrDefault() != line)
                seen.Add(line);
        }
        // Copied before packing starts, so the check for packages below uses the list as it was
        // when the button was tapped.
        var list = Service.ContentList.ToList();
        if (ChooseFormat() is { } formatFailure)
            return formatFailure;
        if (TapButton("PackAllButton", "pack all") is { } tapPackAll)
            return tapPackAll;
        var shown = ProgressPopupUntil(() => true, Watch);
        if (shown.Failure is { } packFailure)
            return "pack all failed: " + packFailure;
        if (overlay.SceneObject.ActiveSelf)
            return "the pack-all overlay stayed after the last pattern";
        // A pattern counts as packed when its folder under the packaged folder contains the
        // manifest. Folders without one are named in the failure.
        var missing = list.Where(a => !DataFiles.FileExists(ContentAppConstants.PackagedFolderName + "/" + a + "/" + ContentAppConstants.FileManifest)).ToList();
        if (missing.Count > 0)
            return "pack all left no package for " + string.Join(", ", missing);
        Say($"pack all: {list.Count} pattern{(list.Count == 1 ? "" : "s")} packed; the overlay showed {string.Join(", ", seen)}, then hid; the progress popup showed {shown.Text}");
        WarnOfColours(list);
        return null;
    }

    // The packer's word on a pattern of more colours than a player can tell apart, as `content pack` says it.
    private void WarnOfColours(IEnumerable<string> ids)
    {
        // A warning is printed and the walk goes on; it does not make the step fail.
        foreach (var id in ids)
            if (ContentCommand.PackedColourWarning(id, _format == PatternFormatType.PixelPerfect) is { } warning)
                Say(warning);
    }

    private string? MobileCatalog(string id)
    {
        if (Find<InputField>("ContentIdInput") is not { } input)
            return "the catalog shows no content id field";
        // Read before typing, so the report can show what the catalog had put into the field.
        var shown = input.text;
        if (Type(input, id) is { } typeFailure)
            return typeFailure;
        var served = Site?.Served ?? 0;
        if (TapButton("LoadButton", "test the typed id") is { } tapLoad)
            return tapLoad;
        if (LoadedField(id) is not { } field)
            return "the test scene did not load the typed id " + id + LastError();
        var pattern = field.CurrentPattern!;
        // Three cases: no in-process server, so nothing is said; the same count as before, so no
        // file was fetched again; or the number of files fetched since.
        var from = Site is null ? "" : Site.Served == served ? ", no file fetched again" : $", {Site.Served - served} files from the content server";
        Say($"mobile catalog: showed \"{shown}\", typed \"{id}\": scene {ActiveScene} plays {id} ({pattern.MetaData.CellCount - pattern.ProgressMetaData.PixelsColoredHistory.Count} cells to stitch{from})");
        if (TapButton("BackToCatalogButton", "go back to the catalog") is { } tapBackToCatalog)
            return tapBackToCatalog;
        // The scene can be active before the field is, and the line after the wait reads the
        // field, so both are waited for.
        if (!Until(() => ActiveScene == EditorSceneLayouts.CatalogScene && Find<InputField>("ContentIdInput") is not null))
            return "the catalog did not open again from the test scene";
        // The catalog fills the field on its first frame.
        host.Step(FrameSeconds);
        Say($"mobile catalog: back from the test scene it shows \"{Find<InputField>("ContentIdInput")!.text}\"");
        return null;
    }

    private string? Done(string id)
    {
        // Counts the folders under the packaged folder, so with a kept data folder packages from
        // earlier runs are included.
        var packages = DataFiles.ListDirectories(ContentAppConstants.PackagedFolderName).Count();
        // A temporary data folder goes at the end: its path would name nothing once the command returns.
        var where = options.DataFolder is null ? "the temporary data folder (removed at the end; --data DIR keeps them)" : DataFiles.FullPath(ContentAppConstants.PackagedFolderName);
        Say($"author: {id} picked, tested, shown and uploaded; {packages} package{(packages == 1 ? "" : "s")} in {where}");
        return null;
    }

    // ---- what the steps share ----

    private readonly record struct PopupSeen(string Text, string? Failure);

    /// <summary>
    /// Steps while the progress popup shows, until it has gone and the condition holds; the error popup that
    /// replaces it is the batch's failure.
    /// </summary>
    private PopupSeen ProgressPopupUntil(Func<bool> after, Action? watch = null)
    {
        // Marked here so that the error text below comes from this popup's work and not from an
        // earlier step.
        Mark();
        // Before the popup opens there is none to be found, which looks the same as after it has
        // closed. This flag tells the two apart.
        var appeared = false;
        string percent = "", message = "";
        var ended = Until(() =>
        {
            watch?.Invoke();
            foreach (var popup in SceneManager.FindAll<PopupProgress>())
            {
                appeared = true;
                // Overwritten on each check, so what remains is the last text seen before the
                // popup went.
                percent = popup._progressText?.text ?? "";
                message = popup._messageText?.text ?? "";
            }
            if (SceneManager.FindAll<PopupError>().FirstOrDefault() is { IsShowing: true })
                return true;
            return appeared && SceneManager.FindAll<PopupProgress>().Count == 0 && after();
        });
        // Looked for before the timeout is considered, since an error popup explains more than a
        // wait that ran out.
        if (SceneManager.FindAll<PopupError>().FirstOrDefault() is { } error)
        {
            // The log's line goes along when it says more than the popup.
            var text = error._errorText?.text ?? "";
            // The popup's part after its last colon and line break is searched for in the log's
            // line: for "Failed:\nno picture" that is "no picture". If the log contains it, the
            // log's line would repeat the popup and is left out.
            var logged = LastError(" (the log: ", ")");
            return new PopupSeen("", Printable.Escape(text.ReplaceLineEndings(" ")) + (logged.Contains(text.Split(":\n")[^1], StringComparison.Ordinal) ? "" : logged));
        }
        // Tells a popup that did not come from one that did not go, as they point to different
        // causes.
        if (!ended)
            return new PopupSeen("", (appeared ? "the progress popup stayed open" : "no progress popup opened") + LastError());
        // A last percent text of 100% and a message of Done give 100% "Done"; with no message the
        // percent text stands alone.
        return new PopupSeen(percent + (message.Length > 0 ? " \"" + message + "\"" : ""), null);
    }

    /// <summary>
    /// The limit is real time from BoundSeconds, not a number of frames, so slow file or network
    /// work gets the same allowance however fast frames run. Returns false when the time is up.
    /// </summary>
    private bool Until(Func<bool> condition) =>
        host.StepUntilIo(condition, TimeSpan.FromSeconds(options.BoundSeconds), FrameSeconds);

    private void Mark() => _logMark = host.Logs.Entries.Count;

    /// <summary>
    /// Finds the first entry of level Error that starts with the prefix; exceptions are not
    /// considered, unlike in LastError. The prefix picks out the component whose failure ends the
    /// wait.
    /// </summary>
    private string? ErrorSince(string prefix) => host.Logs.Entries.Skip(_logMark)
        .FirstOrDefault(e => e.Level is LogLevel.Error && e.Message.StartsWith(prefix, StringComparison.Ordinal))?.Message;

    /// <summary>The last error logged since the step began, for the failure's line; none: nothing.</summary>
    private string LastError(string before = ": ", string after = "") =>
        host.Logs.Entries.Skip(_logMark).LastOrDefault(e => e.Level is LogLevel.Error or LogLevel.Exception) is { } entry
            ? before + Printable.Escape(entry.Message.ReplaceLineEndings(" ")) + after
            : "";

    /// <summary>
    /// A missing or hidden button gives the same kind of refusal as a failed tap, naming the scene,
    /// so a step can return the text as it is.
    /// </summary>
    private string? TapButton(string name, string what) =>
        Find<Button>(name) is { } button ? Tap(button, what) : $"cannot {what}: scene {ActiveScene} shows no {name}";

    /// <summary>
    /// The name has to match exactly and the object has to be active; if several match, the first
    /// is taken.
    /// </summary>
    private static T? Find<T>(string name) where T : SceneComponent =>
        SceneManager.FindAll<T>().FirstOrDefault(c => c.SceneObject.Name == name && c.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Gives an empty list when there is no catalog or it has no container, so callers can compare
    /// counts without a null check. Children without the item component are skipped.
    /// </summary>
    private static List<ContentEditorCatalogItem> CatalogItems() =>
        SceneManager.FindAll<ContentEditorCatalog>().FirstOrDefault()?._catalogContainer?.Children
            .Select(c => c.GetComponent<ContentEditorCatalogItem>()).OfType<ContentEditorCatalogItem>().ToList() ?? [];

    /// <summary>
    /// A finger on the control's centre once nothing covers it (a closing popup's overlay fades first); refused
    /// when the control is hidden or unusable, or stays covered.
    /// </summary>
    private string? Tap(Selectable control, string what)
    {
        // A hidden or disabled control is refused at once, while one that is merely covered gets
        // time to become free.
        if (!control.SceneObject.ActiveInHierarchy || !control.IsInteractable())
            return $"cannot {what}: its control is not usable";
        var at = RectTransform.Of(control.SceneObject).WorldRect.Center;
        bool Reachable()
        {
            // The layout is brought up to date before measuring, as a rectangle from before a
            // change would put the touch in the wrong place.
            Canvas.ForceUpdateCanvases();
            // Measured again on each try, so a control that is still moving is touched where the
            // last successful check found it.
            at = RectTransform.Of(control.SceneObject).WorldRect.Center;
            EventSystem.Current!.RaycastAll(new PointerEventData(0) { Position = at }, _hits);
            // Just the topmost hit matters, as it would receive the touch. A label inside the
            // button passes, because Under also accepts children.
            return _hits.Count > 0 && Under(_hits[0].SceneObject, control.SceneObject);
        }
        // Two seconds at a sixtieth of a second each is about 120 frames. This wait counts frames,
        // not real time, since it is for animations and not for file work.
        if (!host.StepUntil(Reachable, (int)(CoverSeconds / FrameSeconds), FrameSeconds))
            return $"cannot {what}: its control is covered by {(_hits.Count == 0 ? "nothing" : _hits[0].SceneObject?.Name)}";
        Touch(at);
        return null;
    }

    /// <summary>
    /// Press and release get a frame each; without the step between them the host would not run a
    /// frame with the finger down.
    /// </summary>
    private void Touch(Vector2 at)
    {
        host.Input.Press(0, at);
        host.Step(FrameSeconds);
        host.Input.Release(0);
        host.Step(FrameSeconds);
    }

    /// <summary>
    /// Walks from the hit up through its parents, the hit itself included. Null, as when a hit has
    /// no object, gives false.
    /// </summary>
    private static bool Under(SceneObject? hit, SceneObject control)
    {
        for (var o = hit; o is not null; o = o.Parent)
            if (ReferenceEquals(o, control))
                return true;
        return false;
    }

    /// <summary>Taps the field, clears it, types the text and presses return.</summary>
    private string? Type(InputField input, string text)
    {
        if (Tap(input, "type into " + input.SceneObject.Name) is { } failure)
            return failure;
        // One backspace per character now in the field, then the text and a line break: with "abc"
        // in it, three backspaces come first. The length is read after the tap, which could have
        // changed the text.
        host.Input.TypeText(new string('\b', input.text.Length) + text + "\n");
        host.Step(FrameSeconds);
        // The field is compared with what was typed, so a character it refused or altered shows up
        // here and not as a failed load later.
        return input.text == text ? null : $"typing {text} left {input.text}";
    }
}
