/*
 * Runs pattern packing and uploading on top of an IContentPackager that Load looks up on the
 * service's own scene object. PackOneContent and PackAllContent both go through PackContent, which
 * starts PrepareContentAsync without waiting, so its outcome reaches the caller through callbacks.
 * PrepareContentAsync and UploadPackagesToFtp both enter through Begin, which checks the packager
 * and takes the shared busy flag, and both give the flag back in a finally block. Scene switches
 * end in LoadScene, which logs a rejected name rather than throwing.
 */
using Corvane.Engine;

namespace Corvane.ContentApp;

/// <summary>
/// The content editor, the app's tool mode: lists the source folders, packs one pattern or all of them and
/// uploads packages through the content packager on its own object, and switches the editor scenes. A batch
/// runs across frames and reports through its progress, complete and fail callbacks; one batch runs at a time.
/// </summary>
[ServiceBind(typeof(ContentEditorService))]
public class ContentEditorService : Service
{
    /// <summary>Packing all: the item about to be packed, of how many; an index past max means the batch is over.</summary>
    public event Action<int, int, string>? PackAllContentProgressEvent;

    [Serialized] internal string _catalogPreviewImage = ContentAppConstants.FilePreview;
    [Serialized] internal string _catalogScene = "Catalog";
    [Serialized] internal string _mobileCatalogScene = "CatalogMobile";
    [Serialized] internal string _editScene = "Edit";
    [Serialized] internal string _testScene = "Test";
    [Serialized] internal string _mobileTestScene = "PlayMobile";

    /// <summary>
    /// Stays null until Load finds one; the debug and memory calls then do nothing, and Begin
    /// refuses batches.
    /// </summary>
    private IContentPackager? _contentPackager;
    /// <summary>
    /// Set by Begin and cleared in the finally block of the batch that set it.
    /// </summary>
    private bool _busy;

    public string CurrentContent { get; private set; } = "";

    /// <summary>
    /// RefreshContent replaces the whole list, so a reference taken earlier does not see the new
    /// folders.
    /// </summary>
    public List<string> ContentList { get; private set; } = [];

    /// <summary>The test scene and the popup button load patterns as the game does, not from the packaged folder.</summary>
    public bool IsMobile => true;

    /// <summary>A pack or upload batch is running; a second one is refused until it ends.</summary>
    public bool IsBusy => _busy;

    public IContentPackager? Packager => _contentPackager;

    /// <summary>
    /// Order matters here: the folders are created before they are listed, and the packager is
    /// initialised before the service reports itself loaded and opens the catalog.
    /// </summary>
    public override void Load()
    {
        Log.Info("ContentEditorService : Load", this);
        DataFiles.CreateDirectory(ContentAppConstants.ContentFolderName);
        DataFiles.CreateDirectory(ContentAppConstants.PackagedFolderName);
        RefreshContent();
        _contentPackager = GetComponent<IContentPackager>();
        if (_contentPackager is null)
        {
            // Leaving here skips ServiceLoadingComplete and the catalog scene, so the service does
            // not report itself as loaded.
            Log.Error("ContentEditorService : no IContentPackager found on the service's scene object : loading FAILED", this);
            return;
        }
        _contentPackager.Init();
        ServiceLoadingComplete();
        LoadCatalogScene();
    }

    /// <summary>
    /// Keeps what follows the last slash: "a/b/cat" gives "cat". Without a slash LastIndexOf
    /// returns -1, the slice starts at 0 and the whole text is kept.
    /// </summary>
    public void RefreshContent() =>
        ContentList = DataFiles.ListDirectories(ContentAppConstants.ContentFolderName).Select(d => d[(d.LastIndexOf('/') + 1)..]).ToList();

    /// <summary>
    /// Only joins the path; whether the image exists is not checked.
    /// </summary>
    public string GetPreviewImage(string contentAddress) => ContentAppConstants.ContentFolder + "/" + contentAddress + "/" + _catalogPreviewImage;

    public void SetCurrentContent(string contentAddress)
    {
        Log.Info("ContentEditorService : SelectCurrentContent : " + contentAddress, this);
        CurrentContent = contentAddress;
    }

    public void LoadCatalogScene()
    {
        Log.Info("ContentEditorService : LoadCatalogScene", this);
        LoadScene(_mobileCatalogScene);
    }

