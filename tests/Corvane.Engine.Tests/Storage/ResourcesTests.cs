/*
 * Checks how the static Resources calls find content, both in files under a host's ResourcesFolder
 * and among assets registered in code. The constructor writes a small content tree into a
 * temporary folder, and xUnit builds a new instance for each test case, so no case sees another's
 * files. A test creates a GameHost first and then calls Resources, which answers for the most
 * recently created host. What was loaded or registered under one host is not carried over to the
 * next.
 */
namespace Corvane.Engine.Tests.Storage;

public sealed class ResourcesTests : IDisposable
{
    public class SaveServiceConfig
    {
        public string CompareProgressKey = "Currencies/currency_values/0";
        public int limit = 1;
    }

    private readonly TempFolder _temp = new();

    public ResourcesTests()
    {
        Directory.CreateDirectory(ContentPath);
        Write("ServiceConfigs/SaveServiceConfig.json", """{"limit":5}""");
        Write("Texts/about.txt", "About the game");
        // Written as UTF-8, so U+0089 becomes two bytes and the file holds five. The bytes test
        // therefore compares with the file on disk and not with this literal.
        Write("Pictures/tile.png", "\u0089PNG");
        Write("Broken.json", "{ not json");
        Write("Both.json", """{"limit":2}""");
        // Lies beside the content folder, so the paths that climb out of it name a file that
        // exists. A null there shows that the path was refused, not that nothing was found.
        File.WriteAllText(_temp.File("outside.json"), """{"limit":9}""");
    }

    private string ContentPath => _temp.File("content");

    public void Dispose() => _temp.Dispose();

    private void Write(string path, string text)
    {
        var full = Path.Combine(ContentPath, path);
        // WriteAllText does not create missing folders, while CreateDirectory accepts one that is
        // already there.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private GameHost NewHost() => new(new HostOptions { ResourcesFolder = ContentPath });

    [Fact]
    public void RecordsLoadFromJsonAsOneSharedInstance()
    {
        using var host = NewHost();
        var config = Resources.Load<SaveServiceConfig>("ServiceConfigs/SaveServiceConfig");

        Assert.NotNull(config);
        Assert.Equal(5, config.limit);
        // The JSON sets only limit, so this field keeps its initializer while limit goes from 1 to
        // 5.
        Assert.Equal("Currencies/currency_values/0", config.CompareProgressKey);
        Assert.Same(config, Resources.Load<SaveServiceConfig>("ServiceConfigs/SaveServiceConfig"));
        // Leading and trailing slashes and backslashes must lead to the same cached instance as
        // the plain path.
        Assert.Same(config, Resources.Load<SaveServiceConfig>("/ServiceConfigs\\SaveServiceConfig/"));

        using var next = NewHost();
        Assert.NotSame(config, Resources.Load<SaveServiceConfig>("ServiceConfigs/SaveServiceConfig"));
    }

    [Fact]
    public void TextsAndBytesLoadByPathWithoutExtension()
    {
        using var host = NewHost();
        // Before anything is loaded, so nothing is known from a cache.
        Assert.True(Resources.Exists("ServiceConfigs/SaveServiceConfig"));
        Assert.True(Resources.Exists("Texts/about"));
        Assert.True(Resources.Exists("Pictures/tile"));
        Assert.False(Resources.Exists("Texts/missing"));

        Assert.Equal("About the game", Resources.LoadText("Texts/about"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(ContentPath, "Pictures/tile.png")), Resources.LoadBytes("Pictures/tile"));
    }

    [Fact]
    public void TheSameFileLoadsAsTextAndAsRecordInEitherOrder()
    {
        using var host = NewHost();
        Assert.Equal("""{"limit":2}""", Resources.LoadText("Both"));
        // The text already loaded under this path must not stand in the way of reading the same
        // file as a record.
        Assert.Equal(2, Resources.Load<SaveServiceConfig>("Both")?.limit);
        Assert.Equal("""{"limit":5}""", Resources.LoadText("ServiceConfigs/SaveServiceConfig"));
    }

    /// <summary>
    /// The third path goes up from ServiceConfigs to the content folder and then once more, so it
    /// reaches the same outside.json as the second.
    /// </summary>
    [Theory]
    [InlineData("ServiceConfigs/Missing")]
    [InlineData("../outside")]
    [InlineData("ServiceConfigs/../../outside")]
    [InlineData("")]
    public void NothingLoadsWhereNothingIsShippedInsideTheFolder(string path)
    {
        using var host = NewHost();
        Assert.Null(Resources.Load<SaveServiceConfig>(path));
        Assert.Null(Resources.LoadText(path));
        Assert.False(Resources.Exists(path));
    }

    [Fact]
    public void AnUnreadableRecordIsLogged()
    {
        using var host = NewHost();
        Assert.Null(Resources.Load<SaveServiceConfig>("Broken"));
        Assert.Equal("{ not json", Resources.LoadText("Broken"));
        // Bad JSON gives null and a warning instead of an exception, and the file still loads as
        // text. Only the start of the message is compared, which leaves the rest free to change.
        Assert.True(host.Logs.ContainsStart("Resources: cannot read Broken", LogLevel.Warning));
    }

    [Fact]
    public void RegisteredAssetsShadowFilesAndMatchByType()
    {
        using var host = NewHost();
        var registered = new SaveServiceConfig { limit = 42 };
        Resources.Register("ServiceConfigs/SaveServiceConfig", registered);
        Resources.Register("Scenes/Only", registered);

        Assert.Same(registered, Resources.Load<SaveServiceConfig>("ServiceConfigs/SaveServiceConfig"));
        // A registered asset is found under any type it can be assigned to, here object. It is no
        // string, so LoadText gives null, while Exists asks for no type and says true.
        Assert.Same(registered, Resources.Load<object>("Scenes/Only"));
        Assert.Null(Resources.LoadText("Scenes/Only"));
        Assert.True(Resources.Exists("Scenes/Only"));

        using var next = NewHost();
        Assert.False(Resources.Exists("Scenes/Only"));
    }

    [Fact]
    public void WithoutAResourcesFolderOnlyRegisteredAssetsLoad()
    {
        using var host = new GameHost();
        Assert.Null(Resources.LoadText("Texts/about"));
        // The null just returned for this path must not be remembered, or the asset registered now
        // would stay hidden.
        Resources.Register("Texts/about", "registered");
        Assert.Equal("registered", Resources.LoadText("Texts/about"));
    }
}
