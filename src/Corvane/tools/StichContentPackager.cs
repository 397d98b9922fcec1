using Corvane.Engine;
using Corvane.Engine.Ftp;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>
/// Turns an author's source pictures into pattern packages: raw pictures become source folders, one pattern
/// is prepared in memory (metadata and content picture), packed into its package folder (content picture,
/// preview, "meta", "manifest") and uploaded by FTP. One item is in work at a time.
/// </summary>
public partial class StichContentPackager : SceneComponent, IContentPackager
{
    public const int FormatVersion = 1;
    public const string RawMetaFile = "meta";
    public const int ContentQuality = 75;
    public const int SourceQuality = 70;
    public const int PreviewQuality = 30;
    public const int PreviewCompressSize = 512;

    [Serialized] internal StitchPixelperfectContentConverter? _pixelperfectContentConverter;

    // Preview for catalog: the square snapshot camera, the quad it shoots and that quad's material.
    [Serialized] internal ScreenShootQuadCamera? _previewCamera;
    [Serialized] internal Renderer? _previewMesh;
    [Serialized] internal Material? _previewMaterial;

    // Debug: stored and reported only.
    [Serialized] internal bool _debugMode;
    [Serialized] internal SceneObject? _debugImage;

    [InjectService] internal ContentEditorService? _contentEditorService;
    [InjectService] internal IFilesLoader? _filesLoader;
    [InjectService] internal FtpLoadService? _ftpLoadService;

    private PatternFormatType _patternFormat = PatternFormatType.Default;
    private string? _refusal;
    private Material? _previewMaterialInstance;

    public PatternFormatType PatternFormat
    {
        get => _patternFormat;
        set
        {
            _patternFormat = value;
            Log.Info("StichContentPackager: Pattern Format set to: " + value, this);
        }
    }

    public string ContentAddress { get; private set; } = "";

    public Texture2D? SourceTexture { get; private set; }

    public Texture2D? PixelSourceTexture { get; private set; }

    public Texture2D? BackGroundTexture { get; private set; }

    public RawPatternMetaData? SourceMeta { get; private set; }

    public PatternMetaData? ResultMeta { get; private set; }

    public StitchPixelperfectContentConverter? PixelperfectConverter => _pixelperfectContentConverter;

    public static string RawContentDataFolder => Platform.PersistentDataPath + "/" + StitchPixelperfectContentConverter.RawFolderName;

    public static string SourcePath(string address, string fileName) => ContentAppConstants.ContentFolder + "/" + address + "/" + fileName;

    public static string SourcePath(string address) => ContentAppConstants.ContentFolder + "/" + address;

    public static string PackedPath(string address, string fileName) => ContentAppConstants.PackagedFolder + "/" + address + "/" + fileName;

    public static string RawDataPath(string fileName) => RawContentDataFolder + "/" + fileName;

    // The same places as data paths, for the engine's storage.
    private static string SourceData(string address, string fileName) => ContentAppConstants.ContentFolderName + "/" + address + "/" + fileName;

    private static string PackedData(string address) => ContentAppConstants.PackagedFolderName + "/" + address;

    private static string RawData(string fileName) => StitchPixelperfectContentConverter.RawFolderName + "/" + fileName;

    public void Init()
    {
        ServiceLocator.Bind<IContentPackager>(this);
        ServiceLocator.Bind(this);
        ServiceLocator.ResolveServicesInComponent(this);
        if (_previewMaterial != null)
            _previewMaterialInstance = new Material(_previewMaterial!);
        if (_debugImage != null)
            _debugImage!.SetActive(false);
    }

    public void SetDebugMode(bool debug) => _debugMode = debug;

    public bool GetDebugMode() => _debugMode;

    /// <summary>Makes the source folders of the selected format from the raw folder.</summary>
    public void ConvertRawContentData(bool generateContentFolders)
    {
        switch (_patternFormat)
        {
            case PatternFormatType.Default:
                PrepareSourceContent(true, true);
                break;
            case PatternFormatType.PixelPerfect:
                _pixelperfectContentConverter?.PrepareSourceContent(generateContentFolders, true);
                break;
        }
    }

