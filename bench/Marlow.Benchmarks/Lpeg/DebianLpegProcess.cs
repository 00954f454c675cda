using System.Diagnostics;

namespace Marlow.Benchmarks.Lpeg;

/// <summary>A lua5.4 process running the benchmark script on Debian's LPeg, answering one line per request.</summary>
public sealed class DebianLpegProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _scriptPath;

    public DebianLpegProcess()
    {
        _scriptPath = Path.Combine(Path.GetTempPath(), $"marlow-lpeg-bench-{Environment.ProcessId}.lua");
        File.WriteAllText(_scriptPath, LpegBenchmarkScript.Source);
        var start = new ProcessStartInfo("lua5.4")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(_scriptPath);
        _process = Process.Start(start) ?? throw new InvalidOperationException("cannot start lua5.4");
    }

    public string Request(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
        return _process.StandardOutput.ReadLine()
               ?? throw new InvalidOperationException("lua5.4 with lpeg stopped (are lua5.4 and lua-lpeg installed?)");
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000))
        {
            _process.Kill();
        }

        _process.Dispose();
        File.Delete(_scriptPath);
    }
}