    public void LoadEditScene()
    {
        Log.Info("ContentEditorService : LoadEditScene", this);
        LoadScene(_editScene);
    }

    public void LoadTestScene()
    {
        Log.Info("ContentEditorService : LoadTestScene", this);
        LoadScene(_mobileTestScene);
    }

    public void SetDebugMode(bool debug)
    {
        Log.Info(string.Format("ContentEditorService : SetDebugMode {0} )", debug), this);
        _contentPackager?.SetDebugMode(debug);
    }

    /// <summary>
    /// Answers false when there is no packager to ask.
    /// </summary>
    public bool GetDebugMode()
    {
        Log.Info("ContentEditorService : GetDebugMode )", this);
        return _contentPackager?.GetDebugMode() ?? false;
    }

    public void ClearMemory() => _contentPackager?.ClearMemory();

    /// <summary>
    /// The true passed as prepareOnly leaves the pattern in the packager after packing; the package
    /// is written either way.
    /// </summary>
    public void PackOneContent(string contentAddress, Action<float, string>? progressCallback, Action? completeCallback,
        Action<string, object?>? failCallback, CancellationTokenSource? cancellationToken) =>
        PackContent([contentAddress], true, progressCallback, completeCallback, failCallback, cancellationToken);

    /// <summary>
    /// Passing false clears the packager after each item, so prepared patterns do not pile up over
    /// a long list.
    /// </summary>
    public void PackAllContent(Action<float, string>? progressCallback, Action? completeCallback, Action<string, object?>? failCallback,
        CancellationTokenSource? cancellationToken) =>
        PackContent(ContentList, false, progressCallback, completeCallback, failCallback, cancellationToken);

    /// <summary>
    /// PrepareContentAsync runs on the caller's stack up to its first await, so a refusal by Begin
    /// reaches failCallback before this method returns.
    /// </summary>
    public void PackContent(List<string> contentList, bool prepareOnly, Action<float, string>? progressCallback, Action? completeCallback,
        Action<string, object?>? failCallback, CancellationTokenSource? cancellationToken) =>
        PrepareContentAsync(contentList, prepareOnly, progressCallback, completeCallback, failCallback, cancellationToken).Forget(this);

    /// <summary>
    /// Prepares and packs each pattern of the list, a frame apart. The first item that fails (a refused address,
    /// a preparation that fails, an error while packing) ends the batch through <paramref name="failCallback"/>;
    /// otherwise <paramref name="completeCallback"/> runs after the last item.
    /// </summary>
    public async Task PrepareContentAsync(List<string> contentList, bool prepareOnly, Action<float, string>? progressCallback,
        Action? completeCallback, Action<string, object?>? failCallback, CancellationTokenSource? cancellationToken)
    {
        // Must stay outside the try: a refused call that reached the finally block would clear the
        // flag of the batch still running.
        if (!Begin("PrepareContentAsync", failCallback, out var packager))
            return;
        try
        {
            // Works on a copy, because the batch spans many frames and the caller's list may
            // change meanwhile; count and positions stay fixed.
            var list = contentList.ToList();
            var count = list.Count;
            for (var i = 0; i < count; i++)
            {
                var address = list[i];
                // A copy for each item, because lambdas capture the loop variable itself and would
                // see its later values.
                var index = i;
                var failed = false;
                // Reports the failure with the address in front and sets the flag; it cannot stop
                // the batch itself, so the loop has to test failed or return after calling it.
                void ItemFail(string text, object? obj)
                {
                    failed = true;
                    failCallback?.Invoke(address + ":\n" + text, obj);
                }
                // The index counts from 0 here, so three items are announced as 0, 1 and 2 of 3.
                PackAllContentProgressEvent?.Invoke(i, count, address);
                await Frames.NextFrame();
                // Checked before the packager gets the address, so a refused one is never prepared
                // or packed.
                if (!PackageNames.CheckAddress(address, "ContentEditorService", this))
                {
                    ItemFail("the content address is not a plain folder name", null);
                    return;
                }
                try
                {
                    // Maps the item's own progress onto the batch: the second of four items at 0.5
                    // gives (1 + 0.5) / 4 = 0.375, labelled "2/4".
                    var prepared = await packager.PrepareContent(address, cancellationToken,
                        v => progressCallback?.Invoke((index + v) / count, string.Format("{0}/{1}: {2}", index + 1, count, address)), ItemFail);
                    // Tested before the result, so a failure the packager has already reported is
                    // not reported again with the general message below.
                    if (failed)
                        return;
                    if (!prepared)
                    {
                        ItemFail("the preparation failed (see the log)", null);
                        return;
                    }
                    await Frames.NextFrame();
                    // Takes no address: it packs whatever PrepareContent left in the packager, so
                    // nothing else may be prepared between the two calls.
                    await packager.PackPreparedContent();
                    if (!prepareOnly)
                        packager.ClearMemory();
                }
                catch (Exception e)
                {
                    // A cancellation that surfaces as an exception also lands here and is reported
                    // as a failure.
                    Log.Exception(e, this);
                    ItemFail(e.Message, e);
                    return;
                }
                progressCallback?.Invoke((index + 1f) / count, string.Format("{0}/{1}: {2}", index + 1, count, address));
            }
            // For three items this sends 4 of 3. A failed batch returns earlier and does not send
            // it, so listeners must learn of that end from failCallback.
            PackAllContentProgressEvent?.Invoke(count + 1, count, "");
            completeCallback?.Invoke();
        }
        finally
        {
            // Runs on early returns and exceptions too. The callbacks are called before it, so a
            // new batch started directly inside completeCallback or failCallback is still refused
            // as busy.
            _busy = false;
        }
    }