    /// <summary>Default format: one source folder per raw JPEG, each given the raw folder's shared "meta".</summary>
    public void PrepareSourceContent(bool prepareContent, bool doOverride)
    {
        var raw = StitchPixelperfectContentConverter.RawFolderName;
        if (!DataFiles.DirectoryExists(raw))
        {
            DataFiles.CreateDirectory(raw);
            CheckDefaultSourceMeta();
            return;
        }
        CheckDefaultSourceMeta();
        if (!prepareContent)
            return;
        var files = DataFiles.ListFiles(raw);
        var meta = files.FirstOrDefault(f => FileName(f) == RawMetaFile);
        foreach (var file in files)
        {
            var name = FileName(file);
            if (meta is not null && (name.Contains(".jpg", StringComparison.Ordinal) || name.Contains(".JPG", StringComparison.Ordinal)))
                MakeContentFolder(file, meta, doOverride);
        }
    }

    /// <summary>Writes the raw folder's "meta" with 28 colours on 99 × 99 cells when there is none.</summary>
    public void CheckDefaultSourceMeta()
    {
        if (DataFiles.FileExists(RawData(RawMetaFile)))
            return;
        SourceMeta = new RawPatternMetaData(28, 99, 99);
        DataFiles.WriteText(RawData(RawMetaFile), JsonRecords.ToJson(SourceMeta));
    }

    /// <summary>Copies one raw picture and the raw metadata (data paths) into the source folder named after the picture.</summary>
    public bool MakeContentFolder(string sourceImage, string metaFileInfo, bool doOverride)
    {
        var address = FileName(sourceImage).Replace(".jpg", "", StringComparison.Ordinal).Replace(".JPG", "", StringComparison.Ordinal);
        if (!PackageNames.CheckAddress(address, "StichContentPackager", this))
            return false;
        DataFiles.CreateDirectory(ContentAppConstants.ContentFolderName + "/" + address);
        StitchPixelperfectContentConverter.MakeContentFile(SourceData(address, StitchPixelperfectContentConverter.ContentPicture), sourceImage, doOverride);
        StitchPixelperfectContentConverter.MakeContentFile(SourceData(address, RawMetaFile), metaFileInfo, doOverride);
        return true;
    }

    public async Task<bool> PrepareContent(string contentAddress, CancellationTokenSource? cancellation, Action<float>? progress,
        Action<string, object?>? fail)
    {
        Log.Info("Packager : PrepareContentProcess started for:" + contentAddress, this);
        ContentAddress = contentAddress;
        SourceTexture = null;
        ResultMeta = null;
        _refusal = null;
        if (PackageNames.CheckAddress(contentAddress, "StichContentPackager", this))
        {
            if (_patternFormat == PatternFormatType.Default)
                await PrepareDefault(contentAddress, cancellation);
            else if (_patternFormat == PatternFormatType.PixelPerfect)
                await PreparePixelPerfect(contentAddress, cancellation);
        }
        if (_refusal is not null)
        {
            Log.Error("Packager : " + contentAddress + " refused: " + _refusal, this);
            ResultMeta = null;
            fail?.Invoke(_refusal, null);
        }
        var ok = ResultMeta is not null;
        Log.Info("Packager : PrepareContentProcess : " + contentAddress + (ok ? " SUCCESS" : " FAILED"), this);
        return ok;
    }

