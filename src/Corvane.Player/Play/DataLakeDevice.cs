using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The device fields every data-lake event carries, read from the events the run's collector took and weighed
/// against what the device stand-in reports: the platform, the model, its kind and maker, the system and its
/// version, the time zone, the language and the ids. The country is never known to this build, so no event names
/// one. The start's device report carries the same facts among its parameters and is weighed the same way.
/// </summary>
internal static partial class DataLakeDevice
{
    private const int MaxText = 72;

    /// <summary>Each event of the running session, field by field; the first that differs ends the run.</summary>
    internal static void Check(IReadOnlyList<CollectedEvent> events, string? session, DateTime bootedUtc)
    {
        ExpectClientDevice(events, bootedUtc);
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

    // The start's device report, parameter by parameter, against the device fact each one names; the offset is
    // the zone's whole hours as text (sign and two digits), read once as the game started.
    private static void ExpectClientDevice(IReadOnlyList<CollectedEvent> events, DateTime bootedUtc)
    {
        var model = Cut(DeviceInfo.Model);
        var system = DeviceInfo.OperatingSystem;
        var hours = Hours(bootedUtc);
        var stand = "the device stand-in's ";
        (string Name, string Expected, string Fact)[] wanted =
        [
            ("deviceName", DeviceName(model), stand + "model " + DeviceInfo.Model),
            ("deviceType", DeviceType(), stand + "kind " + DeviceInfo.Kind + ", model " + DeviceInfo.Model + " and "
                + ScreenInches().ToString("0.#", CultureInfo.InvariantCulture) + "-inch screen"),
            ("hardwareVersion", model, stand + "model " + DeviceInfo.Model),
            ("operatingSystem", SystemName(system, model), stand + "system " + system + " and model " + DeviceInfo.Model),
            ("operatingSystemVersion", Or(Version(system)), stand + "system " + system),
            ("timezoneOffset", (hours >= 0 ? "+" : "") + hours.ToString("D2", CultureInfo.InvariantCulture), stand + "time zone " + DeviceInfo.TimeZone.Id),
            ("userLanguage", Languages.GetValueOrDefault(DeviceInfo.SystemLanguage, "en"), stand + "system language " + DeviceInfo.SystemLanguage),
            ("manufacturer", Or(Maker()), stand + "maker " + DeviceInfo.Manufacturer + " on " + Platform.Current),
        ];
        foreach (var e in events.Where(e => e.Name == "clientDevice"))
        {
            System.Text.Json.Nodes.JsonNode? parameters;
            try
            {
                parameters = System.Text.Json.Nodes.JsonNode.Parse(e.Json)?["eventParams"];
            }
            catch (JsonException)
            {
                parameters = null;
            }
            foreach (var (name, expected, fact) in wanted)
            {
                var told = parameters is null ? "no readable event" : parameters[name]?.ToString() ?? "none";
                PlaySession.Expect("the " + name + " of data-lake event #" + e.Number + " clientDevice at the collector (" + fact + ")",
                    expected == AnyText && told != "none" ? told : expected, told);
            }
        }
    }

    // Field name to its text; "none" for a field no event may carry, or one left out as it has no value.
    private static Dictionary<string, string> Expected(DateTime bootedUtc)
    {
        var model = Cut(DeviceInfo.Model);
        var system = DeviceInfo.OperatingSystem;
        return new Dictionary<string, string>
        {
            ["platform"] = PlatformName(Platform.Current),
            ["hardwareVersion"] = model,
            ["deviceName"] = DeviceName(model),
            ["deviceType"] = DeviceType(),
            ["operatingSystem"] = SystemName(system, model),
            ["operatingSystemVersion"] = Or(Version(system)),
            ["manufacturer"] = Or(Maker()),
            ["timezoneOffset"] = Hours(bootedUtc).ToString(CultureInfo.InvariantCulture),
            ["country"] = "none",
            ["userLanguage"] = Languages.GetValueOrDefault(DeviceInfo.SystemLanguage, "en"),
            ["deviceID"] = Or(DeviceInfo.UniqueIdentifier),
            ["advertisingID"] = Or(DeviceInfo.Current.AdvertisingIdentifier),
            ["clientVersion"] = Or(Application.Version),
        };
    }

    private const string AnyText = "some text";

    // The maker's own names stand for the Amazon models only.
    private static string DeviceName(string model) => model.StartsWith("Amazon ", StringComparison.Ordinal) ? AnyText : model;

    private static string Version(string system) => SystemVersion().Match(system) is { Success: true } m ? m.Value : "";

    private static string Maker() => Platform.Current == RuntimePlatform.Android ? Cut(DeviceInfo.Manufacturer) : "";

    // Whole hours of the zone's offset, read once as the game started.
    private static int Hours(DateTime bootedUtc) => (int)DeviceInfo.TimeZone.GetUtcOffset(bootedUtc).TotalHours;

    // A hand-held device is a tablet by its model's family or, failing that, by a diagonal above six inches.
    private static string DeviceType() => DeviceInfo.Kind switch
    {
        DeviceKind.Handheld when DeviceInfo.Model.StartsWith("iPhone", StringComparison.Ordinal) => "MOBILE_PHONE",
        DeviceKind.Handheld when DeviceInfo.Model.StartsWith("iPad", StringComparison.Ordinal) => "TABLET",
        DeviceKind.Handheld => ScreenInches() > 6.0 ? "TABLET" : "MOBILE_PHONE",
        DeviceKind.Console => "CONSOLE",
        DeviceKind.Desktop => "PC",
        _ => "UNKNOWN",
    };

    private static double ScreenInches() =>
        Math.Sqrt((double)DeviceScreen.Width * DeviceScreen.Width + (double)DeviceScreen.Height * DeviceScreen.Height) / DeviceScreen.Dpi;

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
