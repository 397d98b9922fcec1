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
            ["platform"] = "ANDROID", ["hardwareVersion"] = "Google Pixel 7", ["deviceName"] = "Google Pixel 7", ["operatingSystem"] = "ANDROID",
            ["operatingSystemVersion"] = "14", ["manufacturer"] = "Google", ["userLanguage"] = "en", ["deviceID"] = Id, ["clientVersion"] = "1.0.0",
        }.Where(f => f.Key != without).Select(f => ",\"" + f.Key + "\":\"" + f.Value + "\""))
        + ",\"timezoneOffset\":0" + change + "}";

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
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachEventCarriesTheDeviceTheStandInReports(string @case, string[] json, string? expectedPart)
    {
        using var host = new GameHost(new HostOptions { AppVersion = "1.0.0" });
        DeviceInfo.Current.TimeZone = TimeZoneInfo.Utc;
        var events = json.Select((j, i) => new CollectedEvent("e", i + 1, "u", Session, null, j))
            .Append(new CollectedEvent("e", 9, "u", "an earlier session", null, "{}")).ToList();

        var failure = Record.Exception(() => DataLakeDevice.Check(events, Session, DateTime.UtcNow));

        Assert.True(expectedPart is null ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
        if (expectedPart is not null)
            Assert.Contains(expectedPart + " ", failure!.Message.Split(", read back ")[0] + " ", StringComparison.Ordinal);
    }
}
