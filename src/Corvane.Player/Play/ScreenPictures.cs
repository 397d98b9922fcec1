using System.Globalization;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The screen as a player would see it at the moments the report describes: each one is handed to an onlooker
/// (a test's check) and, with a folder, written there as a PNG named by its number and step.
/// </summary>
internal sealed class ScreenPictures(string? folder, Action<PlaySession, string>? onlooker = null)
{
    private readonly List<string> _written = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <summary>The pictures written, in order, as paths.</summary>
    public IReadOnlyList<string> Written => _written;

    /// <summary>Every moment looked at, in order, by step name.</summary>
    public List<string> Moments { get; } = [];

    public void Take(PlaySession session, string step)
    {
        Moments.Add(step);
        onlooker?.Invoke(session, step);
        if (folder is null)
            return;
        // A step met twice (the lobby before and after the play) keeps both pictures, the later one numbered on.
        var number = (_written.Count + 1).ToString("D2", CultureInfo.InvariantCulture);
        var name = number + "-" + step + ".png";
        if (!_names.Add(name))
            return;
        var path = Path.Combine(folder, name);
        var picture = Compose(session.Host);
        try
        {
            File.WriteAllBytes(path, picture.EncodeToPNG());
        }
        finally
        {
            EngineObject.Destroy(picture);
        }
        _written.Add(path);
    }

    /// <summary>The whole screen as drawn now.</summary>
    public static Texture2D Compose(GameHost host)
    {
        var picture = new Texture2D(host.Screen.Width, host.Screen.Height, TextureFormat.RGB24);
        RenderTexture.Active = null;
        picture.ReadPixels(new Rect(0, 0, host.Screen.Width, host.Screen.Height), 0, 0);
        return picture;
    }
}
