using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Fusheng.Core;

/// <summary>Why an archive could not be used: a file that is not a database, a damaged one, or one of a newer game.</summary>
public sealed class ArchiveUnreadableException(string path, string reason, bool newer, Exception? inner = null)
    : Exception($"{path}: {reason}", inner)
{
    public string FilePath { get; } = path;

    /// <summary>The database was written by a newer version of the game (its schema is ahead of ours).</summary>
    public bool Newer { get; } = newer;

    public string Reason { get; } = reason;
}

/// <summary>
/// The archive of past lives: one SQLite database in the data folder (<see cref="FileName"/>),
/// written step by step as a life is played, so that whatever stops the process, every step
/// taken before is kept and the life stays marked unfinished.
/// </summary>
/// <remarks>
/// The database is in WAL mode: each step's entry is one short transaction, and readers (the
/// tools, opened read-only) go on while the game writes. The schema has a version
/// (<c>PRAGMA user_version</c>) and each newer version is reached by the migrations in order.
/// A file that is not a database, is damaged, or comes from a newer game is moved aside (with
/// its -wal and -shm) and a new archive starts; <see cref="MovedAside"/> says where it went.
/// One connection, used from one thread at a time: the game's main thread, or a tool's.
/// Like the profile, it writes only while the running copy's folder lock is intact
/// (<see cref="DataFolderLock.EnsureHeld"/>): once another copy may have the folder, a write
/// throws <see cref="IOException"/> and nothing of it is stored.
/// </remarks>
public sealed class LifeArchive : IDisposable
{
    public const string FileName = "lives.db";

    /// <summary>The schema this game writes: the number of migrations.</summary>
    public static int SchemaVersion => Migrations.Length;

