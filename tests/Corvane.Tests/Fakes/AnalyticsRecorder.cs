using System.Reflection;
using Corvane.Analytics;

namespace Corvane.Tests.Fakes;

/// <summary>
/// An analytics service that records each custom event with its parameters as "key pr_a=x pr_b=y" and answers
/// every other report with nothing; it stands in for the whole contract however that grows.
/// </summary>
public class AnalyticsRecorder : DispatchProxy
{
    public List<string> Events { get; } = [];

    public static AnalyticsRecorder Create(out IAnalyticsManager service)
    {
        service = Create<IAnalyticsManager, AnalyticsRecorder>();
        return (AnalyticsRecorder)(object)service;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod is null)
            return null;
        if (targetMethod.Name == nameof(IAnalyticsManager.CustomEvent) && args is [string key, int amount, var parameters])
        {
            var text = key;
            if (amount != 0)
                text += " " + amount;
            if (parameters is Dictionary<string, object> values)
                foreach (var (name, value) in values)
                    text += " " + name + "=" + value;
            Events.Add(text);
            return null;
        }
        if (targetMethod.Name == "get_" + nameof(IAnalyticsManager.IsLoaded))
            return true;
        var type = targetMethod.ReturnType;
        return type == typeof(void) || !type.IsValueType ? null : Activator.CreateInstance(type);
    }
}
