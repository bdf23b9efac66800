/*
 * Checks the files of the icon command and the drawing behind them at byte level. One test runs
 * the command twice and compares the results, one walks the directories of the .ico and .icns
 * containers and reads each embedded picture through PngWidth, and one samples single pixels of
 * SealIcon.Render. Each test has its own instance and so its own temporary folder, which Dispose
 * gives up afterwards.
 */
using System.Buffers.Binary;
using System.Text;
using Fusheng.Engine;
using Fusheng.Testing;

namespace Fusheng.Tools.Tests.Icon;

public sealed class IconTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_icon_command_writes_every_size_and_container_the_same_each_time()
    {
        var run = ToolRun.Of("icon", "--out", _dir.File("a"), "--quiet");
        Assert.True(run.ExitCode == 0, run.ToString());
        ToolRun.Of("icon", "--out", _dir.File("b"), "--quiet");

        var names = new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 }.Select(s => $"fusheng-{s}.png").Concat(["fusheng.ico", "fusheng.icns", "Icon.bmp"]).ToList();
        // Both sides are sorted because GetFiles promises no order; an extra file fails the test
        // as much as a missing one.
        Assert.Equal(names.Order(), Directory.GetFiles(_dir.File("a")).Select(Path.GetFileName).Order()!);
        foreach (var name in names)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(_dir.File("a"), name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_dir.File("b"), name))),
                $"{name} differs between two runs");
        }

        var png = File.ReadAllBytes(_dir.File("a/fusheng-48.png"));
        // A PNG starts with 8 signature bytes and the 8-byte head of its IHDR chunk, so the width
        // is at byte 16 and the height at 20, both big-endian.
        Assert.Equal(48, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(48, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    [Fact]
    public void The_ico_and_icns_containers_hold_a_png_of_each_size_where_their_directories_say()
    {
        ToolRun.Of("icon", "--out", _dir.Path, "--quiet");

        var ico = File.ReadAllBytes(_dir.File("fusheng.ico"));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (var i = 0; i < count; i++)
        {
            // Directory entries are 16 bytes each after a 6-byte header, so the third starts at 6
            // + 32 = 38. The width has a single byte, which cannot hold 256, and 0 stands for it.
            var entry = ico.AsSpan(6 + 16 * i);
            var size = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.True(offset + length <= ico.Length);
            Assert.Equal(size, PngWidth(ico.AsSpan(offset, length)));
            sizes.Add(size);
        }

        Assert.Equal([16, 24, 32, 48, 64, 256], sizes);

        var icns = File.ReadAllBytes(_dir.File("fusheng.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new Dictionary<string, int>();
        for (var at = 8; at < icns.Length;)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A block's length counts its own 8-byte head of type and length, so the picture is 8
            // bytes shorter and the next block starts at at + length.
            types[type] = PngWidth(icns.AsSpan(at + 8, length - 8));
            at += length;
        }

        Assert.Equal(16, types["icp4"]);
        Assert.Equal(512, types["ic09"]);
        Assert.Equal(1024, types["ic10"]);
        // The dictionary is keyed by type, so a type written twice would lower this count.
        Assert.Equal(11, types.Count);
    }

    [Fact]
    public void The_seal_is_red_with_the_character_in_paper_and_clear_corners()
    {
        const int size = 200;
        var rgba = SealIcon.Render(size);
        (byte R, byte G, byte B, byte A) At(float gx, float gy)
        {
            // Maps a 100 by 100 grid onto the pixels, four bytes each: At(8, 50) is column 16 of
            // row 100, which starts at byte (100 * 200 + 16) * 4 = 80064.
            var i = ((int)(gy * size / 100) * size + (int)(gx * size / 100)) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }

        Assert.Equal(0, At(0.5f, 0.5f).A); // outside the rounded corner
        Assert.Equal((SealIcon.Red.R, SealIcon.Red.G, SealIcon.Red.B, (byte)255), At(8, 50)); // the face, left of the strokes
        Assert.Equal((SealIcon.Paper.R, SealIcon.Paper.G, SealIcon.Paper.B, (byte)255), At(20, 46)); // 讠's stroke across
        Assert.Equal((SealIcon.Paper.R, SealIcon.Paper.G, SealIcon.Paper.B, (byte)255), At(70, 20)); // 己's top
        Assert.Equal((SealIcon.Red.R, SealIcon.Red.G, SealIcon.Red.B, (byte)255), At(70, 35)); // inside 己's upper room
    }

    /// <summary>
    /// Checks the signature before reading the width, since the bytes at 16 mean a width only in a
    /// PNG.
    /// </summary>
    private static int PngWidth(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]), "not a PNG");
        return BinaryPrimitives.ReadInt32BigEndian(png[16..]);
    }
}
