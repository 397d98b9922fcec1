using Corvane.Engine;
using Corvane.Player.Content;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Player;

public sealed class ContentCommandTests
{
    private static string Content => SamplePackages.RepositoryContent();

    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    private int Run(ContentOptions options) => ContentCommand.Run(options with { ResourcesFolder = Content }, _output, _error);

    private ContentOptions Parse(params string[] args) => ContentCommand.Parse(args, _error) ?? throw new InvalidOperationException(_error.ToString());

    [Fact]
    public void UploadPutsEveryBundledPackageOnTheServerWithOneLinePerPattern()
    {
        using var server = new LoopbackFtpServer();
        server.MakeFolder("base");
        var options = Parse("upload", "--server", server.BaseUrl + "/base/", "--packages", Path.Combine(Content, "patterns"));

        var code = Run(options with { DeveloperSettings = server.DeveloperSettings() });

        Assert.True(code == 0, _error.ToString());
        var ids = Directory.GetDirectories(Path.Combine(Content, "patterns")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(ids, Directory.GetDirectories(Path.Combine(server.Root, "base")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "patterns"), "*", SearchOption.AllDirectories))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(server.Root, "base", Path.GetRelativePath(Path.Combine(Content, "patterns"), file))));
        var lines = _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([.. ids.Select((id, i) => $"upload {i + 1}/{ids.Count}: {id}"), $"uploaded {ids.Count} packages to {server.BaseUrl}/base"], lines);
        Assert.DoesNotContain(server.Password, _output.ToString() + _error, StringComparison.Ordinal);
    }

    [Fact]
    public void UploadWithoutALoginSaysWhereToPutIt()
    {
        var code = Run(Parse("upload", "--server", "ftp://127.0.0.1:9/base", "--id", "sample_heart") with { DeveloperSettings = new Dictionary<string, string>() });

        Assert.Equal(1, code);
        Assert.Contains("no FTP login: set CORVANE_FTP_LOGIN and CORVANE_FTP_PASSWORD", _error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void PackingOneIdWritesOnlyThatPackage()
    {
        using var output = new TempFolder();

        var code = Run(Parse("pack", "--raw", Path.Combine(Content, "RawContent"), "--out", output.Path, "--id", "sample_heart"));

        Assert.True(code == 0, _error.ToString());
        Assert.Equal(["sample_heart"], Directory.GetDirectories(output.Path).Select(Path.GetFileName));
        Assert.Equal(["pack 1/1: sample_heart", "packed 1 pattern into " + output.Path], _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void APackThatFailsSaysWhyAndWritesNoPackage()
    {
        using var raw = new TempFolder();
        using var output = new TempFolder();
        // Pixel art wider than the content picture's size cannot be enlarged.
        var wide = new Texture2D(600, 2, TextureFormat.RGB24);
        File.WriteAllBytes(Path.Combine(raw.Path, "wide.png"), wide.EncodeToPNG());

        var code = Run(Parse("pack", "--raw", raw.Path, "--out", output.Path));

        Assert.Equal(1, code);
        Assert.Contains("corvane content: pack failed: wide: ", _error.ToString(), StringComparison.Ordinal);
        Assert.Contains("smaller than the picture's width 600", _error.ToString(), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(output.Path));
    }

    [Theory]
    [InlineData("upload")]
    [InlineData("upload", "--server")]
    [InlineData("pack", "--id", "../x")]
    [InlineData("pack", "--server", "ftp://h/x")]
    [InlineData("pack", "--bogus", "1")]
    [InlineData("unpack")]
    public void AWrongCommandLineIsRefused(params string[] args)
    {
        Assert.Null(ContentCommand.Parse(args, _error));
        Assert.NotEmpty(_error.ToString());
    }
}
