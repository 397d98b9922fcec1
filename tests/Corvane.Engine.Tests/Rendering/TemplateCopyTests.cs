namespace Corvane.Engine.Tests.Rendering;

public class TemplateCopyTests
{
    [Fact]
    public void ACopyOfADrawnTemplateKeepsItsMeshMaterialAndCollider()
    {
        using var host = new GameHost();
        var mesh = Mesh.CreateQuad();
        var material = new Material(Shader.Find("Unlit/Color")!);
        var template = new SceneObject("Effect", Templates.Holder);
        template.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        template.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = material;
            r.SortingOrder = 3;
        });
        template.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);

        var copy = Templates.Instantiate(template);

        Assert.Same(mesh, copy.GetComponent<MeshFilter>()!.SharedMesh);
        var renderer = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(material, renderer.SharedMaterial);
        Assert.Equal(3, renderer.SortingOrder);
        Assert.Same(mesh, copy.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.NotSame(material, renderer.Material);
    }
}
