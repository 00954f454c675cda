using Marlow.Engine.Assets;
using Marlow.Engine.Assets.Decoders;

namespace Marlow.Engine.Bundles;

/// <summary>
/// Answers whether a set of stored asset names holds an asset that a name would load as a given type, by
/// the rules a bundle uses to find its assets (<see cref="ResourceBundle.LoadAsset(string, Type)"/>):
/// for tools that check what a document names before the bundle is built.
/// </summary>
public sealed class AssetNameIndex
{
    private readonly string[] _names;
    private readonly BundleNameLookup _lookup;

    public AssetNameIndex(IEnumerable<string> names)
    {
        BuiltInAssetDecoders.EnsureRegistered();
        _names = [.. names];
        _lookup = new BundleNameLookup(_names);
    }

    /// <summary>Whether <paramref name="name"/> finds an asset that loads as <paramref name="type"/>.</summary>
    public bool Has(string name, Type type) =>
        _lookup.Candidates(name).Any(i => AssetDecoders.Find(_names[i], type) != null);
}
