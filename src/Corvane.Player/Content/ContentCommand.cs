using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Player.Content;

internal sealed record ContentOptions
{
    public required string Verb { get; init; }

    /// <summary>pack: a raw folder, or a folder of raw folders.</summary>
    public string RawFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "content", "RawContent");

    /// <summary>pack: where the packages go.</summary>
    public string OutFolder { get; init; } = Path.GetFullPath("Packaged");

    /// <summary>upload: the packages to upload.</summary>
    public string PackagesFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "content", "patterns");

    /// <summary>upload: the server folder, "ftp://host:port/base".</summary>
    public string? Server { get; init; }

    public bool ExplicitTls { get; init; }

    /// <summary>Only this pattern; none: every one.</summary>
    public string? Id { get; init; }

    /// <summary>The tools' data folder to keep; none: a fresh temporary one, removed at the end.</summary>
    public string? DataFolder { get; init; }

    public string ResourcesFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The developer settings (FTP login) for tests; none: the machine's own.</summary>
    public IReadOnlyDictionary<string, string>? DeveloperSettings { get; init; }

    /// <summary>The upload sessions' options, for a test server's certificate.</summary>
    public Engine.Ftp.FtpOptions? FtpOptions { get; init; }

    public float BoundSeconds { get; init; } = 600;
}

/// <summary>
/// `corvane content pack` and `corvane content upload`: the content editor run headless. Each verb loads the
/// editor's tools object and drives its service as the editor's buttons would (format selector, cut-background
/// toggle, convert, pack all; upload all), printing one line per pattern and failing with a clear message.
/// </summary>
internal static class ContentCommand
{
    public const string PackUsage = "usage: corvane content pack [--raw DIR] [--out DIR] [--id ID] [--data DIR]";

    public const string UploadUsage = "usage: corvane content upload --server ftp://HOST:PORT/base [--packages DIR] [--id ID] [--tls] [--data DIR]";

    private const float FrameSeconds = 1f / 60f;

    public static ContentOptions? Parse(string[] args, TextWriter error)
    {
        if (args.Length == 0 || args[0] is not ("pack" or "upload"))
        {
            error.WriteLine("corvane content: the verb is pack, upload, edit or author (corvane content --help)");
            return null;
        }
        var options = new ContentOptions { Verb = args[0] };
        var reader = new OptionReader("corvane content " + options.Verb, error);
        reader
            .Value("--id", value => ToolArguments.Id(value, id => options = options with { Id = id }))
            .OutputFolder("--data", path => options = options with { DataFolder = path });
        if (options.Verb == "pack")
            reader
                .InputFolder("--raw", path => options = options with { RawFolder = path })
                .OutputFolder("--out", path => options = options with { OutFolder = path });
        else
            reader
                .InputFolder("--packages", path => options = options with { PackagesFolder = path })
                .Switch("--tls", () => options = options with { ExplicitTls = true })
                .Value("--server", value =>
                {
                    if (ToolArguments.LoginProblem("--server", value) is { } login)
                        return login;
                    // Read once here as every request will read it, so a bad address stops the run before it starts.
                    try
                    {
                        Engine.Ftp.FtpRequest.CheckBaseUrl(value.TrimEnd('/'));
                    }
                    catch (FormatException e)
                    {
                        return "--server: " + e.Message;
                    }
                    options = options with { Server = value.TrimEnd('/') };
                    return null;
                });
        if (!reader.Read(args, 1))
            return null;
        if (options.Verb == "upload" && options.Server is null)
        {
            reader.Refuse("--server ftp://HOST:PORT/base is required");
            return null;
        }
        return options;
    }

