using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fusemoji.Pictures.Rendering;

/// <summary>
/// A 128-bit hash of bytes, for validators (ETags) and for telling a file from a damaged or stale copy:
/// XXH64 under two seeds. Nothing here guards against someone choosing colliding bytes, and nothing needs
/// to; what it saves is the crypto library (4-5 MB resident) a cryptographic hash would load into the service.
/// </summary>
internal static class ContentHash
{
    public const int Length = 16;

    private const ulong P1 = 11400714785074694791UL;
    private const ulong P2 = 14029467366897019727UL;
    private const ulong P3 = 1609587929392839161UL;
    private const ulong P4 = 9650029242287828579UL;
    private const ulong P5 = 2870177450012600261UL;
    private const ulong SecondSeed = 0x9E3779B97F4A7C15UL;

    public static void Of(ReadOnlySpan<byte> data, Span<byte> into)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(into, XxHash64(data, 0));
        BinaryPrimitives.WriteUInt64LittleEndian(into[8..], XxHash64(data, SecondSeed));
    }

    public static byte[] Of(ReadOnlySpan<byte> data)
    {
        var hash = new byte[Length];
        Of(data, hash);
        return hash;
    }

    /// <summary>The hash in lower-case hex, <paramref name="bytes"/> of it (at most <see cref="Length"/>).</summary>
    public static string Hex(ReadOnlySpan<byte> data, int bytes = Length)
    {
        Span<byte> hash = stackalloc byte[Length];
        Of(data, hash);
        return Convert.ToHexStringLower(hash[..bytes]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static ulong XxHash64(ReadOnlySpan<byte> data, ulong seed)
    {
        var length = data.Length;
        var i = 0;
        ulong h;
        if (length >= 32)
        {
            ulong v1 = seed + P1 + P2, v2 = seed + P2, v3 = seed, v4 = seed - P1;
            for (; i <= length - 32; i += 32)
            {
                v1 = Round(v1, Read64(data, i));
                v2 = Round(v2, Read64(data, i + 8));
                v3 = Round(v3, Read64(data, i + 16));
                v4 = Round(v4, Read64(data, i + 24));
            }
            h = BitOperations.RotateLeft(v1, 1) + BitOperations.RotateLeft(v2, 7) + BitOperations.RotateLeft(v3, 12) + BitOperations.RotateLeft(v4, 18);
            h = Merge(h, v1);
            h = Merge(h, v2);
            h = Merge(h, v3);
            h = Merge(h, v4);
        }
        else h = seed + P5;
        h += (ulong)length;
        for (; i + 8 <= length; i += 8)
        {
            h ^= Round(0, Read64(data, i));
            h = BitOperations.RotateLeft(h, 27) * P1 + P4;
        }
        if (i + 4 <= length)
        {
            h ^= BinaryPrimitives.ReadUInt32LittleEndian(data[i..]) * P1;
            h = BitOperations.RotateLeft(h, 23) * P2 + P3;
            i += 4;
        }
        for (; i < length; i++)
        {
            h ^= data[i] * P5;
            h = BitOperations.RotateLeft(h, 11) * P1;
        }
        h ^= h >> 33;
        h *= P2;
        h ^= h >> 29;
        h *= P3;
        h ^= h >> 32;
        return h;
    }

    private static ulong Read64(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt64LittleEndian(data[at..]);

    private static ulong Round(ulong acc, ulong input) => BitOperations.RotateLeft(acc + input * P2, 31) * P1;

    private static ulong Merge(ulong acc, ulong value) => (acc ^ Round(0, value)) * P1 + P4;
}
