using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Stitch;

/// <summary>
/// The stitch field as the colouring screen places it: an orthographic field camera over an 8-unit quad, the
/// playable field with its two material variants, its stitch effect and its snapshot rig, and a full-screen
/// touch surface carrying the camera controller, with the zoom-out button above it.
/// </summary>
internal static class FieldTemplate
{
    public const string Address = "Stitch/Field";

    /// <summary>The layer the field's quad and effects are drawn on, seen by the field and snapshot cameras.</summary>
    public const int FieldLayer = 8;

    /// <summary>The hoop's and the hint mark's layer: the field camera sees it, the snapshot camera (previews, replays) never does.</summary>
    public const int HoopLayer = 11;

    public const float QuadSize = 8f;
    public const int TouchSortingOrder = 10;

    public static void Register(AssetCatalog catalog) => catalog.RegisterTemplate(Address, Build);

    /// <summary>
    /// The field as a player's screen shows it: a hoop of the interface skin around the quad, behind whatever
    /// the field draws, and the camera's backdrop in the skin's colour.
    /// </summary>
    public static void Hoop(SceneObject field)
    {
        var camera = field.GetComponentInChildren<StitchControllerGame>(includeInactive: true)!._camera!;
        camera.CullingMask |= 1 << HoopLayer;
        camera.SceneObject.AddComponent<Skins.ThemeColorBehaviour>(t => t.ID = SkinLook.FieldBackdrop);
        var hoop = new SceneObject("FieldHoop", field) { Layer = HoopLayer };
        hoop.AddComponent<SpriteRenderer>(r => r.SortingOrder = -1);
        hoop.AddComponent<Skins.ThemeSpriteRendererBehaviour>(t => t.ID = SkinLook.Hoop);
    }

    /// <summary>A camera that frames a quad of <see cref="QuadSize"/> on white, drawing the layers of the mask.</summary>
    public static Camera QuadCamera(SceneObject obj, int cullingMask, bool enabled = true) => obj.AddComponent<Camera>(c =>
    {
        c.Orthographic = true;
        c.OrthographicSize = QuadSize / 2;
        c.BackgroundColor = Color.White;
        c.CullingMask = cullingMask;
        c.Enabled = enabled;
    });

    public static SceneObject Build(SceneObject? parent)
    {
        var root = new SceneObject("StitchField", parent, active: false);

        var cameraObject = new SceneObject("FieldCamera", root) { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 9;
            c.BackgroundColor = new Color(0.93f, 0.92f, 0.89f, 1f);
            c.CullingMask = 1 << FieldLayer;
        });

        var quad = new SceneObject("FieldQuad", root) { Layer = FieldLayer };
        quad.Transform.LocalScale = new Vector3(QuadSize, QuadSize, 1);
        quad.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        var renderer = quad.AddComponent<MeshRenderer>();
        quad.AddComponent<MeshCollider>();

        var atlas = DigitAtlas.Get();
        var plain = new Material(StitchFieldShader.Plain) { Name = "StitchField" };
        plain.SetTexture(StichConstants.MainTex, atlas);
        var fading = new Material(StitchFieldShader.Fading) { Name = "StitchFieldFading" };
        fading.SetTexture(StichConstants.MainTex, atlas);

        var snapshot = new SceneObject("ScreenShootCamera", root) { Layer = FieldLayer };
        snapshot.Transform.Position = new Vector3(0, 0, -10);
        QuadCamera(snapshot, 1 << FieldLayer);
        var rig = snapshot.AddComponent<ScreenShootQuadCamera>();

        var field = new SceneObject("StitchController", root);
        field.AddComponent<StitchControllerGame>(f =>
        {
            f._coloringObject = renderer;
            f._stitchMaterials = [plain, fading];
            f._defaultMaterialIndex = 1;
            f._camera = camera;
            f._stitchEffectPrefab = StitchEffect(root);
            f._screenShootCamera = rig;
        });

        var canvas = UiKit.Root("FieldTouchCanvas", root, TouchSortingOrder);
        var surface = new SceneObject("TouchSurface", canvas);
        UiKit.Stretch(surface);
        surface.AddComponent<Image>(i => i.Color = Color.Clear);
        surface.AddComponent<CameraController>(c => c._camera = camera);

        var zoomOut = new SceneObject("ZoomOutButton", canvas);
        var rect = UiKit.Place(zoomOut, Vector2.Zero, new Vector2(140, 140));
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 0);
        rect.AnchoredPosition = new Vector2(-110, 260);
        zoomOut.AddComponent<CanvasGroup>();
        zoomOut.AddComponent<Image>(i => i.Color = new Color(0.3f, 0.6f, 0.9f, 1f));
        zoomOut.AddComponent<Button>();
        zoomOut.AddComponent<ZoomOutButton>();
        canvas.SetActive(true);

        root.SetActive(true);
        return root;
    }

    // The effect played on every stitched cell, kept under the inactive template holder for the object pool.
    private static SceneObject StitchEffect(SceneObject root)
    {
        var effect = new SceneObject("StitchEffect", Templates.Holder) { Layer = FieldLayer };
        effect.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        var renderer = effect.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(StitchEffectShader.Instance) { Name = "StitchEffect" });
        var ender = effect.AddComponent<DestroyByTime>(d => d.isRecycle = true);
        effect.AddComponent<StitchAnimation>(a =>
        {
            a._renderer = renderer;
            a._destroyByTime = ender;
        });
        return effect;
    }
}
