using Corvane.Engine;
using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>Uploads what the data-lake journal still holds and waits until the upload has ended.</summary>
internal sealed class CollectStep(float boundSeconds) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (CDL.Instance is not { HasStarted: true } sdk)
            return null;
        if (!session.StepUntil(() => !sdk.IsUploading, boundSeconds))
            return $"the data-lake upload did not end within {boundSeconds} s";
        sdk.Upload();
        return session.StepUntil(() => !sdk.IsUploading, boundSeconds)
            ? null
            : $"the data-lake upload did not end within {boundSeconds} s";
    }

    /// <summary>The report's lines: the events the run's own collector took, in order, with their numbers.</summary>
    public static IEnumerable<string> ReportLines(PlaySession session)
    {
        if (session.Collector is not { } collector)
        {
            yield return "collect server: " + Scenes.CollectEndpoint.Url;
            yield break;
        }
        var events = collector.Accepted;
        yield return "collected events (" + events.Count + "):";
        foreach (var e in events)
            yield return "  #" + e.Number + " " + e.Name;
    }
}
