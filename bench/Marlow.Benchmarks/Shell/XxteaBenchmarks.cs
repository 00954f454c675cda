using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Marlow.Shell.Net;

namespace Marlow.Benchmarks.Shell;

/// <summary>Payload cipher throughput on JSON-like texts; MB/s counts plain-text bytes.</summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class XxteaBenchmarks
{
    private const string Key = "mLw";

    private string _plain = "";
    private string _cipher = "";

    [Params(1024, 1024 * 1024)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder(Bytes + 64);
        for (var i = 0; text.Length < Bytes; i++)
        {
            text.Append("{\"id\":").Append(i).Append(",\"name\":\"player").Append(i % 97).Append("\"},");
        }

        _plain = text.ToString(0, Bytes);
        _cipher = XXTEA.Encrypt(_plain, Key);
    }

    [Benchmark]
    public string Encrypt() => XXTEA.Encrypt(_plain, Key);

    [Benchmark]
    public string Decrypt() => XXTEA.Decrypt(_cipher, Key);

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new ThroughputColumn(c => (int)c.Parameters["Bytes"]));
    }
}
