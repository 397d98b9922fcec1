/*
 * Turns the engine's device, screen and platform data into the fixed texts that events carry. The
 * cached properties share one pattern: a private static field holds the result, and the first read
 * fills it. Manufacturer and TimezoneOffset may rightly be null, so each has a flag as well. The
 * raw texts are mapped by PlatformOf, TypeOf, OperatingSystemOf and two lookup tables, or
 * shortened by Cut. Reset, registered with the host, empties the cache.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>
/// What every event says about the client and device, each computed on its first read and kept for the
/// rest of the run (a new host starts afresh).
/// </summary>
public static partial class ClientInfo
{
    private const int MaxText = 72;

    private static string? platform;
    private static string? deviceName;
    private static string? deviceModel;
    private static string? deviceType;
    private static string? operatingSystem;
    private static string? operatingSystemVersion;
    private static string? manufacturer;
    private static string? timezoneOffset;
    private static string? languageCode;
    private static string? locale;
    /// <summary>
    /// Tells "read, and the answer is null" from "not read yet"; without it, a null answer would be
    /// worked out again on each read.
    /// </summary>
    private static bool manufacturerRead;
    private static bool timezoneRead;

    static ClientInfo() => GameHost.RegisterStaticReset(Reset);

    /// <summary>
    /// A field added to the cache must be cleared here too, or its value would outlive the host.
    /// The two flags must be cleared with their fields: a flag left true would make its property
    /// return null without reading.
    /// </summary>
    private static void Reset()
    {
        platform = deviceName = deviceModel = deviceType = operatingSystem = operatingSystemVersion = null;
        manufacturer = timezoneOffset = languageCode = locale = null;
        manufacturerRead = timezoneRead = false;
    }

    public static string Platform => platform ??= PlatformOf(Corvane.Engine.Platform.Current);

    public static string DeviceModel => deviceModel ??= Cut(DeviceInfo.Model);

    /// <summary>
    /// The table is searched with the full model text and only the fallback is cut: "Amazon KFTT"
    /// gives "Kindle Fire HD 7 (2nd Gen)", while an unlisted model gives its own text.
    /// </summary>
    public static string DeviceName => deviceName ??= MarketingNames.GetValueOrDefault(DeviceInfo.Model) ?? Cut(DeviceInfo.Model);

    public static string DeviceType => deviceType ??= TypeOf();

    public static string OperatingSystem => operatingSystem ??= OperatingSystemOf(DeviceInfo.OperatingSystem, DeviceInfo.Model, Corvane.Engine.Platform.Current);

    /// <summary>
    /// The first match wins, so "Android OS 7.1.2 / API-25" gives "7.1.2" and the API number is
    /// left out. A text with no match gives "", which is cached like any other result.
    /// </summary>
    public static string OperatingSystemVersion => operatingSystemVersion ??= VersionPattern().Match(DeviceInfo.OperatingSystem) is { Success: true } m ? m.Value : "";

    public static string? Manufacturer
    {
        get
        {
            if (!manufacturerRead)
            {
                manufacturer = Corvane.Engine.Platform.IsAndroid ? Cut(DeviceInfo.Manufacturer) : null;
                manufacturerRead = true;
            }
            return manufacturer;
        }
    }

    public static string? TimezoneOffset
    {
        get
        {
            if (!timezoneRead)
            {
                // OffsetText answers null on failure, and the flag is set all the same, so a
                // failed read is not repeated in this run.
                timezoneOffset = OffsetText();
                timezoneRead = true;
            }
            return timezoneOffset;
        }
    }

    /// <summary>No platform of this build reports a country.</summary>
    public static string? CountryCode => null;

    /// <summary>
    /// A language missing from the table is reported as "en", so Locale has a code to build on.
    /// </summary>
    public static string LanguageCode => languageCode ??= Languages.GetValueOrDefault(DeviceInfo.SystemLanguage, "en");

    public static string Locale => locale ??= CountryCode is { } country
        ? string.Format(CultureInfo.InvariantCulture, "{0}_{1}", LanguageCode, country)
        : LanguageCode + "_ZZ";

    /// <summary>
    /// Strictly greater, so exactly 6 inches is no tablet, and neither is a screen of unknown
    /// density, whose size comes back as 0.
    /// </summary>
    public static bool IsTablet() => ScreenSizeInches() > 6.0f;

    /// <summary>
    /// Takes the diagonal by Pythagoras: 900 by 1200 pixels at 300 dpi is 3 by 4 inches, so 5.
    /// Without a positive density there is nothing to divide by, and the answer is 0.
    /// </summary>
    public static float ScreenSizeInches()
    {
        var dpi = DeviceScreen.Dpi;
        if (dpi <= 0)
            return 0;
        var w = DeviceScreen.Width / dpi;
        var h = DeviceScreen.Height / dpi;
        return MathF.Sqrt(w * w + h * h);
    }

    /// <summary>
    /// The names are written in full because Platform alone means the string property of this
    /// class. Editors count as their desktop platform, and Linux shares PC_CLIENT with Windows. An
    /// Amazon device running Android is ANDROID here and shows as FIREOS only in OperatingSystem.
    /// </summary>
    internal static string PlatformOf(RuntimePlatform running) => running switch
    {
        RuntimePlatform.Android => CorvaneDL.Platform.ANDROID,
        RuntimePlatform.IPhonePlayer => CorvaneDL.Platform.IOS,
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => CorvaneDL.Platform.MAC_CLIENT,
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor => CorvaneDL.Platform.PC_CLIENT,
        RuntimePlatform.WebGLPlayer => CorvaneDL.Platform.WEB,
        _ => CorvaneDL.Platform.UNKNOWN,
    };

    private static string TypeOf()
    {
        switch (DeviceInfo.Kind)
        {
            case DeviceKind.Handheld:
                // The model prefix is tested before the size, so an iPhone with a diagonal over 6
                // inches is still a MOBILE_PHONE. Other handhelds are judged by size alone.
                var model = DeviceInfo.Model;
                if (model.StartsWith("iPhone", StringComparison.Ordinal))
                    return "MOBILE_PHONE";
                if (model.StartsWith("iPad", StringComparison.Ordinal))
                    return "TABLET";
                return IsTablet() ? "TABLET" : "MOBILE_PHONE";
            case DeviceKind.Console:
                return "CONSOLE";
            case DeviceKind.Desktop:
                return "PC";
            default:
                return "UNKNOWN";
        }
    }

    /// <summary>
    /// Looks for known words in the upper-cased system text. The first hit wins, so the order of
    /// the tests matters: a text holding both "Linux" and "Android" gives "LINUX".
    /// </summary>
    internal static string OperatingSystemOf(string systemText, string model, RuntimePlatform running)
    {
        var os = systemText.ToUpperInvariant();
        if (os.Contains("WINDOWS", StringComparison.Ordinal))
            return "WINDOWS";
        if (os.Contains("OSX", StringComparison.Ordinal) || os.Contains("MAC", StringComparison.Ordinal))
            return "OSX";
        if (os.Contains("IOS", StringComparison.Ordinal) || os.Contains("IPHONE", StringComparison.Ordinal) || os.Contains("IPAD", StringComparison.Ordinal))
            return "IOS";
        if (os.Contains("LINUX", StringComparison.Ordinal))
            return "LINUX";
        if (os.Contains("ANDROID", StringComparison.Ordinal))
            return model.ToUpperInvariant().Contains("AMAZON", StringComparison.Ordinal) ? "FIREOS" : "ANDROID";
        if (os.Contains("BLACKBERRY", StringComparison.Ordinal))
            return "BLACKBERRY";
        _ = running;
        return "UNKNOWN";
    }

    internal static string? OffsetText()
    {
        try
        {
            // The cast drops any part of an hour: 5.5 becomes 5 and is written "+05". D2 pads the
            // digits and keeps the minus sign, so -3 gives "-03" and only zero and above need the
            // added plus.
            var hours = (int)DeviceInfo.TimeZone.GetUtcOffset(Time.UtcNow).TotalHours;
            return string.Format(CultureInfo.InvariantCulture, "{0}{1:D2}", hours >= 0 ? "+" : "", hours);
        }
        catch (Exception)
        {
            Log.Info("Failed to retrieve timezone offset");
            return null;
        }
    }

    private static string Cut(string text) => text.Length > MaxText ? text[..MaxText] : text;

    [GeneratedRegex(@"[\d|\.]+")]
    private static partial Regex VersionPattern();

    // Apple identifiers are left unmapped: this build runs on Android.
    private static readonly Dictionary<string, string> MarketingNames = new(StringComparer.Ordinal)
    {
        ["Amazon Kindle Fire"] = "Kindle Fire (1st Gen)",
        ["Amazon KFOT"] = "Kindle Fire (2nd Gen)",
        ["Amazon KFTT"] = "Kindle Fire HD 7 (2nd Gen)",
        ["Amazon KFJWI"] = "Kindle Fire HD 8.9 (2nd Gen)",
        ["Amazon KFJWA"] = "Kindle Fire HD 8.9 (2nd Gen)",
        ["Amazon KFSOWI"] = "Kindle Fire HD 7 (3rd Gen)",
        ["Amazon KFTHWI"] = "Kindle Fire HDX 7 (3rd Gen)",
        ["Amazon KFTHWA"] = "Kindle Fire HDX 7 (3rd Gen)",
        ["Amazon KFAPWI"] = "Kindle Fire HDX 8.9 (3rd Gen)",
        ["Amazon KFAPWA"] = "Kindle Fire HDX 8.9 (3rd Gen)",
        ["Amazon KFARWI"] = "Fire HD 6 (4th Gen)",
        ["Amazon KFASWI"] = "Fire HD 7 (4th Gen)",
        ["Amazon KFSAWA"] = "Fire HDX 8.9 (4th Gen)",
        ["Amazon KFGIWI"] = "Fire HD 8 (2016)",
        ["Amazon KFAUWI"] = "Fire 7 (2017)",
        ["Amazon KFDOWI"] = "Fire HD 8 (2017)",
        ["Amazon KFSUWI"] = "Fire HD 10 (2017)",
        ["Amazon KFKAWI"] = "Fire HD 8 (2018)",
        ["Amazon KFMUWI"] = "Fire 7 (2019)",
        ["Amazon KFMAWI"] = "Fire HD 10 (2019)",
    };

    /// <summary>
    /// Keys must equal the engine's language names to the letter, since the comparison is ordinal.
    /// </summary>
    private static readonly Dictionary<string, string> Languages = new(StringComparer.Ordinal)
    {
        ["Afrikaans"] = "af",
        ["Arabic"] = "ar",
        ["Basque"] = "eu",
        ["Belarusian"] = "be",
        ["Bulgarian"] = "bg",
        ["Catalan"] = "ca",
        ["Chinese"] = "zh",
        ["Czech"] = "cs",
        ["Danish"] = "da",
        ["Dutch"] = "nl",
        ["English"] = "en",
        ["Estonian"] = "et",
        ["Faroese"] = "fo",
        ["Finnish"] = "fi",
        ["French"] = "fr",
        ["German"] = "de",
        ["Greek"] = "el",
        ["Hebrew"] = "he",
        ["Hungarian"] = "hu",
        ["Icelandic"] = "is",
        ["Indonesian"] = "id",
        ["Italian"] = "it",
        ["Japanese"] = "ja",
        ["Korean"] = "ko",
        ["Latvian"] = "lv",
        ["Lithuanian"] = "lt",
        ["Norwegian"] = "nn",
        ["Polish"] = "pl",
        ["Portuguese"] = "pt",
        ["Romanian"] = "ro",
        ["Russian"] = "ru",
        ["SerboCroatian"] = "sr",
        ["Slovak"] = "sk",
        ["Slovenian"] = "sl",
        ["Spanish"] = "es",
        ["Swedish"] = "sv",
        ["Thai"] = "th",
        ["Turkish"] = "tr",
        ["Ukrainian"] = "uk",
        ["Vietnamese"] = "vi",
    };
}
