using System.Text;
using System.Text.Json;
using Marlow.Shell.Analytics.Journal;

namespace Marlow.Shell.Tests.Analytics.Support;

/// <summary>A value in the journal's typed form, so that comparing two texts compares types, order and values.</summary>
public static class TypedText
{
    public static string Of(object? value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            JournalValue.Write(writer, value);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