    // Migrations[i] takes the schema from version i to i + 1; add new ones at the end, never change one.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE lives(
            id INTEGER PRIMARY KEY,
            key TEXT NOT NULL UNIQUE,
            played_at INTEGER NOT NULL,
            talents TEXT NOT NULL,
            start TEXT NOT NULL,
            finished INTEGER NOT NULL DEFAULT 0,
            ending_id INTEGER,
            last_text INTEGER,
            length INTEGER NOT NULL DEFAULT 0,
            weeks INTEGER NOT NULL DEFAULT 0,
            experience INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX lives_by_ending ON lives(ending_id, id);
        CREATE INDEX lives_by_finished ON lives(finished, id);
        CREATE TABLE life_talents(talent_id INTEGER NOT NULL, life_id INTEGER NOT NULL, PRIMARY KEY(talent_id, life_id)) WITHOUT ROWID;
        CREATE TABLE texts(id INTEGER PRIMARY KEY, body TEXT NOT NULL UNIQUE);
        CREATE TABLE entries(
            life_id INTEGER NOT NULL, step INTEGER NOT NULL, week INTEGER NOT NULL, event_id INTEGER NOT NULL, text_id INTEGER NOT NULL,
            d1 INTEGER NOT NULL, d2 INTEGER NOT NULL, d3 INTEGER NOT NULL, d4 INTEGER NOT NULL, d5 INTEGER NOT NULL, d6 INTEGER NOT NULL,
            a1 INTEGER NOT NULL, a2 INTEGER NOT NULL, a3 INTEGER NOT NULL, a4 INTEGER NOT NULL, a5 INTEGER NOT NULL, a6 INTEGER NOT NULL,
            PRIMARY KEY(life_id, step)) WITHOUT ROWID;
        CREATE TABLE met_events(event_id INTEGER PRIMARY KEY, first_life INTEGER NOT NULL);
        CREATE INDEX met_by_life ON met_events(first_life);
        CREATE TABLE endings(event_id INTEGER PRIMARY KEY, first_life INTEGER NOT NULL);
        """,
    ];

    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, long> _textIds = new(StringComparer.Ordinal);
    private WriteStatements? _statements;

    private LifeArchive(SqliteConnection connection, string path, bool readOnly)
    {
        _connection = connection;
        FilePath = path;
        IsReadOnly = readOnly;
    }

    public string FilePath { get; }

    public bool IsReadOnly { get; }

    /// <summary>Where an unreadable archive found at open was moved, or null.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>Why it was moved aside (damaged, not a database, newer), or null.</summary>
    public ArchiveUnreadableException? MovedBecause { get; private set; }

    /// <summary>The archive of a data folder.</summary>
    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>
    /// Opens the archive at <paramref name="path"/> for writing, creating it or bringing its
    /// schema up to date. One that cannot be read is moved aside and a new one started: this
    /// never fails for what the file holds, only when no database can be made there at all.
    /// </summary>
    public static LifeArchive Open(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            return OpenWritable(full);
        }
        catch (ArchiveUnreadableException e)
        {
            var aside = MoveAside(full, e.Newer ? "newer" : "damaged");
            Log.Error($"archive unreadable ({e.Message}); kept as {aside} and started anew");
            var archive = OpenWritable(full);
            archive.MovedAside = aside;
            archive.MovedBecause = e;
            return archive;
        }
    }

    /// <summary>Opens an existing archive for reading only (the tools; works while the game writes).</summary>
    /// <exception cref="ArchiveUnreadableException">No archive there, or one that cannot be read.</exception>
    public static LifeArchive OpenReadOnly(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new ArchiveUnreadableException(full, "there is no archive here", newer: false);
        return Connect(full, SqliteOpenMode.ReadOnly, (connection, version) =>
        {
            if (version < SchemaVersion) throw new ArchiveUnreadableException(full, $"schema {version} is older than this game's {SchemaVersion}; start the game once to bring it up to date", newer: false);
            Scalar(connection, "SELECT count(*) FROM lives");
            return new LifeArchive(connection, full, readOnly: true);
        });
    }

    private static LifeArchive OpenWritable(string full)
    {
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var isNew = !File.Exists(full);
        if (!isNew && FileKinds.Of(full) is not (FileKind.Regular or FileKind.Unknown) and var kind)
            throw new ArchiveUnreadableException(full, $"it is {FileKinds.Describe(kind)}, not an archive", newer: false);
        if (isNew)
        {
            // Made empty and owner-only first: SQLite gives the -wal and -shm beside it the same mode.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            new FileStream(full, options).Dispose();
        }
        return Connect(full, SqliteOpenMode.ReadWriteCreate, (connection, version) =>
        {
            Execute(connection, "PRAGMA journal_mode=WAL");
            // A step's commit reaches the operating system before the step goes on: a killed
            // process loses nothing; only a power cut may lose the last steps.
            Execute(connection, "PRAGMA synchronous=NORMAL");
            for (var v = version; v < SchemaVersion; v++)
            {
                using var tx = connection.BeginTransaction();
                Execute(connection, Migrations[v], tx);
                Execute(connection, $"PRAGMA user_version={v + 1}", tx);
                tx.Commit();
                // Making a new archive is no news; taking an old one forward is worth a line.
                if (v == 0) Log.Debug($"archive schema {v} → {v + 1}");
                else Log.Info($"archive schema {v} → {v + 1}");
            }
            // Reads the tables the archive stands on: a damaged page there is found now, not mid-life.
            Scalar(connection, "SELECT count(*) FROM lives");
            Scalar(connection, "SELECT count(*) FROM endings");
            Scalar(connection, "SELECT max(life_id) FROM entries");
            // A run that met a damaged page deeper in left a mark: the whole file is checked once.
            var mark = full + SuspectSuffix;
            if (File.Exists(mark))
            {
                var verdict = Convert.ToString(Scalar(connection, "PRAGMA quick_check(1)"), CultureInfo.InvariantCulture);
                if (verdict != "ok") throw new ArchiveUnreadableException(full, "damaged (" + verdict + ")", newer: false);
                File.Delete(mark);
            }
            return new LifeArchive(connection, full, readOnly: false);
        });
    }

    /// <summary>
    /// Opens the file, refuses a schema newer than ours and hands the connection and its schema to
    /// <paramref name="use"/>; whatever fails on the way closes the connection, SQLite's refusals
    /// reported as an archive that cannot be read.
    /// </summary>
    private static LifeArchive Connect(string full, SqliteOpenMode mode, Func<SqliteConnection, int, LifeArchive> use)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = full, Mode = mode, Pooling = false }.ToString());
        try
        {
            connection.Open();
            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new ArchiveUnreadableException(full, $"schema {version} is newer than this game's {SchemaVersion}", newer: true);
            return use(connection, version);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new ArchiveUnreadableException(full, "not a readable archive (" + e.Message + ")", newer: false, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private const string SuspectSuffix = ".check";

    /// <summary>SQLite's answers for a damaged file or one that is not a database.</summary>
    public static bool IsDamage(Exception e) => e is SqliteException { SqliteErrorCode: 11 or 26 };

    /// <summary>
    /// Marks the archive at <paramref name="path"/> for a full check at its next open (a write met a
    /// damaged page): one that fails it is moved aside then, as one found damaged at once.
    /// </summary>
    public static void MarkSuspect(string path)
    {
        try
        {
            File.WriteAllText(Path.GetFullPath(path) + SuspectSuffix, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the archive could not be marked for a check: {e.Message}");
        }
    }

    /// <summary>Moves the database and its -wal and -shm out of the way; returns the database's new path.</summary>
    private static string MoveAside(string full, string label)
    {
        var aside = AtomicFile.MoveAside(full, label);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal", SuspectSuffix })
        {
            if (File.Exists(full + suffix)) File.Move(full + suffix, aside + suffix, overwrite: true);
        }
        return aside;
    }

    // ---- writing ----

    /// <summary>
    /// The archive's row of the life <paramref name="key"/>: made now, or the one made before
    /// under that key (a resumed life keeps its row).
    /// </summary>
    public long BeginLife(string key, DateTimeOffset playedAt, IReadOnlyList<int> talents, IReadOnlyList<int> start)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(talents);
        ArgumentNullException.ThrowIfNull(start);
        DataFolderLock.EnsureHeld();
        var s = Statements;
        // The texts go in as UTF-8 made on the stack (a life's first step writes this row).
        var keyBytes = Utf8Buffer(System.Text.Encoding.UTF8.GetMaxByteCount(key.Length), stackalloc byte[SmallText]);
        var keyLength = System.Text.Encoding.UTF8.GetBytes(key, keyBytes);
        var talentText = Utf8Buffer(ListBytes(talents), stackalloc byte[SmallText]);
        var talentLength = Join(talents, talentText);
        var startText = Utf8Buffer(ListBytes(start), stackalloc byte[SmallText]);
        var startLength = Join(start, startText);
        s.Run(s.Begin);
        try
        {
            raw.sqlite3_bind_text(s.InsertLife, 1, keyBytes[..keyLength]);
            WriteStatements.Bind(s.InsertLife, 2, playedAt.ToUnixTimeMilliseconds());
            raw.sqlite3_bind_text(s.InsertLife, 3, talentText[..talentLength]);
            raw.sqlite3_bind_text(s.InsertLife, 4, startText[..startLength]);
            s.Run(s.InsertLife);
            var made = s.Changes == 1;
            raw.sqlite3_bind_text(s.FindLife, 1, keyBytes[..keyLength]);
            var id = s.Single(s.FindLife);
            if (made)
            {
                for (var i = 0; i < talents.Count; i++)
                {
                    var talent = talents[i];
                    if (talent == 0 || Before(talents, i, talent)) continue;
                    WriteStatements.Bind(s.HoldTalent, 1, talent);
                    WriteStatements.Bind(s.HoldTalent, 2, id);
                    s.Run(s.HoldTalent);
                }
            }
            s.Run(s.Commit);
            return id;
        }
        catch
        {
            s.RollBack();
            throw;
        }

        static bool Before(IReadOnlyList<int> values, int index, int value)
        {
            for (var j = 0; j < index; j++)
                if (values[j] == value) return true;
            return false;
        }
    }

    private const int SmallText = 256;

    // Room for a list's text: each number at most 11 characters and a comma.
    private static int ListBytes(IReadOnlyList<int> values) => values.Count * 12;

    private static Span<byte> Utf8Buffer(int bytes, Span<byte> onStack) => bytes <= onStack.Length ? onStack : new byte[bytes];

    /// <summary>"1,2,3", as the archive keeps a list of numbers, into <paramref name="into"/>; its length.</summary>
    private static int Join(IReadOnlyList<int> values, Span<byte> into)
    {
        var length = 0;
        for (var i = 0; i < values.Count; i++)
        {
            if (i > 0) into[length++] = (byte)',';
            values[i].TryFormat(into[length..], out var written, default, CultureInfo.InvariantCulture);
            length += written;
        }
        return length;
    }

    /// <summary>
    /// One step of a life, in one transaction: its entry (replacing one of the same step, as a
    /// resumed life may take again the step it was killed in), the events met, the life's length
    /// and week, and, when the step ended the life, its ending.
    /// </summary>
    /// <remarks>
    /// Written after every step of a played life, so through statements prepared once and bound
    /// with plain numbers (SQLite's own calls, beneath the ADO.NET commands, which make a reader,
    /// boxes and lists at each run): a step allocates nothing here but a text met for the first time.
    /// </remarks>
    /// <param name="weeksAfter">The life's week after the step's time effect.</param>
    public void RecordStep(long lifeId, int step, int week, int eventId, string text,
        ReadOnlySpan<int> changes, ReadOnlySpan<int> after, int weeksAfter, bool ended)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (changes.Length != 6 || after.Length != 6) throw new ArgumentException("six attributes, changes and values");
        DataFolderLock.EnsureHeld();
        var s = Statements;
        s.Run(s.Begin);
        var newText = false;
        try
        {
            if (!_textIds.TryGetValue(text, out var textId))
            {
                textId = s.TextId(text);
                _textIds[text] = textId;
                newText = true;
            }

            var insert = s.InsertEntry;
            WriteStatements.Bind(insert, 1, lifeId);
            WriteStatements.Bind(insert, 2, step);
            WriteStatements.Bind(insert, 3, week);
            WriteStatements.Bind(insert, 4, eventId);
            WriteStatements.Bind(insert, 5, textId);
            for (var i = 0; i < 6; i++)
            {
                WriteStatements.Bind(insert, 6 + i, changes[i]);
                WriteStatements.Bind(insert, 12 + i, after[i]);
            }
            s.Run(insert);

            WriteStatements.Bind(s.Meet, 1, eventId);
            WriteStatements.Bind(s.Meet, 2, lifeId);
            s.Run(s.Meet);

            WriteStatements.Bind(s.UpdateLife, 1, step + 1);
            WriteStatements.Bind(s.UpdateLife, 2, weeksAfter);
            WriteStatements.Bind(s.UpdateLife, 3, textId);
            WriteStatements.Bind(s.UpdateLife, 4, lifeId);
            s.Run(s.UpdateLife);

            if (ended)
            {
                WriteStatements.Bind(s.Finish, 1, eventId);
                WriteStatements.Bind(s.Finish, 2, step + 1);
                WriteStatements.Bind(s.Finish, 3, lifeId);
                s.Run(s.Finish);
                WriteStatements.Bind(s.Ending, 1, eventId);
                WriteStatements.Bind(s.Ending, 2, lifeId);
                s.Run(s.Ending);
            }
            s.Run(s.Commit);
        }
        catch
        {
            // A text's row made in this transaction is gone with it.
            if (newText) _textIds.Remove(text);
            s.RollBack();
            throw;
        }
    }

    private WriteStatements Statements => _statements ??= new WriteStatements(_connection);

    /// <summary>
    /// The statements of <see cref="BeginLife"/> and <see cref="RecordStep"/>, on the connection's
    /// own SQLite handle: made once, bound and reset at each use, finalised before the connection closes.
    /// </summary>
    private sealed class WriteStatements : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly sqlite3 _db;
        private readonly List<sqlite3_stmt> _made = new(13);

        public WriteStatements(SqliteConnection connection)
        {
            _connection = connection;
            _db = connection.Handle ?? throw new InvalidOperationException("the archive's connection is closed");
            // Another connection writing (a tool) is waited for, as the connection's commands wait
            // (their timeout, 30 s), instead of the step failing at once.
            raw.sqlite3_busy_timeout(_db, BusyWaitMs);
            try
            {
                // IMMEDIATE, as the connection's own transactions begin: the write lock is taken at once.
                Begin = Prepare("BEGIN IMMEDIATE");
                Commit = Prepare("COMMIT");
                Rollback = Prepare("ROLLBACK");
                InsertLife = Prepare("INSERT INTO lives(key, played_at, talents, start) VALUES(?1, ?2, ?3, ?4) ON CONFLICT(key) DO NOTHING");
                FindLife = Prepare("SELECT id FROM lives WHERE key = ?1");
                HoldTalent = Prepare("INSERT OR IGNORE INTO life_talents(talent_id, life_id) VALUES(?1, ?2)");
                InsertEntry = Prepare("INSERT OR REPLACE INTO entries VALUES(?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12, ?13, ?14, ?15, ?16, ?17)");
                Meet = Prepare("INSERT OR IGNORE INTO met_events(event_id, first_life) VALUES(?1, ?2)");
                UpdateLife = Prepare("UPDATE lives SET length = max(length, ?1), weeks = ?2, last_text = ?3 WHERE id = ?4");
                Finish = Prepare("UPDATE lives SET finished = 1, ending_id = ?1, length = ?2 WHERE id = ?3");
                Ending = Prepare("INSERT OR IGNORE INTO endings(event_id, first_life) VALUES(?1, ?2)");
                AddText = Prepare("INSERT OR IGNORE INTO texts(body) VALUES(?1)");
                FindText = Prepare("SELECT id FROM texts WHERE body = ?1");
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        private const int BusyWaitMs = 30_000;

        public sqlite3_stmt Begin { get; }
        public sqlite3_stmt Commit { get; }
        public sqlite3_stmt Rollback { get; }
        public sqlite3_stmt InsertLife { get; }
        public sqlite3_stmt FindLife { get; }
        public sqlite3_stmt HoldTalent { get; }
        public sqlite3_stmt InsertEntry { get; }
        public sqlite3_stmt Meet { get; }
        public sqlite3_stmt UpdateLife { get; }
        public sqlite3_stmt Finish { get; }
        public sqlite3_stmt Ending { get; }
        public sqlite3_stmt AddText { get; }
        public sqlite3_stmt FindText { get; }

        public static void Bind(sqlite3_stmt statement, int index, long value) => raw.sqlite3_bind_int64(statement, index, value);

        /// <summary>Runs a statement to its end and resets it; SQLite's refusal is thrown as the connection's commands throw it.</summary>
        public void Run(sqlite3_stmt statement)
        {
            var rc = raw.sqlite3_step(statement);
            if (rc is raw.SQLITE_DONE or raw.SQLITE_ROW)
            {
                raw.sqlite3_reset(statement);
                return;
            }
            ThrowAndReset(rc, statement);
        }

        /// <summary>The row of <paramref name="text"/> in the texts, made when it has none.</summary>
        public long TextId(string text)
        {
            raw.sqlite3_bind_text(AddText, 1, text);
            Run(AddText);
            raw.sqlite3_bind_text(FindText, 1, text);
            return Single(FindText);
        }

        /// <summary>Rows the last insert or update changed.</summary>
        public int Changes => raw.sqlite3_changes(_db);

        /// <summary>The first column of the one row <paramref name="query"/> finds (a row it must find).</summary>
        public long Single(sqlite3_stmt query)
        {
            var rc = raw.sqlite3_step(query);
            if (rc != raw.SQLITE_ROW) ThrowAndReset(rc == raw.SQLITE_DONE ? raw.SQLITE_INTERNAL : rc, query);
            var value = raw.sqlite3_column_int64(query, 0);
            raw.sqlite3_reset(query);
            return value;
        }

        /// <summary>Undoes the transaction a failed step left open (SQLite has already undone it after some failures).</summary>
        public void RollBack()
        {
            if (raw.sqlite3_get_autocommit(_db) != 0) return;
            raw.sqlite3_step(Rollback);
            raw.sqlite3_reset(Rollback);
        }

        private void ThrowAndReset(int rc, sqlite3_stmt statement)
        {
            try
            {
                SqliteException.ThrowExceptionForRC(rc, _db);
                throw new SqliteException($"SQLite Error {rc}", rc);
            }
            finally
            {
                raw.sqlite3_reset(statement);
            }
        }

        private sqlite3_stmt Prepare(string sql)
        {
            var rc = raw.sqlite3_prepare_v2(_db, sql, out var statement);
            if (rc != raw.SQLITE_OK)
            {
                statement?.Dispose();
                SqliteException.ThrowExceptionForRC(rc, _db);
            }
            _made.Add(statement!);
            return statement!;
        }

        public void Dispose()
        {
            foreach (var statement in _made) statement.Dispose();
            _made.Clear();
            GC.KeepAlive(_connection);
        }
    }

    /// <summary>The experience the life's account granted.</summary>
    public void SetExperience(long lifeId, int experience)
    {
        DataFolderLock.EnsureHeld();
        using var update = Command("UPDATE lives SET experience = $exp WHERE id = $life");
        update.Parameters.AddWithValue("$exp", experience);
        update.Parameters.AddWithValue("$life", lifeId);
        update.ExecuteNonQuery();
    }

    // ---- reading ----

    /// <summary>How many lives <paramref name="filter"/> lets through.</summary>
    public int CountLives(LifeFilter? filter = null)
    {
        using var count = Command("SELECT count(*) FROM lives l WHERE " + Where(filter ?? LifeFilter.All));
        Bind(count, filter ?? LifeFilter.All);
        return Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>A page of lives, newest first: <paramref name="count"/> of them after skipping <paramref name="offset"/>.</summary>
    public IReadOnlyList<LifeSummary> ListLives(LifeFilter? filter, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        filter ??= LifeFilter.All;
        using var list = Command(SummaryColumns + SummaryFrom + " WHERE " + Where(filter) + " ORDER BY l.id DESC LIMIT $count OFFSET $offset");
        Bind(list, filter);
        list.Parameters.AddWithValue("$count", count);
        list.Parameters.AddWithValue("$offset", offset);
        var lives = new List<LifeSummary>(Math.Min(count, 256));
        using var reader = list.ExecuteReader();
        while (reader.Read()) lives.Add(ReadSummary(reader));
        return lives;
    }

    /// <summary>Whether the life <paramref name="key"/> has ended; null when the archive has no row of it.</summary>
    public bool? IsFinished(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        using var query = Command("SELECT finished FROM lives WHERE key = $key");
        query.Parameters.AddWithValue("$key", key);
        return query.ExecuteScalar() is { } finished and not DBNull ? Convert.ToInt64(finished, CultureInfo.InvariantCulture) != 0 : null;
    }

    /// <summary>A whole life, or null when the archive has none of that number.</summary>
    public LifeRecord? OpenLife(long id)
    {
        LifeSummary summary;
        int[] start;
        using (var head = Command(SummaryColumns + ", l.start" + SummaryFrom + " WHERE l.id = $id"))
        {
            head.Parameters.AddWithValue("$id", id);
            using var reader = head.ExecuteReader();
            if (!reader.Read()) return null;
            summary = ReadSummary(reader);
            start = Split(reader.GetString(11), 6);
        }
        var entries = new List<LifeEntry>(summary.Length);
        using (var body = Command(
            "SELECT e.step, e.week, e.event_id, t.body, e.d1, e.d2, e.d3, e.d4, e.d5, e.d6, e.a1, e.a2, e.a3, e.a4, e.a5, e.a6 " +
            "FROM entries e JOIN texts t ON t.id = e.text_id WHERE e.life_id = $id ORDER BY e.step"))
        {
            body.Parameters.AddWithValue("$id", id);
            using var reader = body.ExecuteReader();
            while (reader.Read())
            {
                var changes = new int[6];
                var after = new int[6];
                for (var i = 0; i < 6; i++)
                {
                    changes[i] = reader.GetInt32(4 + i);
                    after[i] = reader.GetInt32(10 + i);
                }
                entries.Add(new LifeEntry(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3), changes, after));
            }
        }
        return new LifeRecord(summary, start, entries);
    }

    /// <summary>Every life, oldest first, each read whole (the export).</summary>
    public IEnumerable<LifeRecord> AllLives()
    {
        var ids = new List<long>();
        using (var all = Command("SELECT id FROM lives ORDER BY id"))
        using (var reader = all.ExecuteReader())
        {
            while (reader.Read()) ids.Add(reader.GetInt64(0));
        }
        foreach (var id in ids)
            if (OpenLife(id) is { } life) yield return life;
    }

    /// <summary>Endings found (with the first life to reach each), events met and talents held over every life.</summary>
    public ArchiveCollection Collection()
    {
        var endings = new Dictionary<int, long>();
        EachRow("SELECT event_id, first_life FROM endings", r => endings[r.GetInt32(0)] = r.GetInt64(1));
        var met = new HashSet<int>();
        EachRow("SELECT event_id FROM met_events", r => met.Add(r.GetInt32(0)));
        var talents = new HashSet<int>();
        EachRow("SELECT DISTINCT talent_id FROM life_talents", r => talents.Add(r.GetInt32(0)));
        int lives, finished;
        using (var q = Command("SELECT count(*), coalesce(sum(finished), 0) FROM lives"))
        using (var r = q.ExecuteReader())
        {
            r.Read();
            lives = r.GetInt32(0);
            finished = r.GetInt32(1);
        }
        return new ArchiveCollection(endings, met, talents, lives, finished);
    }

    /// <summary>What the account says of a life: a new ending, and the events it met first of all lives.</summary>
    public AccountFacts Facts(long lifeId)
    {
        using var q = Command(
            "SELECT (SELECT count(*) FROM endings WHERE first_life = $id), (SELECT count(*) FROM met_events WHERE first_life = $id)");
        q.Parameters.AddWithValue("$id", lifeId);
        using var r = q.ExecuteReader();
        r.Read();
        return new AccountFacts(r.GetInt32(0) > 0, r.GetInt32(1));
    }

    /// <summary>Endings found, lengths and talents over the archive.</summary>
    public ArchiveStats Stats()
    {
        var endings = new Dictionary<int, int>();
        EachRow("SELECT ending_id, count(*) FROM lives WHERE finished = 1 GROUP BY ending_id", r => endings[r.GetInt32(0)] = r.GetInt32(1));
        var talents = new Dictionary<int, int>();
        EachRow("SELECT talent_id, count(*) FROM life_talents GROUP BY talent_id", r => talents[r.GetInt32(0)] = r.GetInt32(1));
        var lengths = new List<int>();
        EachRow("SELECT length FROM lives WHERE finished = 1 ORDER BY length", r => lengths.Add(r.GetInt32(0)));
        var lives = Convert.ToInt32(Scalar(_connection, "SELECT count(*) FROM lives"), CultureInfo.InvariantCulture);
        return new ArchiveStats(lives, lengths.Count, endings, talents,
            lengths.Count > 0 ? lengths[0] : 0, lengths.Count > 0 ? lengths[^1] : 0,
            lengths.Count > 0 ? lengths.Average() : 0, lengths.Count > 0 ? lengths[lengths.Count / 2] : 0);
    }

    public void Dispose()
    {
        // The statements first: a connection closed under them stays open until they are gone.
        _statements?.Dispose();
        _statements = null;
        _connection.Dispose();
    }

    // ---- helpers ----

    private const string SummaryColumns =
        "SELECT l.id, l.played_at, l.finished, l.ending_id, coalesce(t.body, ''), l.length, l.weeks, l.experience, l.talents, " +
        // The weeks of the first and the last entry, each one look-up by the entries' key.
        "coalesce((SELECT week FROM entries WHERE life_id = l.id ORDER BY step LIMIT 1), 0), " +
        "coalesce((SELECT week FROM entries WHERE life_id = l.id ORDER BY step DESC LIMIT 1), 0)";

    private const string SummaryFrom = " FROM lives l LEFT JOIN texts t ON t.id = l.last_text";

    private static LifeSummary ReadSummary(SqliteDataReader r) => new(
        r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), r.GetInt64(2) != 0,
        r.IsDBNull(3) ? null : r.GetInt32(3), r.GetString(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7), Split(r.GetString(8), -1))
    {
        FirstWeek = r.GetInt32(9),
        LastWeek = r.GetInt32(10),
    };

    private static string Where(LifeFilter f)
    {
        var parts = new List<string>(3) { "1" };
        if (f.EndingId is not null) parts.Add("l.ending_id = $ending");
        if (f.TalentId is not null) parts.Add("l.id IN (SELECT life_id FROM life_talents WHERE talent_id = $talent)");
        if (f.Finished is not null) parts.Add("l.finished = $finished");
        return string.Join(" AND ", parts);
    }

    private static void Bind(SqliteCommand c, LifeFilter f)
    {
        if (f.EndingId is { } e) c.Parameters.AddWithValue("$ending", e);
        if (f.TalentId is { } t) c.Parameters.AddWithValue("$talent", t);
        if (f.Finished is { } done) c.Parameters.AddWithValue("$finished", done ? 1 : 0);
    }

    /// <summary>Runs a query that takes no parameters and hands each of its rows to <paramref name="row"/>.</summary>
    private void EachRow(string sql, Action<SqliteDataReader> row)
    {
        using var q = Command(sql);
        using var r = q.ExecuteReader();
        while (r.Read()) row(r);
    }

    private SqliteCommand Command(string sql, SqliteTransaction? tx = null)
    {
        var c = _connection.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        return c;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var c = connection.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var c = connection.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        c.ExecuteNonQuery();
    }

    private static int[] Split(string text, int length)
    {
        var parts = text.Length == 0 ? [] : text.Split(',');
        var values = new int[length < 0 ? parts.Length : length];
        for (var i = 0; i < parts.Length && i < values.Length; i++)
            values[i] = int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        return values;
    }
}
