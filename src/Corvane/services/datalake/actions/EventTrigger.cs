/*
 * The constructor turns a campaign's JSON into plain values through ToValue and AsLong. Evaluate
 * then checks the event name, the condition, the campaign's execution conditions and the run
 * limit, in that order, and only when all pass does it count the run and record a
 * cdlEventTriggeredAction event. EvaluateCondition works through the tokens on a stack, and Apply
 * chooses the comparison by the types of both operands. CompareTo supplies the order in which
 * triggers sort.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace CorvaneDL;

/// <summary>
/// A campaign's answer to one event name. Its condition is a list of postfix tokens over the event's
/// parameters: {"p": name} pushes a parameter, {"b"|"i"|"f"|"s"|"t": value} a constant, {"o": operator}
/// applies an operator to the two values on top.
/// </summary>
public sealed class EventTrigger : IComparable<EventTrigger>
{
    public const string GameParametersAction = "gameParameters";
    public const string ImageMessageAction = "imageMessage";

    /// <summary>
    /// These lists decide which operators each operand type accepts. The default arms in Apply and
    /// Compare rely on them, standing for "not equal to", "ends with" and "less than eq", so an
    /// operator added here without its own arm would silently behave as one of those.
    /// </summary>
    private static readonly string[] BoolOps = ["and", "or", "equal to", "not equal to"];
    private static readonly string[] NumberOps = ["equal to", "not equal to", "greater than", "greater than eq", "less than", "less than eq"];
    private static readonly string[] TextOps =
        ["equal to", "equal to ic", "not equal to", "not equal to ic", "contains", "contains ic", "starts with", "starts with ic", "ends with", "ends with ic"];

    private readonly CDLImpl? cdl;
    private readonly int index;
    private readonly string eventName;
    private readonly IReadOnlyDictionary<string, object?> response;
    private readonly int priority;
    private readonly long limit;
    private readonly IReadOnlyList<IReadOnlyDictionary<string, object?>> condition;
    private readonly long campaignId;
    private readonly long variantId;
    private readonly string campaignName;
    private readonly string variantName;
    private readonly List<TriggerCondition> campaignTriggerConditions;
    private readonly ExecutionCountManager? executionCountManager;
    /// <summary>
    /// Counts in memory for this instance, so a newly built trigger starts again from 0.
    /// </summary>
    private int runs;

    public EventTrigger(CDLImpl? cdl, int index, JsonObject json, ExecutionCountManager? executionCountManager)
    {
        this.cdl = cdl;
        this.index = index;
        this.executionCountManager = executionCountManager;
        eventName = (string?)json["eventName"] ?? "";
        response = ToValue(json["response"]) as IReadOnlyDictionary<string, object?> ?? new Dictionary<string, object?>();
        // Through AsLong, 5, 5.0 and "5" all give 5, while 5.5 or a missing value falls back to 0.
        priority = (int?)AsLong(ToValue(json["priority"])) ?? 0;
        limit = AsLong(ToValue(json["limit"])) ?? 0;
        // Entries that are not objects are dropped. An empty list means there is no condition, and
        // Evaluate lets the event through.
        condition = (ToValue(json["condition"]) as IEnumerable<object?>)?.OfType<IReadOnlyDictionary<string, object?>>().ToList() ?? [];
        campaignId = AsLong(ToValue(json["campaignID"])) ?? 0;
        variantId = AsLong(ToValue(json["variantID"])) ?? 0;
        campaignName = (string?)json["campaignName"] ?? "";
        variantName = (string?)json["variantName"] ?? "";
        var limits = ToValue(json["campaignExecutionConfig"]) as IReadOnlyDictionary<string, object?>;
        // Without a count manager there are no campaign conditions, and that check in Evaluate
        // passes.
        campaignTriggerConditions = executionCountManager is null ? [] : new TriggerConditionParser(limits, variantId).parseConditions(executionCountManager);
    }

    public string GetEventName() => eventName;

    public long GetCampaignId() => campaignId;

    public IReadOnlyDictionary<string, object?> GetResponse() => response;

    /// <summary>
    /// An empty image object does not count: {"image": {}} is still a gameParameters action.
    /// </summary>
    public string GetAction() =>
        response.GetValueOrDefault("image") is IReadOnlyDictionary<string, object?> { Count: > 0 } ? ImageMessageAction : GameParametersAction;

    /// <summary>
    /// Sorts higher priority first, so 5 comes before 2; equal priorities fall back to the lower
    /// index.
    /// </summary>
    public int CompareTo(EventTrigger? other)
    {
        if (other is null)
            return -1;
        var byPriority = other.priority.CompareTo(priority);
        return byPriority != 0 ? byPriority : index.CompareTo(other.index);
    }

    /// <summary>
    /// Call it once per event and trigger, because a true result changes the counts.
    /// </summary>
    public bool Evaluate(IGameEvent? evnt)
    {
        if (evnt is null || evnt.Name != eventName)
            return false;
        // The event's dictionary must hold a parameter dictionary under "eventParams"; anything
        // else throws here.
        var parameters = (IReadOnlyDictionary<string, object?>)evnt.AsDictionary()["eventParams"]!;
        if (condition.Count > 0 && !EvaluateCondition(parameters))
            return false;
        if (!campaignTriggerConditions.All(c => c.CanExecute()))
            return false;
        // A limit of 0 means unlimited. With a limit of 2, the calls that find runs at 0 and 1
        // pass and the next one is refused.
        if (limit > 0 && runs >= limit)
            return false;
        executionCountManager?.incrementExecutionCount(variantId);
        // Raised before the event below is built, so the first firing reports a session count of
        // 1.
        runs++;
        cdl?.RecordEvent(new GameEventCDL("cdlEventTriggeredAction")
            .AddParam("cdlEventTriggeredCampaignID", campaignId)
            .AddParam("cdlEventTriggeredCampaignPriority", priority)
            .AddParam("cdlEventTriggeredVariantID", variantId)
            .AddParam("cdlEventTriggeredActionType", GetAction())
            .AddParam("cdlEventTriggeredSessionCount", runs)
            .AddParam("cdlEventTriggeredCampaignName", campaignName)
            .AddParam("cdlEventTriggeredVariantName", variantName));
        return true;
    }

    /// <summary>
    /// For {"p": "level"}, {"i": 5}, {"o": "greater than"} and a level of 7, the stack holds 7,
    /// then 5, and the operator replaces both with true. The condition holds only if exactly one
    /// value is left and it is true, so leftover operands make it false.
    /// </summary>
    private bool EvaluateCondition(IReadOnlyDictionary<string, object?> parameters)
    {
        var stack = new Stack<object?>();
        foreach (var token in condition)
        {
            if (token.TryGetValue("o", out var op))
            {
                if (stack.Count < 2)
                    return false;
                // The right operand was pushed last and so comes off first; swapping these would
                // reverse "greater than" and "contains".
                var right = stack.Pop();
                var left = stack.Pop();
                stack.Push(Apply(op as string ?? "", left, right));
            }
            else if (token.TryGetValue("p", out var name))
            {
                // An absent parameter is pushed as null, which Apply cannot compare, so even "not
                // equal to" gives false for it.
                stack.Push(parameters.GetValueOrDefault(name as string ?? ""));
            }
            else if (token.Count == 1)
            {
                // The token's key is not consulted; the type of the value alone decides how Apply
                // treats it.
                stack.Push(token.Values.First());
            }
        }
        return stack.Count == 1 && stack.Pop() is true;
    }

    private static bool Apply(string op, object? left, object? right)
    {
        switch (left, right)
        {
            case (bool a, bool b) when BoolOps.Contains(op):
                return op switch { "and" => a && b, "or" => a || b, "equal to" => a == b, _ => a != b };
            case (string a, string b) when TextOps.Contains(op):
                // The suffix selects the case rule and is then removed, so "contains ic" and
                // "contains" share one arm.
                var ic = op.EndsWith(" ic", StringComparison.Ordinal) ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
                return op.Replace(" ic", "", StringComparison.Ordinal) switch
                {
                    "equal to" => string.Equals(a, b, ic),
                    "not equal to" => !string.Equals(a, b, ic),
                    "contains" => a.Contains(b, ic),
                    "starts with" => a.StartsWith(b, ic),
                    _ => a.EndsWith(b, ic),
                };
            case (DateTime a, DateTime b) when NumberOps.Contains(op):
                return Compare(op, a.CompareTo(b));
        }
        // Mixed numeric types meet as doubles, so an int 5 equals a double 5.0. Operands that
        // match no case, such as a string and a number, log a warning and give false.
        if (AsDouble(left) is { } x && AsDouble(right) is { } y && NumberOps.Contains(op))
            return Compare(op, x.CompareTo(y));
        Logger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Failed to find operation {0} for {1} and {2}", op, left, right));
        return false;
    }

    /// <summary>
    /// Takes the sign of CompareTo: 7 against 5 gives a positive order, so both "greater than" and
    /// "greater than eq" hold.
    /// </summary>
    private static bool Compare(string op, int order) => op switch
    {
        "equal to" => order == 0,
        "not equal to" => order != 0,
        "greater than" => order > 0,
        "greater than eq" => order >= 0,
        "less than" => order < 0,
        _ => order <= 0,
    };

    private static double? AsDouble(object? value) => value switch
    {
        int or long or short or byte or float or double or decimal => Convert.ToDouble(value, CultureInfo.InvariantCulture),
        _ => null,
    };

    internal static long? AsLong(object? value) => value switch
    {
        int or long or short or byte => Convert.ToInt64(value, CultureInfo.InvariantCulture),
        double d when d == Math.Floor(d) => (long)d,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };

    /// <summary>
    /// The order of the number arms matters: 5 would also fit a double, so trying long first keeps
    /// it whole, while 5.5 fails as a long and becomes a double.
    /// </summary>
    internal static object? ToValue(JsonNode? node) => node switch
    {
        null => null,
        JsonObject o => o.ToDictionary(p => p.Key, p => ToValue(p.Value)) as IReadOnlyDictionary<string, object?>,
        JsonArray a => a.Select(ToValue).ToList(),
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        JsonValue v when v.TryGetValue<long>(out var l) => l,
        JsonValue v when v.TryGetValue<double>(out var d) => d,
        JsonValue v => v.TryGetValue<string>(out var s) ? s : v.ToJsonString(),
        _ => node.ToJsonString(),
    };
}