    /// <summary>Uploads each package of the list, a frame apart; the first failed upload ends the batch through its fail callback.</summary>
    public async Task UploadPackagesToFtp(List<string> contentList, Action<float, string>? progressCallback, Action? completeCallback,
        Action<string, object?>? failCallback)
    {
        if (!Begin("UploadPackagesToFtp", failCallback, out var packager))
            return;
        try
        {
            var list = contentList.ToList();
            var count = list.Count;
            for (var i = 0; i < count; i++)
            {
                var address = list[i];
                var index = i;
                var failed = false;
                await Frames.NextFrame();
                try
                {
                    // The null stands for the packager's completion callback: the loop takes an
                    // item as uploaded when the awaited call ends without setting failed.
                    await packager.UploadPackageToFtp(address,
                        (v, text) => progressCallback?.Invoke((index + v) / count, string.Format("{0}/{1}: {2}: {3}", index + 1, count, address, text)),
                        null,
                        (text, obj) =>
                        {
                            // The callback can only mark the failure; the batch stops at the check
                            // after the await.
                            failed = true;
                            failCallback?.Invoke(address + ":\n" + text, obj);
                        });
                }
                catch (Exception e)
                {
                    Log.Exception(e, this);
                    failed = true;
                    failCallback?.Invoke(address + ":\n" + e.Message, e);
                }
                if (failed)
                    return;
                await Frames.NextFrame();
            }
            // Reached only when no item failed; an empty list gets here at once.
            completeCallback?.Invoke();
        }
        finally
        {
            _busy = false;
        }
    }

    /// <summary>
    /// Returns true with the busy flag taken, and the caller must then release it. On refusal it
    /// logs, calls failCallback with the reason and no address in front, and leaves the flag as it
    /// was.
    /// </summary>
    private bool Begin(string batch, Action<string, object?>? failCallback, out IContentPackager packager)
    {
        // May be null despite its type; callers may use it only when Begin returns true.
        packager = _contentPackager!;
        string? refusal = null;
        if (_contentPackager is null)
            refusal = "no content packager: the service is not loaded";
        else if (_busy)
            refusal = "another pack or upload is running";
        if (refusal is null)
        {
            _busy = true;
            return true;
        }
        Log.Error("ContentEditorService : " + batch + " refused: " + refusal, this);
        failCallback?.Invoke(refusal, null);
        return false;
    }

    /// <summary>
    /// Only an ArgumentException is turned into a log entry; other exceptions go on to the caller.
    /// </summary>
    private void LoadScene(string name)
    {
        try
        {
            SceneManager.LoadScene(name);
        }
        catch (ArgumentException e)
        {
            Log.Error("ContentEditorService : " + e.Message, this);
        }
    }
}
