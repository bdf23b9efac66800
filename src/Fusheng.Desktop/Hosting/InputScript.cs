using System.Globalization;
using System.Numerics;
using Fusheng.Desktop.Input;
using Fusheng.Desktop.Rendering;
using Fusheng.Engine;
using Microsoft.Xna.Framework.Input;

namespace Fusheng.Desktop.Hosting;

/// <summary>One line of an input script: at a frame, a verb and what it acts on.</summary>
public sealed record ScriptStep(int Line, int Frame, string Verb, string Target, float Amount = 0f, Vector2 Point = default, Key Key = Key.None, string? Until = null);

/// <summary>
/// A list of presses, keys, wheel turns and screenshots at given frames, played into the window's
/// own input as a player's mouse and keyboard would be (<c>--script FILE</c>). One step a line:
/// <code>
/// # frame  verb   what
/// 400      press  GameCanvas/Pages/MainMenu/Bg/Body/Actions/Start
/// +40      key    Space
/// +10      tap    540 960
/// +10      wheel  GameCanvas/Pages/AchievementShow/Bg/Body/Rows/View -3
/// +30      shot   menu.png
/// +10      await  GameCanvas/Pages/TalentSelect/Bg
/// +8       key    Space until GameCanvas/Pages/CloseAccount/Bg
/// </code>
/// A frame is absolute, or "+N" after the previous line's. A press or a tap holds the button for
/// one frame; a key likewise. "await PATH" holds the script until the node is on screen (active,
/// fully opaque); "key KEY until PATH" presses the key every N frames (the line's own +N) until
/// the node is on screen; the later lines move by the time waited. A press whose node is missing
/// or covered, or a wait of more than a minute, is reported and counts as a failure of the run;
/// the script goes on.
/// </summary>
public sealed class InputScript
{
    private static readonly Dictionary<string, Keys> HostKeys = BuildHostKeys();

    private readonly List<ScriptStep> _steps;
    private readonly HashSet<Keys> _held = [];
    private readonly List<Keys> _releaseNext = [];
    private int _next;
    private int _offset;
    private int _waitedSince = -1;

    /// <summary>Frames a wait may take before it is given up (a minute).</summary>
    public const int MaxWaitFrames = 3600;
    private Vector2 _mouse;
    private bool _mouseDown;
    private bool _releaseMouse;
    private int _wheel;

    private InputScript(List<ScriptStep> steps, string folder)
    {
        _steps = steps;
        Folder = folder;
    }

    /// <summary>The folder screenshots with relative names go to: the script's own.</summary>
    public string Folder { get; }

    public IReadOnlyList<ScriptStep> Steps => _steps;

    /// <summary>The frame after which nothing is left to play (later as waits take their time).</summary>
    public int LastFrame => _next < _steps.Count ? int.MaxValue : (_steps.Count == 0 ? 0 : _steps[^1].Frame + _offset + 1);

    /// <summary>The script's line of the first step not yet played, or null once all have been.</summary>
    public int? NextLine => _next < _steps.Count ? _steps[_next].Line : null;

    /// <summary>Steps that could not be played (a node missing or covered).</summary>
    public List<string> Failures { get; } = [];

    /// <summary>The longest script read (the whole-game tour is a few kilobytes).</summary>
    public const int MaxBytes = 1024 * 1024;

