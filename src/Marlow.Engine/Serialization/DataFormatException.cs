namespace Marlow.Engine.Serialization;

/// <summary>A template or scene document that cannot be read; the message names the file and the field.</summary>
public sealed class DataFormatException : Exception
{
    public DataFormatException(string file, string location, string problem, Exception? inner = null)
        : base($"{file}: {location}: {problem}", inner)
    {
        File = file;
        Location = location;
        Problem = problem;
    }

    /// <summary>The document's path in its container.</summary>
    public string File { get; }

    /// <summary>Where in the document, e.g. "root.children[0].components[1](Game.Button).fields.speed".</summary>
    public string Location { get; }

    public string Problem { get; }
}
