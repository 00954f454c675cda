using Marlow.Engine.Configuration;
using Marlow.Shell.Net;

namespace Marlow.Tools.Server.JsonApi;

/// <summary>The envelope cipher the game client uses: the shell's payload cipher with the configured key.</summary>
public sealed class PayloadEnvelopeCipher(PayloadCipherOptions options) : IEnvelopeCipher
{
    public static PayloadEnvelopeCipher FromSettings(Settings settings) => new(PayloadCipherOptions.FromSettings(settings));

    public string Decrypt(string cipherText) => XXTEA.Decrypt(cipherText, options.Key);

    public string Encrypt(string plainText) => XXTEA.Encrypt(plainText, options.Key);
}
