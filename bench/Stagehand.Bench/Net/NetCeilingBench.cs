/*
 * Measures raw loopback transfer and bare gzip decoding, as upper bounds for the full receive
 * path. Setup connects two TCP sockets within the process, and RawReceive drains one while a task
 * writes to the other. The gzip benchmarks leave the sockets alone and decode the same compressed
 * body repeatedly on the calling thread.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using static Stagehand.Bench.Net.NetBenchData;

namespace Stagehand.Bench.Net;

/// <summary>
/// The ceilings for <see cref="NetReceiveBench"/>, measured in the same run: the same bytes through a
/// raw loopback socket pair, and gzip decoding of the same 2 KB body, plain and through the host's helper.
/// </summary>
[Config(typeof(NetBenchConfig))]
public class NetCeilingBench
{
    Socket rawSend, rawReceive;
    byte[] largeGzipBody;
    readonly byte[] rawBuffer = new byte[81960];
    /// <summary>
    /// Exactly one decoded body long: once it is full the next read asks for zero bytes and returns
    /// 0, which ends the loop.
    /// </summary>
    readonly byte[] inflateBuffer = new byte[LargeBodySize];

    [GlobalSetup]
    public void Setup()
    {
        largeGzipBody = LargeGzipBody;
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which LocalEndPoint then reports to the
        // connecting socket.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        rawReceive = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Connecting before Accept on the same thread works because the listening socket's backlog
        // completes the handshake.
        rawReceive.Connect(listener.LocalEndPoint);
        rawSend = listener.Accept();
        // Without NoDelay, small sends could be held back and merged while earlier data awaits
        // acknowledgement.
        rawSend.NoDelay = true;
        listener.Dispose();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rawSend.Dispose();
        rawReceive.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Batched, Description = "raw socket pair, same bytes as 64 B batched")]
    public void Raw64Batched() => RawReceive(SmallBatch.Length, () => rawSend.Send(SmallBatch));

    [Benchmark(OperationsPerInvoke = OnePerSend, Description = "raw socket pair, 72-byte frames one per send")]
    public void Raw64OnePerSend() => RawReceive((long)SmallFrame.Length * OnePerSend, () =>
    {
        for (int i = 0; i < OnePerSend; i++) rawSend.Send(SmallFrame);
    });

    [Benchmark(OperationsPerInvoke = Compressed, Description = "plain gzip decoding of the 2 KB body, one thread")]
    public int RawGzipDecode2K()
    {
        int total = 0;
        for (int i = 0; i < Compressed; i++)
        {
            using var gz = new GZipStream(new MemoryStream(largeGzipBody), CompressionMode.Decompress);
            int n, got = 0;
            while ((n = gz.Read(inflateBuffer, got, inflateBuffer.Length - got)) > 0) got += n;
            total += got;
        }
        // With 2,048 bytes per body the sum is 20,000 × 2,048 = 40,960,000.
        return total;
    }

    [Benchmark(OperationsPerInvoke = Compressed, Description = "the host's gzip decoding of the 2 KB body, one thread")]
    public int HostGzipDecode2K()
    {
        int total = 0;
        for (int i = 0; i < Compressed; i++)
        {
            Core.Util.Data.DecompressGZib(largeGzipBody, out byte[] body, 0);
            total += body.Length;
        }
        return total;
    }

    /// <summary>
    /// Sending runs on another task because a send blocks once the socket buffers fill and nobody
    /// reads. TCP keeps no message boundaries, so completion is judged by bytes received, not by
    /// the number of receives. The final Wait rethrows a sender's exception.
    /// </summary>
    void RawReceive(long bytes, Action send)
    {
        Task sending = Task.Run(send);
        long got = 0;
        while (got < bytes) got += rawReceive.Receive(rawBuffer);
        sending.Wait();
    }
}
