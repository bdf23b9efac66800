/*
 * Checks how FontLocator.Find chooses a font: an explicit path beats the rest, a packaged font
 * beats the system's, and a FontCache spares later starts the search. System fonts come in through
 * a callback, so a test decides what is on offer and can count how often it is asked. Packaged
 * fonts, caches and damaged files are made in a temporary content folder. Tests that use installed
 * fonts call SystemFonts.Require before they touch them.
 */
using Fusheng.Engine;
using Fusheng.Desktop.Fonts;

namespace Fusheng.Desktop.Tests.Fonts;

public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so neither this context nor the content folder
    /// below is shared between tests.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    private readonly string _content = Directory.CreateTempSubdirectory("fusheng-fonts-").FullName;

    /// <summary>
    /// xUnit calls this after each test, so the fonts, caches and fifos made in the folder go with
    /// it.
    /// </summary>
    public void Dispose() => Directory.Delete(_content, recursive: true);

    [SkippableFact]
    public void Option_wins_over_variable_content_and_system()
    {
        SystemFonts.Require(SystemFonts.DroidFallback);
        SystemFonts.Require(SystemFonts.WenQuanYi);
        PackageFont(SystemFonts.WenQuanYi);

        // The variable, the package and the system all offer WenQuanYi, so Droid can only have
        // come from the option.
        var font = FontLocator.Find(SystemFonts.DroidFallback, SystemFonts.WenQuanYi, _content, () => [SystemFonts.WenQuanYi]);

        Assert.Equal(SystemFonts.DroidFallback, font.Path);
        Assert.Equal("--font", font.Source);
    }

    [SkippableFact]
    public void Packaged_font_wins_over_system_and_its_collection_is_opened()
    {
        SystemFonts.Require(SystemFonts.WenQuanYi);
        SystemFonts.Require(SystemFonts.DroidFallback);
        var packaged = PackageFont(SystemFonts.WenQuanYi);

        var font = FontLocator.Find(null, null, _content, () => [SystemFonts.DroidFallback]);

        Assert.Equal(packaged, font.Path);
        // Data must be a single face, not the bytes of a whole collection.
        Assert.False(OpenTypeFile.IsCollection(font.Data));
    }

    [SkippableFact]
    public void A_remembered_font_is_read_from_the_cache_until_its_file_changes()
    {
        SystemFonts.Require(SystemFonts.WenQuanYi);
        SystemFonts.Require(SystemFonts.DroidFallback);
        // A copy whose time the test can move; Droid lacks the middle dot, so it brings a fallback.
        var system = Path.Combine(_content, "system.ttf");
        File.Copy(SystemFonts.DroidFallback, system);
        var cacheFolder = Path.Combine(_content, "cache");
        var asked = 0;
        // Returns a ready list instead of yielding, so the count rises at the call itself, even if
        // the result is never enumerated. An answer from the cache leaves it alone.
        IEnumerable<string> Candidates()
        {
            asked++;
            return [system];
        }

        var first = FontLocator.Find(null, null, _content, Candidates, new FontCache(cacheFolder));
        // A new FontCache on the same folder plays the next start: what is remembered has to come
        // from the disk, not from the first object.
        var again = FontLocator.Find(null, null, _content, Candidates, new FontCache(cacheFolder));

        Assert.Equal(1, asked); // the second start never looked for system fonts
        Assert.Equal((first.Path, first.Source), (again.Path, again.Source));
        Assert.Equal(first.Data, again.Data);
        Assert.Equal(first.Fallback?.Data, again.Fallback?.Data);
        Assert.NotNull(again.Fallback);

        // The font file changed: it is read again, and the new choice remembered.
        File.SetLastWriteTimeUtc(system, DateTime.UtcNow.AddMinutes(-5));
        // Only the file's time differs, its bytes are the same, so a changed time alone is enough
        // to drop the record.
        FontLocator.Find(null, null, _content, Candidates, new FontCache(cacheFolder));
        Assert.Equal(2, asked);
        FontLocator.Find(null, null, _content, Candidates, new FontCache(cacheFolder));
        Assert.Equal(2, asked);

        // A damaged record or face is no font: found again as on a first start.
        File.WriteAllText(Path.Combine(cacheFolder, "font.txt"), "primary.size lots\n");
        Assert.Equal(first.Data, FontLocator.Find(null, null, _content, Candidates, new FontCache(cacheFolder)).Data);
        Assert.Equal(3, asked);
        // The zeros are as many as the real face has bytes, so the size gives nothing away and the
        // content itself has to be found bad. The search just before has put a good record back,
        // which leaves the face as the only damage.
        File.WriteAllBytes(Path.Combine(cacheFolder, "primary-face.ttf"), new byte[first.Data.Length]);
        Assert.Equal(first.Data, FontLocator.Find(null, null, _content, Candidates, new FontCache(cacheFolder)).Data);
        Assert.Equal(4, asked);

        // A font named on the command line is not taken for the system's remembered one.
        var named = FontLocator.Find(SystemFonts.WenQuanYi, null, _content, Candidates, new FontCache(cacheFolder));
        Assert.Equal(SystemFonts.WenQuanYi, named.Path);
        // The search by name must not have replaced the remembered font either: without a name the
        // system copy still comes back.
        Assert.Equal(system, FontLocator.Find(null, null, _content, Candidates, new FontCache(cacheFolder)).Path);
    }

    /// <summary>
    /// Text added to a good record: numbers no integer type of the usual sizes holds
    /// (18446744073709551616 is one more than the largest ulong), a negative face, a number past
    /// the range of a double, NUL characters and a line of over 20,000 characters.
    /// </summary>
    public static TheoryData<string> DamagedRecords => new()
    {
        "primary.size 99999999999999999999999\n",
        "primary.face 99999999999999999999999\n",
        "primary.face -1\n",
        "primary.modified 1e400\n",
        "primary.source \0\0\0\nprimary.origin system\n",
        "fallback.face 18446744073709551616\n",
        new string('x', 20_000) + " y\n",
    };

    /// <summary>Any damage to the record: it is passed over, the font found again, and the record written afresh.</summary>
    [SkippableTheory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_cache_record_is_ignored_and_written_afresh(string damage)
    {
        SystemFonts.Require(SystemFonts.DroidFallback);
        var cacheFolder = Path.Combine(_content, "cache");
        var asked = 0;
        IEnumerable<string> Candidates()
        {
            asked++;
            return [SystemFonts.DroidFallback];
        }

        var first = FontLocator.Find(null, null, _content, Candidates, new FontCache(cacheFolder));
        var record = Path.Combine(cacheFolder, "font.txt");
        // The good lines stay in front of the damage, so one bad line must be enough to have the
        // font looked for again.
        File.WriteAllText(record, File.ReadAllText(record) + damage);

        var again = FontLocator.Find(null, null, _content, Candidates, new FontCache(cacheFolder));
        var third = FontLocator.Find(null, null, _content, Candidates, new FontCache(cacheFolder));

        Assert.Equal(first.Data, again.Data);
        Assert.Equal(first.Data, third.Data);
        Assert.Equal(2, asked); // found again once, then remembered again
        // The record was replaced, not added to. Trim takes the line end off the text looked for.
        Assert.DoesNotContain(damage.Trim(), File.ReadAllText(record));
    }

    /// <summary>A fifo where the remembered font's record should be would block the start for ever.</summary>
    [SkippableFact]
    public async Task A_cache_record_that_is_not_a_file_is_passed_over_without_waiting_on_it()
    {
        Skip.If(OperatingSystem.IsWindows(), "no fifos there");
        SystemFonts.Require(SystemFonts.DroidFallback);
        var cacheFolder = Path.Combine(_content, "cache");
        Directory.CreateDirectory(cacheFolder);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(cacheFolder, "font.txt")]))
        {
            // The fifo has to exist before the search starts, or the search would meet an empty
            // folder and prove nothing.
            mkfifo.WaitForExit();
        }

        // Opening a fifo to read waits for a writer, and none comes. On a task of its own, a
        // blocked search fails the test after 30 seconds instead of hanging the run.
        var find = Task.Run(() => FontLocator.Find(null, null, _content, () => [SystemFonts.DroidFallback], new FontCache(cacheFolder)));
        var font = await find.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(SystemFonts.DroidFallback, font.Path);
        // The fifo is still in place: unlike a damaged record, it is not replaced by a fresh one.
        Assert.Equal(FileKind.Special, FileKinds.Of(Path.Combine(cacheFolder, "font.txt")));
    }

    [SkippableFact]
    public void System_fonts_without_Chinese_are_passed_over()
    {
        SystemFonts.Require(SystemFonts.DejaVu);
        SystemFonts.Require(SystemFonts.DroidFallback);

        // The usable font stands last, so neither a font without Chinese nor a path with no file
        // may end the search.
        var font = FontLocator.Find(null, null, _content, () => [SystemFonts.DejaVu, "/nonexistent/font.ttf", SystemFonts.DroidFallback]);

        Assert.Equal(SystemFonts.DroidFallback, font.Path);
    }

    [SkippableFact]
    public void Explicit_font_without_Chinese_is_an_error_not_a_silent_fallback()
    {
        SystemFonts.Require(SystemFonts.DejaVu);
        SystemFonts.Require(SystemFonts.DroidFallback);

        // A usable system font is on offer, and still must not be taken in place of the one asked
        // for.
        var e = Assert.Throws<FontNotFoundException>(() =>
            FontLocator.Find(SystemFonts.DejaVu, null, _content, () => [SystemFonts.DroidFallback]));

        Assert.Contains(SystemFonts.DejaVu, e.Message);
        Assert.Contains("no Chinese", e.Message);
    }

    /// <summary>
    /// A font named on the command line that is no file: /dev/zero was read without end until
    /// the process ran out of memory, a fifo waited for ever. Both are refused with their name.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("fifo")]
    public async Task An_explicit_font_that_is_not_a_file_is_refused_at_once(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        // "fifo" is a marker, not a path: the node can only be made once the test's own folder
        // exists.
        if (path == "fifo")
        {
            path = Path.Combine(_content, "font.ttf");
            Fusheng.Testing.FileNodes.MakeFifo(path);
        }

        // The assertion runs inside the task, so its failure comes out at the await, and the time
        // limit there catches a read that does not end.
        var find = Task.Run(() => Assert.Throws<FontNotFoundException>(() => FontLocator.Find(path, null, _content, () => [])));
        var e = await find.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Contains(path, e.Message);
        Assert.Contains("not a file", e.Message);
    }

    [Theory]
    [InlineData("--font")]
    [InlineData(FontLocator.FontVariable)]
    public void Missing_explicit_font_names_the_file_and_where_it_came_from(string source)
    {
        var missing = Path.Combine(_content, "nope.ttf");

        // The same missing file is passed once as the option and once as the variable, and the
        // message has to name the one used, so the player knows which setting to correct.
        var e = Assert.Throws<FontNotFoundException>(() => source == "--font"
            ? FontLocator.Find(missing, null, _content, () => [])
            : FontLocator.Find(null, missing, _content, () => []));

        Assert.Contains(missing, e.Message);
        Assert.Contains(source, e.Message);
    }

    [Fact]
    public void No_font_at_all_says_what_to_install()
    {
        // A packaged file that is no font must not count as found: the search passes over it and
        // ends with nothing.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(_content, "fonts")).FullName, "broken.ttf"), "not a font");

        var e = Assert.Throws<FontNotFoundException>(() => FontLocator.Find(null, null, _content, () => []));

        Assert.Contains("fonts-noto-cjk", e.Message);
        Assert.Contains("--font", e.Message);
    }

    [SkippableTheory]
    [InlineData(SystemFonts.DroidFallback, SystemFonts.DejaVu)] // lacks · – →, which the writing uses
    [InlineData(SystemFonts.WenQuanYi, null)] // has them all
    public void Latin_font_stands_behind_a_Chinese_font_that_lacks_common_symbols(string chinese, string? expected)
    {
        SystemFonts.Require(chinese);
        SystemFonts.Require(SystemFonts.DejaVu);

        // The callback offers nothing, so the fallback does not come from the candidates.
        var font = FontLocator.Find(chinese, null, _content, () => []);

        Assert.Equal(expected, font.Fallback?.Path);
    }

    [SkippableFact]
    public void Font_the_rasteriser_cannot_open_is_refused_up_front()
    {
        SystemFonts.Require(SystemFonts.DroidFallback);
        // Hide the horizontal metrics: our own checks pass, the rasteriser's do not.
        var data = File.ReadAllBytes(SystemFonts.DroidFallback);
        // The table count of an OpenType file is a big-endian 16-bit number at byte 4: bytes 0 and
        // 18 mean 18 tables.
        var count = data[4] << 8 | data[5];
        for (var i = 0; i < count; i++)
        {
            // The table records follow the 12-byte header, 16 bytes each with the tag first, so
            // record 2 starts at 12 + 32 = 44. Only the tag is overwritten; the table's data
            // stays, but a lookup by name misses it.
            var at = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(data, at, 4) == "hmtx")
            {
                "xxxx"u8.CopyTo(data.AsSpan(at));
            }
        }

        var damaged = Path.Combine(_content, "damaged.ttf");
        File.WriteAllBytes(damaged, data);

        var e = Assert.Throws<FontNotFoundException>(() => FontLocator.Load(damaged, "--font"));
        // Naming the rasteriser shows that the refusal came from that step and not from an earlier
        // check.
        Assert.Contains("rasteriser", e.Message);
    }

    /// <summary>
    /// Copies a font into the "fonts" folder of the content, where Find looks for packaged ones,
    /// and returns the path of the copy, which is what a result must be compared with. The copy
    /// does not overwrite, so packaging the same file name twice in one test throws.
    /// </summary>
    private string PackageFont(string source)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_content, "fonts")).FullName;
        var target = Path.Combine(folder, Path.GetFileName(source));
        File.Copy(source, target);
        return target;
    }
}
