using BenchmarkDotNet.Attributes;
using HotUpdate;

namespace Stagehand.Bench.Files;

/// <summary>Encode and decode of a version list of about 1 MB of JSON as decimal byte text.</summary>
[MemoryDiagnoser, MedianColumn]
public class DecimalByteTextBench
{
    string json;
    string stored;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var items = new List<VersionItem>();
        var size = 0;
        while (size < 1 << 20)
        {
            var item = new VersionItem($"ui/panel_{items.Count}/atlas_{random.Next(1000)}.ab", Convert.ToHexStringLower(random.GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 16)), random.Next(1 << 24));
            items.Add(item);
            size += item.n.Length + 60;
        }
        json = new VersionList(items).ToJson();
        stored = DecimalByteText.stringTobin(json);
        Console.WriteLine($"// version list JSON {json.Length} chars, stored {stored.Length} chars");
    }

    /// <summary>Throughput is reported over the JSON's size.</summary>
    [Benchmark]
    public string StringTobin_1MB() => DecimalByteText.stringTobin(json);

    /// <summary>Throughput is reported over the JSON's size (the stored text is about 3.6 times larger).</summary>
    [Benchmark]
    public string BinToString_1MB() => DecimalByteText.binToString(stored);
}
