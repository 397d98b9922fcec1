/*
 * Covers the property store of Material, the moment a renderer stops sharing its material, and a
 * shader written as a class. Properties can be set by name and read by id or the other way round,
 * since Shader.PropertyToID ties the two together. The last test draws a quad with SplitShader,
 * whose Prepare reads the material and returns the function that colours the pixels.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void PropertiesAreSharedBetweenNameAndIdAndCopiesAreIndependent()
    {
        using var host = new GameHost();
        var texture = new Texture2D(1, 1);
        var m = new Material(Shader.Find("Unlit/Texture")!);
        m.SetInt("_PatternWidth", 40);
        m.SetFloat(Shader.PropertyToID("_ImageAlpha"), 0.25f);
        m.SetColor("_ActiveColorKey", new Color(0.5f, 0, 0));
        m.SetTexture(Shader.PropertyToID("_ProgressTex"), texture);

        Assert.Equal(Shader.PropertyToID("_PatternWidth"), Shader.PropertyToID("_PatternWidth"));
        Assert.NotEqual(Shader.PropertyToID("_PatternWidth"), Shader.PropertyToID("_ImageAlpha"));
        Assert.Equal(40, m.GetInt(Shader.PropertyToID("_PatternWidth")));
        // Ints and floats share a property: 40 set as an int reads back as 40f.
        Assert.Equal(40f, m.GetFloat("_PatternWidth"));
        Assert.Equal(0.25f, m.GetFloat("_ImageAlpha"));
        Assert.Equal(new Color(0.5f, 0, 0), m.GetColor(Shader.PropertyToID("_ActiveColorKey")));
        Assert.Same(texture, m.GetTexture("_ProgressTex"));
        Assert.True(m.HasProperty("_ProgressTex"));
        Assert.False(m.HasProperty("_Missing"));
        // Reading an unset property does not throw: a colour comes back white and an int as 0.
        Assert.Equal(Color.White, m.GetColor("_Missing"));
        Assert.Equal(0, m.GetInt("_Missing"));

        var copy = new Material(m);
        copy.SetInt("_PatternWidth", 7);
        Assert.Equal(40, m.GetInt("_PatternWidth"));
        Assert.Equal(0.25f, copy.GetFloat("_ImageAlpha"));
        Assert.Same(m.Shader, copy.Shader);

        EngineObject.DestroyImmediate(texture);
        // The material still held the texture when it was destroyed, and must now report null
        // rather than the dead object.
        Assert.Null(m.GetTexture("_ProgressTex"));
    }

    [Fact]
    public void ReadingARenderersMaterialGivesItItsOwnCopy()
    {
        using var host = new GameHost();
        var shared = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red };
        var a = Pictures.Quad(shared, Vector3.Zero, Vector3.One).GetComponent<MeshRenderer>()!;
        var b = Pictures.Quad(shared, Vector3.Zero, Vector3.One).GetComponent<MeshRenderer>()!;

        // Reading Material makes a copy and puts it in the renderer's place for the shared one.
        // Later reads return that same copy, so the green stays with a, while b and the shared
        // material keep red.
        a.Material!.Color = Color.Green;

        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal(Color.Green, a.SharedMaterial!.Color);
    }

    /// <summary>Shows the red channel of "_Left" on the left half and "_Right" on the right, scaled by "_Gain".</summary>
    private sealed class SplitShader() : Shader("Test/Split")
    {
        /// <summary>
        /// The properties are read once here and captured by the returned function. Both textures
        /// must be set on the material, because the function samples them without a null check;
        /// mainTexture is not used.
        /// </summary>
        public override PixelProgram Prepare(Material material, Texture mainTexture)
        {
            var left = material.GetTexture("_Left")!;
            var right = material.GetTexture("_Right")!;
            var gain = material.GetFloat("_Gain");
            return PixelProgram.From(f =>
            {
                var c = f.UV.X < 0.5f ? left.Sample(f.UV) : right.Sample(f.UV);
                return new Color(c.R * gain, 0, 0, 1);
            });
        }
    }

    [Fact]
    public void AShaderClassColoursEachPixelFromTheMaterialsProperties()
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(4, Color.Black);
        var material = new Material(new SplitShader());
        material.SetTexture("_Left", Pictures.Solid(1, 1, new Color32(200, 0, 0, 255)));
        material.SetTexture("_Right", Pictures.Solid(1, 1, new Color32(100, 0, 0, 255)));
        material.SetFloat("_Gain", 0.5f);
        Pictures.Quad(material, new Vector3(2, 2, 0), new Vector3(4, 4, 1));

        var picture = Pictures.Snapshot(camera);

        // Pixel 1 has its centre at u = 1.5 / 4 = 0.375, in the left half: 200 x 0.5 = 100. Pixel
        // 2 is at 0.625, in the right half: 100 x 0.5 = 50.
        Assert.Equal(new Color32(100, 0, 0, 255), picture.GetPixel32(1, 3));
        Assert.Equal(new Color32(50, 0, 0, 255), picture.GetPixel32(2, 0));
    }
}
