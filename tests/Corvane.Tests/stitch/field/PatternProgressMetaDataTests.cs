using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Field;

public class PatternProgressMetaDataTests
{
    private static (PatternProgressMetaData Progress, List<string> Events) Started(PatternMetaData meta, string? json = null)
    {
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
        Assert.Contains("\"_pixelsColored\":[{\"PixelsID\":[]},{\"PixelsID\":[]}]", progress.ToJson());
    }

    [Fact]
    public void ACutBackgroundIsLeftOutOfTheFraction()
    {
        var (progress, events) = Started(TwoByTwoCut());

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
        var (progress, _) = Started(Meta(1, [0], CutBackground));
        Assert.Equal(0f, progress.GetPixelsColoredPercent());
        progress.AddColoredPixel(0);
        Assert.Equal(1f, progress.GetPixelsColoredPercent());
    }

    [Fact]
    public void AHistoryWithoutColourListsGetsEmptyLists()
    {
        var (progress, _) = Started(Meta(2, [0, 1, 1, 0], Red, Blue), """{"_pixelsColoredHistory":[0,3],"_coloredMinutes":4}""");

        Assert.Equal([0, 3], progress.PixelsColoredHistory);
        Assert.Equal(0, progress.GetSegmentsColoredCount(0));
        Assert.Equal(4, progress.ColoredMinutes);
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
        Assert.Null(progress.GetStickers());
    }

    [Fact]
    public void StickersRoundTripWithLowerCaseVectors()
    {
        var (progress, _) = Started(Meta(1, [0], Red));
        progress.AddColoredPixel(0);
        progress.AddBoosterUsed();
        progress.AddColoredTime(3);
        progress.AddStickers([new StickersData("star", 2, new Vector2(10, 20), new Vector3(1.5f, -2, 0), Vector3.One, new Vector3(0, 0, 45))]);

        var json = progress.ToJson();
        Assert.Contains("""{"Name":"star","SiblingIndex":2,"Size":{"x":10,"y":20},"Position":{"x":1.5,"y":-2,"z":0},"Scale":{"x":1,"y":1,"z":1},"Rotate":{"x":0,"y":0,"z":45}}""", json);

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
        var meta = Meta(2, [0, 1, 1, 0], Red, Blue);
        var record = new PatternProgressMetaData();
        JsonRecords.Overwrite(json, record);
        Assert.Contains(problem, record.FindProblem(meta));
    }
}
