using System.Text;
using Marlow.Tools.Server.JsonApi;

namespace Marlow.Tools.Tests.Support;

/// <summary>
/// A stand-in for the payload cipher: the UTF-8 bytes reversed and written as lower-case hexadecimal. Not secret,
/// but like the real one it turns text into hexadecimal digits and fails with a format error on anything else.
/// </summary>
internal sealed class FakeCipher : IEnvelopeCipher
{
    public string Encrypt(string plainText)
    {
        var bytes = Encoding.UTF8.GetBytes(plainText);
        Array.Reverse(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    public string Decrypt(string cipherText)
    {
        var bytes = Convert.FromHexString(cipherText);
        Array.Reverse(bytes);
        return Encoding.UTF8.GetString(bytes);
    }
}
