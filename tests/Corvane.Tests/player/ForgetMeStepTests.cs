using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>What `play`'s forget-me step reads on the disk before it says the player is wiped.</summary>
public class ForgetMeStepTests
{
    public static TheoryData<string, string, string?, bool> Folders => new()
    {
        // a file left, its text, what the step reports (none: wiped), whether only the erasure's resend keys are kept
        { "", "", null, false },
        { "prefs.json", """{"CDLSDK_USER_ID":{"string":"u1"},"CDLSDK_FORGET_ME":{"int":1}}""", null, true },
        { "prefs.json", """{"LAST_LOCAL_NTFC_TEXT_come_back":{"int":0},"CDLSDK_USER_ID":{"string":"u1"}}""", "the preferences still hold LAST_LOCAL_NTFC_TEXT_come_back", false },
        { "prefs.json", "{\"VERSION_TOS\":", "the preferences file is unreadable", false },
        { "save.json", "{}", "the save document is still there", false },
        { ".cloudsaves/saveDataKey.data", "{}", "the cloud copy saveDataKey.data is still there", false },
        { "content/sample_heart/manifest", "{}", "the local pattern sample_heart is still there", false },
        { "cdlsdk/events/A", "x", "the data-lake journal still holds 1 bytes", false },
        { "forget-me.begun", "2027-03-20", "the mark of an unfinished forget-me is still there", false },
        { "screenshot.jpg", "jpeg", "the player's screenshot.jpg is still there", false },
        { "Recordings/replay-1.mp4", "mp4", "the player's Recordings/replay-1.mp4 is still there", false },
        { ".cloudsaves/saveDataKey.playtime", "12", "the player's .cloudsaves/saveDataKey.playtime is still there", false },
        // Not the player's: the device's install id, the store's ledger, the download cache, the run's log.
        { ".install", "id", null, false },
        { ".store/ledger.json", "{}", null, false },
        { "Cache/0ff4ba50766daf7282b99a4276163211", "x", null, false },
        { "play.log", "[Info] x", null, false },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void TheStepSaysWipedOnlyWhenTheFolderHoldsNothingOfThePlayer(string file, string text, string? reported, bool resendKept)
    {
        using var data = new TempFolder();
        if (file.Length > 0)
            data.Write(file, text);

        var left = ForgetMeStep.Leftovers(data.Path, out var kept);

        if (reported is null)
            Assert.Null(left);
        else
            Assert.StartsWith(reported, left, StringComparison.Ordinal);
        Assert.Equal(resendKept, kept);
    }
}
