namespace Marlow.Engine.Serialization;

/// <summary>One problem of a checked document, with the line and column (from 1) it is at.</summary>
/// <param name="Location">Where in the document, as the reader names it ("objects[0](\"Canvas\").components[1](Image).fields.color").</param>
public sealed record DocumentProblem(string File, int Line, int Column, string Location, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message} (at {Location})";
}

/// <summary>
/// What a document check looks up beyond the component types that exist: the assets and atlas sprites a
/// document names, and rules of particular fields. Each answer is null when all is well, else the problem.
/// </summary>
public interface IDocumentCheckContext
{
    /// <summary>An asset reference <c>{"asset": path}</c> read where a <paramref name="assetType"/> goes.</summary>
    string? CheckAsset(string path, Type assetType);

    /// <summary>A sprite named by its atlas, <c>{"atlas": atlas, "sprite": sprite}</c>.</summary>
    string? CheckAtlasSprite(string atlas, string sprite);

    /// <summary>A component field's value once it was read (a script module a field names, for example).</summary>
    string? CheckField(Type componentType, string field, object? value);
}