    private async Task PrepareDefault(string address, CancellationTokenSource? cancellation)
    {
        var picture = SourceData(address, StitchPixelperfectContentConverter.ContentPicture);
        var meta = SourceData(address, RawMetaFile);
        if (!DataFiles.FileExists(picture) || !DataFiles.FileExists(meta) || _filesLoader is null)
            return;
        if ((_refusal = FindUndecodable(picture)) is not null)
            return;
        SourceTexture = await _filesLoader.GetTextureFromLocal(DataFiles.FullPath(picture), "", cancellation, null, null);
        var bytes = await _filesLoader.GetFileFromLocal(DataFiles.FullPath(meta), "", cancellation, null, null);
        if (SourceTexture == null || bytes is null)
            return;
        var raw = new RawPatternMetaData();
        try
        {
            JsonRecords.Overwrite(System.Text.Encoding.UTF8.GetString(bytes), raw);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            _refusal = "its raw meta cannot be read: " + e.Message;
            return;
        }
        SourceMeta = raw;
        var result = CreatePatternMetaData(SourceMeta, SourceTexture);
        if (result is not null && (_refusal = FindUnplayable(result, SourceTexture.Width, SourceTexture.Height)) is null)
            ResultMeta = result;
    }

    private async Task PreparePixelPerfect(string address, CancellationTokenSource? cancellation)
    {
        var converter = _pixelperfectContentConverter;
        var pixel = SourceData(address, StitchPixelperfectContentConverter.PixelPicture);
        if (converter == null || _filesLoader is null || !DataFiles.FileExists(pixel))
            return;
        var background = SourceData(address, StitchPixelperfectContentConverter.BackgroundPicture);
        var withBackground = converter.CutBackground && DataFiles.FileExists(background);
        if ((_refusal = FindUndecodable(pixel) ?? (withBackground ? FindUndecodable(background) : null)) is not null)
            return;
        DestroyTexture(PixelSourceTexture);
        DestroyTexture(BackGroundTexture);
        PixelSourceTexture = await _filesLoader.GetTextureFromLocal(DataFiles.FullPath(pixel), "", cancellation, null, null);
        BackGroundTexture = null;
        if (withBackground)
            BackGroundTexture = await _filesLoader.GetTextureFromLocal(DataFiles.FullPath(background), "", cancellation, null, null);
        if (PixelSourceTexture == null)
            return;
        var result = converter.CreatePixelperfectPatternMetaData(PixelSourceTexture, converter.CutBackground);
        if (result is null)
            return;
        var side = converter.ContentPictureSide(result.Width);
        if ((_refusal = FindUnplayable(result, side, side)) is not null)
            return;
        var preview = converter.PreviewPictureSize(PixelSourceTexture.Width, PixelSourceTexture.Height, BackGroundTexture);
        if (PlayablePackage.FindPreviewProblem(preview.Width, preview.Height, LoaderLimits) is { } previewProblem)
        {
            _refusal = "its preview would be " + previewProblem;
            return;
        }
        SourceMeta = new RawPatternMetaData(result.Palette.Length, result.Width, result.Height);
        DataFiles.WriteText(SourceData(address, RawMetaFile), JsonRecords.ToJson(SourceMeta));
        SourceTexture = converter.MakePixelperfectContentBackground(PixelSourceTexture!, converter.CutBackground);
        var content = SourceData(address, StitchPixelperfectContentConverter.ContentPicture);
        DataFiles.WriteBytes(content, SourceTexture.EncodeToJPG(SourceQuality));
        await ImageCompressUtils.CompressImageAsync(DataFiles.FullPath(content), 0, 0);
        ResultMeta = result;
    }

    /// <summary>
    /// Writes the prepared pattern's package. The files go to a temporary folder that replaces the package
    /// folder only once complete, so a failure leaves the old package (or none), never a half-written one.
    /// </summary>
    public async Task PackPreparedContent()
    {
        if (SourceTexture == null || SourceMeta is null || ResultMeta is null)
            return;
        var address = ContentAddress;
        if (!PackageNames.CheckAddress(address, "StichContentPackager", this))
            return;
        Log.Info("TintaroPackager : PackPreparedContentProcess started for: " + address, this);
        var package = PackedData(address);
        var temp = ContentAppConstants.PackagedFolderName + "/." + address + ".packing";
        DataFiles.DeleteDirectory(temp);
        try
        {
            await WritePackage(temp, address);
            var old = ContentAppConstants.PackagedFolderName + "/." + address + ".old";
            DataFiles.DeleteDirectory(old);
            if (DataFiles.DirectoryExists(package))
                DataFiles.Move(package, old);
            DataFiles.Move(temp, package);
            DataFiles.DeleteDirectory(old);
        }
        catch
        {
            DataFiles.DeleteDirectory(temp);
            throw;
        }
        Log.Info("StichContentPackager : PackPreparedContentProcess SUCCESS for: " + address, this);
    }

