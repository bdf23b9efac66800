/*
 * Checks which program Speaker.Find picks from a search path and two platform flags, by planting
 * empty files with program names in temporary folders. The test framework builds a new instance
 * for each test, so the constructor makes the root folder and Dispose deletes it with everything
 * in it. No speech is started: the test compares only the returned file and arguments.
 */
using Fusheng.Engine;
using Fusheng.Platform;

namespace Fusheng.Tests.Platform;

/// <summary>Which speech program the game finds, and with which fixed arguments.</summary>
public sealed class SpeakerTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fusheng-speech-" + Guid.NewGuid().ToString("N"));

    public SpeakerTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Makes a folder under the root with one empty file per name. Without names the folder exists
    /// but holds nothing, which tests a search that finds no program.
    /// </summary>
    private string Folder(string name, params string[] programs)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        foreach (var program in programs) File.WriteAllText(Path.Combine(dir, program), "");
        return dir;
    }

    [Fact]
    public void The_first_service_on_the_path_is_taken_with_its_fixed_arguments_and_a_relative_entry_is_never_looked_in()
    {
        var both = Folder("both", "spd-say", "espeak-ng");
        var espeak = Folder("espeak", "espeak-ng");
        var none = Folder("none");
        var sep = Path.PathSeparator;

        // The empty folder stands first, so the search must go on past it. The next one holds both
        // programs, and spd-say wins over espeak-ng.
        var linux = Speaker.Find($"{none}{sep}{both}", windows: false, mac: false)!;
        Assert.Equal(Path.Combine(both, "spd-say"), linux.File);
        Assert.Equal(["-l", "zh", "-e"], linux.Arguments);

        var second = Speaker.Find($"{espeak}", windows: false, mac: false)!;
        Assert.Equal(["-v", "cmn", "--stdin"], second.Arguments);

        Assert.Null(Speaker.Find(none, windows: false, mac: false));
        Assert.Null(Speaker.Find(null, windows: false, mac: false));
        // A relative entry would run whatever lies in the working folder.
        Assert.Null(Speaker.Find("relative" + sep + "." + sep + "", windows: false, mac: false));

        var mac = Speaker.Find(Folder("mac", "say"), windows: false, mac: true)!;
        Assert.Equal(["-f", "-"], mac.Arguments);
        var windows = Speaker.Find(Folder("win", "powershell.exe"), windows: true, mac: false)!;
        Assert.Equal("-Command", windows.Arguments[2]);
        Assert.DoesNotContain(windows.Arguments, a => a.Contains("{0}", StringComparison.Ordinal)); // nothing of a text goes in
    }
}
