using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Tests.Player;

/// <summary>
/// Every text a player can see while a play runs: each visible text of the open screens, panels and popups,
/// read every few frames, with the screen, panel or popup it belongs to.
/// </summary>
internal sealed class ShownTexts : IDisposable
{
    private const int EveryFrames = 6;
    private int _frame;

    public ShownTexts() => GameHost.Created += Attach;

    /// <summary>Each text met, once: the root it belongs to and what it showed.</summary>
    public HashSet<(string Where, string Text)> Seen { get; } = [];

    private void Attach(GameHost host) => host.AfterFrame += Read;

    private void Read()
    {
        if (_frame++ % EveryFrames != 0)
            return;
        foreach (var (obj, text) in Visible())
            Seen.Add((Root(obj), text));
    }

    /// <summary>The texts on screen now.</summary>
    public static IEnumerable<(SceneObject Object, string Text)> Visible() =>
        SceneManager.FindAll<TextGraphic>().Where(t => t.IsActiveAndEnabled && t.Color.A > 0 && !string.IsNullOrWhiteSpace(t.text))
            .Select(t => (t.SceneObject, t.text))
            .Concat(SceneManager.FindAll<TextMesh>().Where(t => t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.Text)).Select(t => (t.SceneObject, t.Text)));

    // The outermost canvas above the text: the screen, panel or popup it belongs to.
    private static string Root(SceneObject obj)
    {
        var root = obj;
        for (var at = obj; at is not null; at = at.Parent)
            if (at.GetComponent<Canvas>() is not null)
                root = at;
        return root.Name;
    }

    public void Dispose() => GameHost.Created -= Attach;
}
