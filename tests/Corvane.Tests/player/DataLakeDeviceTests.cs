using Corvane.Engine;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>The device fields of the data-lake events the collector took, against the device stand-in of the host.</summary>
public class DataLakeDeviceTests
{
    private const string Session = "s1";
    private const string Id = "5d3c9a7e1b2f4e6a8c0d1e2f3a4b5c6d";

    // What a Pixel on Android 14, in English and at UTC, sends; each case changes a field or two.
    private static string Fields(string change = "", string without = "") => "{\"eventName\":\"e\""
        + string.Concat(new Dictionary<string, string>
        {
            ["platform"] = "ANDROID", ["hardwareVersion"] = "Google Pixel 7", ["deviceName"] = "Google Pixel 7", ["deviceType"] = "MOBILE_PHONE", ["operatingSystem"] = "ANDROID",
            ["operatingSystemVersion"] = "14", ["manufacturer"] = "Google", ["userLanguage"] = "en", ["deviceID"] = Id, ["clientVersion"] = "1.0.0",
        }.Where(f => f.Key != without).Select(f => ",\"" + f.Key + "\":\"" + f.Value + "\""))
        + ",\"timezoneOffset\":0" + change + "}";

    /// <summary>
    /// A null last column means Check must pass; otherwise it is the text the expected half of the
    /// message must hold. A changed field is appended after the base one, so "userLanguage" occurs
    /// twice in the "de" case and the later value has to count. An id may be missing before it was
    /// first sent, but not afterwards, which is why the second and fifth cases hold the same two
    /// events in opposite order with opposite outcomes.
    /// </summary>
    public static TheoryData<string, string[], string?> Cases => new()
    {
        { "every event as the device reports it", [Fields(), Fields()], null },
        { "the first events before the ids were known", [Fields(without: "deviceID"), Fields()], null },
        { "the language sent as the country", [Fields(",\"country\":\"en\"", without: "userLanguage")], "country=none userLanguage=en" },
        { "another language than the device's", [Fields(",\"userLanguage\":\"de\"")], "userLanguage=en" },
        { "the device id lost after it was sent", [Fields(), Fields(without: "deviceID")], "deviceID=" + Id },
        { "another device id", [Fields(",\"deviceID\":\"x\"")], "deviceID=" + Id },
        { "the maker left out", [Fields(without: "manufacturer")], "manufacturer=Google" },
        { "another time zone", [Fields(",\"timezoneOffset\":3")], "timezoneOffset=0" },
        { "a phone sent as a tablet", [Fields(",\"deviceType\":\"TABLET\"")], "deviceType=MOBILE_PHONE" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachEventCarriesTheDeviceTheStandInReports(string @case, string[] json, string? expectedPart)
    {
        // UTC is set on the host's device so that the offset 0 in the fields holds whatever zone
        // the test machine is in.
        using var host = new GameHost(new HostOptions { AppVersion = "1.0.0" });
        DeviceInfo.Current.TimeZone = TimeZoneInfo.Utc;
        // The appended event has no device fields at all, so the passing cases also prove that
        // events of another session are left out of this check.
        var events = json.Select((j, i) => new CollectedEvent("e", i + 1, "u", Session, null, j))
            .Append(new CollectedEvent("e", 9, "u", "an earlier session", null, "{}")).ToList();

        var failure = Record.Exception(() => DataLakeDevice.Check(events, Session, DateTime.UtcNow));

        // Any exception other than FactMismatch fails the case too, and its message is shown
        // beside the case name.
        Assert.True(expectedPart is null ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
        // Only the text before ", read back " is searched, so a value that was merely read cannot
        // satisfy the case. The added space makes the match end at a whole value:
        // "timezoneOffset=0" would not match "timezoneOffset=03".
        if (expectedPart is not null)
            Assert.Contains(expectedPart + " ", failure!.Message.Split(", read back ")[0] + " ", StringComparison.Ordinal);
    }

    // The start's device report of the same Pixel; each case changes a parameter (to a JSON value, or left out when
    // none) or the screen.
    private static string Report(string key = "", string? json = null) => "{"
        + string.Join(",", new Dictionary<string, string>
        {
            ["deviceName"] = "Google Pixel 7", ["deviceType"] = "MOBILE_PHONE", ["hardwareVersion"] = "Google Pixel 7", ["operatingSystem"] = "ANDROID",
            ["operatingSystemVersion"] = "14", ["timezoneOffset"] = "+00", ["userLanguage"] = "en", ["manufacturer"] = "Google",
        }.Select(f => f.Key != key ? (f.Key, "\"" + f.Value + "\"") : (f.Key, json)).Where(f => f.Item2 is not null).Select(f => "\"" + f.Key + "\":" + f.Item2))
        + "}";

    /// <summary>
    /// The last three columns are the field, the expected value and the value read, all null when
    /// the report is right. Report with a key and no JSON drops that key, which reads back as
    /// "none". With "[" the whole event is unreadable, and the mismatch is then reported on
    /// deviceName.
    /// </summary>
    public static TheoryData<string, string, float, string?, string?, string?> ReportCases => new()
    {
        { "the report as the device makes it", Report(), 420f, null, null, null },
        { "the system's name as its version", Report("operatingSystemVersion", "\"ANDROID\""), 420f, "operatingSystemVersion", "14", "ANDROID" },
        { "the offset as a number", Report("timezoneOffset", "0"), 420f, "timezoneOffset", "+00", "0" },
        { "a tablet's screen reported as a phone's", Report(), 160f, "deviceType", "TABLET", "MOBILE_PHONE" },
        { "the maker left out", Report("manufacturer"), 420f, "manufacturer", "Google", "none" },
        { "the model's name for its model", Report("hardwareVersion", "\"Pixel 7\""), 420f, "hardwareVersion", "Google Pixel 7", "Pixel 7" },
        { "a report that cannot be read", "[", 420f, "deviceName", "Google Pixel 7", "no readable event" },
    };

    [Theory]
    [MemberData(nameof(ReportCases))]
    public void TheStartsDeviceReportNamesTheStandInsFacts(string @case, string parameters, float dpi, string? name, string? expected, string? read)
    {
        using var host = new GameHost(new HostOptions { AppVersion = "1.0.0" });
        DeviceInfo.Current.TimeZone = TimeZoneInfo.Utc;
        // The density alone decides phone or tablet here: 1080 x 1920 has a diagonal of about 2203
        // pixels, which is 5.2 inches at 420 dpi and 13.8 inches at 160.
        host.Screen.SetSize(1080, 1920, dpi);
        // Of an earlier session, so only its parameters are weighed, not its envelope.
        var events = new List<CollectedEvent> { new("clientDevice", 1, "u", "an earlier session", null, "{\"eventParams\":" + parameters + "}") };

        var failure = Record.Exception(() => DataLakeDevice.Check(events, Session, DateTime.UtcNow));

        Assert.True(name is null ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
        if (name is not null)
        {
            // The "#1" is the number given to the event above, and the pinned start and end of the
            // message tie the mismatch to one field and its exact values.
            Assert.StartsWith("the " + name + " of data-lake event #1 clientDevice at the collector (the device stand-in's ", failure!.Message, StringComparison.Ordinal);
            Assert.EndsWith("): expected " + expected + ", read back " + read, failure.Message, StringComparison.Ordinal);
        }
    }
}
