/*
 * Gives content an immutable identity that can be compared, used as a dictionary key or stored as
 * text. Compute and ComputeFile both end in FromBytes, which packs the kept digest bytes into two
 * 64-bit halves. TryParse rebuilds those halves from text written by ToString, and Parse turns its
 * failure into an exception.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Fusheng.Engine;

/// <summary>
/// A 128-bit content hash: the first 16 bytes of the SHA-256 digest of the content. Written as
/// 32 lower-case hexadecimal digits in byte order.
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    private readonly ulong _high;
    private readonly ulong _low;

    public Hash128(ulong high, ulong low)
    {
        _high = high;
        _low = low;
    }

    public static Hash128 Compute(ReadOnlySpan<byte> content)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(content, digest);
        return FromBytes(digest[..16]);
    }

    /// <summary>
    /// Reads the file as a stream rather than loading it whole; the same bytes give the same hash
    /// as Compute.
    /// </summary>
    public static Hash128 ComputeFile(string path)
    {
        using var stream = File.OpenRead(path);
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(stream, digest);
        return FromBytes(digest[..16]);
    }

    /// <exception cref="FormatException">Not 32 hexadecimal digits.</exception>
    public static Hash128 Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"\"{text}\" is not a 128-bit hash (32 hexadecimal digits).");

    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text == null || text.Length != 32) return false;
        // Sixteen hex digits exactly fill a ulong, so this cannot overflow. Spaces, signs and a
        // "0x" prefix fail; upper-case digits pass.
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)) return false;
        if (!ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low)) return false;
        hash = new Hash128(high, low);
        return true;
    }

    /// <summary>
    /// Padding to 16 digits keeps leading zeros: a half of 1 gives "0000000000000001", without
    /// which TryParse would reject the length.
    /// </summary>
    public override string ToString() => _high.ToString("x16", CultureInfo.InvariantCulture) + _low.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(Hash128 other) => _high == other._high && _low == other._low;
    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_high, _low);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);

    /// <summary>
    /// Big-endian keeps text in byte order on every machine: bytes 01 02 … 08 print as "0102…08".
    /// </summary>
    private static Hash128 FromBytes(ReadOnlySpan<byte> bytes) =>
        new(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
}
