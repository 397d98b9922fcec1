/*
 * Starts a host whose project code is ABCD, as a release build, a development build or the editor,
 * and hands EnvironmentKeys.Check the keys that the collect requests named. The check returns
 * quietly when they fit and throws a FactMismatch when one does not. Each case pairs the build
 * kind and keys with the exact message expected, or with null for agreement.
 */
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>The environment key the collect requests named, against the build kind and the project's code.</summary>
public class EnvironmentKeysTests
{
    /// <summary>
    /// The flags are development, then editor: either one set makes ABCD_dev the expected key, and
    /// with neither it is ABCD_prod. One wrong key is enough, so ABCD_prod followed by ABCD_dev
    /// fails and the message names ABCD_dev.
    /// </summary>
    public static TheoryData<string, bool, bool, string[], string?> Cases => new()
    {
        { "a release build, live", false, false, ["ABCD_prod", "ABCD_prod"], null },
        { "a release build, dev", false, false, ["ABCD_dev"], "the environment key of the collect requests (a release build, ProjectConfig's ProjectCode ABCD): expected ABCD_prod, read back ABCD_dev" },
        { "a release build, one request dev", false, false, ["ABCD_prod", "ABCD_dev"], "the environment key of the collect requests (a release build, ProjectConfig's ProjectCode ABCD): expected ABCD_prod, read back ABCD_dev" },
        { "a development build, dev", true, false, ["ABCD_dev"], null },
        { "a development build, live", true, false, ["ABCD_prod"], "the environment key of the collect requests (a development build, ProjectConfig's ProjectCode ABCD): expected ABCD_dev, read back ABCD_prod" },
        { "inside the editor, dev", false, true, ["ABCD_dev"], null },
        { "inside the editor, live", false, true, ["ABCD_prod"], "the environment key of the collect requests (a development build, ProjectConfig's ProjectCode ABCD): expected ABCD_dev, read back ABCD_prod" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachRequestNamesTheKeyOfTheBuildKind(string @case, bool development, bool editor, string[] keys, string? mismatch)
    {
        using var resources = new TempFolder();
        resources.Write("ServiceConfigs/ProjectConfig.json", "{\"ProjectCode\":\"ABCD\"}");
        using var host = new GameHost(new HostOptions { ResourcesFolder = resources.Path, IsDevelopmentBuild = development, IsEditor = editor });

        var failure = Record.Exception(() => EnvironmentKeys.Check(keys));

        // An exception of another type fails here too, with the case's name, before the message is
        // compared.
        Assert.True(mismatch is null ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
        if (mismatch is not null)
            Assert.Equal(mismatch, failure!.Message);
    }
}
