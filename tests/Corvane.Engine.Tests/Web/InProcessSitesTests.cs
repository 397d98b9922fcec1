/*
 * Checks that a host name registered through InProcessSites.Serve is answered by the
 * HttpMessageHandler given for it. Each test creates a GameHost, registers an Answering handler,
 * and only then starts WebRequests.Get. Frames are stepped until the task completes, and Done
 * gives the result to compare.
 */
using System.Net;
using System.Text;

namespace Corvane.Engine.Tests.Web;

public sealed class InProcessSitesTests
{
    private sealed class Answering(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public List<string> Seen { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Calls to the handler may overlap, and List does not support concurrent Add.
            lock (Seen)
                Seen.Add(request.Method.Method + " " + request.RequestUri);
            return Task.FromResult(answer(request));
        }
    }

    /// <summary>
    /// ByteArrayContent knows its length, so the answer can announce its size; the size cap test
    /// expects that figure in its error.
    /// </summary>
    private static HttpResponseMessage Text(HttpStatusCode status, string body) => new(status) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };

    public static TheoryData<string, WebResultKind, int, string> Answers => new()
    {
        { "http://bundled.test.invalid/a/file.bin", WebResultKind.Success, 200, "GET http://bundled.test.invalid/a/file.bin" },
        // The name matches whatever the case and port; the handler sees the address as asked.
        { "http://BUNDLED.test.invalid:8080/b", WebResultKind.Success, 200, "GET http://bundled.test.invalid:8080/b" },
        { "http://bundled.test.invalid/missing", WebResultKind.HttpError, 404, "no" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void ARequestToAServedNameIsAnsweredByItsHandler(string url, WebResultKind kind, int status, string body)
    {
        using var host = new GameHost();
        // Echoing the method and address in the body lets the table check what the handler
        // received. Uri lowercases the host, so BUNDLED comes back as bundled while port 8080
        // stays.
        var site = new Answering(r => r.RequestUri!.AbsolutePath == "/missing" ? Text(HttpStatusCode.NotFound, "no") : Text(HttpStatusCode.OK, r.Method.Method + " " + r.RequestUri));
        InProcessSites.Serve("bundled.test.invalid", site);

        var task = WebRequests.Get(url, 10);
        Assert.True(host.StepUntilIo(() => task.IsCompleted));

        var result = task.Done();
        Assert.Equal((kind, status, body), (result.Kind, result.StatusCode, Encoding.UTF8.GetString(result.Bytes ?? [])));
        // One entry means the request reached the handler once, with no second try even after the
        // 404.
        Assert.Single(site.Seen);
    }

    [Fact]
    public void AnAnswerOfTheHandlerKeepsTheRequestsSizeCap()
    {
        using var host = new GameHost();
        // Each x is one UTF-8 byte, so the body is 2000 bytes, twice the cap; the 200 status does
        // not save it.
        InProcessSites.Serve("bundled.test.invalid", new Answering(_ => Text(HttpStatusCode.OK, new string('x', 2000))));

        var task = WebRequests.Get("http://bundled.test.invalid/big", new WebRequestLimits { MaxBytes = 1000 });
        Assert.True(host.StepUntilIo(() => task.IsCompleted));

        var result = task.Done();
        Assert.Equal((WebResultKind.NetworkError, "Body of 2000 bytes is over the cap of 1000 bytes"), (result.Kind, result.Error));
    }
}
