namespace Corvane.Tests.Fakes;

/// <summary>The analytics fake that writes each custom event with its parameters: "key amount pr_a=x pr_b=y".</summary>
public sealed class AnalyticsRecorder : FakeAnalyticsManager
{
    public override void CustomEvent(string eventKey, int amount, Dictionary<string, object>? parameters)
    {
        var text = eventKey;
        if (amount != 0)
            text += " " + amount;
        if (parameters is not null)
            foreach (var (key, value) in parameters)
                text += " " + key + "=" + value;
        Events.Add(text);
    }
}
