using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>
/// Makes the finished pattern's picture (also the popup's preview) and the video of its replay, reports each
/// share to analytics and hands the file to the native share sheet.
/// </summary>
public class ContentShareHandler : SceneComponent
{
    public const string ScreenshotFileName = "screenshot.jpg";
    public const int ScreenshotQuality = 100;

    [InjectService] public IAnalyticsManager? _analyticsService;

    public int _screenshotResolution = 2048;
    public PatternViewAnimation? _patternAnimation;
    public ScreenShootQuadCamera? _quadCamera;
    public VideoMaker? _videoMaker;
    public Image? _createVideoLoaderImage;

    private Action? _onShareEndAction;

    /// <summary>The file of the last picture share, for whoever shows it.</summary>
    public string? LastScreenshotPath { get; private set; }

    /// <summary>
    /// The fully stitched pattern with its stickers, square, owned by the snapshot camera (replaced by its next
    /// snapshot); none at once when the replay has no pattern, since it would never report the end.
    /// </summary>
    public async Task<Texture2D?> GetScreenShootTexture(int resolution)
    {
        if (_patternAnimation is not { HasPattern: true } animation || _quadCamera is null)
            return null;
        _quadCamera.ResetPreviewTexture();
        animation.StartRecord(true, null, null, null);
        try
        {
            await Frames.EndOfFrame();
            while (!animation.PatternFilled)
                await Frames.NextFrame();
            return _quadCamera.TakeScreenShoot(resolution);
        }
        finally
        {
            animation.StopRecord(false);
        }
    }

    public async Task ShareImageAsync()
    {
        var texture = await GetScreenShootTexture(_screenshotResolution);
        if (texture is null)
        {
            Log.Error("ContentShareHandler: no picture to share", this);
            return;
        }
        var path = Platform.PersistentDataPath + "/" + ScreenshotFileName;
        try
        {
            ImageUtils.SaveTextureToJPG(texture, path, ScreenshotQuality);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing half-written is handed on.
            Log.Error("ContentShareHandler: " + ScreenshotFileName + " could not be written: " + e.Message, this);
            return;
        }
        LastScreenshotPath = path;
        Share(path, "photo");
    }

    public void ShareVideo(Action? onShareEndAction)
    {
        _onShareEndAction = onShareEndAction;
        if (_patternAnimation is not { HasPattern: true } animation || _videoMaker is null)
        {
            Log.Error("ContentShareHandler: no replay to record", this);
            OnCreateVideoComplete("");
            return;
        }
        animation.StartRecord(false, OnStartRecord, OnProgressAnimation, OnEndRecord);
        _videoMaker.Run(OnCreateVideoComplete);
    }

    public void OnStartRecord()
    {
        if (_createVideoLoaderImage is not null)
            _createVideoLoaderImage.SceneObject.SetActive(true);
    }

    public void OnProgressAnimation(float fillAmount)
    {
        if (_createVideoLoaderImage is not null)
            _createVideoLoaderImage.FillAmount = fillAmount;
    }

    public void OnEndRecord()
    {
        _videoMaker?.Stop();
        if (_createVideoLoaderImage is not null)
            _createVideoLoaderImage.SceneObject.SetActive(false);
        _patternAnimation?.StopRecord(true);
    }

    public void OnCreateVideoComplete(string path)
    {
        if (!string.IsNullOrEmpty(path))
            Share(path, "video");
        var end = _onShareEndAction;
        _onShareEndAction = null;
        end?.Invoke();
    }

    public void Share(string path, string shareType)
    {
        Log.Info("Share filepath = " + path, this);
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        if (_analyticsService is not null)
        {
            _analyticsService.ShareCheckout("Progress", PLACE.Progress);
            _analyticsService.CustomEvent("cv_share_checkout", 0, new Dictionary<string, object> { ["pr_content"] = shareType });
        }
        ShareSheet.Share(null, [path]);
    }
}
