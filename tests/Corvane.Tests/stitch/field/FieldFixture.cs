using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Field;

/// <summary>
/// A field as the scene places it: an orthographic main camera looking at an 8 × 8 quad at the origin, and a
/// field component drawing on the quad with the fading material variant.
/// </summary>
internal sealed class FieldFixture<T> where T : StitchController, new()
{
    public const float QuadSize = 8f;

    public FieldFixture(int materialIndex = 1, Action<T>? init = null)
    {
        var cameraObject = new SceneObject("FieldCamera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 6;
        });
        var quad = new SceneObject("Quad");
        quad.Transform.LocalScale = new Vector3(QuadSize, QuadSize, 1);
        quad.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        Renderer = quad.AddComponent<MeshRenderer>();
        quad.AddComponent<MeshCollider>();
        var plain = new Material(StitchFieldShader.Plain);
        var fading = new Material(StitchFieldShader.Fading);
        plain.SetTexture(StichConstants.MainTex, DigitAtlas.Get(12));
        fading.SetTexture(StichConstants.MainTex, DigitAtlas.Get(12));
        Object = new SceneObject("Field");
        Field = Object.AddComponent<T>(f =>
        {
            f._coloringObject = Renderer;
            f._stitchMaterials = [plain, fading];
            f._defaultMaterialIndex = materialIndex;
            f._camera = Camera;
            init?.Invoke(f);
        });
    }

    public Camera Camera { get; }

    public MeshRenderer Renderer { get; }

    public SceneObject Object { get; }

    public T Field { get; }

    /// <summary>The screen point over the centre of a cell.</summary>
    public Vector2 ScreenOf(int x, int y)
    {
        var p = Camera.WorldToScreenPoint(Field.GetPixelWorldPosition(x, y));
        return new Vector2(p.X, p.Y);
    }
}