    public static InputScript Load(string path)
    {
        // Only a file is read: a fifo would hold the start for ever, waiting for a writer.
        var kind = FileKinds.OfTarget(path);
        if (kind != FileKind.Regular)
            throw new OptionException(kind == FileKind.Missing ? $"the script {path} does not exist" : $"the script {path} is {FileKinds.Describe(kind)}, not a file");

        string text;
        try
        {
            // Read through a bound, should the file grow while it is read.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[MaxBytes + 1];
            var read = 0;
            for (int n; read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0;)
            {
                read += n;
            }

            if (read > MaxBytes)
            {
                throw new OptionException($"the script {path} is longer than {MaxBytes / 1024 / 1024} MB; is it a script?");
            }

            using var reader = new StreamReader(new MemoryStream(buffer, 0, read), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionException($"cannot read the script {path}: {e.Message}");
        }

        var layout = AppPaths.Folders;
        return Parse(text, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", path,
            [layout.Data, layout.Config, layout.State, layout.Cache, layout.Runtime]);
    }

    /// <summary>The last frame a script may name (about 46 hours at 60 frames a second).</summary>
    public const int MaxFrame = 10_000_000;

    /// <summary>The farthest a tap may lie from the canvas's origin, in canvas units (the canvas is 1080 wide).</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>The most wheel notches one step may turn.</summary>
    public const float MaxNotches = 1_000f;

    /// <summary>
    /// Reads a script, checking every value before anything plays: frames within
    /// <see cref="MaxFrame"/>, finite taps and turns within bounds, and screenshots named as PNG
    /// files beside the script (or at a full path), never climbing out of its folder with "..",
    /// and never inside <paramref name="ownFolders"/> (the game's data, settings, logs, cache).
    /// </summary>
    public static InputScript Parse(string text, string folder, string name = "script", IReadOnlyList<string>? ownFolders = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScriptStep>();
        var problems = new List<string>();
        var frame = 0;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var where = $"{name}:{i + 1}";
            if (parts.Length < 3)
            {
                problems.Add($"{where}: expected \"FRAME VERB WHAT\", got \"{line.Trim()}\"");
                continue;
            }

            var relative = parts[0].StartsWith('+');
            if (!int.TryParse(relative ? parts[0][1..] : parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var at))
            {
                problems.Add($"{where}: \"{parts[0]}\" is not a frame number (N or +N)");
                continue;
            }

            var far = relative ? (long)frame + at : at;
            if (far > MaxFrame)
            {
                problems.Add($"{where}: frame {far} is past the last frame a script may name ({MaxFrame})");
                continue;
            }

            var next = (int)far;
            if (next < frame)
            {
                problems.Add($"{where}: frame {next} comes before the previous line's {frame}");
                continue;
            }

            frame = next;
            var verb = parts[1].ToLowerInvariant();
            switch (verb)
            {
                case "press" when parts.Length == 3:
                    steps.Add(new ScriptStep(i + 1, frame, verb, parts[2]));
                    break;
                case "shot" when parts.Length == 3:
                    if (ShotPath(parts[2], folder, ownFolders, out var why) is { } shot) steps.Add(new ScriptStep(i + 1, frame, verb, shot));
                    else problems.Add($"{where}: shot {Printable(parts[2])}: {why}");
                    break;
                case "await" when parts.Length == 3:
                    steps.Add(new ScriptStep(i + 1, frame, verb, parts[2]));
                    break;
                case "key" when parts.Length == 3 || (parts.Length == 5 && parts[3] == "until" && relative && at > 0):
                    if (Enum.TryParse<Key>(parts[2], ignoreCase: false, out var key) && key != Key.None && HostKeys.ContainsKey(key.ToString()))
                        steps.Add(new ScriptStep(i + 1, frame, verb, parts[2], Amount: at, Key: key, Until: parts.Length == 5 ? parts[4] : null));
                    else
                        problems.Add($"{where}: \"{parts[2]}\" is not a key the game reads (Space, Enter, Escape, A, D1 … D9, Up, …)");
                    break;
                case "wheel" when parts.Length == 4 && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches)
                                  && float.IsFinite(notches) && MathF.Abs(notches) <= MaxNotches:
                    steps.Add(new ScriptStep(i + 1, frame, verb, parts[2], notches));
                    break;
                case "tap" when parts.Length == 4
                                && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                                && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                                && float.IsFinite(x) && float.IsFinite(y) && MathF.Abs(x) <= MaxCoordinate && MathF.Abs(y) <= MaxCoordinate:
                    steps.Add(new ScriptStep(i + 1, frame, verb, $"{x} {y}", Point: new Vector2(x, y)));
                    break;
                default:
                    problems.Add($"{where}: {Printable(line.Trim())} is not a step (press PATH, tap X Y, key KEY, +N key KEY until PATH, await PATH, wheel PATH N, shot FILE; "
                                 + $"taps within ±{MaxCoordinate:0}, turns within ±{MaxNotches:0} notches)");
                    break;
            }
        }

