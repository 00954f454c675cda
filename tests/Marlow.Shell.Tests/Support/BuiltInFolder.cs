using System.Text;
using Marlow.Engine.BuiltIn;

namespace Marlow.Shell.Tests.Support;

/// <summary>A temporary built-in resource folder, searched first until disposed; files written into it are found at once.</summary>
internal sealed class BuiltInFolder : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("marlow-builtin-").FullName;

    public BuiltInFolder() => BuiltInResources.AddRoot(_root);

    /// <summary>Writes a file at a path relative to the folder ("Prefab/Bullet.prefab").</summary>
    public BuiltInFolder Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        BuiltInResources.Refresh();
        return this;
    }

    public BuiltInFolder Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        BuiltInResources.RemoveRoot(_root);
        Directory.Delete(_root, recursive: true);
    }
}
