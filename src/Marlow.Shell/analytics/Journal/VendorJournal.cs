using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Analytics.Time;

namespace Marlow.Shell.Analytics.Journal;

/// <summary>
/// The record of what one vendor's client library was asked to do: one JSON line per call,
/// {"seq", "time", "vendor", "call", "args": {name: typed value}}, appended to a file and optionally posted
/// to a collector. Safe from any thread. A file that cannot be written is reported once; calls go on.
/// </summary>
public sealed class VendorJournal
{
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly CollectorForwarder? _collector;
    private long _sequence;
    private bool _writeFailureLogged;

    public VendorJournal(string vendor, string filePath, CollectorForwarder? collector = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(vendor);
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        Vendor = vendor;
        FilePath = Path.GetFullPath(filePath);
        _collector = collector;
    }

    public string Vendor { get; }

    public string FilePath { get; }

    public void Record(string call, params (string Name, object? Value)[] args)
    {
        string line;
        lock (_gate)
        {
            line = Format(++_sequence, call, args);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n", Utf8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_writeFailureLogged)
                {
                    _writeFailureLogged = true;
                    Log.Warning($"vendor journal '{FilePath}' cannot be written ({e.Message}); {Vendor} calls are not recorded");
                }
            }
        }

        _collector?.Send(line);
    }

    /// <summary>Every entry of a journal file, oldest first; a missing file has none.</summary>
    public static IReadOnlyList<JournalEntry> ReadAll(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return [];
        }

        var entries = new List<JournalEntry>();
        foreach (var line in File.ReadAllLines(filePath, Utf8))
        {
            if (!string.IsNullOrWhiteSpace(line))
            {
                entries.Add(Parse(line));
            }
        }

        return entries;
    }

    public static JournalEntry Parse(string line)
    {
        var node = JsonNode.Parse(line)?.AsObject() ?? throw new JsonException("empty journal line");
        var args = new ParameterMap(node["args"]!.AsObject().Select(e => KeyValuePair.Create(e.Key, JournalValue.Read(e.Value))));
        return new JournalEntry(
            node["seq"]!.GetValue<long>(),
            node["time"]!.GetValue<string>(),
            node["vendor"]!.GetValue<string>(),
            node["call"]!.GetValue<string>(),
            args);
    }

    private string Format(long sequence, string call, (string Name, object? Value)[] args)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, LineOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("seq", sequence);
            writer.WriteString("time", DateTimeHelper.Clock.Now.ToString("yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("vendor", Vendor);
            writer.WriteString("call", call);
            writer.WriteStartObject("args");
            foreach (var (name, value) in args)
            {
                writer.WritePropertyName(name);
                JournalValue.Write(writer, value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return Utf8.GetString(buffer.ToArray());
    }
}
