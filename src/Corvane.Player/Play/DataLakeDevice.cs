using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The device fields every data-lake event carries, read from the events the run's collector took and weighed
/// against what the device stand-in reports: the platform, the model and maker, the system and its version, the
/// time zone, the language and the ids. The country is never known to this build, so no event names one.
/// </summary>
internal static partial class DataLakeDevice
{
    private const int MaxText = 72;

    /// <summary>Each event of the running session, field by field; the first that differs ends the run.</summary>
    internal static void Check(IReadOnlyList<CollectedEvent> events, string? session, DateTime bootedUtc)
    {
        ExpectClientDeviceLanguage(events);
        var expected = Expected(bootedUtc);
        // The ids come from the platform once the data-lake backend has started: the journal's first events go out
        // without them, every one after the first that has one carries it.
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in events.Where(e => e.SessionId == session))
        {
            var told = Told(e.Json);
            var read = expected.Keys.ToDictionary(k => k, k => told.GetValueOrDefault(k, "none"));
            var wanted = new Dictionary<string, string>(expected);
            foreach (var id in Ids)
            {
                if (read[id] != "none")
                    set.Add(id);
                else if (!set.Contains(id))
                    wanted[id] = "none";
            }
            // A field any text may fill, as long as there is one.
            foreach (var any in expected.Where(f => f.Value == AnyText && read[f.Key] != "none").Select(f => f.Key))
                wanted[any] = read[any];
            PlaySession.Expect("the device fields of data-lake event #" + e.Number + " " + e.Name + " at the collector (from the device stand-in: "
                + DeviceInfo.Model + ", " + DeviceInfo.OperatingSystem + ", " + DeviceInfo.SystemLanguage + ")",
                Text(wanted), Text(read));
        }
    }

    // The start's device report names the system language by its two-letter code, as the envelope does.
    private static void ExpectClientDeviceLanguage(IReadOnlyList<CollectedEvent> events)
    {
        var language = Languages.GetValueOrDefault(DeviceInfo.SystemLanguage, "en");
        foreach (var e in events.Where(e => e.Name == "clientDevice"))
        {
            string told;
            try
            {
                told = System.Text.Json.Nodes.JsonNode.Parse(e.Json)?["eventParams"]?["userLanguage"]?.ToString() ?? "none";
            }
            catch (JsonException)
            {
                told = "no readable event";
            }
            PlaySession.Expect("the userLanguage of data-lake event #" + e.Number + " clientDevice at the collector (the device stand-in's system language "
                + DeviceInfo.SystemLanguage + ")", language, told);
        }
    }

    // Field name to its text; "none" for a field no event may carry, or one left out as it has no value.
    private static Dictionary<string, string> Expected(DateTime bootedUtc)
    {
        var model = Cut(DeviceInfo.Model);
        var system = DeviceInfo.OperatingSystem;
        var version = SystemVersion().Match(system) is { Success: true } m ? m.Value : "";
        var manufacturer = Platform.Current == RuntimePlatform.Android ? Cut(DeviceInfo.Manufacturer) : "";
        // Whole hours of the zone's offset, read once as the game started.
        var hours = (int)DeviceInfo.TimeZone.GetUtcOffset(bootedUtc).TotalHours;
        return new Dictionary<string, string>
        {
            ["platform"] = PlatformName(Platform.Current),
            ["hardwareVersion"] = model,
            // The maker's own names stand for the Amazon models only.
            ["deviceName"] = model.StartsWith("Amazon ", StringComparison.Ordinal) ? AnyText : model,
            ["operatingSystem"] = SystemName(system, model),
            ["operatingSystemVersion"] = Or(version),
            ["manufacturer"] = Or(manufacturer),
            ["timezoneOffset"] = hours.ToString(CultureInfo.InvariantCulture),
            ["country"] = "none",
            ["userLanguage"] = Languages.GetValueOrDefault(DeviceInfo.SystemLanguage, "en"),
            ["deviceID"] = Or(DeviceInfo.UniqueIdentifier),
            ["advertisingID"] = Or(DeviceInfo.Current.AdvertisingIdentifier),
            ["clientVersion"] = Or(Application.Version),
        };
    }

    private const string AnyText = "some text";

    private static readonly string[] Ids = ["deviceID", "advertisingID"];

    private static string Or(string value) => value.Length == 0 ? "none" : value;

    private static string Cut(string text) => text.Length > MaxText ? text[..MaxText] : text;

    private static string Text(Dictionary<string, string> fields) =>
        string.Join(" ", fields.Select(f => f.Key + "=" + f.Value));

    private static Dictionary<string, string> Told(string json)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return fields;
            foreach (var property in document.RootElement.EnumerateObject())
                fields[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
        }
        catch (JsonException)
        {
        }
        return fields;
    }

    private static string PlatformName(RuntimePlatform running) => running switch
    {
        RuntimePlatform.Android => "ANDROID",
        RuntimePlatform.IPhonePlayer => "IOS",
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "MAC_CLIENT",
        RuntimePlatform.WebGLPlayer => "WEB",
        _ => "PC_CLIENT",
    };

    private static string SystemName(string system, string model)
    {
        var upper = system.ToUpperInvariant();
        if (upper.Contains("WINDOWS", StringComparison.Ordinal))
            return "WINDOWS";
        if (upper.Contains("OSX", StringComparison.Ordinal) || upper.Contains("MAC", StringComparison.Ordinal))
            return "OSX";
        if (upper.Contains("IOS", StringComparison.Ordinal) || upper.Contains("IPHONE", StringComparison.Ordinal) || upper.Contains("IPAD", StringComparison.Ordinal))
            return "IOS";
        if (upper.Contains("LINUX", StringComparison.Ordinal))
            return "LINUX";
        if (upper.Contains("ANDROID", StringComparison.Ordinal))
            return model.ToUpperInvariant().Contains("AMAZON", StringComparison.Ordinal) ? "FIREOS" : "ANDROID";
        return upper.Contains("BLACKBERRY", StringComparison.Ordinal) ? "BLACKBERRY" : "UNKNOWN";
    }

    [GeneratedRegex(@"[\d|\.]+")]
    private static partial Regex SystemVersion();

    // The system languages with a two-letter code of their own; any other is sent as English.
    private static readonly Dictionary<string, string> Languages = new(StringComparer.Ordinal)
    {
        ["Afrikaans"] = "af", ["Arabic"] = "ar", ["Basque"] = "eu", ["Belarusian"] = "be", ["Bulgarian"] = "bg", ["Catalan"] = "ca",
        ["Chinese"] = "zh", ["Czech"] = "cs", ["Danish"] = "da", ["Dutch"] = "nl", ["English"] = "en", ["Estonian"] = "et",
        ["Faroese"] = "fo", ["Finnish"] = "fi", ["French"] = "fr", ["German"] = "de", ["Greek"] = "el", ["Hebrew"] = "he",
        ["Hungarian"] = "hu", ["Icelandic"] = "is", ["Indonesian"] = "id", ["Italian"] = "it", ["Japanese"] = "ja", ["Korean"] = "ko",
        ["Latvian"] = "lv", ["Lithuanian"] = "lt", ["Norwegian"] = "nn", ["Polish"] = "pl", ["Portuguese"] = "pt", ["Romanian"] = "ro",
        ["Russian"] = "ru", ["SerboCroatian"] = "sr", ["Slovak"] = "sk", ["Slovenian"] = "sl", ["Spanish"] = "es", ["Swedish"] = "sv",
        ["Thai"] = "th", ["Turkish"] = "tr", ["Ukrainian"] = "uk", ["Vietnamese"] = "vi",
    };
}
