using System.Text;

namespace Marlow.Engine.Networking;

/// <summary>One part of a multipart form post: a named field, or a file when it has a file name.</summary>
public sealed class MultipartFormSection
{
    /// <summary>A text field, sent as UTF-8.</summary>
    public MultipartFormSection(string name, string value, string? contentType = null)
        : this(name, Encoding.UTF8.GetBytes(value ?? ""), null, contentType)
    {
    }

    /// <summary>A field or, with <paramref name="fileName"/>, a file; without a content type the part has none
    /// (a file part gets "application/octet-stream").</summary>
    public MultipartFormSection(string name, byte[] data, string? fileName = null, string? contentType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
        FileName = string.IsNullOrEmpty(fileName) ? null : fileName;
        ContentType = string.IsNullOrEmpty(contentType)
            ? (FileName != null ? "application/octet-stream" : null)
            : contentType;
    }

    public string Name { get; }

    public byte[] Data { get; }

    public string? FileName { get; }

    public string? ContentType { get; }
}
