using Corvane.Analytics;

namespace Corvane.Player.Play;

/// <summary>Steps until every analytics backend has delivered what it was handed (they send one event a second).</summary>
internal sealed class AnalyticsDrainStep(float boundSeconds) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<IAnalyticsManager>(true) is not AnalyticsService analytics)
            return null;
        return session.StepUntil(() => analytics.Platforms.All(p => !p.IsInited || p.QueuedEvents == 0), boundSeconds)
            ? null
            : $"analytics backends still held events after {boundSeconds} s";
    }
}
