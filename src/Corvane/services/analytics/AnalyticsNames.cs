using System.Globalization;

namespace Corvane.Analytics;

/// <summary>
/// The text of an enumeration value as analytics sends it: the value's name, or its decimal number when it has
/// none. Parameter keys come from a fixed table because value 13 of <see cref="AnalyticsProperties"/> has two
/// names and the runtime's own choice between them is not defined.
/// </summary>
public static class AnalyticsNames
{
    public static string Of(AnalyticsProperties property) => property switch
    {
        AnalyticsProperties.pr_user_id => "pr_user_id",
        AnalyticsProperties.pr_level => "pr_level",
        AnalyticsProperties.pr_level_type => "pr_level_type",
        AnalyticsProperties.pr_level_score => "pr_level_score",
        AnalyticsProperties.pr_content => "pr_content",
        AnalyticsProperties.pr_content_id => "pr_content_id",
        AnalyticsProperties.pr_content_type => "pr_content_type",
        AnalyticsProperties.pr_placement => "pr_placement",
        AnalyticsProperties.pr_currency => "pr_currency",
        AnalyticsProperties.pr_event_name => "pr_event_name",
        AnalyticsProperties.pr_item_id => "pr_item_id",
        AnalyticsProperties.pr_item_type => "pr_item_type",
        AnalyticsProperties.pr_amount => "pr_amount",
        AnalyticsProperties.pr_balance_amount => "pr_balance_amount",
        AnalyticsProperties.pr_purchases_count => "pr_purchases_count",
        AnalyticsProperties.pr_step => "pr_step",
        AnalyticsProperties.pr_reason => "pr_reason",
        AnalyticsProperties.pr_receipt => "pr_receipt",
        AnalyticsProperties.pr_revenue => "pr_revenue",
        AnalyticsProperties.pr_seconds => "pr_seconds",
        AnalyticsProperties.pr_booster_use => "pr_booster_use",
        AnalyticsProperties.pr_minutes => "pr_minutes",
        AnalyticsProperties.pr_ad_network => "pr_ad_network",
        AnalyticsProperties.pr_ad_format => "pr_ad_format",
        AnalyticsProperties.pr_value => "pr_value",
        AnalyticsProperties.pr_level_time => "pr_level_time",
        AnalyticsProperties.pr_miss => "pr_miss",
        _ => ((int)property).ToString(CultureInfo.InvariantCulture),
    };

    public static string Of(AnalyticsEvents analyticsEvent) => OfEnum(analyticsEvent);

    /// <summary>The name of a value of an enumeration whose values each have one name; the number otherwise.</summary>
    public static string OfEnum<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
}
