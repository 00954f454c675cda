/*
 * Turns text or a file into an MD5 string and converts integers between host and big-endian byte
 * order. Both digest methods pass their hash through Hex, so their results can be compared as
 * plain strings. The swap methods keep no state, and applying one twice restores the value.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Marlow.Shell.LuaBridge;

/// <summary>MD5 texts and byte swaps for the scripts.</summary>
public static partial class Util
{
    /// <summary>MD5 of the UTF-8 bytes, 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Hex(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 of the file's bytes.</summary>
    /// <exception cref="Exception">"md5file() fail, error:" and the cause.</exception>
    public static string md5file(string file)
    {
        try
        {
            // Hashing from the stream avoids loading the whole file into memory.
            using var stream = File.OpenRead(file);
            return Hex(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            // Failures to open or read both end here, with the cause kept as the inner exception.
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// On a little-endian host 0x1234 becomes 0x3412; a big-endian host returns it unchanged.
    /// </summary>
    public static ushort SwapUInt16(ushort n) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(n) : n;

    /// <summary>
    /// The sign can change: 128 (0x0080) becomes -32768 (0x8000) when swapped.
    /// </summary>
    public static short SwapInt16(short n) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(n) : n;

    public static int SwapInt32(int n) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(n) : n;

    public static uint SwapUInt32(uint n) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(n) : n;

    public static long SwapInt64(long n) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(n) : n;

    public static ulong SwapUInt64(ulong n) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(n) : n;

    internal static string Hex(byte[] hash) => Convert.ToHexStringLower(hash);
}
