/*
 * Checks that SaveFile stores text entries by key, either as plain text or sealed with a password,
 * and reports bad files through one exception type. Changes go to disk as they are made: the tests
 * call no separate flush, yet a second instance on the same path sees them. The damage tests first
 * write a good file, then alter its bytes or read it with a different password. Loading must then
 * fail with the path in the error.
 */
using Fusheng.Testing;

namespace Fusheng.Engine.Tests.Storage;

public class SaveFileTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    // Stands in for the game's password setting.
    private const string Password = "test-only-password";

    [Theory]
    [InlineData(null)]
    [InlineData(Password)]
    public void Entries_round_trip_through_the_file(string? password)
    {
        using var dir = new TempFolder();
        var path = dir.File("rundata.velmora");
        var profile = "{\"Level\":3,\"名\":\"浮生\"}";

        var save = new SaveFile(path, password);
        save.Save("playerdata", profile);
        save.Save("other", "x");
        save.Delete("other");

        var again = new SaveFile(path, password);
        Assert.Equal(profile, again.Load("playerdata"));
        Assert.False(again.HasKey("other"));
        // One line covers both cases: without a password the word is visible in the file, with one
        // it must not be.
        Assert.Equal(password == null, File.ReadAllText(path).Contains("Level"));
    }

    [Fact]
    public void A_save_is_written_readable_by_its_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var path = dir.File("rundata.velmora");
        File.WriteAllText(path, "{}");
        // The bits are 0644, so group and others can read the existing file. Saving over it has to
        // narrow the mode to 0600 and not inherit the old one.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);

        new SaveFile(path).Save("playerdata", "{}");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_missing_key_is_reported_not_invented()
    {
        using var dir = new TempFolder();
        var save = new SaveFile(dir.File("none.velmora"));

        Assert.Throws<KeyNotFoundException>(() => save.Load("playerdata"));
        Assert.False(save.TryLoad("playerdata", out var text));
        Assert.Equal("", text);
        // Asking for a key must not create the file as a side effect.
        Assert.False(File.Exists(dir.File("none.velmora")));
    }

    public static TheoryData<string, string?, string?> Damaged => new()
    {
        // case, password used to write (null: raw bytes below), password used to read
        { "garbage", null, null },
        { "empty", null, null },
        { "truncated plain", null, null },
        { "not text values", null, null },
        { "truncated sealed", Password, Password },
        { "flipped byte", Password, Password },
        { "wrong password", Password, "another-password" },
        { "sealed, read without password", Password, null },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_throws_SaveFileCorruptException(string damage, string? writePassword, string? readPassword)
    {
        using var dir = new TempFolder();
        var path = dir.File("rundata.velmora");
        new SaveFile(path, writePassword).Save("playerdata", "{\"Level\":3,\"ExperienceValue\":120}");
        var bytes = File.ReadAllBytes(path);
        // The two password cases have no branch here: their bytes go back unchanged, and the
        // failure comes from reading with another password or none.
        switch (damage)
        {
            case "garbage": bytes = [0x00, 0xff, 0x13, 0x37, 0x42]; break;
            case "empty": bytes = []; break;
            case "truncated plain": bytes = bytes[..(bytes.Length / 2)]; break;
            // This is valid JSON, but the entry holds an object where a string is expected, so
            // parsing alone doesn't catch it.
            case "not text values": bytes = "{\"playerdata\": {\"Level\": 3}}"u8.ToArray(); break;
            case "truncated sealed": bytes = bytes[..20]; break;
            // Flips a single bit in the third byte from the end, leaving the length unchanged.
            case "flipped byte": bytes[^3] ^= 0x40; break;
        }
        File.WriteAllBytes(path, bytes);

        // Construction and Load share the lambda, so the test accepts the exception from either
        // one.
        var error = Assert.Throws<SaveFileCorruptException>(() => new SaveFile(path, readPassword).Load("playerdata"));
        Assert.Equal(path, error.FilePath);
        Assert.Contains(path, error.Message);
    }
}
