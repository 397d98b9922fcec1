/*
 * Times the event SDK's two halves: writing events to its journal and uploading them in bulk. Both
 * classes start the SDK on a GameHost with background upload off, so the benchmarks decide when
 * the journal is emptied or sent. The journal has two sides: events are recorded into one, Swap
 * hands them to the other, Read returns them from there and ClearOut empties it. Setup uses that
 * sequence to capture real records, from which the baselines get their bytes.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Testing;
using CorvaneDL;

namespace Corvane.Benchmarks;

/// <summary>
/// Recording 10,000 events into the data-lake journal (event building, the general fields, the JSON writer,
/// the length-prefixed append; the journal is swapped and emptied every 1,000 events as uploads would),
/// against appending the same records' bytes to a file opened the same way.
/// </summary>
[MemoryDiagnoser]
public class JournalBenchmark
{
    private const int Events = 10_000;
    private GameHost _host = null!;
    private CDL _sdk = null!;
    private List<byte[]> _records = null!;
    private string _plainFile = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _sdk = CDL.Instance!;
        _sdk.Settings.BackgroundEventUpload = false;
        _sdk.StartSDK(new ConfigurationCDL { environmentKeyLive = "BENCH_prod", environmentKey = 1, collectUrl = "http://127.0.0.1:9/" });
        _records = [];
        var journal = ((CDLImpl)_sdk.Delegated).Journal;
        // Discards whatever starting the SDK may have recorded, so the captured records are the
        // 1,000 made below.
        journal.Swap();
        journal.ClearOut();
        for (var i = 0; i < 1000; i++)
            Record(i);
        journal.Swap();
        foreach (var text in journal.Read())
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            // Length prefix of 4 bytes, little-endian, then the UTF-8 text: a 300-byte text
            // becomes 2C 01 00 00 and its bytes, 304 in total. The length counts bytes, not
            // characters.
            var record = new byte[4 + bytes.Length];
            BinaryPrimitives.WriteInt32LittleEndian(record, bytes.Length);
            bytes.CopyTo(record, 4);
            _records.Add(record);
        }
        journal.ClearOut();
        _plainFile = Path.Combine(_host.DataFolder, "plain.bin");
    }

    private void Record(int i) =>
        _sdk.RecordEvent(new GameEventCDL("cv_stitch").AddParam("pr_content_id", "sample_heart").AddParam("pr_amount", i)).Run();

    [Benchmark(Baseline = true)]
    public long AppendTheSameBytes()
    {
        // A buffer size of 0 turns off the stream's own buffering, so each record is a separate
        // write to the system.
        using var file = new FileStream(_plainFile, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
        for (var i = 0; i < Events; i++)
        {
            // Empties the file at events 0, 1,000 and so on up to 9,000, so the returned length
            // covers the last 1,000 records.
            if (i % 1000 == 0)
                file.SetLength(0);
            file.Write(_records[i % _records.Count]);
        }
        return file.Length;
    }

    [Benchmark]
    public long RecordIntoTheJournal()
    {
        var journal = ((CDLImpl)_sdk.Delegated).Journal;
        for (var i = 0; i < Events; i++)
        {
            // The pass at event 0 clears what an earlier invocation left; the last, at 9,000,
            // leaves 1,000 events for the returned length.
            if (i % 1000 == 0)
            {
                journal.Swap();
                journal.ClearOut();
            }
            Record(i);
        }
        return journal.Lengths().In;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// One bulk upload of 1,000 journalled events to a loopback collect endpoint (read, body, post, answer, clear),
/// against posting the same body with a plain HTTP client.
/// </summary>
[MemoryDiagnoser]
public class BulkUploadBenchmark
{
    private GameHost _host = null!;
    private CDL _sdk = null!;
    private LoopbackHttpServer _server = null!;
    private HttpClient _client = null!;
    private byte[] _body = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = new LoopbackHttpServer();
        _server.Route("stat_core/cdlqueue.php", (c, _) =>
        {
            // Reads the posted body to its end before answering, so the transfer of the whole body
            // is part of what is timed.
            c.Request.InputStream.CopyTo(Stream.Null);
            return LoopbackHttpServer.Answer(c, 200, "OK");
        });
        _host = new GameHost();
        _sdk = CDL.Instance!;
        _sdk.Settings.BackgroundEventUpload = false;
        _sdk.StartSDK(new ConfigurationCDL { environmentKeyLive = "BENCH_prod", environmentKey = 1, collectUrl = _server.BaseUrl + "stat_core/cdlqueue.php" });
        Fill();
        var journal = ((CDLImpl)_sdk.Delegated).Journal;
        journal.Swap();
        // Joins the journal's JSON records into one object: records a and b become
        // {"eventList":[a,b]}. Read must follow Swap, and ClearOut must wait until the text is
        // built.
        _body = System.Text.Encoding.UTF8.GetBytes("{\"eventList\":[" + string.Join(",", journal.Read()) + "]}");
        journal.ClearOut();
        _client = new HttpClient();
    }

    /// <summary>
    /// Gives an upload its 1,000 events; Setup also uses it to make the baseline's body.
    /// </summary>
    private void Fill()
    {
        for (var i = 0; i < 1000; i++)
            _sdk.RecordEvent(new GameEventCDL("cv_stitch").AddParam("pr_content_id", "sample_heart").AddParam("pr_amount", i)).Run();
    }

    // Both sides run once an iteration, so the two stand in one table with their ratio.
    [IterationSetup]
    public void Journal() => Fill();

    [Benchmark(Baseline = true)]
    public int PostTheSameBody()
    {
        using var content = new ByteArrayContent(_body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        // PostAsync completes once the response body has been read, so the full answer is timed.
        // The app_name matches the live environment key given to the SDK.
        using var response = _client.PostAsync(_server.BaseUrl + "stat_core/cdlqueue.php?app_name=BENCH_prod&bulk", content).GetAwaiter().GetResult();
        return (int)response.StatusCode;
    }

    [Benchmark]
    public bool UploadThroughTheSdk()
    {
        _sdk.Upload();
        // The upload advances as the host steps. The result is false if it is still running after
        // 30 seconds; true says that it ended, not that the server accepted the events.
        return _host.StepUntilIo(() => !_sdk.IsUploading, TimeSpan.FromSeconds(30));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, so the SDK is no longer running when the server it posts to stops.
        _host.Dispose();
        _server.Dispose();
        _client.Dispose();
    }
}
