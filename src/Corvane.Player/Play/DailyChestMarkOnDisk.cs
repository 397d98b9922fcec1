using System.Globalization;
using System.Text.Json;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Vip;

namespace Corvane.Player.Play;

/// <summary>
/// The daily chest's "taken today" mark reaches the disk with the chest's grant: every save.json written from the
/// tap that opens the chest until it is collected that holds the day's mark (the record's date changed from the one
/// on the disk before the tap) holds each currency the chest showed at its balance before the opening plus that
/// amount. A kill between two writes then never leaves the day taken and its chest lost. The day's mark must reach
/// the disk by then.
/// </summary>
internal sealed class DailyChestMarkOnDisk : IDisposable
{
    private readonly Lock _gate = new();
    private readonly string _file;
    private readonly string? _markBefore;
    private readonly List<string?> _writes = [];
    private readonly IDisposable _watch;

    private DailyChestMarkOnDisk(PlaySession session)
    {
        _file = Path.GetFullPath(Path.Combine(session.Host.DataFolder, LocalSavedStorage.FILE_NAME));
        _markBefore = Mark(SaveOnDisk.Record(session.Host.DataFolder, VipDayRewardMark.SaveKey));
        _watch = DataFolderWrites.Watch(Changed);
    }

    /// <summary>Watches the writes of save.json from now until disposed.</summary>
    public static DailyChestMarkOnDisk Watch(PlaySession session) => new(session);

    public void Dispose() => _watch.Dispose();

    /// <summary>The balances the chest's grant leaves, by currency, against each write of the watch that holds the day's mark.</summary>
    public void Expect(IReadOnlyList<(CURRENCY Currency, int Due)> due)
    {
        Dispose();
        // A write the save service knows failed is reported as such by the save check.
        if ((ServiceLocator.Get<ISaveService>(true) as SaveService)?.LastWriteFailure is not null || due.Count == 0)
            return;
        List<string?> writes;
        lock (_gate)
            writes = [.. _writes];
        var expected = string.Join(", ", due.Select(d => d.Currency + " " + d.Due.ToString(CultureInfo.InvariantCulture)));
        var marked = writes.Select((text, i) => (Text: text, Number: i + 1))
            .Where(w => w.Text is not null && Mark(SaveOnDisk.RecordIn(w.Text, VipDayRewardMark.SaveKey)) is { } mark && mark != _markBefore).ToList();
        if (marked.Count == 0)
        {
            PlaySession.Expect("save.json's writes (" + writes.Count.ToString(CultureInfo.InvariantCulture) + ") from the tap that opened the daily chest to its collect",
                "one with the day's mark in " + VipDayRewardMark.SaveKey + "." + nameof(VipDayRewardSaveVO.LastTakenDate), "none with it");
            return;
        }
        foreach (var (text, number) in marked)
        {
            var seen = string.Join(", ", due.Select(d => d.Currency + " " + (BonusTakeOnDisk.SavedBalanceIn(text!, d.Currency) ?? "none")));
            PlaySession.Expect("save.json's write " + number.ToString(CultureInfo.InvariantCulture) + " from the tap that opened the daily chest, holding the day's mark "
                + VipDayRewardMark.SaveKey + "." + nameof(VipDayRewardSaveVO.LastTakenDate) + " " + Mark(SaveOnDisk.RecordIn(text!, VipDayRewardMark.SaveKey))
                + " (the chest's grant written with it)", expected, seen);
        }
    }

    private static string? Mark(JsonElement? record) =>
        record is { ValueKind: JsonValueKind.Object } r && r.TryGetProperty(nameof(VipDayRewardSaveVO.LastTakenDate), out var date) && date.ValueKind == JsonValueKind.String
            ? date.GetString() : null;

    // The document as the write left it; none when it cannot be read back.
    private void Changed(DataFolderChange change)
    {
        if (!(change.Kind == DataFolderChangeKind.Write && change.Path == _file || change.Kind == DataFolderChangeKind.Move && change.Target == _file))
            return;
        string? text;
        try
        {
            text = File.ReadAllText(_file);
        }
        catch (IOException)
        {
            text = null;
        }
        lock (_gate)
            _writes.Add(text);
    }
}
