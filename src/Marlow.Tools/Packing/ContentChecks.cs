using System.Text.Json;
using Marlow.Engine.Bundles;
using Marlow.Engine.Serialization;
using Marlow.Lua.Runtime;
using Marlow.Shell;
using Marlow.Shell.LuaBridge;

namespace Marlow.Tools.Packing;

/// <summary>
/// What the player would otherwise find only at run time, checked before a pack is written: every Lua
/// script compiles, every ".json" beside the scripts parses, every scene and template document reads
/// against the component types that exist (type and field names, values, references, the assets and atlas
/// sprites it names, the script modules its Lua components name), and the base module brings the
/// framework scripts the Lua host requires. Each finding is "file:line:column: message".
/// </summary>
internal sealed class ContentChecks(ContentScanner scanner, ModuleList? modules, List<string> findings)
{
    /// <summary>Script modules the Lua host requires from the base module's bundles: at start and when it is disabled.</summary>
    internal static readonly string[] FrameworkModules = [LuaManager.BootstrapModule, LuaManager.DisposeModule];

    public void Run()
    {
        CheckScripts();
        CheckDocuments();
        if (modules != null)
        {
            CheckFramework(modules);
        }
    }

    private void CheckScripts()
    {
        using var lua = new LuaSyntax();
        foreach (var (source, bytes) in scanner.Scripts.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            if (source.EndsWith(".lua", StringComparison.Ordinal))
            {
                if (lua.Check(bytes) is { } error)
                {
                    findings.Add($"{source}:{error.Line}:{error.Column}: {error.Message}");
                }
            }
            else if (source.EndsWith(".json", StringComparison.Ordinal))
            {
                CheckJson(source, bytes);
            }
        }
    }

    // The module loader and the scripts' JSON library read these strictly: no comments, no trailing commas.
    private void CheckJson(string source, byte[] bytes)
    {
        try
        {
            using var _ = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            var (line, column) = JsonPositions.Of(bytes).AtByteInLine(e.LineNumber ?? 0, e.BytePositionInLine ?? 0);
            findings.Add($"{source}:{line}:{column}: not valid JSON: {FirstSentence(e.Message)}");
        }
    }

    private void CheckDocuments()
    {
        var everywhere = new AssetNameIndex(scanner.Bundles.Values.Where(b => !b.IsScript).SelectMany(b => b.Assets).Select(a => a.AssetPath));
        foreach (var bundle in scanner.Bundles.Values.Where(b => !b.IsScript))
        {
            var own = new AssetNameIndex(bundle.Assets.Select(a => a.AssetPath));
            var context = new DocumentContext(this, own, everywhere, bundle.FileName);
            foreach (var asset in bundle.Assets)
            {
                var format = asset.AssetPath.EndsWith(DocumentFormat.SceneExtension, StringComparison.OrdinalIgnoreCase) ? DocumentFormat.Scene
                    : asset.AssetPath.EndsWith(DocumentFormat.TemplateExtension, StringComparison.OrdinalIgnoreCase) ? DocumentFormat.Template
                    : null;
                if (format == null)
                {
                    continue;
                }

                foreach (var problem in DocumentReader.Check(asset.Bytes, asset.Source, format, context))
                {
                    findings.Add($"{problem.File}:{problem.Line}:{problem.Column}: {problem.Message}");
                }
            }
        }
    }

    private void CheckFramework(ModuleList list)
    {
        var baseModule = list.Modules.FirstOrDefault(m => m.Id == 1);
        if (baseModule == null)
        {
            return;
        }

        var files = baseModule.Files.Select(f => Packer.BundleFileName(f)).ToHashSet(StringComparer.Ordinal);
        foreach (var module in FrameworkModules)
        {
            var location = ScriptLocation.Of(module);
            if (!files.Contains(location.BundleKey + AppConfig.ExtName) || FindScript(location) == null)
            {
                findings.Add($"{list.Where($"modules[{baseModule.Index}].files")}: the base module brings no script " +
                             $"{ContentScanner.ScriptFolder}/{module}.lua in its bundles; the Lua host requires \"{module}\" " +
                             (module == LuaManager.BootstrapModule ? "when it starts" : "when it stops") + " (marlow new writes one)");
            }
        }
    }

    /// <summary>The script of the content that the loader finds for a location, or null.</summary>
    private PlannedAsset? FindScript(ScriptLocation location) =>
        scanner.Bundles.TryGetValue(location.BundleKey + AppConfig.ExtName, out var bundle) && bundle.IsScript
            ? bundle.Assets.FirstOrDefault(a => a.AssetPath[(a.AssetPath.LastIndexOf('/') + 1)..].Equals(location.AssetName, StringComparison.OrdinalIgnoreCase))
            : null;

    private string? CheckScriptModule(string name)
    {
        var module = LuaComponent.Normalize(name);
        ScriptLocation location;
        try
        {
            location = ScriptLocation.Of(module);
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }

        return FindScript(location) == null
            ? $"the Lua module \"{module}\" has no script (the loader looks for {location.AssetName} in the script bundle {location.BundleKey}{AppConfig.ExtName}, made from {ContentScanner.ScriptFolder}/<{location.BundleKey}>/)"
            : null;
    }

    private Dictionary<string, HashSet<string>> AtlasSprites => scanner.AtlasSprites;

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..(end + 1)] : message;
    }

    private sealed class DocumentContext(ContentChecks checks, AssetNameIndex own, AssetNameIndex everywhere, string bundle) : IDocumentCheckContext
    {
        // A bundle finds a project path ("Assets/...") in every loaded bundle, any other name only in itself.
        public string? CheckAsset(string path, Type assetType)
        {
            var anywhere = path.TrimStart('/').StartsWith("assets/", StringComparison.OrdinalIgnoreCase);
            if ((anywhere ? everywhere : own).Has(path, assetType))
            {
                return null;
            }

            return anywhere
                ? $"no bundle of the content folder holds a {assetType.Name} \"{path}\""
                : $"{bundle} holds no {assetType.Name} \"{path}\" (a name without \"Assets/\" is looked up in the document's own bundle only)";
        }

        public string? CheckAtlasSprite(string atlas, string sprite)
        {
            if (!checks.AtlasSprites.TryGetValue(atlas, out var sprites))
            {
                return $"no sprite atlas \"{atlas}\" in the content folder (atlases are the .spriteatlas files under {ContentScanner.ResourceFolder}/)";
            }

            // The atlas also finds a sprite named with an extension ("star.png") by the name before it.
            var dot = sprite.LastIndexOf('.');
            return sprites.Contains(sprite) || (dot > 0 && sprites.Contains(sprite[..dot])) ? null : $"the sprite atlas \"{atlas}\" has no sprite \"{sprite}\"";
        }

        public string? CheckField(Type componentType, string field, object? value) =>
            typeof(LuaComponent).IsAssignableFrom(componentType) && field == nameof(LuaComponent.m_LuaScriptFile) && value is string { Length: > 0 } module
                ? checks.CheckScriptModule(module)
                : null;
    }
}
