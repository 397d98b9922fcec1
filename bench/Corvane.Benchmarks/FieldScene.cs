/*
 * Builds the scene objects for benchmarks that need a playable field. The camera method comes
 * first, since the renderer it hands out is the surface the field method takes, along with the
 * camera itself. Both create their objects directly and keep no state here, so each call adds new
 * ones.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Benchmarks;

/// <summary>The main camera over an 8 × 8 quad that takes ray casts, and the playable field drawing on it.</summary>
internal static class FieldScene
{
    public static Camera Camera(out MeshRenderer renderer)
    {
        var cameraObject = new SceneObject("FieldCamera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>(c => c.Orthographic = true);
        var quad = new SceneObject("Quad");
        quad.Transform.LocalScale = new Vector3(8, 8, 1);
        quad.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        renderer = quad.AddComponent<MeshRenderer>();
        quad.AddComponent<MeshCollider>();
        return camera;
    }

    public static StitchControllerGame Field(Camera camera, MeshRenderer renderer)
    {
        var drawsOn = renderer;
        return new SceneObject("Field").AddComponent<StitchControllerGame>(f =>
        {
            f._coloringObject = drawsOn;
            f._stitchMaterials = [new Material(StitchFieldShader.Plain), new Material(StitchFieldShader.Fading)];
            // Index into the two materials set just above, so 1 picks the fading one.
            f._defaultMaterialIndex = 1;
            f._camera = camera;
        });
    }
}
