/*
 * Steps the session until the screen service's event reports a screen, then logs the current
 * screen's tree, which Append builds depth first; Run returns null on success and the reason on
 * failure.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>Steps until scene 1's first screen has finished showing, then prints what it shows.</summary>
internal sealed class FirstScreenStep(float boundSeconds) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<IScreenService>() is not { } screens)
            return "no screen service is bound";
        SCREEN? showed = null;
        // Keeps the first id that isn't null, so a later event during the wait can't replace it.
        void OnShowed(SCREEN? id) => showed ??= id;
        screens.ScreenShowedEvent += OnShowed;
        try
        {
            if (!session.StepUntil(() => showed is not null, boundSeconds))
                return $"no screen finished showing within {boundSeconds} s";
        }
        finally
        {
            // Runs on the timeout's return too, so the handler never outlives the step.
            screens.ScreenShowedEvent -= OnShowed;
        }
        var screen = screens.GetCurrentScreen()!;
        Log.Info("Play: screen " + showed + " shown\n" + Describe(screen.SceneObject));
        return null;
    }

    /// <summary>The screen's objects as an indented tree with their components and texts.</summary>
    internal static string Describe(SceneObject root)
    {
        var text = new StringBuilder();
        Append(root, 0, text);
        return text.ToString().TrimEnd('\n');
    }

    private static void Append(SceneObject obj, int depth, StringBuilder text)
    {
        // Leaves out the children as well; an inactive root gives an empty description.
        if (!obj.ActiveSelf)
            return;
        // Two spaces a level: an object at depth 2 is indented by 4.
        text.Append(' ', depth * 2).Append(obj.Name);
        // An object with only a RectTransform prints empty brackets.
        var kinds = obj.Components.Where(static c => c is not RectTransform).Select(static c => c.GetType().Name);
        text.Append(" [").Append(string.Join(", ", kinds)).Append(']');
        if (obj.GetComponent<Text>() is { } label && label.text.Length > 0)
            text.Append(" \"").Append(label.text).Append('"');
        text.Append('\n');
        foreach (var child in obj.Children)
            Append(child, depth + 1, text);
    }
}
