using System.Numerics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Content;

/// <summary>
/// The content editor's build list: scene 0 holds the persistent tools object (file loader, FTP upload service,
/// pixel-perfect converter, packager with its preview rig, and the editor service), the others are the
/// editor's catalog, edit and test scenes, which the service switches between.
/// </summary>
internal static class ContentEditorScenes
{
    public const string ToolsScene = "ContentEditor";

    /// <summary>The layer of the preview quad, seen only by the snapshot camera.</summary>
    public const int PreviewLayer = 9;

    public static IReadOnlyList<SceneDefinition> BuildList { get; } =
    [
        new(ToolsScene, _ => BuildTools()),
        new("CatalogMobile", _ => { }),
        new("Edit", _ => { }),
        new("PlayMobile", _ => { }),
    ];

    private static void BuildTools()
    {
        var tools = new SceneObject("ContentTools", active: false);
        tools.MarkPersistent();

        var quad = new SceneObject("PreviewQuad", tools) { Layer = PreviewLayer };
        quad.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        var renderer = quad.AddComponent<MeshRenderer>();
        var camera = new SceneObject("PreviewCamera", tools) { Layer = PreviewLayer };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 0.5f;
            c.BackgroundColor = Color.White;
            c.CullingMask = 1 << PreviewLayer;
        });
        var rig = camera.AddComponent<ScreenShootQuadCamera>();

        tools.AddComponent<FilesLoadService>();
        tools.AddComponent<FtpLoadService>();
        var converter = tools.AddComponent<StitchPixelperfectContentConverter>();
        tools.AddComponent<StichContentPackager>(p =>
        {
            p._pixelperfectContentConverter = converter;
            p._previewCamera = rig;
            p._previewMesh = renderer;
            p._previewMaterial = new Material(Shader.Find("Unlit/Texture")!) { Name = "ContentPreview" };
        });
        tools.AddComponent<ContentEditorService>();
        tools.SetActive(true);
    }

    /// <summary>The tools object's service, once scene 0 is loaded.</summary>
    public static ContentEditorService? Service => ServiceLocator.Get<ContentEditorService>(withoutWarnings: true);

    public static StichContentPackager? Packager => ServiceLocator.Get<StichContentPackager>(withoutWarnings: true);
}
