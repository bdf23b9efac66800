using System.Text.Json;

namespace Fusheng.Engine;

/// <summary>
/// Small typed key-value settings (volumes, first-launch flag) kept in one JSON file.
/// Changes stay in memory until <see cref="Save"/>, which replaces the file atomically.
/// </summary>
/// <remarks>
/// A value has the type it was last set with; reading it as another type gives the default, as a
/// player-settings store usually does. A damaged file is logged and moved aside, and the store
/// starts empty: settings are never worth refusing to start the game over.
/// </remarks>
public sealed class Preferences
{
    public const string DefaultFileName = "prefs.json";


    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public Preferences(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Read();
    }

    /// <summary>The game's preferences: "prefs.json" in the persistent data folder.</summary>
    public static Preferences Default
    {
        get
        {
            var s = EngineContext.State<DefaultStore>();
            lock (s)
                return s.Store ??= new Preferences(Path.Combine(AppPaths.PersistentDataPath, DefaultFileName));
        }
    }

    /// <summary>Forgets the default store so that the next use reads it again (tests, data-folder switch).</summary>
    public static void ResetDefault()
    {
        var s = EngineContext.State<DefaultStore>();
        lock (s) s.Store = null;
    }

    private sealed class DefaultStore
    {
        public Preferences? Store;
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate) _values.Clear();
    }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Preferences hold finite numbers only.");
        Set(key, value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>Writes every value to the file (atomically).</summary>
    /// <exception cref="IOException">The write failed, or the file could not be read at start and is kept as it was.</exception>
    public void Save()
    {
        if (ReadFailure is not null)
            throw new IOException($"preferences not saved: {FilePath} could not be read at start ({ReadFailure}) and is kept as it is");
        DataFolderLock.EnsureHeld();
        byte[] bytes;
        lock (_gate) bytes = Serialize();
        AtomicFile.WriteAllBytes(FilePath, bytes);
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values[key] = value;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteString("type", "int"); w.WriteNumber("value", i); break;
                    case float f: w.WriteString("type", "float"); w.WriteNumber("value", f); break;
                    case string s: w.WriteString("type", "string"); w.WriteString("value", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Why the file could not be read at start (no permission, a disk error, not a file at all);
    /// null when it was read or there was none. While set, <see cref="Save"/> leaves the file alone.
    /// </summary>
    public string? ReadFailure { get; private set; }

    private void Read()
    {
        var kind = FileKinds.OfTarget(FilePath);
        if (kind == FileKind.Missing) return;
        if (kind != FileKind.Regular)
        {
            // A fifo would block the read for ever.
            ReadFailure = $"it is {FileKinds.Describe(kind)}, not a file";
            Log.Error($"preferences file {FilePath} is not read: {ReadFailure}; starting with empty preferences");
            return;
        }

        try
        {
            Parse(File.ReadAllBytes(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            ReadFailure = e.Message;
            Log.Error($"preferences file {FilePath} cannot be read ({e.Message}); it is left as it is, starting with empty preferences");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            try
            {
                var aside = AtomicFile.MoveAside(FilePath);
                Log.Warning($"preferences file {FilePath} is damaged ({e.Message}); moved to {aside}, starting with empty preferences");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"preferences file {FilePath} is damaged ({e.Message}) and cannot be moved aside ({moveError.Message}); starting with empty preferences");
            }
        }
    }

    /// <summary>A float entry; one beyond the range of a float (1e39) is damaged, not infinity.</summary>
    private static float FiniteSingle(string name, JsonElement value)
    {
        var f = value.GetSingle();
        return float.IsFinite(f) ? f : throw new FormatException($"entry \"{name}\" holds {value.GetRawText()}, beyond the range of a float");
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var e = entry.Value;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
                throw new FormatException($"entry \"{entry.Name}\" is not a typed value");
            _values[entry.Name] = type.GetString() switch
            {
                "int" => value.GetInt32(),
                "float" => FiniteSingle(entry.Name, value),
                "string" => value.GetString() ?? throw new FormatException($"entry \"{entry.Name}\" has no text"),
                var t => throw new FormatException($"entry \"{entry.Name}\" has unknown type \"{t}\""),
            };
        }
    }
}