    // The game's own loader limits: the bundled record of the file loader, or its defaults.
    /// <summary>
    /// Why a raw picture (a data path) cannot be packed: one over the loader's side cap, or one cut short or
    /// damaged, which the loader would pad with transparent black cells, and a broken pattern be published.
    /// </summary>
    private string? FindUndecodable(string picture)
    {
        var bytes = DataFiles.ReadBytes(picture);
        // Judged by the size its header declares, before a byte of it is decoded.
        var side = LoaderLimits.MaxTextureSide;
        if (Texture2D.ReadImageSize(bytes) is { } size && side > 0 && (size.Width > side || size.Height > side))
            return $"its picture {FileName(picture)} is {size.Width}x{size.Height}, over the file loader's {side}-pixel side cap";
        var probe = new Texture2D(1, 1);
        try
        {
            return probe.LoadImage(bytes, false, requireComplete: true) ? null
                : "its picture " + FileName(picture) + " cannot be decoded whole (damaged, cut short or no PNG or JPEG)";
        }
        finally
        {
            DestroyTexture(probe);
        }
    }

    private WebFilesLoaderConfig LoaderLimits => (_filesLoader as FilesLoadService)?.CurrentConfig ?? new WebFilesLoaderConfig();

    /// <summary>
    /// Why the game would refuse the pattern (its own check of the grid, the loader's caps on the metadata's size
    /// and on the content picture's side), or null when it would play it. Asked before anything is written.
    /// </summary>
    public string? FindUnplayable(PatternMetaData meta, int pictureWidth, int pictureHeight)
    {
        if (meta.FindProblem() is { } problem)
            return "the game cannot play it: " + problem;
        var limits = LoaderLimits;
        if (PlayablePackage.FindContentPictureProblem(pictureWidth, pictureHeight, meta, limits) is { } picture)
            return "its content picture would be " + picture;
        var bytes = System.Text.Encoding.UTF8.GetByteCount(meta.ToJson());
        var cap = PlayablePackage.ByteCap(StichConstants.Meta, limits);
        if (cap > 0 && bytes > cap)
            return $"its meta of {bytes} bytes ({meta.Width}x{meta.Height} cells) is over the game's {cap}-byte cap";
        return null;
    }

    private void CheckPictureBytes(string name, byte[] bytes)
    {
        if (PlayablePackage.FindBytesProblem(name, bytes.LongLength, LoaderLimits) is { } problem)
            throw new InvalidOperationException("StichContentPackager : the " + problem + " (" + ContentAddress + ")");
    }

    /// <summary>The manifest of every package: the content picture and the metadata, both needed before play.</summary>
    public static ContentManifest PackageManifest(int version = FormatVersion)
    {
        var manifest = new ContentManifest(version);
        manifest.AddFileToList(new FileProperties(StichConstants.TextureOriginal, FileFormat.Texture, DownloadPriority.Critical, false));
        manifest.AddFileToList(new FileProperties(StichConstants.Meta, FileFormat.Binary, DownloadPriority.Critical, false));
        return manifest;
    }

