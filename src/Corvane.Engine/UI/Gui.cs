namespace Corvane.Engine.UI;

/// <summary>How an immediate-mode label is written.</summary>
public sealed class GuiStyle
{
    public bool Bold { get; set; }
}

/// <summary>One label drawn in a frame's immediate-mode pass.</summary>
public readonly record struct GuiLabel(Rect Position, string Text, bool Bold);

/// <summary>
/// The immediate-mode pass: components' GUI hooks draw labels in screen pixels (y down from the top). Nothing is
/// drawn into pictures; each frame's labels are kept until the next frame starts, for whoever looks.
/// </summary>
public static class Gui
{
    public static void Label(Rect position, string text, GuiStyle? style = null) =>
        Frame.For(GameHost.RequireCurrent()).Labels.Add(new GuiLabel(position, text, style?.Bold ?? false));

    /// <summary>The labels of the host's last frame.</summary>
    public static IReadOnlyList<GuiLabel> LastFrameLabels(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Frame.For(host).Labels;
    }

    private sealed class Frame
    {
        public List<GuiLabel> Labels { get; } = [];

        public static Frame For(GameHost host) => host.Service<Frame>(static (f, host) => host.BeforeFrame += f.Labels.Clear);
    }
}
