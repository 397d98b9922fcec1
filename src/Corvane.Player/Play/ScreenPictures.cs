using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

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

    // The popups already seen, by instance: a popup shown twice is met twice.
    private readonly HashSet<Popup> _seenPopups = new(ReferenceEqualityComparer.Instance);

    /// <summary>The longest a picture waits for its screen to settle, in seconds of game time.</summary>
    public const float SettleSeconds = 2f;

    public void Take(PlaySession session, string step)
    {
        Settle(session.Host);
        if (TopPopup() is { } top)
            _seenPopups.Add(top);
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

    /// <summary>
    /// Steps frames until no asset is on its way and a frame shows what the one before showed: the fades and loads
    /// a player waits out before looking. What downloads and the disk bring back lands in the next frame (the host
    /// waits for it), so it changes what a frame shows. A screen that keeps moving is taken as it is after the bound.
    /// </summary>
    public static void Settle(GameHost host)
    {
        var frames = 0;
        var before = ScreenSignature.Of(host);
        while (frames < SettleSeconds / PlaySession.FrameSeconds)
        {
            host.Step(PlaySession.FrameSeconds);
            frames++;
            var now = ScreenSignature.Of(host);
            if (Engine.Assets.Addressables.InFlight == 0 && now == before)
                break;
            before = now;
        }
    }

    /// <summary>Before a touch: the popup on top, when no picture has shown it yet, as the player sees it.</summary>
    public void BeforeTouch(PlaySession session)
    {
        if (TopPopup() is { } top && !_seenPopups.Contains(top))
            Take(session, "popup-" + top.GetPopupUniqueID());
    }

    private static Popup? TopPopup() =>
        ServiceLocator.Get<IPopupsManager>(true)?.GetCurrentPopup() is { IsShowing: true, IsClosing: false } top && !top.IsDestroyed && top.SceneObject.ActiveInHierarchy ? top : null;

    /// <summary>The whole screen as drawn now.</summary>
    /// <summary>The pixels of a screen's picture (rows bottom-up) inside the object's rectangle, row by row.</summary>
    public static Color32[] Under(Color32[] pixels, int width, int height, SceneObject obj)
    {
        var rect = Engine.UI.RectTransform.Of(obj).WorldRect;
        var (x0, y0) = (Math.Max(0, (int)MathF.Ceiling(rect.XMin)), Math.Max(0, (int)MathF.Ceiling(rect.YMin)));
        var (x1, y1) = (Math.Min(width, (int)MathF.Floor(rect.XMax)), Math.Min(height, (int)MathF.Floor(rect.YMax)));
        var under = new List<Color32>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                under.Add(pixels[x + y * width]);
        return [.. under];
    }

    public static Texture2D Compose(GameHost host)
    {
        var picture = new Texture2D(host.Screen.Width, host.Screen.Height, TextureFormat.RGB24);
        RenderTexture.Active = null;
        picture.ReadPixels(new Rect(0, 0, host.Screen.Width, host.Screen.Height), 0, 0);
        return picture;
    }

    /// <summary>
    /// As <see cref="Pixels"/> inside the rectangles only, for a check that reads no pixel outside them: a lobby's
    /// tiles cost what they cover, not the gaps between them. Outside the rectangles the answer is blank.
    /// </summary>
    public static Color32[] PixelsOver(GameHost host, IEnumerable<Rect> rects) => Engine.UI.DrawnScreen.PixelsInside(host, rects);

    /// <summary>As <see cref="PixelsOver(GameHost, IEnumerable{Rect})"/> into a picture the next read into it draws over.</summary>
    public static Color32[] PixelsOver(GameHost host, IEnumerable<Rect> rects, PartsPicture into) => Engine.UI.DrawnScreen.PixelsInside(host, rects, into);

    /// <summary>
    /// As <see cref="PixelsOver(GameHost, IEnumerable{Rect}, PartsPicture)"/> once for each tint (none: the graphics as
    /// they are), the graphics in that tint for the read, into the pictures in turn.
    /// </summary>
    public static Color32[][] PixelsOver(GameHost host, IReadOnlyList<Rect> rects, IReadOnlyList<Graphic> graphics, IReadOnlyList<Color?> tints, IReadOnlyList<PartsPicture> into) =>
        Engine.UI.DrawnScreen.PixelsInside(host, rects, graphics, tints, into);

    /// <summary>The screen as it is drawn now, row by row from the bottom.</summary>
    public static Color32[] Pixels(GameHost host)
    {
        var picture = Compose(host);
        try
        {
            return picture.GetPixels32();
        }
        finally
        {
            EngineObject.Destroy(picture);
        }
    }
}
