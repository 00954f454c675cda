using System.Globalization;
using System.Text;

namespace Marlow.Shell.LuaBridge;

/// <summary>Conversions and text helpers for the scripts.</summary>
public static partial class Util
{
    /// <summary>The instant 1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime DateTime1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Declared for scripts that keep their own lists; the shell does not use it.</summary>
    public static List<string> luaPaths = [];

    /// <summary>Declared for scripts; the shell does not use it.</summary>
    public static string foldPath = "";

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float rounded to 2 decimals, ties to even.</summary>
    public static float Float(object o) => (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>Everything after the last "_" (the text unchanged without one).</summary>
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var last = uid.LastIndexOf('_');
        return last < 0 ? uid : uid[(last + 1)..];
    }

    public static byte[] StringToBytes(string str, string encname) => Encoding.GetEncoding(encname).GetBytes(str);

    public static string BytesToString(byte[] b, string encname) => Encoding.GetEncoding(encname).GetString(b);

    /// <summary>The <paramref name="endIndex"/> characters of <paramref name="text"/> from <paramref name="startIndex"/> (the third argument is a length).</summary>
    public static string SubString(string text, int startIndex, int endIndex) => text.Substring(startIndex, endIndex);

    /// <summary>Length in UTF-16 code units.</summary>
    public static int GetStringLength(string text) => text.Length;

    public static string ReplaceString(string text, string oldStr, string newStr) => text.Replace(oldStr, newStr, StringComparison.Ordinal);

    /// <summary>Replaces occurrences only inside the <paramref name="count"/> characters from <paramref name="startIndex"/>.</summary>
    public static string ReplaceStringBuilder(string text, string oldStr, string newStr, int startIndex, int count) =>
        new StringBuilder(text).Replace(oldStr, newStr, startIndex, count).ToString();

    public static string StringFormat(string s, params object?[] args) => string.Format(CultureInfo.CurrentCulture, s, args);

    /// <summary>A uniform integer with <paramref name="min"/> ≤ r &lt; <paramref name="max"/> (<paramref name="min"/> when the range is empty).</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A uniform float with <paramref name="min"/> ≤ r ≤ <paramref name="max"/>.</summary>
    public static float Random(float min, float max) => min + (max - min) * System.Random.Shared.NextSingle();

    /// <summary>A new empty map from string to value.</summary>
    public static Dictionary<string, object?> GetSODictionary() => [];
}
