/*
 * Checks the stitch material of a 2 × 2 field through what it draws and the values it holds. One
 * test strokes a cell and takes the preview picture with preview mode on; the other zooms in and
 * out and reads the alphas after each change.
 */
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Stitch.Input;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Player;

public class FieldTemplateTests
{
    [Fact]
    public void ThePreviewPictureOfTheFieldShowsItsStitches()
    {
        using var host = new GameHost();
        var pattern = Make(Meta(2, [0, 1, 1, 0], Red, Blue));
        var f = new TouchFieldFixture(host, pattern);
        f.Stroke(f.Cell(0, 0));

        f.Game.SetPreviewMode(true);
        var picture = f.Game.ScreenShootCamera!.TakeScreenShoot(StichConstants.PreviewLocalTextureSize)!;
        f.Game.SetPreviewMode(false);

        Assert.Equal((512, 512), (picture.Width, picture.Height));
        // Two cells across 512 pixels are 256 each, so 128 and 384 are the centres of the first
        // and second: the stroked cell shows its red, its neighbour equal red and green.
        Assert.Equal(Red, picture.GetPixel32(128, 128));
        var unstitched = picture.GetPixel32(384, 128);
        Assert.Equal(unstitched.R, unstitched.G);
        Assert.Equal(0f, f.Game.StitchMaterial!.GetFloat(StichConstants.PreviewMode));
    }

    [Fact]
    public void ZoomingInFadesThePictureOfTheField()
    {
        using var host = new GameHost();
        var f = new TouchFieldFixture(host, Make(Meta(2, [0, 1, 1, 0], Red, Blue)));

        // Zoom 4 takes the image alpha to 0, and returning to 1 must bring it back to 1.
        f.Controller.ToZoom(4, false);
        Assert.Equal(0f, f.Game.StitchMaterial!.GetFloat(StichConstants.ImageAlpha));
        f.Controller.ToZoom(1, false);

        Assert.Equal(1f, f.Game.StitchMaterial.GetFloat(StichConstants.ImageAlpha));
        Assert.Equal(1f, f.Game.StitchMaterial.GetFloat(StichConstants.DigitsAlpha));
    }
}
