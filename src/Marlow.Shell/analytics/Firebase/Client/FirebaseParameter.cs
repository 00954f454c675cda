namespace Marlow.Shell.Analytics.Firebase.Client;

/// <summary>One Firebase Analytics event parameter: a name with a text, 64-bit integer or double value.</summary>
public sealed record FirebaseParameter
{
    private FirebaseParameter(string name, object value)
    {
        Name = name;
        Value = value;
    }

    /// <summary>The parameter with empty name and empty text value (what unsupported values turn into).</summary>
    public static FirebaseParameter Empty { get; } = new("", "");

    public string Name { get; }

    /// <summary>A <see cref="string"/>, <see cref="long"/> or <see cref="double"/>.</summary>
    public object Value { get; }

    public static FirebaseParameter Text(string name, string value) => new(name, value ?? "");

    public static FirebaseParameter Integer(string name, long value) => new(name, value);

    public static FirebaseParameter Floating(string name, double value) => new(name, value);
}
