using Corvane.Engine.Animation;
using Corvane.Engine.UI;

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

    [Fact]
    public void CopiesOfTextTemplatesKeepTheirTextFontAndLook()
    {
        using var host = new GameHost();
        var material = new Material(Shader.Find("Unlit/Color")!);
        var red = new Color(1f, 0f, 0f, 1f);
        var template = new SceneObject("Card", Templates.Holder);
        new SceneObject("Legacy", template).AddComponent<Text>(t =>
        {
            t.text = "<b>Price</b> 9";
            t.FontSize = 40;
            t.LineSpacing = 1.5f;
            t.SupportRichText = false;
            t.Alignment = TextAnchor.MiddleRight;
            t.Color = red;
            t.Material = material;
            t.RaycastTarget = false;
        });
        new SceneObject("Rich", template).AddComponent<RichTextLabel>(t =>
        {
            t.text = "<i>Sale</i>";
            t.FontSize = 20f;
            t.RichText = false;
            t.Alignment = TextAnchor.LowerCenter;
            t.Color = red;
        });
        new SceneObject("World", template).AddComponent<TextMesh>(t =>
        {
            t.Text = "42";
            t.FontSize = 64;
            t.CharacterSize = 0.5f;
            t.Anchor = TextAnchor.MiddleCenter;
            t.Alignment = TextAnchor.UpperRight;
            t.Bold = true;
            t.LineSpacing = 2f;
            t.Color = red;
            t.SortingOrder = 7;
        });

        var copy = Templates.Instantiate(template);

        var legacy = copy.Children[0].GetComponent<Text>()!;
        Assert.Equal(("<b>Price</b> 9", 40, 1.5f, false, TextAnchor.MiddleRight), (legacy.text, legacy.FontSize, legacy.LineSpacing, legacy.SupportRichText, legacy.Alignment));
        Assert.Equal((red, false), (legacy.Color, legacy.RaycastTarget));
        Assert.Same(material, legacy.Material);
        var templateLegacy = template.Children[0].GetComponent<Text>()!;
        Assert.Equal((templateLegacy.PreferredWidth, templateLegacy.PreferredHeight), (legacy.PreferredWidth, legacy.PreferredHeight));

        var rich = copy.Children[1].GetComponent<RichTextLabel>()!;
        Assert.Equal(("<i>Sale</i>", 20f, false, TextAnchor.LowerCenter, red), (rich.text, rich.FontSize, rich.RichText, rich.Alignment, rich.Color));
        Assert.Equal("<i>Sale</i>", rich.ParsedText);

        var world = copy.Children[2].GetComponent<TextMesh>()!;
        Assert.Equal(("42", 64, 0.5f, TextAnchor.MiddleCenter, TextAnchor.UpperRight), (world.Text, world.FontSize, world.CharacterSize, world.Anchor, world.Alignment));
        Assert.Equal((true, 2f, red, 7), (world.Bold, world.LineSpacing, world.Color, world.SortingOrder));

        // Copies are independent: changing one leaves the template as it was.
        legacy.text = "changed";
        world.Text = "changed";
        Assert.Equal(("<b>Price</b> 9", "42"), (templateLegacy.text, template.Children[2].GetComponent<TextMesh>()!.Text));
    }
}
