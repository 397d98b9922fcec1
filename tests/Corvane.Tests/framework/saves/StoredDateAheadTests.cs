/*
 * Writes a save file by hand with a bonus date some hours ahead of a fixed clock, loads it through
 * the economy world and checks whether the date survives or is replaced by the present.
 */
using Corvane.Bonus;
using Corvane.Engine;
using Corvane.Tests.Economy;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Framework.Saves;

/// <summary>A saved date ahead of the clock is kept within a day, for a clock a little behind; beyond that it reads as now.</summary>
public class StoredDateAheadTests
{
    private static readonly DateTime Now = new(2027, 3, 3, 12, 0, 0, DateTimeKind.Local);

    [Theory]
    [InlineData(0.5, false)]
    [InlineData(12, false)]
    [InlineData(23.9, false)]
    [InlineData(24.1, true)]
    [InlineData(24 * 365 * 70, true)]
    public void ADateAheadIsKeptUpToADay(double hoursAhead, bool takenAsNow)
    {
        var stored = StoredDate.Write(Now.AddHours(hoursAhead));
        var key = HourlyBonusManager.SaveKeyPrefix + "free";
        // Declared before the world, so the folder is disposed after it.
        using var data = new TempFolder();
        // The record is JSON held as a string inside the outer JSON, so it is URL-escaped to keep
        // its quotes from ending that string.
        File.WriteAllText(Path.Combine(data.Path, LocalSavedStorage.FILE_NAME),
            "{\"" + key + "\":{\"" + key + "\":\"" + WebRequests.EscapeUrl("{\"LastTakeBonusTime\":\"" + stored + "\"}") + "\"}}");
        using var w = new EconomyWorld(data.Path, now: Now);

        var record = new HourlyBonusSaveVO();
        w.Save.RegisterAndLoad(key, record);

        // The range allows up to a second for the clock moving on during the load.
        if (takenAsNow)
            Assert.InRange((StoredDate.Read(record.LastTakeBonusTime)!.Value - Now).TotalSeconds, 0, 1);
        else
            Assert.Equal(stored, record.LastTakeBonusTime);
        // A replaced date must also leave exactly one "unreadable" file beside the save.
        Assert.Equal(takenAsNow, Directory.GetFiles(data.Path, "save.json." + key + ".unreadable-*").Length == 1);
    }
}
