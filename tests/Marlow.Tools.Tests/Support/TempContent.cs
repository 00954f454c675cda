namespace Marlow.Tools.Tests.Support;

/// <summary>
/// A temporary folder holding a content folder ("content/") and, beside it, files a server must never reveal.
/// </summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Outer = Path.Combine(Path.GetTempPath(), "marlow-devserver-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Outer, "content");
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder around the content folder.</summary>
    public string Outer { get; }

    public string Root { get; }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A file outside the content folder.</summary>
    public string WriteOutside(string name, string text)
    {
        var path = Path.Combine(Outer, name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Outer, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a slow shutdown; the temp folder is cleaned by the system.
        }
    }
}
