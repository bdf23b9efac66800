using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Fusheng.Engine;

/// <summary>
/// A named file holding texts under keys (the profile lives under one key). Every
/// <see cref="Save"/> rewrites the whole container atomically.
/// </summary>
/// <remarks>
/// Plain container: a UTF-8 JSON object of key → text. With a password the same JSON is sealed
/// with AES-256-GCM under a key derived from the password (PBKDF2-SHA256, salt kept in the file):
/// "FSV2" | digest (16) | salt (16) | key check (16) | nonce (12) | tag (16) | cipher text. The
/// digest (SHA-256 of everything after it) tells a damaged file from a whole one without the
/// password, and the key check (an HMAC of a fixed text under the derived key) tells a wrong
/// password from a damaged file, so a flipped bit is <see cref="SaveFileProblem.Damaged"/> and only
/// a password that does not fit is <see cref="SaveFileProblem.Sealed"/>. Files of the first format,
/// "FSV1" | salt (16) | nonce (12) | tag (16) | cipher text, are still read (where the two cases look
/// alike) and written in the new one at the next save. The password is the caller's setting; this
/// class has none of its own. A plain file opened with a password is read as is and sealed at the
/// next save.
/// </remarks>
public sealed class SaveFile
{
    private static readonly byte[] Magic = "FSV1"u8.ToArray();
    private static readonly byte[] Magic2 = "FSV2"u8.ToArray();
    private static readonly byte[] CheckText = "fusheng save key check"u8.ToArray();
    private const int SaltSize = 16, NonceSize = 12, TagSize = 16, KeySize = 32, DigestSize = 16, CheckSize = 16;
    private const int HeaderSize = 4 + SaltSize + NonceSize + TagSize;
    private const int Header2Size = 4 + DigestSize + SaltSize + CheckSize + NonceSize + TagSize;
    private const int KdfIterations = 100_000;

    private readonly string? _password;
    private Dictionary<string, string> _entries = new(StringComparer.Ordinal);
    private byte[]? _salt;
    private byte[]? _key;

    /// <exception cref="SaveFileCorruptException">The file exists but cannot be read or decoded.</exception>
    public SaveFile(string filePath, string? password = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _password = string.IsNullOrEmpty(password) ? null : password;
        if (File.Exists(FilePath)) _entries = ReadContainer();
    }

    public string FilePath { get; }

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <exception cref="KeyNotFoundException">Nothing is stored under <paramref name="key"/>.</exception>
    public string Load(string key) =>
        TryLoad(key, out var text)
            ? text
            : throw new KeyNotFoundException($"Save file {FilePath} has no entry \"{key}\".");

    public bool TryLoad(string key, out string text)
    {
        if (key == _utf8Key) TakeText();
        if (_entries.TryGetValue(key, out var found)) { text = found; return true; }
        text = "";
        return false;
    }

    /// <summary>Stores <paramref name="text"/> under <paramref name="key"/> and writes the file. On failure nothing changes.</summary>
    public void Save(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(text);
        TakeText();
        var next = new Dictionary<string, string>(_entries, StringComparer.Ordinal) { [key] = text };
        Write(next);
        _entries = next;
    }

    /// <summary>
    /// Stores a text given as UTF-8 under <paramref name="key"/> and writes the file, the same
    /// file <see cref="Save(string, string)"/> writes of that text: without a string of it, and
    /// through buffers kept from save to save (the profile is saved at every achievement). The
    /// text is made only when it is loaded. On failure nothing changes.
    /// </summary>
    /// <exception cref="ArgumentException">The bytes are not UTF-8.</exception>
    public void Save(string key, ReadOnlySpan<byte> utf8Text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!System.Text.Unicode.Utf8.IsValid(utf8Text)) throw new ArgumentException("the text is not UTF-8", nameof(utf8Text));
        if (_utf8Key is not null && _utf8Key != key) TakeText();
        var container = _container ??= new ArrayBufferWriter<byte>(4096);
        container.ResetWrittenCount();
        var json = _containerWriter ??= new Utf8JsonWriter(container);
        json.Reset(container);
        json.WriteStartObject();
        foreach (var (name, value) in _entries)
        {
            if (name == key) continue;
            json.WriteString(name, value);
        }
        json.WriteString(key, utf8Text);
        json.WriteEndObject();
        json.Flush();
        WriteContainer(container.WrittenSpan);

