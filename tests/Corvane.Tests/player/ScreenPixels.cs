using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Tests.Player;

/// <summary>The screen as the game drew it: its pixels, rows bottom-up, and the pixels under an object's rectangle.</summary>
internal sealed class ScreenPixels
{
    private ScreenPixels(Color32[] pixels, int width, int height) => (Pixels, Width, Height) = (pixels, width, height);

    public Color32[] Pixels { get; }

    public int Width { get; }

    public int Height { get; }

    public static ScreenPixels Read(GameHost host)
    {
        var screen = new Texture2D(host.Screen.Width, host.Screen.Height, TextureFormat.RGB24);
        RenderTexture.Active = null;
        screen.ReadPixels(new Rect(0, 0, screen.Width, screen.Height), 0, 0);
        return new ScreenPixels(screen.GetPixels32(), screen.Width, screen.Height);
    }

    /// <summary>The pixels inside the object's rectangle on screen, row by row.</summary>
    public Color32[] Under(SceneObject obj) => Corvane.Player.Play.ScreenPictures.Under(Pixels, Width, Height, obj);

    /// <summary>Writes the picture as a PNG, to look at a failure.</summary>
    public void Save(string path)
    {
        var picture = new Texture2D(Width, Height, TextureFormat.RGB24);
        picture.SetPixels32(Pixels);
        File.WriteAllBytes(path, picture.EncodeToPNG());
    }
}
