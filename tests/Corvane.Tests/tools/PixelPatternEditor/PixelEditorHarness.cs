/*
 * Starts the pixel pattern editor in a game host on a temporary data folder and gives tests a
 * short notation for pictures and strokes. A picture is a set of strings, one palette letter per
 * pixel, top row first. Picture turns them into a texture, and Rows reads the canvas back into the
 * same form. Pixel positions, by contrast, have y upward, as in the texture. The constructor
 * returns once the editor has started, so its state can be used right away, and Dispose must
 * follow to end the host.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Content;
using Corvane.Stitch.PixelPatternEditor;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Tools.PixelPatternEditor;

/// <summary>The pixel pattern editor's scene, as the Player builds it, in a host on a fresh data folder.</summary>
internal sealed class PixelEditorHarness : IDisposable
{
    /// <summary>
    /// Letter returns the first match, so a colour added here must differ from the others, or it
    /// would be read back under the wrong letter.
    /// </summary>
    public static readonly Dictionary<char, Color32> Palette = new()
    {
        ['A'] = new(255, 0, 0),
        ['B'] = new(0, 255, 0),
        ['C'] = new(0, 0, 255),
        ['D'] = new(255, 255, 255),
        ['E'] = new(255, 255, 0),
        ['K'] = new(0, 0, 0),
        ['.'] = new(0, 0, 0, 0),
        ['h'] = new(10, 20, 30, 128),
    };

    private readonly TempFolder _data = new();

    /// <summary>
    /// The order matters: the first step brings up the scene so that its parts can be found, then
    /// beforeStart may change their settings, and the controller starts in the steps after that. A
    /// created history is the sign that it has.
    /// </summary>
    public PixelEditorHarness(Action<PixelEditorSceneRefs>? beforeStart = null)
    {
        Host = new GameHost(new HostOptions { DataFolder = _data.Path });
        Host.Scenes.SetBuildList(PixelEditorScene.BuildList);
        Host.Scenes.LoadScene(0);
        Host.Step();
        Refs = PixelEditorSceneRefs.Find()!;
        beforeStart?.Invoke(Refs);
        Assert.True(Host.StepUntil(() => EditorPixelPatternController.StepHistory is not null, 10), "the editor did not start");
        Session = new EditCommand.EditorSession(Host, TextWriter.Null, 1000);
        Session.Refs = Refs;
    }

    public GameHost Host { get; }

    public PixelEditorSceneRefs Refs { get; }

    public EditCommand.EditorSession Session { get; }

    public EditorPixelPattern Canvas => Refs.Canvas;

    public EditorPixelPatternController Controller => Refs.Controller;

    public EditorPixelColorPanel Panel => Refs.ColorPanel;

    /// <summary>
    /// Static, so it belongs to the running editor and not to this harness. It can be relied on
    /// once the constructor has waited for it.
    /// </summary>
    public static EditStepHistoryHolder History => EditorPixelPatternController.StepHistory!;

    public string DataPath => _data.Path;

    /// <summary>A picture from rows of palette letters, the top row first.</summary>
    public static Texture2D Picture(params string[] rowsTopFirst)
    {
        var h = rowsTopFirst.Length;
        // The first row sets the width. A shorter row after it throws, and the extra letters of a
        // longer one are ignored.
        var w = rowsTopFirst[0].Length;
        var t = new Texture2D(w, h) { FilterMode = FilterMode.Point };
        for (var row = 0; row < h; row++)
            for (var x = 0; x < w; x++)
                t.SetPixel32(x, h - 1 - row, Palette[rowsTopFirst[row][x]]);
        t.Apply();
        return t;
    }

    public static Color C(char letter) => Palette[letter];

    /// <summary>Opens a picture as the file list does, which then closes.</summary>
    public void Load(Texture2D picture, string name = "cat.png")
    {
        Refs.FileList.LoadPattern(picture, name, EditorPixelPatternSelectFilePanel.FullFilePath(name, "Edit"));
        Host.Step();
    }

    public void Load(params string[] rowsTopFirst) => Load(Picture(rowsTopFirst));

    /// <summary>The canvas's pixels as letters, the top row first.</summary>
    public string[] Rows()
    {
        var w = Canvas.PatternWidth;
        var h = Canvas.PatternHeight;
        var pixels = Canvas.Pixels.ToArray();
        // Undoes the flip made in Picture. In a 4 x 3 canvas the top-left letter comes from index
        // 0 + 2 * 4 = 8.
        return [.. Enumerable.Range(0, h).Select(row => new string([.. Enumerable.Range(0, w).Select(x => Letter(pixels[x + (h - 1 - row) * w]))]))];
    }

    /// <summary>
    /// Throws when the colour is not in the palette, so an unexpected pixel fails the test.
    /// </summary>
    public static char Letter(Color c) => Palette.First(p => PixelColors.Same(p.Value, c)).Key;

    /// <summary>The colour list as "letter count" entries in list order.</summary>
    public string Counts() => string.Join(" ", Controller.UsedColors.Select(e => $"{Letter(e.pColor)}{e.pCount}"));

    /// <summary>
    /// Throws when the list has no entry for the colour.
    /// </summary>
    public ColorData Entry(char letter) => Controller.UsedColors.First(e => PixelColors.Same(e.pColor, C(letter)));

    /// <summary>A stroke over pixels (x, y with y upward), released on the last one.</summary>
    public void Stroke(params (int X, int Y)[] pixels)
    {
        // Needs at least one pixel. With exactly one, the stroke is a press and a release without
        // a drag.
        Canvas.PointerLeftButtonDown(Center(pixels[0]));
        foreach (var p in pixels.Skip(1))
            Canvas.DragTo(Center(p));
        Canvas.PointerUp(Center(pixels[^1]), PointerButton.Left);
    }

    /// <summary>
    /// Half a pixel in from the corner, so (2, 1) gives (2.5, 1.5) and rounding cannot tip the
    /// point into a neighbour.
    /// </summary>
    public static Vector2 Center((int X, int Y) p) => new(p.X + 0.5f, p.Y + 0.5f);

    /// <summary>The screen point over a pixel of the canvas.</summary>
    public Vector2 Screen((int X, int Y) p)
    {
        // Uses the transform as it is now, so a point is out of date once the picture is zoomed or
        // moved.
        var world = Canvas.Transform.TransformPoint(new Vector3(Center(p), 0));
        return new Vector2(world.X, world.Y);
    }

    public void Paint(char letter, params (int X, int Y)[] pixels)
    {
        // Sets the paint first, and fails the test if the panel returns nothing for that colour.
        // The highlight is left alone, so with the mask on the stroke may not reach all its
        // pixels.
        Assert.NotNull(Panel.PanelSetUsedColor(C(letter)));
        Stroke(pixels);
    }

    public bool Logged(string prefix, LogLevel? level = null) => Host.Logs.ContainsStart(prefix, level);

    public void Dispose()
    {
        // The host goes first, as it works on the folder that is removed next.
        Host.Dispose();
        _data.Dispose();
    }
}
