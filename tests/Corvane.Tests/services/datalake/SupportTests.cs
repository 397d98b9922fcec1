/*
 * Checks the helpers under the SDK facade one by one: address fixing, the device facts reported by
 * ClientInfo, the stores for counts and actions, image file names, and event triggers. Where a
 * test depends on the device, it creates a GameHost, sets the screen or DeviceInfo.Current, and
 * then reads the static ClientInfo properties derived from them. The store tests write through one
 * instance and read through a second, so that what is checked comes from disk.
 */
using System.Text.Json.Nodes;
using Corvane.Engine;
using CorvaneDL;

namespace Corvane.Tests.Services.DataLake;

public class SupportTests
{
    [Theory]
    [InlineData("http://collect.example/q", "https://collect.example/q", true)]
    [InlineData("HTTP://collect.example/q", "https://collect.example/q", true)]
    [InlineData("https://collect.example/q", "https://collect.example/q", false)]
    [InlineData("collect.example/q", "https://collect.example/q", false)]
    [InlineData("http://127.0.0.1:8080/q", "http://127.0.0.1:8080/q", false)]
    [InlineData("http://127.4.5.6/q", "http://127.4.5.6/q", false)]
    [InlineData("http://localhost/q", "http://localhost/q", false)]
    [InlineData("http://[::1]:81/q", "http://[::1]:81/q", false)]
    [InlineData("http://128.0.0.1/q", "https://128.0.0.1/q", true)]
    [InlineData("http://localhost.example/q", "https://localhost.example/q", true)]
    public void CollectAddressesUseHttpsExceptOnThisMachine(string url, string fixedUrl, bool warned)
    {
        using var host = new GameHost();

        Assert.Equal(fixedUrl, Utils.FixURL(url));
        Assert.Equal(warned, host.Logs.Messages().Contains("[CRSDK] [WARNING] Changing " + url + " to use HTTPS"));
    }

    /// <summary>
    /// The diagonal in pixels divided by dpi decides. For 1200 x 1600 it is 2000 pixels, and 2000 /
    /// 333.33 is about 6.00 inches, still a phone; 1220 x 1626 gives about 6.10 and is a tablet.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 367.2f, "MOBILE_PHONE")]
    [InlineData(1200, 1600, 333.3333f, "MOBILE_PHONE")]
    [InlineData(1220, 1626, 333.3333f, "TABLET")]
    public void AScreenLargerThanSixInchesIsATablet(int width, int height, float dpi, string type)
    {
        using var host = new GameHost();
        host.Screen.SetSize(width, height, dpi);

        Assert.Equal(type, ClientInfo.DeviceType);
    }

    /// <summary>
    /// The version is the first number in the text, so Windows gives 11 and not 10.0.22000, and it
    /// is found even when the system is unknown, as in "Plan 9". Android becomes FIREOS when the
    /// model names Amazon.
    /// </summary>
    [Theory]
    [InlineData("Windows 11  (10.0.22000) 64bit", "", "WINDOWS", "11")]
    [InlineData("Mac OS X 14.1", "", "OSX", "14.1")]
    [InlineData("iOS 17.2", "iPhone15,2", "IOS", "17.2")]
    [InlineData("Linux 6.1 Debian", "", "LINUX", "6.1")]
    [InlineData("Android OS 11 / API-30", "Amazon KFMAWI", "FIREOS", "11")]
    [InlineData("Android OS 14 / API-34", "Google Pixel 7", "ANDROID", "14")]
    [InlineData("BlackBerry 10", "", "BLACKBERRY", "10")]
    [InlineData("Plan 9", "", "UNKNOWN", "9")]
    [InlineData("Haiku", "", "UNKNOWN", "")]
    public void TheOperatingSystemIsNamedFromTheSystemText(string system, string model, string name, string version)
    {
        using var host = new GameHost();
        DeviceInfo.Current.OperatingSystem = system;
        DeviceInfo.Current.Model = model;

        Assert.Equal(name, ClientInfo.OperatingSystem);
        Assert.Equal(version, ClientInfo.OperatingSystemVersion);
    }

    /// <summary>
    /// Part hours are cut toward zero, not rounded down: -9.5 gives -09 rather than -10. Zero
    /// carries a plus sign.
    /// </summary>
    [Theory]
    [InlineData(3, "+03")]
    [InlineData(0, "+00")]
    [InlineData(-5, "-05")]
    [InlineData(5.5, "+05")]
    [InlineData(-9.5, "-09")]
    public void TheZoneOffsetIsWholeHoursWithASign(double hours, string text)
    {
        using var host = new GameHost();
        DeviceInfo.Current.TimeZone = TimeZoneInfo.CreateCustomTimeZone("z", TimeSpan.FromHours(hours), "z", "z");

        Assert.Equal(text, ClientInfo.TimezoneOffset);
    }

    /// <summary>
    /// Languages without a code of their own here, ChineseSimplified included, fall back to en.
    /// </summary>
    [Theory]
    [InlineData("Norwegian", "nn", "nn_ZZ")]
    [InlineData("SerboCroatian", "sr", "sr_ZZ")]
    [InlineData("ChineseSimplified", "en", "en_ZZ")]
    [InlineData("Klingon", "en", "en_ZZ")]
    public void TheLanguageIsATwoLetterCodeOrEnglish(string language, string code, string locale)
    {
        using var host = new GameHost();
        DeviceInfo.Current.SystemLanguage = language;

        Assert.Equal(code, ClientInfo.LanguageCode);
        Assert.Equal(locale, ClientInfo.Locale);
    }

