namespace Marlow.Engine.Storage;

/// <summary>The stored type of a preference; its number is what the file keeps.</summary>
internal enum PreferenceKind
{
    Text = 1,
    Integer = 2,
    Float = 3,
}

/// <summary>One stored value; only the field matching <see cref="Kind"/> is meaningful.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, string? Text, int Integer, float Float);
