namespace Marlow.Tools.Server.JsonApi;

/// <summary>
/// The payload cipher of the JSON envelope: hexadecimal cipher text to plain text and back, with the payload key
/// already chosen. Decrypt throws <see cref="FormatException"/> for text that is not a cipher text.
/// </summary>
public interface IEnvelopeCipher
{
    string Decrypt(string cipherText);

    string Encrypt(string plainText);
}
