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

    public static IReadOnlyList<SceneDefinition> BuildList { get; } = Scenes(withPackager: true);

    /// <summary>The build list; without the packager the service cannot load (a failure the editor reports).</summary>
    public static IReadOnlyList<SceneDefinition> Scenes(bool withPackager) =>
    [
        new(ToolsScene, _ => BuildTools(withPackager)),
        new(EditorSceneLayouts.CatalogScene, _ => EditorSceneLayouts.Catalog()),
        new(EditorSceneLayouts.EditScene, _ => EditorSceneLayouts.Edit()),
        new(EditorSceneLayouts.TestScene, _ => EditorSceneLayouts.Test()),
    ];

    private static void BuildTools(bool withPackager)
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
        if (withPackager)
        {
            tools.AddComponent<StichContentPackager>(p =>
            {
                p._pixelperfectContentConverter = converter;
                p._previewCamera = rig;
                p._previewMesh = renderer;
                p._previewMaterial = new Material(Shader.Find("Unlit/Texture")!) { Name = "ContentPreview" };
            });
        }
        tools.AddComponent<ContentEditorService>(s => s._catalogPreviewImage = EditorSceneLayouts.CatalogPreviewImage);
        EditorSceneLayouts.AddEditorServices(tools);
        tools.SetActive(true);
    }

    /// <summary>The tools object's service, once scene 0 is loaded.</summary>
    public static ContentEditorService? Service => ServiceLocator.Get<ContentEditorService>(withoutWarnings: true);

    /// <summary>
    /// The service has loaded and its catalog has had its first frame, on which the format list applies its
    /// selection to the packager: what a headless run sets up after this stays as it set it.
    /// </summary>
    public static bool CatalogOpened => Service is { IsLoaded: true } && SceneManager.FindAll<ContentEditorCatalog>().Any(c => c.HasRunFirstFrame);

    public static StichContentPackager? Packager => ServiceLocator.Get<StichContentPackager>(withoutWarnings: true);
}
