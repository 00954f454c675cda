using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Marlow.Shell.Net;

/// <summary>
/// The check code the client puts in every packet it sends: a random nonce in <see cref="time"/> and a
/// four-digit code in <see cref="md5Code"/> taken from MD5(body, MD5(salt + nonce)). The server checks it.
/// </summary>
public sealed partial class NetPacketHeader
{
    /// <summary>Exclusive upper bound of the nonce.</summary>
    public const int MaxNonce = 0x7FFFFFFE;

    /// <summary>Sets <see cref="time"/> to a fresh nonce and <see cref="md5Code"/> to its code, with the salt of the settings.</summary>
    public void MakeCode(ReadOnlySpan<byte> body) => MakeCode(body, NetFramingOptions.Current);

    public void MakeCode(ReadOnlySpan<byte> body, NetFramingOptions options)
    {
        time = Random.Shared.Next(1, MaxNonce);
        md5Code = MakeCode(CalculateMd5(body, time, options));
    }

    /// <summary>The digest text for a body and nonce, with the salt of the settings.</summary>
    public static string CalculateMd5(ReadOnlySpan<byte> body, int time) => CalculateMd5(body, time, NetFramingOptions.Current);

    /// <summary>MD5 over the body followed by MD5(UTF-8 of salt + decimal nonce), as 32 lower-case hexadecimal digits.</summary>
    public static string CalculateMd5(ReadOnlySpan<byte> body, int time, NetFramingOptions options)
    {
        var saltKey = MD5.HashData(Encoding.UTF8.GetBytes(options.CheckSalt + time.ToString(CultureInfo.InvariantCulture)));
        using var digest = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        digest.AppendData(body);
        digest.AppendData(saltKey);
        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
        digest.GetHashAndReset(hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>
    /// The code of a digest text: the hexadecimal pairs at positions 24, 26, 28 and 30, each taken modulo 10,
    /// joined as decimal digits (leading zeros vanish).
    /// </summary>
    /// <exception cref="FormatException">The text is shorter than 32 characters or not hexadecimal there.</exception>
    public static int MakeCode(string digest)
    {
        ArgumentNullException.ThrowIfNull(digest);
        if (digest.Length < 32)
        {
            throw new FormatException($"a check digest has 32 hexadecimal digits, got {digest.Length} characters");
        }

        var code = 0;
        for (var position = 24; position <= 30; position += 2)
        {
            if (!byte.TryParse(digest.AsSpan(position, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            {
                throw new FormatException($"check digest is not hexadecimal at position {position}");
            }

            code = code * 10 + value % 10;
        }

        return code;
    }
}