    private async Task WritePackage(string folder, string address)
    {
        var content = folder + "/" + StichConstants.TextureOriginal;
        var contentBytes = SourceTexture!.EncodeToJPG(ContentQuality);
        CheckPictureBytes(StichConstants.TextureOriginal, contentBytes);
        DataFiles.WriteBytes(content, contentBytes);
        await ImageCompressUtils.CompressImageAsync(DataFiles.FullPath(content), 0, 0);

        if (_previewMaterialInstance != null)
        {
            _previewMaterialInstance!.SetTexture(StichConstants.MainTex, SourceTexture);
            if (_previewMesh != null)
                _previewMesh!.SharedMaterial = _previewMaterialInstance;
        }
        Texture2D? preview;
        if (_patternFormat == PatternFormatType.PixelPerfect && _pixelperfectContentConverter != null && PixelSourceTexture != null)
        {
            try
            {
                preview = _pixelperfectContentConverter!.MakePixelperfectPreview(PixelSourceTexture!, BackGroundTexture);
            }
            finally
            {
                DestroyTexture(PixelSourceTexture);
                DestroyTexture(BackGroundTexture);
                PixelSourceTexture = null;
                BackGroundTexture = null;
            }
        }
        else
        {
            preview = _previewCamera?.TakeScreenShoot(SourceTexture.Width);
        }
        if (preview == null)
            throw new InvalidOperationException("StichContentPackager : no preview could be made for " + address);
        preview!.Name = address + " previewTexture";
        var previewFile = folder + "/" + ContentAppConstants.FilePreview;
        try
        {
            var previewBytes = preview.EncodeToJPG(PreviewQuality);
            CheckPictureBytes(ContentAppConstants.FilePreview, previewBytes);
            DataFiles.WriteBytes(previewFile, previewBytes);
        }
        finally
        {
            EngineObject.Destroy(preview);
        }
        await ImageCompressUtils.CompressImageAsync(DataFiles.FullPath(previewFile), PreviewCompressSize, PreviewCompressSize);

        DataFiles.WriteText(folder + "/" + StichConstants.Meta, ResultMeta!.ToJson());
        // Written last: a package folder with a manifest holds every file it lists.
        DataFiles.WriteText(folder + "/" + ContentAppConstants.FileManifest, PackageManifest().ToJson());
    }

    /// <summary>
    /// Replaces one package on the content server so that the game sees the old package or the new one, never a mix:
    /// the files the package's manifest names (and its preview) are checked as the game would play them, stored under
    /// temporary names and checked, then put in place with the manifest last, all within the package's time limit.
    /// The manifest that goes up names each listed file's size and hash, so a game that meets the package part-way
    /// through its renames refuses it instead of mixing the two.
    /// Every name and the package itself are checked before the first request; a refused name or package, a missing
    /// package folder, a server that does not answer or a failed upload goes to <paramref name="fail"/>, and the
    /// server's live package stays as it was.
    /// </summary>
    public async Task UploadPackageToFtp(string contentAddress, Action<float, string>? progress, Action? complete, Action<string, object?>? fail)
    {
        CancellationTokenSource? deadline = null;
        try
        {
            if (!PackageNames.CheckAddress(contentAddress, "StichContentPackager", this))
                throw new ArgumentException("content address \"" + Printable.Escape(contentAddress) + "\" refused");
            var folder = PackedData(contentAddress);
            if (!DataFiles.DirectoryExists(folder))
                throw new DirectoryNotFoundException("no package folder " + PackedPath(contentAddress, ""));
            var ftp = _ftpLoadService ?? throw new InvalidOperationException("no FtpLoadService");
            var files = ReadPackage(contentAddress);
            // The manifest goes up naming each file's size and hash, so a reader tells a package whose publish was
            // cut short from a whole one.
            var byName = files.ToDictionary(f => f.Name, f => f.Bytes, StringComparer.Ordinal);
            files = [.. files.Select(f => f.Name == ContentAppConstants.FileManifest ? (f.Name, ManifestChecks.AddTo(f.Bytes, byName)) : f)];
            // Checked whole before the first request, so a bad base sends nothing either.
            ftp.GetRequest(contentAddress, FtpRequest.UploadFile);
            deadline = ftp.StartPackageDeadline();
            var n = files.Count;
            progress?.Invoke(0, "Create directory on ftp");
            var steps = new System.Collections.Concurrent.ConcurrentQueue<(string Step, string Name)>();
            var publish = ftp.PublishPackage(contentAddress, files, (step, name) => steps.Enqueue((step, name)), deadline.Token);
            var done = 0;
            void Report()
            {
                while (steps.TryDequeue(out var step))
                {
                    done++;
                    progress?.Invoke(done / (2f * n), (step.Step == "stored" ? "Upload file: " : "Publish file: ") + step.Name);
                }
            }
            while (!publish.IsCompleted)
            {
                await Frames.NextFrame();
                Report();
            }
            Report();
            await publish;
        }
        catch (Exception e)
        {
            var message = deadline is { IsCancellationRequested: true }
                ? "the package's time limit of " + _ftpLoadService!.PackageTimeoutSeconds + " s ran out: " + e.Message
                : e.Message;
            Log.Error("StichContentPackager : UploadPackageToFtp " + Printable.Escape(contentAddress) + " FAILED: " + message, this);
            fail?.Invoke(message, e);
            return;
        }
        finally
        {
            deadline?.Dispose();
        }
        complete?.Invoke();
    }

