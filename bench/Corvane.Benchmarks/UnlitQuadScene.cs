using System.Numerics;
using Corvane.Engine;

namespace Corvane.Benchmarks;

/// <summary>A 10 × 10 quad with the unlit shader showing a texture, and a switched-off camera rendering it into a square target.</summary>
internal static class UnlitQuadScene
{
    public static Camera Build(Texture2D texture, int target, Vector3 at)
    {
        var quad = new SceneObject("Quad");
        quad.Transform.Position = at;
        quad.Transform.LocalScale = new Vector3(10, 10, 1);
        quad.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        quad.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = texture });
        var eye = new SceneObject("Camera");
        eye.Transform.Position = at + new Vector3(0, 0, -10);
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 5;
            c.BackgroundColor = Color.Black;
            c.TargetTexture = new RenderTexture(target, target);
        });
        eye.SetActive(false);
        return camera;
    }

    /// <summary>Renders once and reads the target back into the texture, as a snapshot does.</summary>
    public static void RenderInto(Camera camera, Texture2D readBack)
    {
        camera.Render();
        RenderTexture.Active = camera.TargetTexture;
        readBack.ReadPixels(new Rect(0, 0, readBack.Width, readBack.Height), 0, 0, false);
        RenderTexture.Active = null;
        readBack.Apply();
    }
}
