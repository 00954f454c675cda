namespace Marlow.Lua.Modules.RapidJson;

/// <summary>Why a JSON text was rejected; the texts are the ones scripts already match on.</summary>
internal enum JsonParseError
{
    DocumentEmpty,
    DocumentRootNotSingular,
    ValueInvalid,
    ObjectMissName,
    ObjectMissColon,
    ObjectMissCommaOrCurlyBracket,
    ArrayMissCommaOrSquareBracket,
    StringUnicodeEscapeInvalidHex,
    StringUnicodeSurrogateInvalid,
    StringEscapeInvalid,
    StringMissQuotationMark,
    StringInvalidEncoding,
    NumberTooBig,
    NumberMissFraction,
    NumberMissExponent,
    NestingTooDeep,
}

internal static class JsonParseErrorText
{
    public static string Describe(JsonParseError error) => error switch
    {
        JsonParseError.DocumentEmpty => "The document is empty.",
        JsonParseError.DocumentRootNotSingular => "The document root must not be followed by other values.",
        JsonParseError.ValueInvalid => "Invalid value.",
        JsonParseError.ObjectMissName => "Missing a name for object member.",
        JsonParseError.ObjectMissColon => "Missing a colon after a name of object member.",
        JsonParseError.ObjectMissCommaOrCurlyBracket => "Missing a comma or '}' after an object member.",
        JsonParseError.ArrayMissCommaOrSquareBracket => "Missing a comma or ']' after an array element.",
        JsonParseError.StringUnicodeEscapeInvalidHex => "Incorrect hex digit after \\u escape in string.",
        JsonParseError.StringUnicodeSurrogateInvalid => "The surrogate pair in string is invalid.",
        JsonParseError.StringEscapeInvalid => "Invalid escape character in string.",
        JsonParseError.StringMissQuotationMark => "Missing a closing quotation mark in string.",
        JsonParseError.StringInvalidEncoding => "Invalid encoding in string.",
        JsonParseError.NumberTooBig => "Number too big to be stored in double.",
        JsonParseError.NumberMissFraction => "Miss fraction part in number.",
        JsonParseError.NumberMissExponent => "Miss exponent in number.",
        JsonParseError.NestingTooDeep => $"Nesting too deep: more than {RapidJsonModule.MaxDepth} levels.",
        _ => "Unspecific syntax error.",
    };

    /// <summary>The message returned to scripts: the reason and the byte offset where it was found.</summary>
    public static string Format(JsonParseError error, int offset) => $"{Describe(error)} ({offset})";
}

/// <summary>Thrown inside the decoder and turned into the nil-plus-message result at the module edge.</summary>
internal sealed class JsonParseException(JsonParseError error, int offset) : Exception(JsonParseErrorText.Format(error, offset))
{
    public JsonParseError Error { get; } = error;

    public int Offset { get; } = offset;
}

/// <summary>Thrown while writing a value that has no JSON form; raised as a Lua error with the message.</summary>
internal sealed class JsonEncodeException(string message) : Exception(message)
{
    /// <summary>Nesting deeper than the depth limit (a table that contains itself ends here too).</summary>
    public const string NestedTooDeep = "nested too depth";

    /// <summary>NaN or an infinity.</summary>
    public const string BadDouble = "error while encode double value.";

    /// <summary>A value of a type JSON has no form for; followed by the Lua type name.</summary>
    public const string BadTypePrefix = "value type : ";
}
