using System.Text.Json.Nodes;
using Corvane.ContentApp;
using Corvane.Player.Content;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Player;

public sealed class BlackCellsPlayTests
{
    [Fact]
    public void APatternWithAPureBlackOutlinePackedByTheToolsPlaysToCompletion()
    {
        using var raw = new TempFolder();
        using var packages = new TempFolder();
        using var data = new TempFolder();
        var pattern = SamplePatterns.BlackOutline();
        File.WriteAllBytes(Path.Combine(raw.Path, pattern.Id + ".png"), SampleSources.Png(pattern));
        File.Copy(Path.Combine(SamplePackages.RepositoryContent(), "RawContent", SampleSources.PixelFolder, "PixelSettings.json"), Path.Combine(raw.Path, "PixelSettings.json"));
        var packError = new StringWriter();
        var pack = ContentCommand.Parse(["pack", "--raw", raw.Path, "--out", packages.Path], packError)!;
        Assert.True(ContentCommand.Run(pack with { ResourcesFolder = SamplePackages.RepositoryContent() }, new StringWriter(), packError) == 0, packError.ToString());

        // The outline stays black to the eye, one step above the progress picture's "not stitched".
        var palette = JsonNode.Parse(File.ReadAllText(Path.Combine(packages.Path, pattern.Id, "meta")))!["_palette"]!.AsArray()
            .Select(c => (R: (int)c!["r"]!, G: (int)c["g"]!, B: (int)c["b"]!)).ToList();
        Assert.Contains((1, 1, 1), palette);
        Assert.DoesNotContain((0, 0, 0), palette);

        PlayOutput.ServeBundledBeside(packages.Path);
        using var server = LoopbackContentServer.Start(packages.Path);
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, ContentServer = server.BaseAddress, PatternId = pattern.Id }, output, error, out var report);

        Assert.True((code, error.ToString()) == (0, ""), error + "\n" + output);
        Assert.Equal(16 * 16, report.CellsStitched);
        Assert.True(File.Exists(Path.Combine(data.Path, "content", pattern.Id, ContentAppConstants.FileCompleted)));
    }
}
