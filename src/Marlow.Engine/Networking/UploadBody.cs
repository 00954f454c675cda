using System.Text;

namespace Marlow.Engine.Networking;

/// <summary>
/// The body a request sends: bytes with an optional content type. Forms are encoded when the body is made,
/// so the bytes are exactly what goes on the wire.
/// </summary>
public sealed class UploadBody
{
    public UploadBody(byte[] data, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        ContentType = string.IsNullOrEmpty(contentType) ? null : contentType;
    }

    public byte[] Data { get; }

    /// <summary>Sent as the "Content-Type" header unless the request sets that header itself.</summary>
    public string? ContentType { get; }

    /// <summary>A text body, UTF-8 encoded.</summary>
    public static UploadBody FromText(string text, string? contentType = null) =>
        new(Encoding.UTF8.GetBytes(text ?? ""), contentType);

    /// <summary>Field/value pairs as "application/x-www-form-urlencoded", in the given order.</summary>
    public static UploadBody FromForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string?, string?>(f.Key, f.Value)));
        return new UploadBody(form.ReadAsByteArrayAsync().GetAwaiter().GetResult(), "application/x-www-form-urlencoded");
    }

    /// <summary>Sections as "multipart/form-data" with a fresh boundary.</summary>
    public static UploadBody FromMultipart(IEnumerable<MultipartFormSection> sections)
    {
        ArgumentNullException.ThrowIfNull(sections);
        using var form = new MultipartFormDataContent("----marlow" + Guid.NewGuid().ToString("N"));
        foreach (var section in sections)
        {
            var part = new ByteArrayContent(section.Data);
            if (section.ContentType != null)
            {
                part.Headers.TryAddWithoutValidation("Content-Type", section.ContentType);
            }

            if (section.FileName != null)
            {
                form.Add(part, section.Name, section.FileName);
            }
            else
            {
                form.Add(part, section.Name);
            }
        }

        using var buffer = new MemoryStream();
        form.CopyTo(buffer, null, CancellationToken.None);
        return new UploadBody(buffer.ToArray(), form.Headers.ContentType?.ToString());
    }

    internal HttpContent ToContent()
    {
        var content = new ByteArrayContent(Data);
        if (ContentType != null)
        {
            content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }

        return content;
    }

    internal static bool IsContentHeader(string name) =>
        ContentHeaderNames.Contains(name);

    private static readonly HashSet<string> ContentHeaderNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Length",
        "Content-Location", "Content-MD5", "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };
}
