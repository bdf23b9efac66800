/*
 * Covers SaveFile, a store of text entries by key that is written to one file, either plain or
 * sealed with a password. Most tests save through one instance and read through a new one, so that
 * the result comes from the disk and not from memory. The damage tests write a valid file, alter
 * its bytes and expect SaveFileCorruptException, whose Problem tells a broken file from one the
 * password doesn't open. The last test builds a file in the older FSV1 format by hand to show that
 * it can still be read.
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
        // Without a password the key is readable in the raw file; with one it must not appear.
        Assert.Equal(password == null, File.ReadAllText(path).Contains("Level"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(Password)]
    public void A_text_saved_as_UTF8_is_the_file_its_string_makes_and_reads_back_with_the_other_entries(string? password)
    {
        using var dir = new TempFolder();
        // The text mixes quotes, a backslash, control characters and marks such as < and &, so
        // both Save overloads must escape them in exactly the same way for the files to match.
        var text = "{\"名\":\"浮生 \\\"引\\\" \u0001\t<&>'+\",\"Level\":3}";
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);

        // One entry: byte for byte the file of the string (sealed files differ by salt and nonce).
        var asString = new SaveFile(dir.File("a"), password);
        asString.Save("playerdata", text);
        var asBytes = new SaveFile(dir.File("b"), password);
        asBytes.Save("playerdata", utf8);
        if (password == null) Assert.Equal(File.ReadAllBytes(dir.File("a")), File.ReadAllBytes(dir.File("b")));
        Assert.Equal(text, new SaveFile(dir.File("b"), password).Load("playerdata"));

        // Beside other entries, saved again, saved as a string between: every entry stays.
        asBytes.Save("other", "x");
        // A short value replaces a long one and is then replaced in turn, so leftovers of the
        // previous value would show up in the loads below.
        asBytes.Save("playerdata", "{}"u8);
        asBytes.Save("playerdata", utf8);
        asBytes.Save("third", "{\"n\":1}"u8);
        Assert.Equal(text, asBytes.Load("playerdata"));
        var again = new SaveFile(dir.File("b"), password);
        Assert.Equal(["other", "playerdata", "third"], again.Keys.Order());
        Assert.Equal(text, again.Load("playerdata"));
        Assert.Equal("x", again.Load("other"));
        Assert.Equal("{\"n\":1}", asBytes.Load("third"));
        // 0xFF can't occur in UTF-8, so these bytes are refused. The check comes last, after the
        // entries have been read back.
        Assert.Throws<ArgumentException>(() => asBytes.Save("playerdata", [0xFF, 0xFE]));
    }

    [Fact]
    public void A_UTF8_save_that_fails_changes_nothing()
    {
        using var dir = new TempFolder();
        var path = dir.File("rundata.velmora");
        var save = new SaveFile(path);
        save.Save("playerdata", "{\"v\":1}"u8);
        // A folder where the file stood: the write is refused.
        File.Delete(path);
        Directory.CreateDirectory(path);
        Assert.Throws<IOException>(() => save.Save("playerdata", "{\"v\":2}"u8));
        // The refused value must not linger in memory either. The next successful save writes all
        // entries, so a kept "v":2 would reach the disk along with "other".
        Assert.Equal("{\"v\":1}", save.Load("playerdata"));
        Directory.Delete(path);
        save.Save("other", "x");
        Assert.Equal("{\"v\":1}", new SaveFile(path).Load("playerdata"));
    }

    [Fact]
    public void A_save_is_written_readable_by_its_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var path = dir.File("rundata.velmora");
        File.WriteAllText(path, "{}");
        // The bits are 0644: the owner may write, group and others may read. The save must narrow
        // an existing file to 0600, not just create new ones that way.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);

        new SaveFile(path).Save("playerdata", "{}");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_missing_key_is_reported_not_invented()
    {
        using var dir = new TempFolder();
        // A file that doesn't exist is an empty save, not a damaged one, and neither opening nor
        // reading creates it.
        var save = new SaveFile(dir.File("none.velmora"));

        Assert.Throws<KeyNotFoundException>(() => save.Load("playerdata"));
        Assert.False(save.TryLoad("playerdata", out var text));
        Assert.Equal("", text);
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
        // The last two cases have no branch here: their bytes stay whole and only the password
        // used for reading is different.
        switch (damage)
        {
            case "garbage": bytes = [0x00, 0xff, 0x13, 0x37, 0x42]; break;
            case "empty": bytes = []; break;
            case "truncated plain": bytes = bytes[..(bytes.Length / 2)]; break;
            case "not text values": bytes = "{\"playerdata\": {\"Level\": 3}}"u8.ToArray(); break;
            // Twenty bytes are the four of the magic and sixteen more, too few for a complete
            // header.
            case "truncated sealed": bytes = bytes[..20]; break;
            // Flips one bit in the third byte from the end, which lies in the cipher text.
            case "flipped byte": bytes[^3] ^= 0x40; break;
        }
        File.WriteAllBytes(path, bytes);

        // Opening and loading share the lambda, so either of them may be the one that throws.
        var error = Assert.Throws<SaveFileCorruptException>(() => new SaveFile(path, readPassword).Load("playerdata"));
        Assert.Equal(path, error.FilePath);
        Assert.Contains(path, error.Message);
    }

    /// <summary>A flipped bit anywhere in a sealed file is damage, whatever the password; only a password that does not fit is a sealed file.</summary>
    [Fact]
    public void A_flipped_bit_anywhere_in_a_sealed_file_reads_as_damage_and_a_wrong_password_as_sealed()
    {
        using var dir = new TempFolder();
        var path = dir.File("rundata.velmora");
        new SaveFile(path, Password).Save("playerdata", "{\"Level\":3}");
        var whole = File.ReadAllBytes(path);
        Assert.Equal("FSV2"u8.ToArray(), whole[..4]);

        Assert.Equal(SaveFileProblem.Sealed, Assert.Throws<SaveFileCorruptException>(() => new SaveFile(path, "another-password")).Problem);
        Assert.Equal(SaveFileProblem.Sealed, Assert.Throws<SaveFileCorruptException>(() => new SaveFile(path, null)).Problem);

        // Every byte after the magic, one bit each: digest, salt, key check, nonce, tag, cipher text.
        for (var i = 4; i < whole.Length; i++)
        {
            var bytes = whole.ToArray();
            // The bit moves along with the index: byte 4 has bit 4 flipped, byte 8 has bit 0.
            // Working on a fresh copy keeps it to one wrong bit per file.
            bytes[i] ^= (byte)(1 << (i % 8));
            File.WriteAllBytes(path, bytes);
            // Damage must be reported even with a wrong password or none, so it has to be found
            // without the key and before the password is judged.
            foreach (var password in new[] { Password, "another-password", null })
            {
                var error = Assert.Throws<SaveFileCorruptException>(() => new SaveFile(path, password));
                Assert.True(error.Problem == SaveFileProblem.Damaged, $"byte {i}, password {password ?? "none"}: {error.Problem}");
            }
        }
    }

    /// <summary>Saves sealed in the first format still open, and the next save writes the current one.</summary>
    [Fact]
    public void A_file_of_the_first_sealed_format_opens_and_is_rewritten_in_the_current_one()
    {
        using var dir = new TempFolder();
        var path = dir.File("rundata.velmora");
        var plain = "{\"playerdata\":\"old\"}"u8.ToArray();
        var salt = new byte[16];
        var nonce = new byte[12];
        System.Security.Cryptography.RandomNumberGenerator.Fill(salt);
        System.Security.Cryptography.RandomNumberGenerator.Fill(nonce);
        // The iteration count, hash and key length must equal what SaveFile uses for FSV1, or the
        // file would not open.
        var key = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(Password, salt, 100_000, System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
        var cipher = new byte[plain.Length];
        var tag = new byte[16];
        using (var aes = new System.Security.Cryptography.AesGcm(key, 16)) aes.Encrypt(nonce, plain, cipher, tag);
        // Magic, salt, nonce and tag take 4 + 16 + 12 + 16 = 48 bytes, and the 20 bytes of cipher
        // text follow, 68 in all. The order is part of the format.
        File.WriteAllBytes(path, [.. "FSV1"u8, .. salt, .. nonce, .. tag, .. cipher]);

        var file = new SaveFile(path, Password);
        Assert.Equal("old", file.Load("playerdata"));
        file.Save("playerdata", "new");

        Assert.Equal("FSV2"u8.ToArray(), File.ReadAllBytes(path)[..4]);
        Assert.Equal("new", new SaveFile(path, Password).Load("playerdata"));
    }
}