    [Fact]
    public void ModelTextsAreCutAndKnownModelsNamed()
    {
        using var host = new GameHost();
        DeviceInfo.Current.Model = new string('m', 80);
        Assert.Equal(72, ClientInfo.DeviceModel.Length);
        Assert.Equal(72, ClientInfo.DeviceName.Length);

        using var amazon = new GameHost();
        // A known model changes DeviceName alone; DeviceModel keeps the raw text.
        DeviceInfo.Current.Model = "Amazon KFDOWI";
        Assert.Equal("Fire HD 8 (2017)", ClientInfo.DeviceName);
        Assert.Equal("Amazon KFDOWI", ClientInfo.DeviceModel);
    }

    [Fact]
    public void CountsSurviveInTheirLineFileAndDamagedLinesAreSkipped()
    {
        using var host = new GameHost();
        var counts = new ExecutionCountManager();
        counts.incrementExecutionCount(7);
        counts.incrementExecutionCount(7);
        counts.incrementExecutionCount(-3);
        var file = Path.Combine(host.CacheFolder, "cdl", "eventTrigger", "counts");
        // The first line lacks a count and the second has one that is not a number. Neither may
        // stop the good lines from loading, and id 9 must read as 0.
        File.AppendAllText(file, "broken\n9 x\n");

        var again = new ExecutionCountManager();

        Assert.Equal(2, again.GetExecutionCount(7));
        Assert.Equal(1, again.GetExecutionCount(-3));
        Assert.Equal(0, again.GetExecutionCount(9));
        again.Clear();
        // Clear empties the file but leaves it in place; reading a deleted file would throw here.
        Assert.Equal("", File.ReadAllText(file));
    }

    [Fact]
    public void AStoredActionChangedOutsideTheSdkIsRefusedAndDeleted()
    {
        using var host = new GameHost();
        var store = new ActionStore("cdlsdk/actions/");
        store.Put(42, new JsonObject { ["eventName"] = "cv_x" });
        Assert.Equal("cv_x", (string?)store.Get(42)!["eventName"]);
        var salt = Preferences.GetString(ActionStore.SaltKey);
        Assert.Equal(32, Convert.FromBase64String(salt).Length);
        var file = Path.Combine(host.DataFolder, "cdlsdk", "actions", "42");
        // The edit keeps the JSON well formed, so the stored hash is what gives the change away.
        File.WriteAllText(file, File.ReadAllText(file).Replace("cv_x", "cv_y", StringComparison.Ordinal));

        Assert.Null(new ActionStore("cdlsdk/actions/").Get(42));

        Assert.Contains("[CRSDK] [WARNING] Mismatched hash for action 42", host.Logs.Messages());
        Assert.False(File.Exists(file));
        // An unchanged salt shows that the mismatch came from the edited content and not from a
        // newly made salt.
        Assert.Equal(salt, Preferences.GetString(ActionStore.SaltKey));
    }

    /// <summary>
    /// A fixed-length hex name carries no separators or dots from the address, so "../" or "%2F"
    /// cannot steer the path, and an address without a file name still gets one.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/img/../../../prefs.json")]
    [InlineData("https://cdn.example/a%2F..%2F..%2Fx")]
    [InlineData("https://cdn.example/")]
    public void ImageCacheFilesAreNamedByAHashOfTheirAddress(string url)
    {
        var name = ImageMessageStore.FileName(url);

        Assert.Matches("^[0-9a-f]{64}$", name);
        Assert.NotEqual(name, ImageMessageStore.FileName(url + "?v=2"));
    }

    [Fact]
    public void ATriggerHandsItsGameParametersToTheHandlerWhenItsConditionHolds()
    {
        using var host = new GameHost();
        // The condition is in postfix order: operands come first, then the operator that joins
        // them. It reads as level >= 3 and mode equal to "HARD" ignoring case.
        var trigger = new EventTrigger(null, 0, JsonNode.Parse("""
            {"eventName":"cv_level","limit":1,"response":{"parameters":{"gift":"coins"}},
             "condition":[{"p":"level"},{"i":3},{"o":"greater than eq"},{"p":"mode"},{"s":"HARD"},{"o":"equal to ic"},{"o":"and"}]}
            """)!.AsObject(), null);
        var handed = new List<string>();
        var handler = new GameParametersHandler(p => handed.Add((string)p["gift"]!));

        // Level 2 fails the condition and does not use up the limit. Level 4 passes and hands over
        // the gift; level 5 would pass too, but the shared trigger has reached its limit of 1. The
        // empty action has no trigger to fire.
        new EventAction(new GameEventCDL("cv_level").AddParam("level", 2).AddParam("mode", "hard"), [trigger], null, null).Add(handler).Run();
        new EventAction(new GameEventCDL("cv_level").AddParam("level", 4).AddParam("mode", "hard"), [trigger], null, null).Add(handler).Run();
        new EventAction(new GameEventCDL("cv_level").AddParam("level", 5).AddParam("mode", "hard"), [trigger], null, null).Add(handler).Run();
        EventAction.CreateEmpty(new GameEventCDL("cv_level")).Add(handler).Run();

        Assert.Equal(["coins"], handed);
    }
}
