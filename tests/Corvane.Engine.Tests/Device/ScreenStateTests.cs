/*
 * Checks that the static DeviceScreen and the host's Screen describe the same display, with size,
 * density, orientation and safe area starting from a portrait phone's defaults.
 */
namespace Corvane.Engine.Tests.Device;

public class ScreenStateTests
{
    [Fact]
    public void APhoneInPortraitWhoseSafeAreaIsTheWholeScreen()
    {
        using var host = new GameHost();
        Assert.Equal((1080, 1920, 420f), (DeviceScreen.Width, DeviceScreen.Height, DeviceScreen.Dpi));
        Assert.Equal(ScreenOrientation.Portrait, DeviceScreen.Orientation);
        Assert.Equal(new Rect(0, 0, 1080, 1920), DeviceScreen.SafeArea);
    }

    [Fact]
    public void SizeSetsOrientationAndTheDefaultSafeAreaFollows()
    {
        using var host = new GameHost();
        // Wider than high gives LandscapeLeft, and a safe area that was not set grows with the
        // screen.
        host.Screen.SetSize(2400, 1080, dpi: 500);
        Assert.Equal((2400, 1080, 500f), (DeviceScreen.Width, DeviceScreen.Height, DeviceScreen.Dpi));
        Assert.Equal(ScreenOrientation.LandscapeLeft, DeviceScreen.Orientation);
        Assert.Equal(new Rect(0, 0, 2400, 1080), DeviceScreen.SafeArea);

        // No dpi is passed, so the 500 from the previous call stays.
        host.Screen.SetSize(720, 1280);
        host.Screen.SafeArea = new Rect(0, 80, 720, 1100);
        Assert.Equal(500f, DeviceScreen.Dpi);
        Assert.Equal(ScreenOrientation.Portrait, DeviceScreen.Orientation);
        Assert.Equal(new Rect(0, 80, 720, 1100), DeviceScreen.SafeArea);

        // Set through the static and read through the host. The size alone would give Portrait, so
        // an assigned orientation overrides it.
        DeviceScreen.Orientation = ScreenOrientation.PortraitUpsideDown;
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, host.Screen.Orientation);

        // The first host is still in scope here, yet the statics answer from the newer one, with
        // default values.
        using var next = new GameHost();
        Assert.Equal((1080, 1920), (DeviceScreen.Width, DeviceScreen.Height));
    }
}
