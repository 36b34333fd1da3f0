using BenchmarkDotNet.Attributes;
using Client.Net;
using HttpClient = Client.Net.HttpClient;

namespace Bench.Net;

/// <summary>
/// The HTTP client's per-frame hand-over: a frame's results queued, then released to a text and a
/// bytes handler. The messages are made once; the hand-over itself should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HttpReleaseBenchmarks
{
    private readonly HttpClient client = new();
    private HttpMessage[] messages = [];
    private int delivered;

    [Params(1, 64)]
    public int PerFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        client.textHandler += (_, _) => delivered++;
        client.bytesHandler += (_, _) => delivered++;
        messages = [.. Enumerable.Range(0, PerFrame).Select(i => i % 2 == 0 ? new HttpMessage("text" + i, "{}") : new HttpMessage("bytes" + i, new byte[16]))];
    }

    [Benchmark]
    public int QueueAndRelease()
    {
        foreach (var message in messages)
            client.Enqueue(message);
        client.releaseMessage();
        return delivered;
    }
}