        // Written: the text is kept as its bytes until asked for.
        if (_utf8.Length < utf8Text.Length) _utf8 = new byte[Math.Max(utf8Text.Length, _utf8.Length * 2)];
        utf8Text.CopyTo(_utf8);
        _utf8Length = utf8Text.Length;
        _utf8Key = key;
        _entries[key] = "";
    }

    public void Delete(string key)
    {
        if (!_entries.ContainsKey(key)) return;
        TakeText();
        var next = new Dictionary<string, string>(_entries, StringComparer.Ordinal);
        next.Remove(key);
        Write(next);
        _entries = next;
    }

    // The entry last saved as UTF-8 (its place in _entries holds "" until then), and the kept
    // buffers of those saves.
    private string? _utf8Key;
    private byte[] _utf8 = [];
    private int _utf8Length;
    private ArrayBufferWriter<byte>? _container;
    private Utf8JsonWriter? _containerWriter;

    /// <summary>The entry kept as UTF-8 made a text again (it is read, or another save needs every entry as text).</summary>
    private void TakeText()
    {
        if (_utf8Key is not { } key) return;
        _entries[key] = System.Text.Encoding.UTF8.GetString(_utf8, 0, _utf8Length);
        _utf8Key = null;
    }

    private void Write(Dictionary<string, string> entries) => WriteContainer(JsonSerializer.SerializeToUtf8Bytes(entries));

    private void WriteContainer(ReadOnlySpan<byte> json)
    {
        DataFolderLock.EnsureHeld();
        AtomicFile.WriteAllBytes(FilePath, _password == null ? json : Seal(json), ownerOnly: true);
    }

    private Dictionary<string, string> ReadContainer()
    {
        // A fifo would block the read for ever, a device would give anything: only a file is read.
        var kind = FileKinds.OfTarget(FilePath);
        if (kind != FileKind.Regular)
            throw new SaveFileCorruptException(FilePath, $"it is {FileKinds.Describe(kind)}, not a file", problem: SaveFileProblem.Unreadable);

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveFileCorruptException(FilePath, e.Message, e, SaveFileProblem.Unreadable);
        }

        byte[] json;
        if (bytes.AsSpan().StartsWith(Magic2))
        {
            json = Open2(bytes);
        }
        else if (bytes.AsSpan().StartsWith(Magic))
        {
            if (_password == null) throw new SaveFileCorruptException(FilePath, "it is encrypted and no password was given", problem: SaveFileProblem.Sealed);
            json = Open(bytes);
        }
        else
        {
            json = bytes;
        }

        Dictionary<string, string>? entries;
        try
        {
            entries = JsonSerializer.Deserialize<Dictionary<string, string>>(json);
        }
        catch (JsonException e)
        {
            throw new SaveFileCorruptException(FilePath, "its content is not a valid container (" + e.Message + ")", e);
        }
        if (entries == null) throw new SaveFileCorruptException(FilePath, "its content is empty");
        if (entries.Any(e => e.Value == null)) throw new SaveFileCorruptException(FilePath, "an entry holds no text");
        return new Dictionary<string, string>(entries, StringComparer.Ordinal);
    }

    private byte[] Open(byte[] file)
    {
        if (file.Length < HeaderSize) throw new SaveFileCorruptException(FilePath, "it is truncated");
        var salt = file.AsSpan(4, SaltSize).ToArray();
        var nonce = file.AsSpan(4 + SaltSize, NonceSize);
        var tag = file.AsSpan(4 + SaltSize + NonceSize, TagSize);
        var cipher = file.AsSpan(HeaderSize);
        var key = DeriveKey(salt);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain);
        }
        catch (CryptographicException e)
        {
            throw new SaveFileCorruptException(FilePath, "it cannot be decrypted (wrong password or damaged file)", e, SaveFileProblem.Sealed);
        }
        // Keep the file's salt so the key is derived once per instance, not on every save.
        _salt = salt;
        _key = key;
        return plain;
    }

    // The second format: the digest first (damage), then the key check (the password), then GCM.
    private byte[] Open2(byte[] file)
    {
        if (file.Length < Header2Size) throw new SaveFileCorruptException(FilePath, "it is truncated");
        var body = file.AsSpan(4 + DigestSize);
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(body).AsSpan(0, DigestSize), file.AsSpan(4, DigestSize)))
            throw new SaveFileCorruptException(FilePath, "its bytes are damaged (the checksum does not match)");
        if (_password == null) throw new SaveFileCorruptException(FilePath, "it is encrypted and no password was given", problem: SaveFileProblem.Sealed);
        var salt = body[..SaltSize].ToArray();
        var check = body.Slice(SaltSize, CheckSize);
        var nonce = body.Slice(SaltSize + CheckSize, NonceSize);
        var tag = body.Slice(SaltSize + CheckSize + NonceSize, TagSize);
        var cipher = body[(SaltSize + CheckSize + NonceSize + TagSize)..];
        var key = DeriveKey(salt);
        Span<byte> expected = stackalloc byte[CheckSize];
        KeyCheck(key, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, check))
            throw new SaveFileCorruptException(FilePath, "it does not open with the password setting (the password has changed)", problem: SaveFileProblem.Sealed);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain);
        }
        catch (CryptographicException e)
        {
            throw new SaveFileCorruptException(FilePath, "it is damaged: the password fits but the content does not decrypt", e);
        }
        _salt = salt;
        _key = key;
        return plain;
    }

    // What tells whether a key is the one the file was sealed with, into check (CheckSize bytes).
    private static void KeyCheck(byte[] key, Span<byte> check)
    {
        Span<byte> hash = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, CheckText, hash);
        hash[..CheckSize].CopyTo(check);
    }

    // The sealed file, made in a buffer kept from save to save.
    private byte[] _sealed = [];

    private ReadOnlySpan<byte> Seal(ReadOnlySpan<byte> plain)
    {
        if (_key == null || _salt == null)
        {
            _salt = RandomNumberGenerator.GetBytes(SaltSize);
            _key = DeriveKey(_salt);
        }
        var length = Header2Size + plain.Length;
        if (_sealed.Length < length) _sealed = new byte[Math.Max(length, _sealed.Length * 2)];
        var output = _sealed.AsSpan(0, length);
        Magic2.CopyTo(output);
        var body = output[(4 + DigestSize)..];
        _salt.CopyTo(body);
        KeyCheck(_key, body.Slice(SaltSize, CheckSize));
        var nonce = body.Slice(SaltSize + CheckSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(_key, TagSize))
        {
            aes.Encrypt(nonce, plain, body[(SaltSize + CheckSize + NonceSize + TagSize)..], body.Slice(SaltSize + CheckSize + NonceSize, TagSize));
        }
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(body, digest);
        digest[..DigestSize].CopyTo(output[4..]);
        return output;
    }

    private byte[] DeriveKey(byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(_password!, salt, KdfIterations, HashAlgorithmName.SHA256, KeySize);
}
