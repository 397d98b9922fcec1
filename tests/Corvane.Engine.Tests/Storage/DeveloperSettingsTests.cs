/*
 * Checks where DeveloperSettings takes its values from: the dictionary given to the host, or a
 * JSON file read by FromFile.
 */
namespace Corvane.Engine.Tests.Storage;

public sealed class DeveloperSettingsTests
{
    [Fact]
    public void AHostGivenItsOwnSettingsReadsOnlyThose()
    {
        // The variable belongs to the whole process, so the finally block removes it again by
        // setting null.
        Environment.SetEnvironmentVariable("CORVANE_TEST_ONLY_KEY", "from the machine");
        try
        {
            using var host = new GameHost(new HostOptions { DeveloperSettings = new Dictionary<string, string> { ["A"] = "1" } });

            // The environment does hold the second key, so null here shows that a given dictionary
            // replaces that source and is not merged with it.
            Assert.Equal(("1", null), (DeveloperSettings.Get("A"), DeveloperSettings.Get("CORVANE_TEST_ONLY_KEY")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("CORVANE_TEST_ONLY_KEY", null);
        }
    }

    [Theory]
    [InlineData("{\"CORVANE_FTP_LOGIN\":\"me\"}", "me")]
    [InlineData("{\"CORVANE_FTP_LOGIN\":7}", null)]
    [InlineData("[\"me\"]", null)]
    [InlineData("{ broken", null)]
    public void TheUserSettingsFileGivesStringValuesOnly(string json, string? value)
    {
        using var host = new GameHost();
        var file = Path.Combine(host.DataFolder, "developer.json");
        File.WriteAllText(file, json);

        // Wrong kinds, a root that is no object and broken JSON all give null, not an exception.
        Assert.Equal(value, DeveloperSettings.FromFile(file, "CORVANE_FTP_LOGIN"));
        Assert.Null(DeveloperSettings.FromFile(Path.Combine(host.DataFolder, "missing.json"), "CORVANE_FTP_LOGIN"));
    }
}
