/*
 * Checks how OpenTypeFile takes one face out of a font collection, reads its character map and
 * refuses damaged data. Tests on installed fonts skip when the file is missing, while Collection
 * and FontWithTable build damaged data byte by byte and need no installed font.
 * AssertTablesAligned walks the table directory of an extracted face, which then goes to
 * FontStashSharp to show that the rasteriser opens it.
 */
using Fusheng.Engine;
using System.Buffers.Binary;
using System.Text;
using FontStashSharp;
using Fusheng.Desktop.Fonts;

namespace Fusheng.Desktop.Tests.Fonts;

public class OpenTypeFileTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [SkippableTheory]
    [InlineData(SystemFonts.WenQuanYi)]
    [InlineData(SystemFonts.NotoCjk)]
    public void First_face_of_a_collection_becomes_a_font_the_rasteriser_opens(string path)
    {
        SystemFonts.Require(path);
        var collection = File.ReadAllBytes(path);
        Assert.True(OpenTypeFile.IsCollection(collection));

        var face = OpenTypeFile.ExtractFace(collection);

        Assert.False(OpenTypeFile.IsCollection(face));
        Assert.Equal(1, OpenTypeFile.FaceCount(face));
        Assert.True(OpenTypeFile.HasGlyph(face, '浮'));
        AssertTablesAligned(face);

        using var fonts = new FontSystem();
        fonts.AddFont(face);
        var size = fonts.GetFont(32).MeasureString("浮生周记");
        // Four full-width characters at size 32 come to about 128, so anything from 102.4 to 153.6
        // passes.
        Assert.InRange(size.X, 4 * 32 * 0.8f, 4 * 32 * 1.2f);
        Assert.InRange(size.Y, 20f, 64f);
    }

    [SkippableFact]
    public void Raw_collection_is_what_the_rasteriser_refuses()
    {
        // Keeps the reason for the extraction visible: should a later FontStashSharp open
        // collections by itself, this test says the workaround can go.
        SystemFonts.Require(SystemFonts.WenQuanYi);
        using var fonts = new FontSystem();
        Assert.ThrowsAny<Exception>(() => fonts.AddFont(File.ReadAllBytes(SystemFonts.WenQuanYi)));
    }

    /// <summary>
    /// Code points are passed as int because U+1F600 does not fit into a 16-bit char.
    /// </summary>
    [SkippableTheory]
    [InlineData(SystemFonts.DroidFallback, '浮', true)]
    [InlineData(SystemFonts.DejaVu, '浮', false)]
    [InlineData(SystemFonts.DejaVu, 'A', true)]
    [InlineData(SystemFonts.DroidFallback, 0x1F600, false)]
    public void Character_map_tells_which_characters_a_font_covers(string path, int codePoint, bool expected)
    {
        SystemFonts.Require(path);
        var data = File.ReadAllBytes(path);

        // A file that already holds a single font comes back as the same array, not as a copy.
        Assert.Same(data, OpenTypeFile.ExtractFace(data));
        Assert.Equal(expected, OpenTypeFile.HasGlyph(data, codePoint));
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", [] },
        { "text file", Encoding.UTF8.GetBytes("this is not a font at all, just some words") },
        { "collection without faces", Collection(numFonts: 0) },
        { "collection face past the end", Collection(numFonts: 1, faceOffset: 10_000) },
        { "table past the end", FontWithTable(offset: 5_000, length: 16) },
        { "table length overflowing", FontWithTable(offset: 28, length: 0xFFFFFFF0) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_are_refused_with_a_format_error(string what, byte[] data)
    {
        // Both calls sit in the recorded block, since data that is no collection may pass
        // ExtractFace and be refused only when HasGlyph reads its tables.
        var e = Record.Exception(() =>
        {
            var face = OpenTypeFile.ExtractFace(data);
            OpenTypeFile.HasGlyph(face, '浮');
        });
        // With no exception at all e is null, which fails this check too and is reported as "no
        // error".
        Assert.True(e is FontFormatException, $"{what}: {e?.GetType().Name ?? "no error"}");
    }

    [SkippableFact]
    public void Truncated_collection_is_refused_with_a_format_error()
    {
        SystemFonts.Require(SystemFonts.WenQuanYi);
        var data = File.ReadAllBytes(SystemFonts.WenQuanYi).AsSpan(0, 4096).ToArray();
        Assert.Throws<FontFormatException>(() => OpenTypeFile.ExtractFace(data));
    }

    private static void AssertTablesAligned(byte[] font)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            // Records follow a 12-byte header and take 16 bytes each, so record 1 starts at 28;
            // the table's offset is at byte 8 of the record and its length at byte 12.
            var record = font.AsSpan(12 + 16 * i);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            Assert.Equal(0u, offset % 4);
            Assert.True(offset + length <= font.Length);
        }
    }

    /// <summary>
    /// Builds a bare 16-byte header with the face count at byte 8 and the offset of the first face
    /// at byte 12. The default offset of 16 already points just behind the data.
    /// </summary>
    private static byte[] Collection(uint numFonts, uint faceOffset = 16)
    {
        var data = new byte[16];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), numFonts);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), faceOffset);
        return data;
    }

    /// <summary>
    /// A 12-byte header and one 16-byte record put the table space at byte 28, with 16 bytes in it.
    /// Offset 28 plus length 0xFFFFFFF0 wraps to 12 in 32-bit arithmetic, which would look in
    /// range, so the overflowing case catches a bounds check that adds the two that way.
    /// </summary>
    private static byte[] FontWithTable(uint offset, uint length)
    {
        var data = new byte[28 + 16];
        BinaryPrimitives.WriteUInt32BigEndian(data, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), 1);
        var record = data.AsSpan(12);
        "cmap"u8.CopyTo(record);
        BinaryPrimitives.WriteUInt32BigEndian(record[8..], offset);
        BinaryPrimitives.WriteUInt32BigEndian(record[12..], length);
        return data;
    }
}