    public static int Run(ContentOptions options, TextWriter output, TextWriter error)
    {
        // What the folders named can be is known before a picture is packed.
        foreach (var (flag, folder) in new[] { ("--data", options.DataFolder), ("--out", options.Verb == "pack" ? options.OutFolder : null) })
        {
            if (folder is not null && OptionReader.UnusableFolder(folder) is { } unusable)
            {
                error.WriteLine("corvane content " + options.Verb + ": " + flag + " " + OptionReader.Shown(folder) + " cannot be used: " + unusable);
                return 1;
            }
        }
        string? madeOut = null;
        if (options.Verb == "pack")
        {
            madeOut = MakeFolder(options.OutFolder, out var outProblem);
            if (outProblem is not null)
            {
                error.WriteLine("corvane content pack: --out " + OptionReader.Shown(options.OutFolder) + " cannot be made: " + outProblem);
                return 1;
            }
        }
        var temporary = options.DataFolder is null;
        var data = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "corvane-content-" + Guid.NewGuid().ToString("N"));
        var code = 1;
        try
        {
            code = RunTools(options, output, error, data, temporary);
            return code;
        }
        finally
        {
            // The out folder made for a pack that packed nothing goes again, level by level while empty.
            if (code != 0 && madeOut is not null)
                RemoveEmptyLevels(options.OutFolder, madeOut);
        }
    }

    /// <summary>
    /// Makes the folder with its missing parents; the topmost level it made (null: none was missing), and why it
    /// could not, in <paramref name="problem"/>.
    /// </summary>
    private static string? MakeFolder(string folder, out string? problem)
    {
        problem = null;
        string? topmost = null;
        for (var level = folder; !string.IsNullOrEmpty(level) && !Directory.Exists(level); level = Path.GetDirectoryName(level))
            topmost = level;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            if (topmost is not null)
                RemoveEmptyLevels(folder, topmost);
            return null;
        }
        return topmost;
    }

    private static void RemoveEmptyLevels(string folder, string topmost)
    {
        for (var level = folder; level is not null && level.Length >= topmost.Length; level = Path.GetDirectoryName(level))
        {
            try
            {
                if (!Directory.Exists(level) || Directory.EnumerateFileSystemEntries(level).Any())
                    return;
                Directory.Delete(level);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return;
            }
        }
    }

    private static int RunTools(ContentOptions options, TextWriter output, TextWriter error, string data, bool temporary)
    {
        try
        {
            // Before the host writes a byte there: a link inside would take the tools' writes and deletes elsewhere.
            if (!temporary && ToolFiles.FindDataFolderProblem(data) is { } linked)
            {
                error.WriteLine("corvane content: " + options.Verb + " failed: " + linked);
                return 1;
            }
            using var host = new GameHost(new HostOptions
            {
                DataFolder = data,
                ResourcesFolder = options.ResourcesFolder,
                DeveloperSettings = options.DeveloperSettings,
            });
            host.Scenes.SetBuildList(ContentEditorScenes.BuildList);
            host.Scenes.LoadScene(0);
            var run = new Session(host, output, options.BoundSeconds);
            if (!run.Until(() => ContentEditorScenes.CatalogOpened, "the content editor did not load"))
                return Fail(error, host, run.Failure!);
            var failure = options.Verb == "pack" ? Pack(run, options) : Upload(run, options);
            return failure is null ? 0 : Fail(error, host, failure);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException
            or NotSupportedException or FormatException or System.Text.Json.JsonException or ToolFileException)
        {
            // Whatever a bad input still finds is a failure that says why, never a crash.
            error.WriteLine("corvane content: " + options.Verb + " failed: " + Printable.EscapeInvisible(e.Message.ReplaceLineEndings(" ")));
            return 1;
        }
        finally
        {
            if (temporary)
                TryDelete(data);
        }
    }

    /// <summary>The longest pattern id, in UTF-8 bytes: the tools' temporary names add a few to it, within a file name's 255.</summary>
    public const int MaxIdBytes = 200;

    /// <summary>Why the id cannot name a package, or null when it can.</summary>
    public static string? FindIdProblem(string id)
    {
        if (!PackageNames.IsPlainSegment(id))
            return "is not a plain name (no separator, \".\", \"..\" or control character, as written or decoded)";
        if (System.Text.Encoding.UTF8.GetByteCount(id) > MaxIdBytes)
            return "is longer than " + MaxIdBytes + " bytes";
        return null;
    }

    // Letters of other scripts (Cyrillic, Greek) that look like Latin ones, and the Latin letters they look like.
    private const string LookAlikes = "\u0410\u0412\u0421\u0415\u041D\u0406\u041A\u041C\u041E\u0420\u0405\u0422\u0425\u0430\u0435\u0456\u043E\u0440\u0441\u0455\u0443\u0445"
        + "\u0399\u039F\u03BF\u0392\u0395\u0397\u039A\u039C\u039D\u03A1\u03A4\u03A7";
    private const string LatinLetters = "ABCEHIKMOPSTXaeiopcsyxIOoBEHKMNPTX";

    /// <summary>
    /// Why the raw folder's settings cannot be told apart: a file named like one of the two settings files but for
    /// a look-alike letter or the case would be read as the other state's settings, or not at all.
    /// </summary>
    public static string? FindSettingsNameProblem(IEnumerable<string> names, StitchPixelperfectContentConverter converter)
    {
        string[] expected = [converter._settingsFileName + ".json", converter._settingsCutBGFileName + ".json"];
        static string Folded(string name) => new([.. name.Select(c => LookAlikes.IndexOf(c, StringComparison.Ordinal) is var i and >= 0 ? LatinLetters[i] : c)]);
        foreach (var name in names)
        {
            if (expected.Contains(name, StringComparer.Ordinal))
                continue;
            var meant = expected.FirstOrDefault(e => string.Equals(Folded(e), Folded(name), StringComparison.OrdinalIgnoreCase));
            if (meant is not null)
                return "the settings file \"" + Printable.Escape(name) + "\" is not named as the packer reads it: it reads \"" + Printable.Escape(meant)
                    + "\"" + (meant == expected[1] ? " (its C of \"Cut\" is the Cyrillic \u0421) for a cut background" : " for an uncut one");
        }
        return null;
    }

    /// <summary>The pattern id a raw picture makes, as the converter of its format makes it; null for a file that is no picture.</summary>
    public static string? IdOfPicture(string name, bool pixelArt)
    {
        if (pixelArt)
            return name.Contains(".png", StringComparison.Ordinal) || name.Contains(".PNG", StringComparison.Ordinal)
                ? name.Replace(".png", "", StringComparison.Ordinal).Replace(".PNG", "", StringComparison.Ordinal)
                : null;
        return name.Contains(".jpg", StringComparison.Ordinal) || name.Contains(".JPG", StringComparison.Ordinal)
            ? name.Replace(".jpg", "", StringComparison.Ordinal).Replace(".JPG", "", StringComparison.Ordinal)
            : null;
    }

    /// <summary>Packs every raw folder in turn, then puts the packages in the out folder.</summary>
    private static string? Pack(Session run, ContentOptions options)
    {
        if (!Directory.Exists(options.RawFolder))
            return "no raw folder " + ToolFiles.Shown(options.RawFolder);
        var service = ContentEditorScenes.Service!;
        var packager = ContentEditorScenes.Packager!;
        var converter = packager.PixelperfectConverter!;
        var raws = RawFolders(options.RawFolder);
        if (raws.Count == 0)
            return "no raw picture (a name holding \".png\" or \".jpg\") in " + ToolFiles.Shown(options.RawFolder) + ": nothing packed";

        // Every name becomes a local path and a pattern id; each file is read whole. One that is refused, or two
        // pictures that make one id, stop the pack before it starts.
        var given = new List<(string Raw, bool PixelArt, List<string> Files, List<string> Ids)>();
        var makers = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var raw in raws)
        {
            var files = ToolFiles.ListEntries(raw);
            foreach (var file in files)
            {
                if (!PackageNames.IsPlainSegment(Path.GetFileName(file)))
                    return "the raw file name \"" + Printable.Escape(Path.GetFileName(file)) + "\" in " + ToolFiles.Shown(raw)
                        + " is not a plain name (no separator, \"..\" or control character, as written or decoded): nothing packed";
                if (ToolFiles.FindInputProblem(file) is { } problem)
                    return "the raw file " + problem + ": nothing packed";
            }
            var pixelArt = files.Any(f => IdOfPicture(Path.GetFileName(f), pixelArt: true) is not null);
            if (FindSettingsNameProblem(files.Select(f => Path.GetFileName(f)!), converter) is { } settingsProblem)
                return "in " + ToolFiles.Shown(raw) + " " + settingsProblem + ": nothing packed";
            var ids = new List<string>();
            foreach (var file in files)
            {
                var name = Path.GetFileName(file);
                if (IdOfPicture(name, pixelArt) is not { } id)
                    continue;
                if (FindIdProblem(id) is { } idProblem)
                    return "the raw picture \"" + Printable.Escape(name) + "\" in " + ToolFiles.Shown(raw) + " makes the pattern id \""
                        + Printable.Escape(id) + "\", which " + idProblem + ": nothing packed";
                if (!makers.TryGetValue(id, out var list))
                    makers[id] = list = [];
                list.Add(Path.Combine(raw, name));
                if (!ids.Contains(id))
                    ids.Add(id);
            }
            given.Add((raw, pixelArt, files, ids));
        }
        foreach (var (id, list) in makers.Where(m => m.Value.Count > 1))
            return "the raw pictures " + string.Join(", ", list.Select(ToolFiles.Shown)) + " make one pattern id \"" + Printable.Escape(id)
                + "\": rename all but one; nothing packed";
        if (options.Id is not null && !makers.ContainsKey(options.Id))
            return "no raw picture makes the pattern " + Printable.Escape(options.Id);

        var packed = new List<string>();
        foreach (var (raw, pixelArt, files, ids) in given)
        {
            var wanted = options.Id is null ? ids : ids.Where(a => a == options.Id).ToList();
            if (wanted.Count == 0)
                continue;
            // Each raw folder is one editor session: its pictures alone in the raw and source folders.
            DataFiles.DeleteDirectory(StitchPixelperfectContentConverter.RawFolderName);
            DataFiles.DeleteDirectory(ContentAppConstants.ContentFolderName);
            foreach (var file in files)
                DataFiles.WriteBytes(StitchPixelperfectContentConverter.RawFolderName + "/" + Path.GetFileName(file), ToolFiles.ReadInput(file));

            packager.PatternFormat = pixelArt ? PatternFormatType.PixelPerfect : PatternFormatType.Default;
            var names = files.Select(f => Path.GetFileName(f)!).ToList();
            var cut = pixelArt && names.Contains(converter._settingsCutBGFileName + ".json") && !names.Contains(converter._settingsFileName + ".json");
            var hasMeta = names.Contains(StichContentPackager.RawMetaFile);
            try
            {
                if (pixelArt)
                    converter.CutBackground = cut;
                packager.ConvertRawContentData(true);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or FormatException
                or ArgumentException or IOException)
            {
                return "the settings of " + ToolFiles.Shown(raw) + " cannot be read (" + converter.SettingsName + ".json or meta): "
                    + e.Message.ReplaceLineEndings(" ");
            }
            // What the folder chose, said before its patterns: the format, the switch and where the grid comes from.
            run.Output.WriteLine("pack " + Printable.Escape(raw) + ": " + (pixelArt
                ? "PixelPerfect format (its .png pictures), cut background " + (cut ? "on" : "off") + " (settings " + Printable.Escape(converter.SettingsName) + ".json"
                    + (names.Contains(converter.SettingsName + ".json") ? "" : ", written with the defaults") + ")"
                : "Default format (its .jpg pictures), " + (hasMeta ? "the grid and the colour count from its meta" : NoMetaChoice())));
            foreach (var name in names.Where(n => pixelArt && IdOfPicture(n, pixelArt: false) is not null && n != StitchPixelperfectContentConverter.BackgroundPicture))
                run.Output.WriteLine("pack " + Printable.Escape(raw) + ": " + Printable.Escape(name) + " skipped: a folder of .png pictures packs no .jpg one (bg.jpg is the background)");
            service.RefreshContent();
            if (wanted.FirstOrDefault(id => !service.ContentList.Contains(id)) is { } lost)
                return "the raw picture of " + Printable.Escape(lost) + " in " + ToolFiles.Shown(raw) + " made no source folder: nothing packed";
            var failure = run.Batch("pack", (progress, complete, fail) =>
                service.PackContent(wanted, false, progress, complete, fail, new CancellationTokenSource()));
            if (failure is not null)
                return failure;
            // Counted by what is on disk, not by what was asked for.
            foreach (var id in wanted)
            {
                if (!DataFiles.FileExists(ContentAppConstants.PackagedFolderName + "/" + id + "/" + ContentAppConstants.FileManifest))
                    return "pack of " + Printable.Escape(id) + " wrote no package: nothing published";
                if (PackedMeta(id) is { } meta)
                {
                    run.Output.WriteLine("pack " + Printable.Escape(id) + ": " + meta.Width + " x " + meta.Height + " cells in "
                        + Colours(meta) + " colours" + (meta.CutPatternBackground ? ", background cut" : ""));
                    if (TooManyColours(id, Colours(meta), pixelArt) is { } warning)
                        run.Output.WriteLine(warning);
                }
                packed.Add(id);
            }
        }
        if (packed.Count == 0)
            return "nothing packed from " + ToolFiles.Shown(options.RawFolder);
        foreach (var address in packed)
            Publish(DataFiles.FullPath(ContentAppConstants.PackagedFolderName + "/" + address), Path.Combine(options.OutFolder, address));
        run.Output.WriteLine($"packed {packed.Count} pattern{(packed.Count == 1 ? "" : "s")} into {Printable.Escape(options.OutFolder)}");
        return null;
    }

    private static string? Upload(Session run, ContentOptions options)
    {
        if (!Directory.Exists(options.PackagesFolder))
            return "no packages folder " + ToolFiles.Shown(options.PackagesFolder);
        var ids = ToolFiles.ListFolders(options.PackagesFolder).Select(Path.GetFileName).OfType<string>()
            .Where(id => options.Id is null || id == options.Id).ToList();
        if (ids.Count == 0)
            return "no package to upload in " + ToolFiles.Shown(options.PackagesFolder) + (options.Id is null ? "" : " for " + Printable.Escape(options.Id));
        // Every name becomes a server path: one that is not plain stops the upload before the first command.
        foreach (var id in ids)
        {
            if (FindIdProblem(id) is { } problem)
                return "the package folder \"" + Printable.Escape(id) + "\" in " + ToolFiles.Shown(options.PackagesFolder) + " " + problem + ": nothing uploaded";
            foreach (var file in ToolFiles.ListEntries(Path.Combine(options.PackagesFolder, id)))
                if (!PackageNames.IsPlainSegment(Path.GetFileName(file)))
                    return "the file name \"" + Printable.Escape(Path.GetFileName(file)) + "\" in package " + Printable.Escape(id) + " is not a plain name: nothing uploaded";
        }
        // A clean copy of what each manifest names (and the preview): nothing else in the folder goes up.
        var packager = ContentEditorScenes.Packager!;
        foreach (var id in ids)
        {
            var folder = Path.Combine(options.PackagesFolder, id);
            var packaged = ContentAppConstants.PackagedFolderName + "/" + id;
            DataFiles.DeleteDirectory(packaged);
            foreach (var name in PackageFileNames(folder))
                DataFiles.WriteBytes(packaged + "/" + name, ToolFiles.ReadInput(Path.Combine(folder, name)));
            try
            {
                packager.ReadPackage(id);
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                return Printable.EscapeInvisible(e.Message);
            }
        }

        var ftp = ServiceLocator.Get<FtpLoadService>()!;
        ftp.Config.UrlPath = options.Server!;
        ftp.Config.ExplicitTls |= options.ExplicitTls;
        ftp.Options = options.FtpOptions;
        if (UploadLogin.Check(ftp, condition => run.Until(condition, ""), options.BoundSeconds) is { } loginProblem)
            return loginProblem;
        var service = ContentEditorScenes.Service!;
        var failure = run.Batch("upload", (progress, complete, fail) => service.UploadPackagesToFtp(ids, progress, complete, fail).Forget());
        if (failure is not null)
            return failure;
        run.Output.WriteLine($"uploaded {ids.Count} package{(ids.Count == 1 ? "" : "s")} to {Printable.Escape(UrlLogins.Redact(options.Server!))}");
        return null;
    }

    // The files a package folder's manifest names, its preview and the manifest itself, those that are there.
    private static List<string> PackageFileNames(string folder)
    {
        var manifest = Path.Combine(folder, ContentAppConstants.FileManifest);
        var names = new List<string>();
        if (File.Exists(manifest) || new FileInfo(manifest).LinkTarget is not null)
        {
            var record = new ContentManifest(0);
            try
            {
                JsonRecords.Overwrite(System.Text.Encoding.UTF8.GetString(ToolFiles.ReadInput(manifest)), record);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                throw new ToolFileException("the manifest of package " + Printable.Escape(Path.GetFileName(folder)) + " cannot be read: " + e.Message);
            }
            names.AddRange(record.FilesList.Select(f => f?.FileName).OfType<string>().Where(PackageNames.IsPlainSegment));
            names.Add(ContentAppConstants.FileManifest);
        }
        names.Add(ContentAppConstants.FilePreview);
        return [.. names.Distinct(StringComparer.Ordinal).Where(n => File.Exists(Path.Combine(folder, n)) || new FileInfo(Path.Combine(folder, n)).LinkTarget is not null)];
    }

    /// <summary>The folder itself when it holds pictures, else each folder inside it that does.</summary>
    private static List<string> RawFolders(string folder)
    {
        if (ToolFiles.ListEntries(folder).Any(IsPicture))
            return [folder];
        return [.. ToolFiles.ListFolders(folder).Where(d => ToolFiles.ListEntries(d).Any(IsPicture))];

        static bool IsPicture(string file) => Path.GetFileName(file) is var name
            && (name.Contains(".png", StringComparison.OrdinalIgnoreCase) || name.Contains(".jpg", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Called before the last move of a publish, the old copy already aside; tests fail the move there.</summary>
    internal static Action<string>? PublishCheckpoint;

    // A package replaces its old copy only once whole; a failure leaves the old one and no temporary folder.
    private static void Publish(string package, string target)
    {
        var parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);
        var temp = Path.Combine(parent, "." + Path.GetFileName(target) + ".new");
        var old = Path.Combine(parent, "." + Path.GetFileName(target) + ".old");
        try
        {
            TryDelete(temp);
            Directory.CreateDirectory(temp);
            foreach (var file in Directory.GetFiles(package))
                File.Copy(file, Path.Combine(temp, Path.GetFileName(file)));
            TryDelete(old);
            if (Directory.Exists(target))
                Directory.Move(target, old);
            PublishCheckpoint?.Invoke(target);
            Directory.Move(temp, target);
            TryDelete(old);
        }
        catch
        {
            TryDelete(temp);
            if (!Directory.Exists(target) && Directory.Exists(old))
                Directory.Move(old, target);
            throw;
        }
    }

    /// <summary>The meta of a package packed into the tools' data folder; null when it has none that reads.</summary>
    internal static PatternMetaData? PackedMeta(string id)
    {
        var file = ContentAppConstants.PackagedFolderName + "/" + id + "/" + StichConstants.Meta;
        return DataFiles.FileExists(file) ? JsonRecords.FromJson<PatternMetaData>(DataFiles.ReadText(file)) : null;
    }

    /// <summary>The colours a player stitches: a cut background is none of them.</summary>
    internal static int Colours(PatternMetaData meta) => meta.Palette.Length - (meta.CutPatternBackground ? 1 : 0);

    /// <summary>The colour warning of a package just packed into the tools' data folder, as `content pack` says it; null when it needs none.</summary>
    internal static string? PackedColourWarning(string id, bool pixelArt) =>
        PackedMeta(id) is { } meta ? TooManyColours(id, Colours(meta), pixelArt) : null;

    /// <summary>
    /// The warning for a pattern of more colours than a player can tell apart, saying what the packer did with
    /// them; null when it has no more.
    /// </summary>
    internal static string? TooManyColours(string id, int colours, bool pixelArt)
    {
        if (colours <= StichConstants.NumberedColours)
            return null;
        var said = "pack " + Printable.Escape(id) + ": warning: " + colours + " colours, more than the " + StichConstants.NumberedColours
            + " a player can tell apart (one number each on the field and the palette bar); ";
        if (pixelArt)
            return said + "packed as it is, as pixel art keeps every colour of its picture (content edit --colour-count reduces them)";
        var source = ContentAppConstants.ContentFolderName + "/" + id + "/" + StichConstants.MetaSourceFile;
        var asked = DataFiles.FileExists(source) ? JsonRecords.FromJson<RawPatternMetaData>(DataFiles.ReadText(source))?.ColorsAmount : null;
        return said + "reduced by median cut only to " + (asked is { } n ? "the " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " colours" : "the colour count")
            + " its meta asks for (a lower ColorsAmount there reduces them further)";
    }

    // Without a meta of the author's the packager writes its own into the raw folder: what it chose is read back.
    private static string NoMetaChoice()
    {
        var path = StitchPixelperfectContentConverter.RawFolderName + "/" + StichContentPackager.RawMetaFile;
        var meta = DataFiles.FileExists(path) ? JsonRecords.FromJson<RawPatternMetaData>(DataFiles.ReadText(path)) : null;
        return meta is null ? "no meta" : "no meta: the default grid of " + meta.Width + " x " + meta.Height + " cells in " + meta.ColorsAmount + " colours";
    }

    // One line: the tools keep no log, so what the editor would leave to its log is said here.
    private static int Fail(TextWriter error, GameHost host, string failure)
    {
        const string SeeTheLog = " (see the log)";
        if (failure.Contains(SeeTheLog, StringComparison.Ordinal))
        {
            var logged = host.Logs.Entries.LastOrDefault(e => e.Level is LogLevel.Error or LogLevel.Exception)?.Message;
            failure = failure.Replace(SeeTheLog, logged is null ? "" : ": " + Printable.Escape(logged.ReplaceLineEndings(" ")), StringComparison.Ordinal);
        }
        error.WriteLine("corvane content: " + failure);
        return 1;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Steps the host while a batch runs and prints one line for each pattern it starts.</summary>
    private sealed class Session(GameHost host, TextWriter output, float boundSeconds)
    {
        public TextWriter Output { get; } = output;

        public string? Failure { get; private set; }

        public bool Until(Func<bool> condition, string failure)
        {
            if (host.StepUntilIo(condition, TimeSpan.FromSeconds(boundSeconds), FrameSeconds))
                return true;
            Failure = failure;
            return false;
        }

        public string? Batch(string verb, Action<Action<float, string>, Action, Action<string, object?>> start)
        {
            var done = false;
            string? failure = null;
            string? shown = null;
            start((_, text) =>
            {
                // "i/n: id" leads every text of one pattern; show it once.
                var parts = text.Split(": ");
                var item = parts.Length >= 2 ? parts[0] + ": " + parts[1] : text;
                if (item == shown)
                    return;
                shown = item;
                Output.WriteLine(verb + " " + Printable.Escape(item));
            }, () => done = true, (text, _) =>
            {
                failure = verb + " failed: " + Printable.EscapeInvisible(text.Replace("\n", " ", StringComparison.Ordinal));
                done = true;
            });
            if (!Until(() => done, verb + " did not finish within " + boundSeconds + " s"))
                return Failure;
            return failure;
        }
    }
}
