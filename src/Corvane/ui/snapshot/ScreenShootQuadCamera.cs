using Corvane.Engine;

namespace Corvane.UI;

/// <summary>
/// A camera rig that stays switched off and renders on demand into a square off-screen target, read back into
/// a texture the rig owns and reuses: callers get the rig's texture itself, overwritten by the next snapshot.
/// </summary>
public class ScreenShootQuadCamera : SceneComponent
{
    private const string PreviewTextureName = "ScreenShootQuadCamera _previewTexture";
    private const string RenderTextureName = "_ScreenShootQuadCameraRenderTexture";

    private RenderTexture? _previewRenderTexture;

    // The last target, kept after its release for the next of its size: a share or a recording of 2048 pixels
    // would otherwise leave 16 MB behind at every snapshot until the host's frame ends.
    private RenderTexture? _spareRenderTexture;
    private Texture2D? _previewTexture;
    private bool _taking;

    public Camera? Camera { get; set; }

    /// <summary>While on, the rig is kept switched on by its owner (a recording renders it every frame).</summary>
    public bool KeepOn { get; set; }

    internal RenderTexture? RenderTarget => EngineObject.IsAlive(_previewRenderTexture) ? _previewRenderTexture : null;

    protected override void OnCreated()
    {
        Camera ??= GetComponent<Camera>();
        // A rig first woken by a snapshot stays on until the snapshot is done.
        if (!_taking && !KeepOn)
            SceneObject.SetActive(false);
    }

    protected override void OnDisabled() => ResetRenderTexture();

    protected override void OnDestroyed()
    {
        ResetRenderTexture();
        FreeSpare();
    }

    /// <summary>
    /// Renders once at resolution × resolution and returns the read-back texture; none when the rig has no
    /// camera, the size is not positive or the camera sees nothing to draw, so callers skip saving or sharing.
    /// </summary>
    public Texture2D? TakeScreenShoot(int resolution)
    {
        if (resolution <= 0)
        {
            Log.Warning("ScreenShootQuadCamera: TakeScreenShoot: resolution " + resolution + " is not positive", this);
            return null;
        }
        _taking = true;
        try
        {
            SceneObject.SetActive(true);
            if (Camera == null)
            {
                Log.Error("ScreenShootQuadCamera: TakeScreenShoot: no camera on " + Name, this);
                return null;
            }
            if (!Camera!.SeesAnything())
            {
                Log.Warning("ScreenShootQuadCamera: TakeScreenShoot: nothing to draw", this);
                return null;
            }
            CreateRenderTexture(resolution);
            var target = _previewRenderTexture!;
            // A texture destroyed by a caller, or one of another size, is made anew.
            if (_previewTexture == null || _previewTexture!.Width != target.Width || _previewTexture.Height != target.Height)
            {
                ResetPreviewTexture();
                _previewTexture = new Texture2D(target.Width, target.Height, TextureFormat.RGB24)
                {
                    Name = PreviewTextureName,
                    WrapMode = TextureWrapMode.Clamp,
                    AnisoLevel = 0,
                };
            }
            Camera!.Render();
            RenderTexture.Active = target;
            _previewTexture.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0, recalculateMipMaps: false);
            _previewTexture.Apply(updateMipmaps: false);
            return _previewTexture;
        }
        finally
        {
            if (!KeepOn)
                SceneObject.SetActive(false);
            _taking = false;
        }
    }

    /// <summary>(Re)creates the square render target and makes it the camera's target.</summary>
    public void CreateRenderTexture(int resolution)
    {
        ResetRenderTexture();
        var target = _spareRenderTexture;
        _spareRenderTexture = null;
        if (target != null && target!.Width == resolution && target.Height == resolution)
        {
            target.WrapMode = TextureWrapMode.Clamp;
            if (!ClearsWholeTarget(Camera))
                target.DiscardContents();
        }
        else
        {
            if (target != null)
                EngineObject.DestroyImmediate(target);
            target = new RenderTexture(resolution, resolution, 0, RenderTextureFormat.ARGB32)
            {
                WrapMode = TextureWrapMode.Clamp,
                Name = RenderTextureName,
            };
        }
        _previewRenderTexture = target;
        if (Camera != null)
            Camera!.TargetTexture = _previewRenderTexture;
    }

    /// <summary>Destroys the read-back texture, so the next snapshot creates one.</summary>
    public void ResetPreviewTexture()
    {
        if (_previewTexture != null)
            EngineObject.Destroy(_previewTexture);
        _previewTexture = null;
    }

    public void ResetRenderTexture()
    {
        RenderTexture.Active = null;
        if (Camera != null)
            Camera!.TargetTexture = null;
        if (_previewRenderTexture != null)
        {
            FreeSpare();
            _spareRenderTexture = _previewRenderTexture;
        }
        _previewRenderTexture = null;
    }

    private void FreeSpare()
    {
        if (_spareRenderTexture != null)
            EngineObject.DestroyImmediate(_spareRenderTexture);
        _spareRenderTexture = null;
    }

    // A camera that paints its background over all of the target leaves nothing of an earlier snapshot.
    private static bool ClearsWholeTarget(Camera? camera) =>
        camera != null && camera!.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
        && camera.Rect.X <= 0 && camera.Rect.Y <= 0 && camera.Rect.X + camera.Rect.Width >= 1 && camera.Rect.Y + camera.Rect.Height >= 1;
}
