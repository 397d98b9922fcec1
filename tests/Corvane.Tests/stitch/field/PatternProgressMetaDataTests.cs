/*
 * Checks the record of a player's progress: cells by colour, the order they were stitched in,
 * minutes, boosters and stickers. Started prepares a pattern and a record and logs the record's
 * events as strings. The first tests cover recording and fractions. The middle ones hold the
 * record's own UTF-8 writer and reader to the results of JsonRecords, which serves as the
 * reference for accepted text, refused text and bytes written. The last compares a run of many
 * cells with the same cells stitched one at a time.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Field;

public class PatternProgressMetaDataTests
{
    private static (PatternProgressMetaData Progress, List<string> Events) Started(PatternMetaData meta, string? json = null)
    {
        // The pattern is initialised before the record, which takes its colours from it. Stored
        // JSON goes in before the record's Init, so that Init can complete what the text left out.
        // The handlers come last, so the log holds just the stitches made by the test.
        meta.Init();
        var progress = new PatternProgressMetaData();
        if (json is not null)
            JsonRecords.Overwrite(json, progress);
        progress.Init(meta);
        var events = new List<string>();
        progress.PixelStitchedEvent += c => events.Add("cell " + c);
        progress.AllPixelsStitchedEvent += () => events.Add("all");
        return (progress, events);
    }

    [Fact]
    public void ACellIsRecordedOnceInItsColourAndTheHistory()
    {
        var (progress, events) = Started(Meta(2, [0, 1, 1, 0], Red, Blue));

        // Cell 2 has colour 1. The second call returns false and must leave the event log, the
        // history and the colour's count as they were.
        Assert.True(progress.AddColoredPixel(2));
        Assert.False(progress.AddColoredPixel(2));

        Assert.Equal(["cell 2"], events);
        Assert.Equal([2], progress.PixelsColoredHistory);
        Assert.Equal(1, progress.GetSegmentsColoredCount(1));
        Assert.True(progress.IsSegmentColored(2));
        Assert.False(progress.IsSegmentColored(1));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(1000)]
    public void ACellOutsideTheGridIsNeverRecorded(int cell)
    {
        var (progress, events) = Started(Meta(2, [0, 1, 1, 0], Red, Blue));

        Assert.False(progress.AddColoredPixel(cell));
        Assert.False(progress.IsSegmentColored(cell));
        Assert.Empty(events);
        Assert.Empty(progress.PixelsColoredHistory);
        // Both colours still have their empty lists, so a refused cell leaves no trace in the
        // stored text either.
        Assert.Contains("\"_pixelsColored\":[{\"PixelsID\":[]},{\"PixelsID\":[]}]", progress.ToJson());
    }

    [Fact]
    public void ACutBackgroundIsLeftOutOfTheFraction()
    {
        var (progress, events) = Started(TwoByTwoCut());

        // Cell 3 is recorded and raises its event, but does not move the fraction. The other three
        // cells take it from 0 to 1, and "all" follows the last of them.
        progress.AddColoredPixel(3); // the background, as the field's fill records it
        Assert.Equal(0f, progress.GetPixelsColoredPercent());
        foreach (var cell in new[] { 0, 1, 2 })
            progress.AddColoredPixel(cell);

        Assert.Equal(1f, progress.GetPixelsColoredPercent());
        Assert.Equal(["cell 3", "cell 0", "cell 1", "cell 2", "all"], events);
        Assert.True(progress.IsAllSegmentsOfColorColored(2));
    }

    [Fact]
    public void APatternOfBackgroundOnlyHasAFractionAndNoNaN()
    {
        // The one cell is background, so there are no cells to divide by. The fraction has to come
        // from a special case: 0 before the cell is recorded and 1 after it.
        var (progress, _) = Started(Meta(1, [0], CutBackground));
        Assert.Equal(0f, progress.GetPixelsColoredPercent());
        progress.AddColoredPixel(0);
        Assert.Equal(1f, progress.GetPixelsColoredPercent());
    }

    [Fact]
    public void AHistoryWithoutColourListsGetsEmptyLists()
    {
        // The lists are made empty and not rebuilt from the history: cell 0 is in the history, yet
        // colour 0 counts no cells.
        var (progress, _) = Started(Meta(2, [0, 1, 1, 0], Red, Blue), """{"_pixelsColoredHistory":[0,3],"_coloredMinutes":4}""");

        Assert.Equal([0, 3], progress.PixelsColoredHistory);
        Assert.Equal(0, progress.GetSegmentsColoredCount(0));
        Assert.Equal(4, progress.ColoredMinutes);
        // A colour index below the palette has nothing left to stitch, so it counts as finished.
        Assert.True(progress.IsAllSegmentsOfColorColored(-1));
    }

    [Fact]
    public void AFreshRecordHasNoStickersAndWritesEmptyLists()
    {
        var (progress, _) = Started(Meta(1, [0], Red));

        Assert.Null(progress.GetStickers());
        Assert.Equal(0, progress.BoosterUsedCount);
        Assert.Equal(
            """{"_pixelsColored":[{"PixelsID":[]}],"_pixelsColoredHistory":[],"_coloredMinutes":0,"_boosterUsedCount":0,"_stickers":[]}""",
            progress.ToJson());
        // Asked again after writing, because the "[]" in the text must not turn the missing
        // sticker list into an empty one.
        Assert.Null(progress.GetStickers());
    }

    [Fact]
    public void StickersRoundTripWithLowerCaseVectors()
    {
        var (progress, _) = Started(Meta(1, [0], Red));
        progress.AddColoredPixel(0);
        progress.AddBoosterUsed();
        progress.AddColoredTime(3);
        // The vectors have uneven values, so swapped axes or fields would show in the text
        // compared below.
        progress.AddStickers([new StickersData("star", 2, new Vector2(10, 20), new Vector3(1.5f, -2, 0), Vector3.One, new Vector3(0, 0, 45))]);

        var json = progress.ToJson();
        Assert.Contains("""{"Name":"star","SiblingIndex":2,"Size":{"x":10,"y":20},"Position":{"x":1.5,"y":-2,"z":0},"Scale":{"x":1,"y":1,"z":1},"Rotate":{"x":0,"y":0,"z":45}}""", json);

        // The text is read into a new record for the same pattern, so what is checked next can
        // come from the JSON alone.
        var (back, _) = Started(Meta(1, [0], Red), json);
        Assert.True(back.IsSegmentColored(0));
        Assert.Equal((1, 3), (back.BoosterUsedCount, back.ColoredMinutes));
        var sticker = Assert.Single(back.GetStickers()!);
        Assert.Equal(new Vector3(0, 0, 45), sticker.Rotate);
    }

    [Theory]
    [InlineData("""{"_pixelsColored":[{"PixelsID":[0]}]}""", "1 colour lists for a palette of 2")]
    [InlineData("""{"_pixelsColoredHistory":[7]}""", "outside the grid")]
    [InlineData("""{"_pixelsColored":[{"PixelsID":[0]},{"PixelsID":null}]}""", "without cells")]
    public void RecordsThatDoNotFitTheirPatternAreFound(string json, string problem)
    {
        // The grid has four cells and two colours. The rows give one list for two colours, a
        // history cell 7 beyond the last cell 3, and a colour whose list is null.
        var meta = Meta(2, [0, 1, 1, 0], Red, Blue);
        var record = new PatternProgressMetaData();
        JsonRecords.Overwrite(json, record);
        Assert.Contains(problem, record.FindProblem(meta));
    }

    /// <summary>
    /// The rows aim at the edges of writing numbers and text: both ends of int, steps in digit
    /// count such as 9 to 10 and 999999 to 1000000, negative numbers, null lists and null entries,
    /// an escaped quote and a letter outside ASCII. Some numbers fit no grid, which is fine because
    /// these records are not given to a pattern.
    /// </summary>
    public static TheoryData<string> StoredRecords => new()
    {
        """{"_pixelsColored":[{"PixelsID":[]},{"PixelsID":[]}],"_pixelsColoredHistory":[],"_coloredMinutes":0,"_boosterUsedCount":0,"_stickers":[]}""",
        """{"_pixelsColored":[{"PixelsID":[0,3]},{"PixelsID":[2]}],"_pixelsColoredHistory":[3,2,0],"_coloredMinutes":-7,"_boosterUsedCount":2147483647,"_stickers":[]}""",
        """{"_pixelsColored":[{"PixelsID":[-2147483648,2147483647,-1,0,9,10,99,100,999999,1000000]}],"_pixelsColoredHistory":[1234567,-7654321,12345678,-2147483648],"_coloredMinutes":-2147483648,"_boosterUsedCount":0,"_stickers":[]}""",
        """{"_pixelsColored":[{"PixelsID":null},null],"_pixelsColoredHistory":[1],"_coloredMinutes":1,"_boosterUsedCount":0,"_stickers":[{"Name":"st\"ar é","SiblingIndex":1,"Size":{"x":0.5,"y":2},"Position":{"x":0,"y":0,"z":0},"Scale":{"x":1,"y":1,"z":1},"Rotate":{"x":1,"y":1,"z":1}}]}""",
    };

    /// <summary>What the field-by-name records write and read; the record's own writer and reader must agree byte for byte.</summary>
    private static string Library(PatternProgressMetaData? record) => JsonRecords.ToJson(record);

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void TheRecordIsWrittenWithTheBytesOfTheFieldByNameRecords(string stored)
    {
        // Read by the reference, so a fault in the record's own reader cannot hide one in its
        // writer. That reader is tested on the bytes in the last line.
        var record = JsonRecords.FromJson<PatternProgressMetaData>(stored)!;

        var bytes = record.ToUtf8();

        Assert.Equal(stored, System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(Library(record)), bytes);
        Assert.Equal(Library(record), Library(PatternProgressMetaData.FromUtf8(bytes)));
    }

    [Fact]
    public void ALargeRecordKeepsItsBytes()
    {
        var meta = Meta(64, [.. Enumerable.Range(0, 64 * 64).Select(i => i % 3)], Red, Blue, Green);
        var (progress, _) = Started(meta);
        // Counts down from 4095 in twos, which gives 2048 cells in falling order, with numbers of
        // one to four digits.
        for (var cell = meta.CellCount - 1; cell >= 0; cell -= 2)
            progress.AddColoredPixel(cell);
        progress.AddStickers([]);

        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(Library(progress)), progress.ToUtf8());
        Assert.Equal(Library(progress), Library(PatternProgressMetaData.FromUtf8(progress.ToUtf8())));
        // Colour lists far longer than the history the buffer was sized by.
        var listsOnly = "{\"_pixelsColored\":[{\"PixelsID\":[" + string.Join(",", Enumerable.Range(0, 3000)) + "]}],"
            + "\"_pixelsColoredHistory\":[],\"_coloredMinutes\":0,\"_boosterUsedCount\":0,\"_stickers\":[]}";
        Assert.Equal(listsOnly, System.Text.Encoding.UTF8.GetString(JsonRecords.FromJson<PatternProgressMetaData>(listsOnly)!.ToUtf8()));
    }

    // A record written again formats only the numbers added since its last write: whatever changed in between,
    // it writes the bytes of the field-by-name records.
    [Theory]
    [InlineData("nothing")]
    [InlineData("a cell stitched")]
    [InlineData("a thousand cells stitched")]
    [InlineData("a number in the history changed")]
    [InlineData("the history's last number taken away")]
    [InlineData("the history cleared")]
    [InlineData("the record read anew")]
    [InlineData("minutes and a booster counted")]
    public void ARecordWrittenAgainKeepsTheBytesOfTheFieldByNameRecords(string change)
    {
        var meta = Meta(64, [.. Enumerable.Range(0, 64 * 64).Select(i => i % 3)], Red, Blue, Green);
        var (progress, _) = Started(meta);
        for (var cell = 0; cell < meta.CellCount; cell += 3)
            progress.AddColoredPixel(cell);
        progress.AddStickers([]);
        // The first write gives the record something to build on, and the cell added after it
        // makes the second write a continuation. The third write, after the change, is the one
        // under test.
        progress.ToUtf8();
        progress.AddColoredPixel(1);
        var before = progress.ToUtf8();

        // "nothing" matches no case, so the record is written again unchanged.
        switch (change)
        {
            case "a cell stitched":
                progress.AddColoredPixel(2);
                break;
            case "a thousand cells stitched":
                // Cells 4, 7 and so on to 3001: exactly 1000 cells of colour 1, none of them
                // recorded before.
                for (var cell = 4; cell < 3004; cell += 3)
                    progress.AddColoredPixel(cell);
                break;
            case "a number in the history changed":
                // The history keeps its length, so a writer that compared counts alone would
                // repeat the old number.
                progress.PixelsColoredHistory[5] = 4095;
                break;
            case "the history's last number taken away":
                // Now the history is shorter than at the last write, so text kept from then must
                // be cut back.
                progress.PixelsColoredHistory.RemoveAt(progress.PixelsColoredHistory.Count - 1);
                break;
            case "the history cleared":
                progress.PixelsColoredHistory.Clear();
                break;
            case "the record read anew":
                // The text replaces the lists with much shorter ones, so nothing kept from the
                // earlier write fits any longer.
                JsonRecords.Overwrite("""{"_pixelsColored":[{"PixelsID":[3,0]},{"PixelsID":[1]},{"PixelsID":[]}],"_pixelsColoredHistory":[0,3,1]}""", progress);
                break;
            case "minutes and a booster counted":
                progress.AddColoredTime(3);
                progress.AddBoosterUsed();
                break;
        }
        var again = progress.ToUtf8();

        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(Library(progress)), again);
        // Besides matching the reference, every change must alter the bytes; otherwise a case
        // could pass without having changed anything.
        Assert.Equal(change == "nothing", again.AsSpan().SequenceEqual(before));
    }

    [Theory]
    [InlineData("""{"_pixelsColoredHistory":[0,3],"_coloredMinutes":4}""")]
    [InlineData("""{"_coloredMinutes":4,"_unknown":{"a":[1,{"b":null}]},"_pixelsColoredHistory":[5,]}""")]
    [InlineData("/* kept by hand */ { \"_boosterUsedCount\" : 2, // two hints\n \"_pixelsColored\" : [ { \"Other\": [1], \"PixelsID\" : [ 1 ] }, null, ], }")]
    [InlineData("""{"_pixelsColored":null,"_pixelsColoredHistory":null,"_stickers":null}""")]
    [InlineData("""{"_coloredMinutes":1,"_coloredMinutes":2}""")]
    [InlineData("""{"_pixelsColoredhistory":[1]}""")]
    [InlineData("""{}""")]
    [InlineData("""null""")]
    // Lists of numbers of every length, at the end of the text and with white space, read from the bytes directly.
    [InlineData("""{"_pixelsColoredHistory":[1,12,123,1234,12345,123456,1234567,12345678,123456789,1234567890]}""")]
    [InlineData("""{"_pixelsColoredHistory":[9,99,999,9999,99999,999999,9999999,99999999,999999999,2147483647]}""")]
    [InlineData("""{"_pixelsColoredHistory":[0,10,100,1000000,1000001,-0,-1,-2147483648,-7654321],"_coloredMinutes":1}""")]
    [InlineData("""{"_pixelsColoredHistory":[1,12,123,1234,12345,123456,1234567,12345678,123456789,1234567890],"_coloredMinutes":1}""")]
    [InlineData("""{"_pixelsColoredHistory":[9,99,999,9999,99999,999999,9999999,99999999,999999999,2147483647],"_coloredMinutes":1}""")]
    [InlineData("{\"_pixelsColored\":[{\"PixelsID\":[ 3 , 4 ,\n5\t,\r6 ]},{\"PixelsID\":[]},{\"PixelsID\":[ ]}],\"_pixelsColoredHistory\":[7]}")]
    [InlineData("""{"_pixelsColoredHistory":[262143,0,5],"_stickers":[],"_coloredMinutes":3}""")]
    // What the direct path leaves to the reader: comments, trailing commas, lists of lists.
    [InlineData("""{"_pixelsColoredHistory":[1,/* two */2]}""")]
    [InlineData("""{"_pixelsColoredHistory":[1,2,],"_boosterUsedCount":1}""")]
    [InlineData("""{"_pixelsColored":[{"PixelsID":[1],"Other":[[2],[3,[4]]]}],"_unknown":[5,6]}""")]
    public void TheRecordReadsWhatTheFieldByNameRecordsRead(string json)
    {
        // Both results are compared through the same writer, so a difference can only come from
        // reading. The text "null" gives no record, which Library accepts too.
        var expected = JsonRecords.FromJson<PatternProgressMetaData>(json);

        var read = PatternProgressMetaData.FromUtf8(System.Text.Encoding.UTF8.GetBytes(json));

        Assert.Equal(Library(expected), Library(read));
    }

    [Theory]
    [InlineData("""[1]""")]
    [InlineData("""{"_coloredMinutes":1.5}""")]
    [InlineData("""{"_coloredMinutes":"3"}""")]
    [InlineData("""{"_boosterUsedCount":2147483648}""")]
    [InlineData("""{"_pixelsColoredHistory":[null]}""")]
    [InlineData("""{"_pixelsColoredHistory":{}}""")]
    [InlineData("""{"_pixelsColored":[[1]]}""")]
    [InlineData("""{"_pixelsColored":[{"PixelsID":[1}]}""")]
    [InlineData("""{"_pixelsColoredHistory":[0,""")]
    [InlineData("""{"_coloredMinutes":1} {}""")]
    [InlineData("")]
    [InlineData("""{"_pixelsColoredHistory":[01],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[1,007],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[1.5],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[3,1e3],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[2E1],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[2147483648],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[-2147483649],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[12345678901],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[1,,2],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[,1],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[1 2],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[-],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[--1],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[+1],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":["1"],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColoredHistory":[1]]}""")]
    [InlineData("""{"_pixelsColoredHistory":[1,2""")]
    [InlineData("""{"_pixelsColoredHistory":[1,2}""")]
    [InlineData("""{"_pixelsColoredHistory":[1,2],}x""")]
    [InlineData("""{"_pixelsColoredHistory":[12a],"_boosterUsedCount":0}""")]
    [InlineData("""{"_pixelsColored":[{"PixelsID":[1,2]}, {"PixelsID":[3,4.0]}]}""")]
    public void WhatTheFieldByNameRecordsRefuseTheRecordRefuses(string json)
    {
        // The reference goes first and proves that the text really is refused. The rows include
        // leading zeros, fractions and exponents, numbers one past either end of int, missing or
        // doubled commas, text cut off in a list, and content after the closing brace.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecords.FromJson<PatternProgressMetaData>(json));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => PatternProgressMetaData.FromUtf8(System.Text.Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void AProblemAfterAListReadDirectlyNamesItsPlaceInTheWholeText()
    {
        // The text is plain ASCII, so a character index is also a byte offset: the value "x"
        // begins at 51. A position counted from the end of the directly read list would be smaller
        // and fail the check.
        const string json = """{"_pixelsColoredHistory":[1,2,3],"_coloredMinutes":"x"}""";

        var error = Assert.ThrowsAny<System.Text.Json.JsonException>(() => PatternProgressMetaData.FromUtf8(System.Text.Encoding.UTF8.GetBytes(json)));

        Assert.Contains("at byte " + json.IndexOf("\"x\"", StringComparison.Ordinal), error.Message);
    }

    // Asks to be told of the stitches that bring the history to the counts it wants.
    private sealed class Listener(PatternProgressMetaData record, params int[] wanted) : PatternProgressMetaData.IStitchListener
    {
        public readonly List<string> Told = [];

        /// <summary>
        /// Logs cell numbers as text so that they can share one ordered list with the "end" of a
        /// run.
        /// </summary>
        public void OnStitched(int pixel) => Told.Add(pixel.ToString(System.Globalization.CultureInfo.InvariantCulture));

        /// <summary>
        /// Gives the smallest wanted count still ahead of the history, worked out anew at each
        /// read. With 8 wanted it is 8 while the history holds up to 7 cells, and int.MaxValue from
        /// then on, meaning no further count is asked for.
        /// </summary>
        public int ToldFrom => wanted.Where(w => w > record.PixelsColoredHistory.Count).DefaultIfEmpty(int.MaxValue).Min();

        public void OnRunEnded() => Told.Add("end");
    }

    // 4 × 4: colour 1 at cells 6 to 9, colour 0 elsewhere.
    private static PatternMetaData Banded() => Meta(4, [0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0], Red, Blue);

    // A use's cells, with two twice and one outside the grid (x = 4 would land on the next row's first cell).
    private static readonly int[] Use = [0, 1, 1, 2, 6, 7, 3, -1, 4, 5, 8, 9, 10, 11, 12, 2];

    /// <summary>
    /// Index 6 becomes (2, 1). A negative index becomes (4, 0), one past the right edge; computed
    /// blindly as x + y × 4 it would pass for cell 4, so the run has to check x itself.
    /// </summary>
    private static Vector2Int Cell(int i) => i < 0 ? new Vector2Int(4, 0) : new Vector2Int(i % 4, i / 4);

    // With a per-cell listener the record is brought up to date at each cell, without one only where told.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARunRecordsWhatEachStitchRecordsAndTellsOnlyTheStitchesAListenerActsOn(bool eachCellListened)
    {
        // The yardstick: the same cells stitched singly, with 16, the first index past the grid,
        // in place of the outside cell. Of the 16 entries 13 are recorded, as 1 and 2 come twice
        // and one is outside.
        var (oneByOne, eachEvents) = Started(Banded());
        foreach (var i in Use)
            oneByOne.AddColoredPixel(i < 0 ? 4 * 4 : i);
        // Started subscribes to the stitch event, which makes a per-cell listener. For the other
        // case the record is built by hand without one, and it borrows eachEvents so that the
        // event comparison below holds by itself.
        var (run, runEvents) = eachCellListened ? Started(Banded()) : (new PatternProgressMetaData(), eachEvents);
        if (!eachCellListened)
        {
            var meta = Banded();
            meta.Init();
            run.Init(meta);
        }
        // The count of 8 is reached at cell 5: the history then reads 0, 1, 2, 6, 7, 3, 4, 5.
        var listener = new Listener(run, 8);
        run.AddListener(listener);

        // The cells go in between BeginRun and EndRun, and EndRun is what brings the listener its
        // "end". The 4 is the width by which the coordinates become indexes.
        run.BeginRun();
        run.AddColoredPixels([.. Use.Select(Cell)], 4);
        run.EndRun();

        // Compares the whole stored record, so the colour lists and the order of the history must
        // agree, and not just the counts.
        Assert.Equal(oneByOne.ToJson(), run.ToJson());
        Assert.Equal(eachEvents, runEvents);
        // The first, each change of colour (6, 3, 8, 10), colour 1's last cell (9) and the eighth asked for (5).
        Assert.Equal(["0", "6", "3", "5", "8", "9", "10", "end"], listener.Told);

        // Outside a run every stitch is told, and no end.
        run.AddColoredPixel(13);
        // Cells 13 and 14 continue colour 0 and pass no wanted count, so within a run they would
        // go untold. Cell 15 comes after the listener is removed and is missing from its log, but
        // completes the 16 cells.
        run.AddColoredPixels([Cell(14)], 4);
        run.RemoveListener(listener);
        run.AddColoredPixel(15);
        Assert.Equal(["13", "14"], listener.Told[^2..]);
        Assert.True(run.IsAllSegmentsColored());
    }
}
