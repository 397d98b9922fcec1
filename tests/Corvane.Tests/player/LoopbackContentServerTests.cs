using System.Net;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

public class LoopbackContentServerTests
{
    [Theory]
    [InlineData("/p1/meta", HttpStatusCode.OK)]
    [InlineData("/p1/missing", HttpStatusCode.NotFound)]
    [InlineData("/p1", HttpStatusCode.NotFound)]
    [InlineData("/p1/sub/meta", HttpStatusCode.NotFound)]
    [InlineData("/p1/%2E%2E%2Fsecret", HttpStatusCode.NotFound)]
    [InlineData("/%2E%2E/secret", HttpStatusCode.NotFound)]
    [InlineData("/p1/..%5Csecret", HttpStatusCode.NotFound)]
    public async Task ServesPackageFilesAndNothingOutsideThem(string path, HttpStatusCode expected)
    {
        using var folder = new TempFolder();
        folder.Write("packages/p1/meta", "{\"_width\":1}");
        folder.Write("secret", "outside");
        using var server = LoopbackContentServer.Start(Path.Combine(folder.Path, "packages"));
        using var client = new HttpClient();

        using var response = await client.GetAsync(server.BaseAddress + path);

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal("{\"_width\":1}", await response.Content.ReadAsStringAsync());
            Assert.Equal(1, server.Served);
        }
        Assert.StartsWith("http://127.0.0.1:", server.BaseAddress, StringComparison.Ordinal);
        Assert.False(server.BaseAddress.EndsWith('/'));
    }
}
