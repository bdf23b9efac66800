/*
 * Builds the archive command with three subcommands: two read an existing lives.db and one makes a
 * new one. Create only declares options and handlers; the work starts when a parsed command line
 * invokes a handler, which checks the required paths and calls Export, Stats or Fill. Export and
 * Stats reach the database through OpenToRead, while Fill loads and checks the game tables, takes
 * the data folder's lock and has ArchiveFill play the lives. Bad arguments, an unreadable archive
 * and unplayable tables end in a UsageException; a run that completes returns ExitCodes.Ok.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Fusheng.Cli;
using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>
/// <c>archive export --data-dir DIR --out FILE</c>, <c>archive stats --data-dir DIR</c>: the archive
/// of past lives read (read-only, beside a running game), and <c>archive fill</c>, which plays
/// seeded lives into a new archive to try the pages on.
/// </summary>
public static class ArchiveCommand
{
    /// <summary>
    /// Keeps dates and decimals the same on every machine: a mean of 12.5 is not printed as 12,5
    /// under another culture.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The handlers capture stdout and use it only when invoked, so the writer must stay open until
    /// the command has run.
    /// </summary>
    public static Command Create(TextWriter stdout)
    {
        var command = new Command("archive", "The archive of past lives (lives.db in a data folder): export it, count it, or fill a new one.");

        var dataDir = CliOptions.Text("--data-dir", "DIR", "The game's data folder, which holds lives.db.");
        var output = CliOptions.Text("--out", "FILE", "The JSON lines file to write (one life a line, its journal included).");
        var export = new Command("export", """
            Writes every life of the archive, oldest first, as one JSON object a line: when it was
            played, finished or not, its ending, length, weeks, experience, talents, starting
            attributes and each entry (week, event, text, the attribute changes and values after).
            Opens the archive read-only: it may run while the game plays.
            """)
        {
            dataDir, output,
        };
        // The number Export returns becomes the exit code. Required runs inside the handler, so a
        // missing option is reported when the command is invoked.
        export.SetAction(r => Export(Required(r.GetValue(dataDir), "--data-dir"), Required(r.GetValue(output), "--out"), stdout));
        command.Add(export);

        var statsDir = CliOptions.Text("--data-dir", "DIR", "The game's data folder, which holds lives.db.");
        var stats = new Command("stats", """
            Prints what the archive holds: lives, finished ones, their lengths, the endings found
            and how often, and the talents held. Opens the archive read-only.
            """)
        {
            statsDir,
        };
        stats.SetAction(r => Stats(Required(r.GetValue(statsDir), "--data-dir"), stdout));
        command.Add(stats);

        var fillDir = CliOptions.Text("--data-dir", "DIR", "The folder to make lives.db in; it must not hold one yet.");
        var lives = CliOptions.RequiredNumber("--lives", "N", "Lives to play.", 1, 10_000_000);
        var seed = CliOptions.Number("--seed", "S", "Seed of the lives (default 1); the same seed gives the same archive.", int.MinValue, int.MaxValue, 1);
        var content = CliOptions.Text("--content", "DIR", $"The content to play (default \"{PackCommand.DefaultContentDir}\").");
        var fill = new Command("fill", """
            Plays seeded lives headless, as simulate does, and archives each step by step into a new
            lives.db: an archive to try the pages of past lives on, without playing them.
            """)
        {
            fillDir, lives, seed, content,
        };
        fill.SetAction(r => Fill(Required(r.GetValue(fillDir), "--data-dir"), r.GetValue(lives), r.GetValue(seed),
            r.GetValue(content) ?? PackCommand.DefaultContentDir, stdout));
        command.Add(fill);
        return command;
    }

    /// <summary>
    /// Rejects only null, the value of an option that was not given; an empty string passes
    /// through.
    /// </summary>
    private static string Required(string? value, string name) =>
        value ?? throw new UsageException($"archive: {name} is required");

    /// <summary>
    /// The caller owns the returned archive and must dispose it. Only ArchiveUnreadableException is
    /// turned into a usage error, with the cause kept as inner exception; other exceptions pass
    /// through unchanged.
    /// </summary>
    private static LifeArchive OpenToRead(string dataDir)
    {
        if (!Directory.Exists(dataDir)) throw new UsageException($"archive: no folder {dataDir}");
        try
        {
            return LifeArchive.OpenReadOnly(LifeArchive.PathIn(dataDir));
        }
        catch (ArchiveUnreadableException e)
        {
            throw new UsageException($"archive: {e.Message}", e);
        }
    }

    private static int Export(string dataDir, string file, TextWriter stdout)
    {
        // A process-wide switch that stays off afterwards; it keeps the engine's log lines from
        // mixing with the command's own output.
        Fusheng.Engine.Log.ConsoleEnabled = false;
        // The export never lands among the game's files: an --out of lives.db or the profile
        // there would replace them under a running game.
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir)) + Path.DirectorySeparatorChar;
        // Made absolute first, so a relative path or one with ".." is compared by where it leads.
        var target = Path.GetFullPath(file);
        // The separator ending the folder makes this a test on whole names: with /data/game,
        // /data/game/out.jsonl is refused but /data/game2/out.jsonl is allowed. Case counts only
        // on Linux.
        if (target.StartsWith(folder, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"archive export: --out {file} lies in the data folder {dataDir}; write the export elsewhere");
        using var archive = OpenToRead(dataDir);
        var count = 0;
        // One life at a time, each written as it is read: the export's memory does not grow with the archive.
        Fusheng.Engine.AtomicFile.Write(file, stream =>
        {
            var options = new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
            foreach (var life in archive.AllLives())
            {
                // A new writer for each life, since a Utf8JsonWriter by default accepts one root
                // value only. It must be disposed before the newline is written: it buffers, and
                // disposing flushes the object to the stream while leaving the stream open.
                using (var writer = new Utf8JsonWriter(stream, options)) WriteLife(writer, life);
                stream.WriteByte((byte)'\n');
                count++;
            }
        });
        stdout.WriteLine($"archive export: {count} lives to {file}");
        return ExitCodes.Ok;
    }

    /// <summary>One life as one JSON object (the export's line).</summary>
    public static void WriteLife(Utf8JsonWriter w, LifeRecord life)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(life);
        var s = life.Summary;
        w.WriteStartObject();
        w.WriteNumber("id", s.Id);
        // The round-trip format keeps the full precision of the time.
        w.WriteString("playedAt", s.PlayedAt.ToString("O", Inv));
        w.WriteBoolean("finished", s.Finished);
        if (s.EndingId is { } ending) w.WriteNumber("ending", ending);
        else w.WriteNull("ending");
        w.WriteString("endingText", s.EndingText);
        w.WriteNumber("length", s.Length);
        w.WriteNumber("weeks", s.Weeks);
        w.WriteNumber("experience", s.Experience);
        Numbers(w, "talents", s.Talents);
        Numbers(w, "start", life.Start);
        w.WriteStartArray("entries");
        foreach (var e in life.Entries)
        {
            w.WriteStartObject();
            w.WriteNumber("step", e.Step);
            w.WriteNumber("week", e.Week);
            w.WriteNumber("event", e.EventId);
            w.WriteString("text", e.Text);
            Numbers(w, "changes", e.Changes);
            Numbers(w, "after", e.After);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a named array, so an object must be open in the writer; an empty list gives [].
    /// </summary>
    private static void Numbers(Utf8JsonWriter w, string name, IReadOnlyList<int> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    private static int Stats(string dataDir, TextWriter stdout)
    {
        Fusheng.Engine.Log.ConsoleEnabled = false;
        using var archive = OpenToRead(dataDir);
        var s = archive.Stats();
        stdout.WriteLine($"lives: {s.Lives} ({s.FinishedLives} finished, {s.Lives - s.FinishedLives} unfinished)");
        // Without finished lives there are no lengths to report, so the line is left out.
        if (s.FinishedLives > 0)
            stdout.WriteLine(string.Format(Inv, "length (entries) of the finished lives: shortest {0}, median {1}, mean {2:0.0}, longest {3}",
                s.ShortestLength, s.MedianLength, s.MeanLength, s.LongestLength));
        stdout.WriteLine($"endings found: {s.Endings.Count}");
        // Most frequent first, ties by ascending id. The share is of finished lives only: 3 of 12
        // prints 25.0%.
        foreach (var (id, count) in s.Endings.OrderByDescending(static e => e.Value).ThenBy(static e => e.Key))
            stdout.WriteLine(string.Format(Inv, "  {0,8} {1,8} {2,6:0.0}%", id, count, 100.0 * count / s.FinishedLives));
        stdout.WriteLine($"talents held: {s.Talents.Count}");
        // Here the share is of all lives, finished or not: 5 of 40 prints 12.5%. A life can list
        // several talents, so the shares may add up to more than 100. The divisor is at least 1,
        // which covers an empty archive.
        foreach (var (id, count) in s.Talents.OrderByDescending(static t => t.Value).ThenBy(static t => t.Key))
            stdout.WriteLine(string.Format(Inv, "  {0,8} {1,8} {2,6:0.0}%", id, count, 100.0 * count / Math.Max(1, s.Lives)));
        return ExitCodes.Ok;
    }

    private static int Fill(string dataDir, int lives, int seed, string contentPath, TextWriter stdout)
    {
        Fusheng.Engine.Log.ConsoleEnabled = false;
        var path = LifeArchive.PathIn(dataDir);
        if (File.Exists(path)) throw new UsageException($"archive fill: {path} exists; fill makes a new archive only (a player's lives are never mixed with made-up ones)");
        var source = ContentSource.Open(contentPath, "archive fill", withAdTable: false);
        GameTables tables;
        try
        {
            tables = source.Load();
        }
        catch (GameDataException e)
        {
            throw new UsageException($"archive fill: the tables cannot be loaded: {e.Message} (run 'validate' for the details)", e);
        }
        // Lives are played as in the game, so only tables the game would play.
        if (source.FirstRuleError(tables) is { } broken)
            throw new UsageException($"archive fill: the tables cannot be played: {broken} (run 'validate' for the details)");
        // Comes after the checks on the tables, so refused content leaves no new folder behind,
        // and before the lock, which is taken on this folder.
        Directory.CreateDirectory(dataDir);
        // Held while filling: a game started on the folder meanwhile waits its turn, and one already on it is not written under.
        using var held = Fusheng.Engine.DataFolderLock.TryAcquire(dataDir)
            ?? throw new UsageException($"archive fill: a game is running on {dataDir}; fill makes a new archive in a folder no game uses");
        // Declared after the lock and therefore disposed before it: the archive is closed by the
        // time another process can take the folder.
        using var archive = LifeArchive.Open(path);
        // An ending of 0 marks an unfinished life: 100 lives with three zeros are reported as 97
        // finished.
        var endings = ArchiveFill.Play(archive, tables, lives, seed);
        stdout.WriteLine($"archive fill: {lives} lives ({endings.Count(static e => e != 0)} finished) into {path}");
        return ExitCodes.Ok;
    }
}
