using System.Text;
using Marlow.Engine.Diagnostics;

namespace Marlow.Player.Embedded;

/// <summary>Turns the lines a tool writes into information lines of the log, each with a prefix.</summary>
internal sealed class LogLineWriter(string prefix) : TextWriter
{
    private readonly StringBuilder _line = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        if (value == '\n')
        {
            Flush();
        }
        else if (value != '\r')
        {
            _line.Append(value);
        }
    }

    public override void Flush()
    {
        if (_line.Length > 0)
        {
            Log.Info(prefix + _line);
            _line.Clear();
        }
    }
}
