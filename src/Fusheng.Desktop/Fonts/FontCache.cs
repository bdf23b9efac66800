using System.Globalization;
using System.Text;
using Fusheng.Engine;

namespace Fusheng.Desktop.Fonts;

/// <summary>
/// Remembers the font the last start chose, with the face read out of it, in a folder of the
/// data folder: the next start reads that face directly instead of asking fontconfig, reading a
/// whole collection, cutting the face out and test-laying a line with it. A remembered font is
/// used only while its file still has the size and time it had; anything else, or a damaged
/// record, and the font is found and read as on a first start.
/// </summary>
/// <remarks>
/// The faces are stored under fixed names; nothing read from the record names a file to write.
/// The record is a few lines of "key value" (the serializer's first use alone would cost a start
/// more than the cache saves).
/// </remarks>
public sealed class FontCache(string folder)
{
    private const string RecordFile = "font.txt";
    private const string PrimaryFace = "primary-face.ttf";
    private const string FallbackFace = "fallback-face.ttf";
    private const int MaxRecordBytes = 16 * 1024;

    private Record? _record;
    private bool _read;

    public string Folder { get; } = folder;

    /// <summary>The remembered font when it came from <paramref name="path"/> and that file is unchanged; null otherwise.</summary>
    public LoadedFont? Primary(string path)
    {
        var record = Read();
        return record?.Primary is { } entry && entry.Source == path ? Load(entry, PrimaryFace, requireChinese: true) : null;
    }

    /// <summary>The remembered font when it was one of the system's and is unchanged; null otherwise.</summary>
    public LoadedFont? SystemPrimary()
    {
        var record = Read();
        return record?.Primary is { Origin: "system" } entry ? Load(entry, PrimaryFace, requireChinese: true) : null;
    }

    /// <summary>
    /// What the last start stood behind <paramref name="primary"/>: true with the fallback (or
    /// null when it needed none) when the same primary was remembered and the fallback is
    /// unchanged; false when that must be found again.
    /// </summary>
    public bool TryFallback(LoadedFont primary, out LoadedFont? fallback)
    {
        fallback = null;
        var record = Read();
        if (record?.Primary is not { } entry || entry.Source != primary.Path || entry.FaceSize != primary.Data.Length)
        {
            return false;
        }

        if (record.Fallback is not { } behind)
        {
            return true;
        }

        fallback = Load(behind, FallbackFace, requireChinese: false);
        return fallback is not null;
    }

    /// <summary>Remembers <paramref name="font"/> and its fallback; a folder that cannot be written is only logged.</summary>
    public void Store(LoadedFont font)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var primary = Describe(font);
            AtomicFile.WriteAllBytes(Path.Combine(Folder, PrimaryFace), font.Data);
            Entry? fallback = null;
            if (font.Fallback is { } behind)
            {
                fallback = Describe(behind);
                AtomicFile.WriteAllBytes(Path.Combine(Folder, FallbackFace), behind.Data);
            }

            _record = new Record { Primary = primary, Fallback = fallback };
            AtomicFile.WriteAllText(Path.Combine(Folder, RecordFile), Format(_record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"cannot remember the font in {Folder}: {e.Message}");
        }
    }

    private Record? Read()
    {
        if (_read)
        {
            return _record;
        }

        _read = true;
        var path = Path.Combine(Folder, RecordFile);
        try
        {
            // Only a file is read: a fifo at the name would block the start for ever.
            var kind = FileKinds.OfTarget(path);
            if (kind == FileKind.Regular)
            {
                // A record is a few short lines; anything longer is damage, not worth reading.
                if (new FileInfo(path).Length > MaxRecordBytes) throw new FormatException($"the record is longer than {MaxRecordBytes} bytes");
                _record = Parse(File.ReadAllLines(path));
            }
            else if (kind != FileKind.Missing)
            {
                Log.Warning($"ignoring the remembered font ({path}): it is {FileKinds.Describe(kind)}, not a file");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the damage, the record is only a shortcut: the font is found again and
            // the record written afresh.
            Log.Warning($"ignoring the remembered font ({path}): {e.Message}");
            _record = null;
        }

        return _record;
    }

    private LoadedFont? Load(Entry entry, string faceName, bool requireChinese)
    {
        try
        {
            var source = new FileInfo(entry.Source);
            if (!source.Exists || source.Length != entry.Size || source.LastWriteTimeUtc.Ticks != entry.ModifiedTicks)
            {
                return null;
            }

            var facePath = Path.Combine(Folder, faceName);
            var face = new FileInfo(facePath);
            if (!FileKinds.IsReadableFile(facePath) || face.Length != entry.FaceSize)
            {
                return null;
            }

            var data = File.ReadAllBytes(facePath);
            if (requireChinese && !OpenTypeFile.HasGlyph(data, FontLocator.ProbeCharacter))
            {
                return null;
            }

            OpenTypeFile.LineBoxPerEm(data);

            return new LoadedFont(entry.Source, entry.Origin, data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"ignoring the remembered font face {faceName}: {e.Message}");
            return null;
        }
    }

    private static Entry Describe(LoadedFont font)
    {
        var source = new FileInfo(font.Path);
        return new Entry
        {
            Source = font.Path,
            Origin = font.Source,
            Size = source.Length,
            ModifiedTicks = source.LastWriteTimeUtc.Ticks,
            FaceSize = font.Data.Length,
        };
    }

    private static string Format(Record record)
    {
        var text = new StringBuilder();
        void Write(string prefix, Entry? entry)
        {
            if (entry is null) return;
            text.Append(prefix).Append("source ").Append(entry.Source).Append('\n')
                .Append(prefix).Append("origin ").Append(entry.Origin).Append('\n')
                .Append(prefix).Append("size ").Append(entry.Size.ToString(CultureInfo.InvariantCulture)).Append('\n')
                .Append(prefix).Append("modified ").Append(entry.ModifiedTicks.ToString(CultureInfo.InvariantCulture)).Append('\n')
                .Append(prefix).Append("face ").Append(entry.FaceSize.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        Write("primary.", record.Primary);
        Write("fallback.", record.Fallback);
        return text.ToString();
    }

    /// <exception cref="FormatException">A line that is not one of the record's.</exception>
    private static Record Parse(string[] lines)
    {
        var record = new Record();
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            var space = line.IndexOf(' ');
            var dot = line.IndexOf('.');
            if (space < 0 || dot < 0 || dot > space) throw new FormatException($"unreadable line \"{line}\"");
            var entry = line[..dot] switch
            {
                "primary" => record.Primary ??= new Entry(),
                "fallback" => record.Fallback ??= new Entry(),
                _ => throw new FormatException($"unknown font \"{line[..dot]}\""),
            };
            var value = line[(space + 1)..];
            switch (line[(dot + 1)..space])
            {
                case "source": entry.Source = value; break;
                case "origin": entry.Origin = value; break;
                case "size": entry.Size = Count(line, value); break;
                case "modified": entry.ModifiedTicks = Count(line, value); break;
                case "face": entry.FaceSize = Count(line, value); break;
                default: throw new FormatException($"unknown key in \"{line}\"");
            }
        }

        return record;
    }

    // A size or a time: a whole number from 0 to long.MaxValue, or the record is damaged.
    private static long Count(string line, string value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"not a count in \"{line}\"");

    internal sealed class Record
    {
        public Entry? Primary { get; set; }

        public Entry? Fallback { get; set; }
    }

    internal sealed class Entry
    {
        public string Source { get; set; } = "";

        public string Origin { get; set; } = "";

        public long Size { get; set; }

        public long ModifiedTicks { get; set; }

        public long FaceSize { get; set; }
    }
}
