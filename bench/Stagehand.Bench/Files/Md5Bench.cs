using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

namespace Stagehand.Bench.Files;

/// <summary>The host's stream MD5 over 10 MB against the platform's one-shot MD5 of the same bytes.</summary>
[MemoryDiagnoser, MedianColumn]
public class Md5Bench
{
    byte[] bytes;
    MemoryStream exposed;
    MemoryStream hidden;

    [GlobalSetup]
    public void Setup()
    {
        bytes = new byte[10 << 20];
        new Random(3).NextBytes(bytes);
        exposed = new MemoryStream(bytes, 0, bytes.Length, false, true);
        hidden = new MemoryStream(bytes, false);
    }

    [Benchmark(Baseline = true)]
    public string Platform_HashData()
    {
        return Convert.ToHexStringLower(MD5.HashData(bytes));
    }

    /// <summary>A memory stream whose buffer can be reached: hashed in place.</summary>
    [Benchmark]
    public string Host_MemoryStream()
    {
        exposed.Position = 0;
        return Core.Resource.Utils.Md5(exposed);
    }

    /// <summary>A stream read in chunks, as a file or network stream is.</summary>
    [Benchmark]
    public string Host_ChunkedStream()
    {
        hidden.Position = 0;
        return Core.Resource.Utils.Md5(hidden);
    }
}