        if (problems.Count > 0) throw new OptionException(problems);
        return new InputScript(steps, folder);
    }

    /// <summary>Where a shot goes, or null with the reason it may not.</summary>
    private static string? ShotPath(string name, string folder, IReadOnlyList<string>? ownFolders, out string why)
    {
        why = "";
        if (name.Any(char.IsControl) || name.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            why = "the name holds a character no file name may hold";
            return null;
        }

        if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            why = "a screenshot is a .png file";
            return null;
        }

        var rooted = Path.IsPathRooted(name);
        if (!rooted && name.Split('/', '\\').Contains(".."))
        {
            why = "a relative name stays in the script's folder (no \"..\")";
            return null;
        }

        string full;
        try
        {
            full = Path.GetFullPath(rooted ? name : Path.Combine(folder, name));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = e.Message;
            return null;
        }

        foreach (var own in ownFolders ?? [])
        {
            var inside = Path.TrimEndingDirectorySeparator(Path.GetFullPath(own)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(inside, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
            {
                why = $"{full} lies in the game's own folder {own}; screenshots go elsewhere";
                return null;
            }
        }

        return full;
    }

    // Text of a script as an error shows it: control characters (a NUL) escaped.
    private static string Printable(string text) =>
        "\"" + string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())) + "\"";

    /// <summary>
    /// Plays the steps of frame <paramref name="frame"/> into the window's input, before the
    /// frame's step, and returns the screenshots to take after it is drawn.
    /// </summary>
    public void Feed(int frame, GameLoop loop, InputFeeder feeder, in Letterbox box, float dt, List<string> shots)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(feeder);
        if (_releaseMouse)
        {
            _mouseDown = false;
            _releaseMouse = false;
        }

        foreach (var key in _releaseNext) _held.Remove(key);
        _releaseNext.Clear();

        for (; _next < _steps.Count && _steps[_next].Frame + _offset <= frame; _next++)
        {
            var step = _steps[_next];
            if (step.Verb == "await" || step.Until is not null)
            {
                var path = step.Until ?? step.Target;
                if (_waitedSince < 0) _waitedSince = frame;
                if (!OnScreen(loop, path))
                {
                    if (frame - _waitedSince > MaxWaitFrames)
                    {
                        Fail(step, $"{path} did not come on screen within {MaxWaitFrames} frames");
                        _waitedSince = -1;
                        continue;
                    }

                    if (step.Until is not null)
                    {
                        // Press now, and come back to this line after its own gap.
                        PressKey(step.Key);
                        _offset += (int)step.Amount;
                    }
                    else
                    {
                        _offset++;
                    }

                    break;
                }

                _waitedSince = -1;
                continue;
            }

            switch (step.Verb)
            {
                case "press":
                    if (Target(loop, step) is { } point)
                    {
                        _mouse = box.ToWindow(point);
                        _mouseDown = true;
                        _releaseMouse = true;
                    }

                    break;
                case "tap":
                    _mouse = box.ToWindow(step.Point);
                    _mouseDown = true;
                    _releaseMouse = true;
                    break;
                case "wheel":
                    if (Target(loop, step, mustTakeInput: false) is { } over)
                    {
                        _mouse = box.ToWindow(over);
                        _wheel += (int)MathF.Round(step.Amount * InputFeeder.WheelNotch);
                    }

                    break;
                case "key":
                    PressKey(step.Key);
                    break;
                case "shot":
                    shots.Add(step.Target); // made a full path when the script was read
                    break;
            }
        }

        feeder.FeedMouse(new MouseSample(_mouse, _mouseDown, _wheel), box, dt);
        feeder.FeedKeys(new KeyboardState([.. _held]));
    }

    private void PressKey(Key key)
    {
        var host = HostKeys[key.ToString()];
        _held.Add(host);
        _releaseNext.Add(host);
    }

    /// <summary>
    /// The node is there, active and fully opaque (every alpha group above it at 1); a button must
    /// also take a press at its centre, so that awaiting a control waits until it answers (a page
    /// can be on screen in full while its buttons still wait for something, as the menu does for
    /// the channel's check).
    /// </summary>
    private static bool OnScreen(GameLoop loop, string path)
    {
        if (Find(loop, path) is not { ActiveInHierarchy: true } node) return false;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<AlphaGroup>() is { } group && group.Alpha < 0.99f) return false;
        }

        if (node.GetComponent<Button>() is null) return true;
        var hit = loop.Input.Raycast(node.GetWorldRect().Center);
        return hit is not null && (ReferenceEquals(hit.Node, node) || hit.Node.IsDescendantOf(node));
    }

    /// <summary>The canvas point of a step's node, when the node is there and would take the press.</summary>
    private Vector2? Target(GameLoop loop, ScriptStep step, bool mustTakeInput = true)
    {
        var node = Find(loop, step.Target);
        if (node is null || !node.ActiveInHierarchy)
        {
            Fail(step, node is null ? "there is no such node" : "the node is hidden");
            return null;
        }

        var centre = node.GetWorldRect().Center;
        if (mustTakeInput)
        {
            var hit = loop.Input.Raycast(centre);
            if (hit is null || !(ReferenceEquals(hit.Node, node) || hit.Node.IsDescendantOf(node)))
            {
                Fail(step, hit is null ? "nothing takes input at its centre" : $"'{hit.Node.Path}' takes the press");
                return null;
            }
        }

        return centre;
    }

    private void Fail(ScriptStep step, string why)
    {
        var line = $"script line {step.Line} (frame {step.Frame}): cannot {step.Verb} {step.Target}: {why}";
        Failures.Add(line);
        Log.Error(line);
    }

    /// <summary>A node by its path from a root of any loaded scene, the top-most scene first.</summary>
    private static Node? Find(GameLoop loop, string path)
    {
        var scenes = loop.Scenes.LoadedScenes;
        for (var s = scenes.Count - 1; s >= 0; s--)
        {
            foreach (var root in scenes[s].Roots)
            {
                if (path == root.Name) return root;
                if (path.StartsWith(root.Name + "/", StringComparison.Ordinal) && root.Find(path[(root.Name.Length + 1)..]) is { } node) return node;
            }
        }

        return null;
    }

    private static Dictionary<string, Keys> BuildHostKeys()
    {
        var map = new Dictionary<string, Keys>(StringComparer.Ordinal);
        foreach (var (host, engine) in KeyMap.All) map.TryAdd(engine.ToString(), host);
        return map;
    }
}
