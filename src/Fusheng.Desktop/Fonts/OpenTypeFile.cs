using System.Buffers.Binary;

namespace Fusheng.Desktop.Fonts;

/// <summary>
/// Just enough of the OpenType file layout for the host: turning the first face of a font
/// collection into a standalone font (the rasteriser only opens single fonts) and asking a
/// font's character map whether it covers a character. Every read is bounds-checked, because
/// the file may come from anywhere on the player's disk.
/// </summary>
public static class OpenTypeFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const uint TrueTypeVersion = 0x00010000;
    private const uint CffTag = 0x4F54544F; // "OTTO"
    private const uint AppleTrueTypeTag = 0x74727565; // "true"
    private const uint CmapTag = 0x636D6170; // "cmap"
    private const uint HeadTag = 0x68656164; // "head"
    private const uint HheaTag = 0x68686561; // "hhea"
    private const int TableRecordSize = 16;

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>Number of faces: 1 for a single font, the collection's count otherwise.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data))
        {
            CheckSingleFont(data, 0);
            return 1;
        }

        return checked((int)ReadU32(data, 8));
    }

    /// <summary>
    /// A single-font buffer: the data itself for a plain font, or the given face of a collection
    /// copied out with a table directory of its own.
    /// </summary>
    public static byte[] ExtractFace(byte[] data, int faceIndex = 0)
    {
        if (!IsCollection(data))
        {
            CheckSingleFont(data, 0);
            return data;
        }

        var numFonts = ReadU32(data, 8);
        if (numFonts == 0 || numFonts > 10_000)
        {
            throw new FontFormatException($"font collection claims {numFonts} faces");
        }

        if (faceIndex < 0 || faceIndex >= numFonts)
        {
            throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex, $"the collection has {numFonts} faces");
        }

        var faceOffset = checked((int)ReadU32(data, 12 + 4 * faceIndex));
        var numTables = CheckSingleFont(data, faceOffset);

        // Lay the new file out as: offset table, table records, then each table on a 4-byte boundary.
        var directorySize = 12 + TableRecordSize * numTables;
        var total = (long)directorySize;
        for (var i = 0; i < numTables; i++)
        {
            var (_, _, offset, length) = ReadRecord(data, faceOffset, i);
            CheckRange(data, offset, length, "table");
            total += Align4(length);
        }

        if (total > int.MaxValue)
        {
            throw new FontFormatException("font face too large");
        }

        var output = new byte[total];
        var span = output.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(span, ReadU32(data, faceOffset));
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)numTables);
        var entrySelector = numTables == 0 ? 0 : (int)Math.Floor(Math.Log2(numTables));
        var searchRange = (1 << entrySelector) * 16;
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)(numTables * 16 - searchRange));

        var cursor = directorySize;
        for (var i = 0; i < numTables; i++)
        {
            var (tag, checksum, offset, length) = ReadRecord(data, faceOffset, i);
            var record = span.Slice(12 + TableRecordSize * i, TableRecordSize);
            BinaryPrimitives.WriteUInt32BigEndian(record, tag);
            // The tables are copied unchanged, so their checksums stay valid.
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)length);
            data.AsSpan(offset, length).CopyTo(span[cursor..]);
            cursor += Align4(length);
        }

        return output;
    }

    /// <summary>Whether the font's character map gives the code point a glyph. The font must be a single face.</summary>
    public static bool HasGlyph(ReadOnlySpan<byte> font, int codePoint)
    {
        var numTables = CheckSingleFont(font, 0);
        for (var i = 0; i < numTables; i++)
        {
            var (tag, _, offset, length) = ReadRecord(font, 0, i);
            if (tag == CmapTag)
            {
                CheckRange(font, offset, length, "cmap table");
                return CmapHasGlyph(font.Slice(offset, length), codePoint);
            }
        }

        return false;
    }

    /// <summary>
    /// Height of the font's line box (hhea ascender minus descender) per em. The rasteriser sizes
    /// fonts by that box; the game sizes them by the em, as CJK layouts are written.
    /// </summary>
    public static float LineBoxPerEm(ReadOnlySpan<byte> font)
    {
        var numTables = CheckSingleFont(font, 0);
        var unitsPerEm = 0;
        var box = 0;
        for (var i = 0; i < numTables; i++)
        {
            var (tag, _, offset, length) = ReadRecord(font, 0, i);
            if (tag == HeadTag)
            {
                CheckRange(font, offset, Math.Max(length, 20), "head table");
                unitsPerEm = ReadU16(font, offset + 18);
            }
            else if (tag == HheaTag)
            {
                CheckRange(font, offset, Math.Max(length, 8), "hhea table");
                box = (short)ReadU16(font, offset + 4) - (short)ReadU16(font, offset + 6);
            }
        }

        if (unitsPerEm is < 16 or > 16384 || box <= 0)
        {
            throw new FontFormatException("font metrics missing or out of range");
        }

        return box / (float)unitsPerEm;
    }

    private static bool CmapHasGlyph(ReadOnlySpan<byte> cmap, int codePoint)
    {
        var count = ReadU16(cmap, 2);
        for (var i = 0; i < count; i++)
        {
            var platform = ReadU16(cmap, 4 + 8 * i);
            var encoding = ReadU16(cmap, 6 + 8 * i);
            var offset = ReadU32(cmap, 8 + 8 * i);
            // Unicode subtables only: platform 0, or Windows with the BMP (1) or full (10) encoding.
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
            {
                continue;
            }

            if (offset >= (uint)cmap.Length)
            {
                throw new FontFormatException("cmap subtable out of range");
            }

            var sub = cmap[(int)offset..];
            var found = ReadU16(sub, 0) switch
            {
                4 => Format4Lookup(sub, codePoint),
                12 => Format12Lookup(sub, codePoint),
                _ => false,
            };
            if (found)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Format4Lookup(ReadOnlySpan<byte> sub, int codePoint)
    {
        if (codePoint is < 0 or > 0xFFFF)
        {
            return false;
        }

        var segCount = ReadU16(sub, 6) / 2;
        var endCodes = 14;
        var startCodes = endCodes + 2 * segCount + 2;
        var deltas = startCodes + 2 * segCount;
        var rangeOffsets = deltas + 2 * segCount;
        for (var i = 0; i < segCount; i++)
        {
            if (ReadU16(sub, endCodes + 2 * i) < codePoint)
            {
                continue;
            }

            var start = ReadU16(sub, startCodes + 2 * i);
            if (start > codePoint)
            {
                return false;
            }

            var delta = ReadU16(sub, deltas + 2 * i);
            var rangeOffset = ReadU16(sub, rangeOffsets + 2 * i);
            if (rangeOffset == 0)
            {
                return ((codePoint + delta) & 0xFFFF) != 0;
            }

            var glyphAt = rangeOffsets + 2 * i + rangeOffset + 2 * (codePoint - start);
            var glyph = ReadU16(sub, glyphAt);
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }

        return false;
    }

    private static bool Format12Lookup(ReadOnlySpan<byte> sub, int codePoint)
    {
        var groups = ReadU32(sub, 12);
        for (long i = 0; i < groups; i++)
        {
            var at = checked((int)(16 + 12 * i));
            var first = ReadU32(sub, at);
            var last = ReadU32(sub, at + 4);
            if ((uint)codePoint >= first && (uint)codePoint <= last)
            {
                return ReadU32(sub, at + 8) + ((uint)codePoint - first) != 0;
            }
        }

        return false;
    }

    /// <summary>Checks the offset table at <paramref name="at"/> and returns its table count.</summary>
    private static int CheckSingleFont(ReadOnlySpan<byte> data, int at)
    {
        if (data.Length < at + 12)
        {
            throw new FontFormatException("file too short to be a font");
        }

        var version = ReadU32(data, at);
        if (version != TrueTypeVersion && version != CffTag && version != AppleTrueTypeTag)
        {
            throw new FontFormatException(IsCollection(data)
                ? "collection face does not start with a font header"
                : "not a TrueType/OpenType font");
        }

        var numTables = ReadU16(data, at + 4);
        CheckRange(data, at + 12, TableRecordSize * numTables, "table directory");
        return numTables;
    }

    private static (uint Tag, uint Checksum, int Offset, int Length) ReadRecord(ReadOnlySpan<byte> data, int faceOffset, int index)
    {
        var at = faceOffset + 12 + TableRecordSize * index;
        var offset = ReadU32(data, at + 8);
        var length = ReadU32(data, at + 12);
        if (offset > int.MaxValue || length > int.MaxValue)
        {
            throw new FontFormatException("table out of range");
        }

        return (ReadU32(data, at), ReadU32(data, at + 4), (int)offset, (int)length);
    }

    private static void CheckRange(ReadOnlySpan<byte> data, long offset, long length, string what)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length)
        {
            throw new FontFormatException($"{what} out of range");
        }
    }

    private static int Align4(int n) => (n + 3) & ~3;

    private static ushort ReadU16(ReadOnlySpan<byte> data, int at)
    {
        if (at < 0 || at + 2 > data.Length)
        {
            throw new FontFormatException("font data truncated");
        }

        return BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
    }

    private static uint ReadU32(ReadOnlySpan<byte> data, int at)
    {
        if (at < 0 || at + 4 > data.Length)
        {
            throw new FontFormatException("font data truncated");
        }

        return BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
    }
}
