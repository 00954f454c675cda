using System.Text;

namespace Marlow.Shell.Net;

/// <summary>
/// The envelope of the JSON requests: <c>{"isEncrypt":N,"data":"..."}</c>, compact, members in that order.
/// <see cref="data"/> is the caller's JSON text, or its cipher text when <see cref="isEncrypt"/> is 1.
/// </summary>
public sealed class SendObject
{
    /// <summary>1 when <see cref="data"/> is a cipher text, 0 when it is the plain JSON text.</summary>
    public int isEncrypt;

    public string data = "";

    /// <summary>The envelope for a JSON text: its cipher text under <paramref name="key"/> when encrypting, else the text.</summary>
    public static SendObject Wrap(string json, bool encrypt, string key)
    {
        ArgumentNullException.ThrowIfNull(json);
        return encrypt
            ? new SendObject { isEncrypt = 1, data = XXTEA.Encrypt(json, key) }
            : new SendObject { isEncrypt = 0, data = json };
    }

    /// <summary>The envelope as compact JSON.</summary>
    public string ToJson()
    {
        var text = new StringBuilder(data.Length + 32);
        text.Append("{\"isEncrypt\":").Append(isEncrypt.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(",\"data\":");
        AppendJsonString(text, data);
        return text.Append('}').ToString();
    }

    /// <summary>The envelope as the UTF-8 bytes of the request body.</summary>
    public byte[] ToBody() => Encoding.UTF8.GetBytes(ToJson());

    /// <summary>
    /// A JSON string value: quotes, backslashes and control characters escaped, everything else (non-ASCII
    /// included) as it is, so the server sees the caller's text unchanged once it parses the envelope.
    /// </summary>
    private static void AppendJsonString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                case < ' ': text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
                default: text.Append(c); break;
            }
        }

        text.Append('"');
    }
}
