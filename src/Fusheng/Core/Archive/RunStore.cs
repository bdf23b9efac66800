using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fusheng.Core;

/// <summary>
/// The life in progress, kept beside the profile (<see cref="FileName"/>) and replaced atomically
/// after every step, so that a close, a crash or a kill leaves the state of the last step taken.
/// Removed once the ended life is counted (<see cref="Clear"/>). Like the profile, it is written, removed or moved aside only
/// while the running copy's folder lock is intact: once the lock file was removed or replaced,
/// the file at the name may be another copy's run.
/// </summary>
public sealed class RunStore(string path)
{
    public const string FileName = "life.run.json";

    private readonly AtomicFile.Target _file = new(path, ownerOnly: true);
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _json;
    private int[] _printedTalents = [];
    private string[] _prints = [];
    private List<Talent>? _printedTable;
    private readonly Dictionary<int, string> _printById = [];

    public string FilePath => _file.FilePath;

    /// <summary>The run file of a data folder.</summary>
    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>Saves a run record as it stands (one put together whole); a life's steps write through the overload below.</summary>
    public void Save(LifeRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        DataFolderLock.EnsureHeld();
        _file.WriteAllBytes(JsonSerializer.SerializeToUtf8Bytes(run, RunJson.Default.LifeRun));
    }

    /// <summary>
    /// Saves <paramref name="player"/>'s life in progress as <see cref="Player.CaptureRun"/> would
    /// capture it, the same file <see cref="Save(LifeRun)"/> writes of that run, written straight
    /// from the player into a buffer kept from step to step. False, and nothing written, when
    /// there is no run to keep (before the first step, after the end).
    /// </summary>
    public bool Save(Player player, string lifeKey, long startedAt, ReadOnlySpan<int> weeks, ReadOnlySpan<int> start)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(lifeKey);
        _buffer.ResetWrittenCount();
        var json = _json ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { MaxDepth = RunJsonDepth });
        json.Reset(_buffer);
        if (!player.WriteRun(json, lifeKey, startedAt, weeks, start, PrintsOf(player))) return false;
        json.Flush();
        DataFolderLock.EnsureHeld();
        _file.WriteAllBytes(_buffer.WrittenSpan);
        return true;
    }

    // The serializer's limit (RunJson's options): the file is read with it.
    private const int RunJsonDepth = 16;

    /// <summary>
    /// The talents' prints, looked up again only when the talents changed (a new life) and each
    /// made once per talent and table (a talent table read anew makes them anew).
    /// </summary>
    private string[] PrintsOf(Player player)
    {
        var tables = player.Tables;
        var ids = player.TalentIds;
        if (!ReferenceEquals(tables.TalentList.Talents, _printedTable))
        {
            _printById.Clear();
            _printedTable = tables.TalentList.Talents;
            _printedTalents = [];
        }
        if (!ids.AsSpan().SequenceEqual(_printedTalents))
        {
            if (_prints.Length != ids.Length) _prints = new string[ids.Length];
            if (_printedTalents.Length != ids.Length) _printedTalents = new int[ids.Length];
            for (var i = 0; i < ids.Length; i++)
            {
                if (!_printById.TryGetValue(ids[i], out var print))
                {
                    print = Player.TalentPrintOf(tables, ids[i]);
                    _printById[ids[i]] = print;
                }
                _prints[i] = print;
            }
            ids.CopyTo(_printedTalents, 0);
        }
        return _prints;
    }

    /// <summary>The stored run, or null when there is none. One that cannot be read as a run is moved aside (and logged).</summary>
    public LifeRun? Load()
    {
        if (FileKinds.Of(FilePath) == FileKind.Missing) return null;
        if (!FileKinds.IsReadableFile(FilePath))
        {
            Log.Error($"run file {FilePath} is not a readable file; left as it is");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), RunJson.Default.LifeRun)
                ?? throw new JsonException("the file holds null");
        }
        catch (JsonException e)
        {
            var aside = MoveAside("damaged");
            Log.Error($"run file {FilePath} is damaged ({e.Message}); moved to {aside}");
            return null;
        }
        catch (IOException e)
        {
            Log.Error($"run file {FilePath} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The life ended: nothing is left to resume. True when no run is left at the name; false
    /// when the file could not be removed (logged): the caller knows the run is still there, and
    /// what marks the life as ended (the profile, the archive) must refuse it at the next start.
    /// </summary>
    /// <exception cref="IOException">The folder lock is no longer intact: the file is left alone.</exception>
    public bool Clear()
    {
        DataFolderLock.EnsureHeld();
        try
        {
            if (FileKinds.Of(FilePath) == FileKind.Regular) Remove(FilePath);
            return true;
        }
        catch (IOException e)
        {
            Log.Error($"run file {FilePath} could not be removed: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"run file {FilePath} could not be removed: {e.Message}");
        }
        return false;
    }

    /// <summary>How <see cref="Clear"/> removes the file (a test makes it fail).</summary>
    internal Action<string> Remove { get; set; } = File.Delete;

    /// <summary>Keeps the file under another name (a run refused, a damaged file); returns that name, or null.</summary>
    public string? MoveAside(string label)
    {
        try
        {
            DataFolderLock.EnsureHeld();
            return FileKinds.Of(FilePath) == FileKind.Regular ? AtomicFile.MoveAside(FilePath, label) : null;
        }
        catch (IOException e)
        {
            Log.Error($"run file {FilePath} could not be moved aside: {e.Message}");
            return null;
        }
    }
}

[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.Strict, MaxDepth = 16)]
[JsonSerializable(typeof(LifeRun))]
internal sealed partial class RunJson : JsonSerializerContext;
