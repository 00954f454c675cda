namespace Marlow.Tools.Tests.Packing;

/// <summary>
/// The script loader's mapping from a module name to (bundle key, asset name), transcribed here on its own
/// so the packer's naming is checked against the rule rather than against itself.
/// </summary>
internal static class ScriptLoaderRule
{
    public static (string Key, string Asset) Map(string fileName)
    {
        var e = fileName.EndsWith(".json", StringComparison.Ordinal) ? ".json"
            : fileName.EndsWith(".pb", StringComparison.Ordinal) ? ".pb"
            : fileName.EndsWith(".lua", StringComparison.Ordinal) ? ".lua"
            : null;
        var name = e == null ? fileName : fileName[..fileName.IndexOf(e, StringComparison.Ordinal)];
        var s = name.Replace('.', '/') + (e ?? "");
        var j = s.LastIndexOf('/');
        string key, asset;
        if (j <= 0)
        {
            var dot = s.IndexOf('.');
            key = (dot < 0 ? throw new InvalidOperationException("no bundle key for " + fileName) : s[..dot]).ToLowerInvariant().Replace('/', '_');
            asset = s;
        }
        else
        {
            key = s[..s.IndexOf('/')].ToLowerInvariant();
            asset = s[(j + 1)..];
        }

        if (!asset.EndsWith(".json", StringComparison.Ordinal) && !asset.EndsWith(".pb", StringComparison.Ordinal) && !asset.EndsWith(".lua", StringComparison.Ordinal))
        {
            asset += ".lua";
        }

        return (key, asset);
    }
}
