using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Play;
using Corvane.Stitch;
using Corvane.Tests.Stitch.Field;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Player;

/// <summary>The number a field's cell shows, read on the drawn screen: every number a palette can have, as small as it is read.</summary>
public class FieldDigitsTests
{
    // A 6 × 6 pattern of 36 colours, colour i on cell i, drawn by the field with the game's digit atlas, its cells
    // the pitch given on the screen.
    private static FieldFixture<StitchController> Field(float pitch)
    {
        var fixture = new FieldFixture<StitchController>();
        var palette = Enumerable.Range(0, 36).Select(i => new Color32((byte)(40 + i * 6), (byte)(250 - i * 5), (byte)(i * 7 % 256), 255)).ToArray();
        fixture.Field.Init(Make(Meta(6, [.. Enumerable.Range(0, 36)], palette)));
        fixture.Field.StitchMaterial!.SetTexture(StichConstants.MainTex, DigitAtlas.Get());
        fixture.Field.ChangeDigitsAlpha(1);
        fixture.Field.ChangeImageAlpha(0.5f);
        // Half the screen's height in world units, for cells of the pitch.
        fixture.Camera.OrthographicSize = FieldFixture<StitchController>.QuadSize / 6 * fixture.Camera.PixelRect.Height / 2 / pitch;
        return fixture;
    }

    private static Rect Cell(FieldFixture<StitchController> fixture, int x, int y, float pitch)
    {
        var centre = fixture.ScreenOf(x, y);
        return new Rect(centre.X - pitch / 2, centre.Y - pitch / 2, pitch, pitch);
    }

    // Light ink is the drawn screen inverted: light glyphs on a dark ground, as a swatch draws them on a dark colour.
    [Theory]
    [InlineData(FieldDigits.ReadableCell, false)]
    [InlineData(53.3f, false)]
    [InlineData(53.3f, true)]
    public void EachCellReadsItsColoursPlaceFromOne(float pitch, bool lightInk)
    {
        using var host = new GameHost();
        var fixture = Field(pitch);
        var drawn = DrawnScreen.Read(host);
        if (lightInk)
            for (var i = 0; i < drawn.Pixels.Length; i++)
                drawn.Pixels[i] = new Color32((byte)(255 - drawn.Pixels[i].R), (byte)(255 - drawn.Pixels[i].G), (byte)(255 - drawn.Pixels[i].B), 255);

        var read = Enumerable.Range(0, 36).Select(i => FieldDigits.Read(drawn, Cell(fixture, i % 6, i / 6, pitch), lightInk)).ToArray();

        Assert.Equal(Enumerable.Range(1, 36).Select(n => (int?)n), read);
    }

    [Fact]
    public void ACellWithoutItsNumberReadsNone()
    {
        using var host = new GameHost();
        var fixture = Field(53.3f);
        fixture.Field.ChangeDigitsAlpha(0);
        var drawn = DrawnScreen.Read(host);

        Assert.Null(FieldDigits.Read(drawn, Cell(fixture, 2, 3, 53.3f)));
    }
}