    /// <summary>
    /// The files of a packed package the game would play, in publishing order (the manifest last), read without
    /// following a link out of the data folder; an <see cref="InvalidDataException"/> says what the game would refuse.
    /// </summary>
    public List<(string Name, byte[] Bytes)> ReadPackage(string contentAddress)
    {
        var folder = PackedData(contentAddress);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in DataFiles.ListFiles(folder))
        {
            var name = FileName(path);
            if (!PackageNames.IsPlainSegment(name))
                throw new ArgumentException("the file name \"" + Printable.Escape(name) + "\" in package " + contentAddress + " is not a plain name: nothing uploaded");
            if (!DataFiles.StaysInsideThroughLinks(path) || new FileInfo(DataFiles.FullPath(path)).LinkTarget is not null)
                throw new InvalidDataException("the file " + Printable.Escape(name) + " in package " + contentAddress + " is a link: nothing uploaded");
        }
        foreach (var path in DataFiles.ListFiles(folder))
        {
            var name = FileName(path);
            var length = DataFiles.Folder.FileLength(path);
            if (length == 0)
                throw new InvalidDataException("the file " + Printable.Escape(name) + " in package " + contentAddress + " is empty or not a regular file: nothing uploaded");
            // The loader's own rule, asked before the file is read.
            if (PlayablePackage.FindBytesProblem(name, length, LoaderLimits) is { } size)
                throw new InvalidDataException("package " + contentAddress + ": " + size + ": nothing uploaded");
            files[name] = DataFiles.ReadBytes(path);
        }
        if (PlayablePackage.FindProblem(files, LoaderLimits, out var listed) is { } problem)
            throw new InvalidDataException("package " + contentAddress + " would not play: " + problem + ": nothing uploaded");
        return [.. listed.Select(name => (name, files[name]))];
    }

    public void ClearMemory()
    {
        Log.Info(string.Format("TintaroPackager : CleanMemory before {0} MB", GC.GetTotalMemory(false) / 1_000_000), this);
        ResultMeta = null;
        DestroyTexture(SourceTexture);
        SourceTexture = null;
        _previewCamera?.ResetPreviewTexture();
        GC.Collect();
        Log.Info(string.Format("TintaroPackager : CleanMemory after {0} MB", GC.GetTotalMemory(false) / 1_000_000), this);
    }

    /// <summary>Reports min..max by index of count every count / step items, a frame apart; below one item, min once.</summary>
    public static async Task RefreshProgress(Action<float>? callback, float min, float max, int index, int step, int count)
    {
        if (count > 0)
        {
            var interval = Math.Max(1, count / Math.Max(1, step));
            if (callback is not null && index % interval == 0)
            {
                callback(min + (max - min) * index / count);
                await Frames.NextFrame();
            }
        }
        else if (min > 0)
        {
            callback?.Invoke(min);
            await Frames.NextFrame();
        }
    }

    public static async Task RefreshProgress(Action<float>? callback, float progress)
    {
        if (progress <= 0)
            return;
        callback?.Invoke(progress);
        await Frames.NextFrame();
    }

    private static void DestroyTexture(Texture2D? texture)
    {
        if (texture != null)
            EngineObject.Destroy(texture);
    }

    private static string FileName(string dataPath) => dataPath[(dataPath.LastIndexOf('/') + 1)..];
}
