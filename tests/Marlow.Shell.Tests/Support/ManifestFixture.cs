using Marlow.Engine.App;
using Marlow.Engine.Storage;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>A fresh installation with helpers to store manifests, place downloaded files and record installed tags.</summary>
internal sealed class ManifestFixture : IDisposable
{
    public ManifestFixture(RuntimePlatform platform = RuntimePlatform.Android) => Env = new ShellEnvironment(platform);

    public ShellEnvironment Env { get; }

    public string Download(string bareName) => Env.DownloadDirectory + bareName;

    public void Store(string manifest, string text) => Preferences.SetString(manifest, text);

    /// <summary>Stores a file list built from (bare name, tag, size) triples in "/Android/" form.</summary>
    public void StoreFileList(params (string Name, string Tag, long Size)[] files) =>
        Store("files.txt", string.Concat(files.Select(f => $"/Android/{f.Name}|{f.Tag}|{f.Size}\n")));

    public string PlaceFile(string bareName, string content = "content")
    {
        var path = Download(bareName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    public void Installed(string bareName, string tag) => Preferences.SetString(bareName, tag);

    public void Dispose() => Env.Dispose();
}
