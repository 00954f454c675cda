namespace Marlow.Engine.Assets;

/// <summary>Stored bytes that do not make a valid asset of their kind; the message names the file and the problem.</summary>
public sealed class AssetFormatException(string message, Exception? inner = null) : Exception(message, inner);
