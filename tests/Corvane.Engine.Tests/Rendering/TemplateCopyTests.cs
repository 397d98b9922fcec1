using Corvane.Engine.Animation;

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

    [Fact]
    public void ACopyOfAnAnimatedTemplatePlaysTheSameController()
    {
        using var host = new GameHost();
        var controller = new AnimatorController("Gift");
        controller.AddState("idle", 1f, loop: true);
        controller.AddState("open", 1f);
        var template = new SceneObject("Gift", Templates.Holder);
        template.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            a.Speed = 2f;
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        });

        var copy = Templates.Instantiate(template).GetComponent<Animator>()!;
        copy.Play("open", 0, 0f);

        Assert.Same(controller, copy.Controller);
        Assert.Equal((2f, AnimatorUpdateMode.UnscaledTime), (copy.Speed, copy.UpdateMode));
        Assert.True(copy.GetCurrentAnimatorStateInfo().IsName("open"));
    }
}
