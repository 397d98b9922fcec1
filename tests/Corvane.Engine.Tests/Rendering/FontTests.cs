/*
 * Draws a text with different fonts and compares whole screens, on an overlay canvas through Label
 * and in the world through a TextMesh and a camera. Screen reads the composed picture back, and
 * Inked counts the pixels with any red, which is enough for white text on black. A host step comes
 * before the first read; later font changes are read back with no further step, so a read must
 * already show them.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.Rendering;

/// <summary>Texts of the UI and of the world drawn with the font they hold, read back from the composed screen.</summary>
public class FontTests
{
    private const int W = 200;
    private const int H = 60;

    /// <summary>
    /// With no active render texture, ReadPixels takes the composed screen, so Active has to be
    /// null before the read.
    /// </summary>
    private static Color32[] Screen()
    {
        var picture = new Texture2D(W, H, TextureFormat.RGB24);
        RenderTexture.Active = null;
        picture.ReadPixels(new Rect(0, 0, W, H), 0, 0);
        return picture.GetPixels32();
    }

    // A label on an overlay canvas filling the screen.
    private static Text Label(GameHost host, string text)
    {
        // The screen gets the size that Screen reads back, and the label gets the same size so
        // that its text is centred in it.
        host.Screen.SetSize(W, H);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Label", canvas);
        label.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(W, H));
        var t = label.AddComponent<Text>(t => (t.text, t.FontSize, t.Color, t.Alignment) = (text, 30, Color.White, TextAnchor.MiddleCenter));
        host.Step();
        return t;
    }

    private static int Inked(Color32[] pixels) => pixels.Count(p => p.R > 0);

    [Theory]
    [InlineData("DejaVuSerif.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    [InlineData("DejaVuSansMono.ttf")]
    public void AUiTextIsDrawnWithItsFontAndWithTheHostsFontWithoutOne(string file)
    {
        using var host = new GameHost();
        var text = Label(host, "Stitch it");
        var plain = Screen();
        Assert.True(Inked(plain) > 100, "the text is drawn on the overlay");

        var font = Font.InHostFolder(file);
        Assert.True(font.IsReadable);
        text.Font = font;
        var themed = Screen();
        Assert.True(Inked(themed) > 100);
        Assert.NotEqual(plain, themed);

        // The same font in a new object draws the same pixels; taking it away gives the host's font back.
        text.Font = new Font(font.FilePath);
        Assert.Equal(themed, Screen());
        text.Font = null;
        Assert.Equal(plain, Screen());
        // The font is put back first, so that the next line destroys one that is in use. The text
        // must then fall back to the host's font.
        text.Font = font;
        EngineObject.DestroyImmediate(font);
        Assert.Equal(plain, Screen());
    }

    [Fact]
    public void ATemplateCopyKeepsTheFontAndAnUnreadableFontFileDrawsNothingWithOneError()
    {
        using var host = new GameHost();
        var text = Label(host, "Stitch it");
        var serif = Font.InHostFolder("DejaVuSerif.ttf");
        text.Font = serif;
        Assert.Same(serif, Templates.Instantiate(text.SceneObject, text.SceneObject.Parent).GetComponent<Text>()!.Font);
        // The copy was added as the parent's last child. It holds the serif font and would still
        // leave ink in the zero counts below.
        EngineObject.DestroyImmediate(text.SceneObject.Parent!.Children[^1]);

        var missing = new Font("/nonexistent/Missing.ttf");
        Assert.Equal("Missing", missing.Name);
        text.Font = missing;
        Assert.Equal(0, Inked(Screen()));
        // The second read makes the text draw again, so the single log entry below shows that the
        // error is not repeated per draw.
        Assert.Equal(0, Inked(Screen()));
        Assert.Single(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "Text: cannot load the font file /nonexistent/Missing.ttf");
    }

    [Fact]
    public void AWorldTextIsDrawnWithItsFont()
    {
        using var host = new GameHost();
        host.Screen.SetSize(W, H);
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        // Half the screen height as orthographic size makes one world unit one pixel.
        var camera = cameraObject.AddComponent<Camera>(c => (c.Orthographic, c.OrthographicSize, c.BackgroundColor) = (true, H / 2f, Color.Black));
        var mesh = new SceneObject("Title").AddComponent<TextMesh>(m => (m.Text, m.FontSize, m.CharacterSize, m.Anchor) = ("Stitch", 30, 10, TextAnchor.MiddleCenter));
        host.Step();
        var plain = Screen();
        Assert.True(Inked(plain) > 50);
        mesh.Font = Font.InHostFolder("DejaVuSerif.ttf");
        Assert.NotEqual(plain, Screen());
        Assert.NotNull(camera);
    }
}
