namespace Corvane.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>The device screen of a host; a phone in portrait unless a test or the host sets otherwise.</summary>
public sealed class ScreenState
{
    private Rect? _safeArea;

    public int Width { get; private set; } = 1080;

    public int Height { get; private set; } = 1920;

    public float Dpi { get; set; } = 420f;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; }

    public bool AutorotateToLandscapeLeft { get; set; }

    public bool AutorotateToLandscapeRight { get; set; }

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The part of the screen not covered by notches and system bars; the whole screen by default.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public void SetSize(int width, int height, float? dpi = null)
    {
        Width = width;
        Height = height;
        if (dpi is { } d)
            Dpi = d;
        Orientation = width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }
}

/// <summary>The device screen of the current host.</summary>
public static class DeviceScreen
{
    private static ScreenState State => GameHost.RequireCurrent().Screen;

    public static int Width => State.Width;

    public static int Height => State.Height;

    public static float Dpi => State.Dpi;

    public static Rect SafeArea => State.SafeArea;

    public static ScreenOrientation Orientation
    {
        get => State.Orientation;
        set => State.Orientation = value;
    }
}
