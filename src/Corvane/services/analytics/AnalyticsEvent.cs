using System.Globalization;

namespace Corvane.Analytics;

/// <summary>One event accepted by a backend: its prepared key and the parameter map built for that backend.</summary>
public class AnalyticsEvent
{
    private readonly string _eventKey;
    private readonly OrderedDictionary<string, object?>? _parameters;

    public AnalyticsEvent(string eventKey, OrderedDictionary<string, object?>? parameters)
    {
        _eventKey = PrepareEventKey(eventKey);
        _parameters = parameters;
    }

    public string EventKey => _eventKey;

    public OrderedDictionary<string, object?>? Parameters => _parameters;

    public string pr_amount => GetStringParameter(AnalyticsProperties.pr_amount);

    public string pr_currency => GetStringParameter(AnalyticsProperties.pr_currency);

    public string pr_revenue => GetStringParameter(AnalyticsProperties.pr_revenue);

    public string pr_content_id => GetStringParameter(AnalyticsProperties.pr_content_id);

    public string pr_content_type => GetStringParameter(AnalyticsProperties.pr_content_type);

    public string pr_placement => GetStringParameter(AnalyticsProperties.pr_placement);

    public string pr_reason => GetStringParameter(AnalyticsProperties.pr_reason);

    public string pr_receipt => GetStringParameter(AnalyticsProperties.pr_receipt);

    public int pr_level => GetIntParameter(AnalyticsProperties.pr_level);

    public int pr_level_score => GetIntParameter(AnalyticsProperties.pr_level_score);

    public string pr_level_type => GetStringParameter(AnalyticsProperties.pr_level_type);

    public int pr_step => GetIntParameter(AnalyticsProperties.pr_step);

    public string pr_ad_network => GetStringParameter(AnalyticsProperties.pr_ad_network);

    public string pr_ad_format => GetStringParameter(AnalyticsProperties.pr_ad_format);

    /// <summary>The parameter's text, a whole number as its decimal text; empty when the event lacks it.</summary>
    public string GetStringParameter(AnalyticsProperties propertyKey)
    {
        if (_parameters is null || !_parameters.TryGetValue(AnalyticsNames.Of(propertyKey), out var value))
            return "";
        return TextOf(value);
    }

    /// <summary>The parameter's text read as a signed 32-bit decimal number; 0 when missing or not a number.</summary>
    public int GetIntParameter(AnalyticsProperties propertyKey) =>
        int.TryParse(GetStringParameter(propertyKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;

    /// <summary>Separators that backends do not take in a name become underscores.</summary>
    public static string PrepareEventKey(string eventName) =>
        eventName.Replace(':', '_').Replace(' ', '_').Replace('.', '_');

    /// <summary>A parameter value as text: texts as they are, numbers in the invariant culture.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        string text => text,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
