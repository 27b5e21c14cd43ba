using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// A scripted run (the <c>--script FILE</c> option): input and screenshots by frame number, played the same way by
/// the window host and the headless host. One command a line, <c>FRAME COMMAND [ARGUMENTS]</c>; <c>#</c> starts a
/// comment, blank lines are skipped, frame numbers never go down. Frame N is the frame whose
/// <see cref="Time.frameCount"/> is N (the first frame is 1); a command takes effect in that frame.
/// <code>
/// 10 press 270 160        # pointer (touch 0) down at screen pixel x 270, y 160 (origin bottom left, y up)
/// 12 move 300 200         # pointer moves (held or not)
/// 20 release              # pointer up where it is
/// 25 key Escape           # a key down for this frame, up in the next (KeyCode names)
/// 26 keydown LeftShift    # held until its keyup
/// 28 keyup LeftShift
/// 30 text "héllo"         # characters typed in this frame (escapes \" \\ \n \t)
/// 40 screenshot mid.png   # saves this frame's picture in the run folder (window host; a plain file name; without extension it gets .png)
/// 50 stats                # with --stats: the frame statistics start anew with this frame
/// 60 end                  # the last frame of the run (otherwise the last command's frame is)
/// </code>
/// Pointer positions are pixels of the game screen, as <see cref="Input.mousePosition"/> reports them.
/// </summary>
public sealed class InputScript
{
    public enum Kind { Press, Move, Release, Key, KeyDown, KeyUp, Text, Screenshot, Stats, End }

    /// <summary>One command: its frame, what it does, and its arguments (position, key, text or file name).</summary>
    public readonly record struct Command(int Frame, Kind Kind, Vector2 Position, KeyCode Key, string Text, int Line);

    private readonly List<Command> _commands;

    private InputScript(string source, List<Command> commands)
    {
        Source = source;
        _commands = commands;
        LastFrame = commands.Count == 0 ? 0 : commands[^1].Frame;
    }

    /// <summary>Where the script came from (its file), for messages.</summary>
    public string Source { get; }

    public IReadOnlyList<Command> Commands => _commands;

    /// <summary>The frame of the last command: the run's last frame.</summary>
    public int LastFrame { get; }

    /// <summary>Reads a script file; a line that cannot be read throws <see cref="InputScriptException"/> with its number.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot read the script: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a script's text; <paramref name="source"/> names it in messages.</summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var commands = new List<Command>();
        var held = new HashSet<KeyCode>();
        bool pointerDown = false;
        int lastFrame = 0, number = 0;
        // What changed in the frame being read, so that a press and a release in one frame are caught.
        int changeFrame = -1;
        bool pointerChanged = false;
        var keysChanged = new HashSet<KeyCode>();
        var tapReleases = new Dictionary<KeyCode, int>(); // a "key" goes up by itself in the next frame
        bool ended = false;

        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = StripComment(raw.TrimEnd('\r')).Trim();
            if (line.Length == 0) continue;
            InputScriptException Fail(string why) => new($"{source} line {number}: {why}: \"{raw.Trim()}\"");

            var (frameWord, rest) = NextWord(line);
            if (!int.TryParse(frameWord, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw Fail("a line starts with a frame number of 1 or more");
            if (frame < lastFrame) throw Fail($"frame {frame} comes after frame {lastFrame}; frames never go down");
            if (ended) throw Fail($"nothing can follow \"end\" (frame {lastFrame})");
            if (frame != changeFrame)
            {
                changeFrame = frame;
                pointerChanged = false;
                keysChanged.Clear();
            }
            lastFrame = frame;
            var (verb, args) = NextWord(rest);
            switch (verb.ToLowerInvariant())
            {
                case "press":
                case "move":
                {
                    var p = ReadPosition(args) ?? throw Fail($"{verb} needs a screen position: X Y");
                    bool press = verb.Equals("press", StringComparison.OrdinalIgnoreCase);
                    if (press)
                    {
                        if (pointerChanged && !pointerDown) throw Fail("a release and a press in one frame cancel out; press a frame later");
                        pointerChanged |= !pointerDown;
                        pointerDown = true;
                    }
                    commands.Add(new Command(frame, press ? Kind.Press : Kind.Move, p, KeyCode.None, string.Empty, number));
                    break;
                }
                case "release":
                    if (args.Length > 0) throw Fail("release takes no arguments");
                    if (!pointerDown) throw Fail("release without a press");
                    if (pointerChanged) throw Fail("a press and a release in one frame cancel out; release a frame later");
                    pointerDown = false;
                    pointerChanged = true;
                    commands.Add(new Command(frame, Kind.Release, default, KeyCode.None, string.Empty, number));
                    break;
                case "key":
                case "keydown":
                case "keyup":
                {
                    var key = ReadKey(args) ?? throw Fail($"{verb} needs a key name such as Escape, Space, A or Alpha1");
                    var kind = verb.ToLowerInvariant() switch { "key" => Kind.Key, "keydown" => Kind.KeyDown, _ => Kind.KeyUp };
                    if (!keysChanged.Add(key) || (tapReleases.TryGetValue(key, out int up) && up == frame))
                        throw Fail($"{key} already changes in frame {frame}; change it a frame later");
                    if (kind == Kind.KeyUp && !held.Remove(key)) throw Fail($"keyup {key} without a keydown");
                    if (kind != Kind.KeyUp && !held.Add(key)) throw Fail($"{key} is already down");
                    if (kind == Kind.Key)
                    {
                        held.Remove(key);
                        tapReleases[key] = frame + 1;
                    }
                    commands.Add(new Command(frame, kind, default, key, string.Empty, number));
                    break;
                }
                case "text":
                    commands.Add(new Command(frame, Kind.Text, default, KeyCode.None,
                        ReadQuoted(args) ?? throw Fail("text needs a quoted string: text \"abc\""), number));
                    break;
                case "screenshot":
                {
                    var name = args.StartsWith('"') ? ReadQuoted(args) : args;
                    if (string.IsNullOrWhiteSpace(name)) throw Fail("screenshot needs a file name");
                    // The picture lands in the run's folder: a name that climbs out or into folders is refused.
                    if (name.IndexOfAny(['/', '\\', ':']) >= 0 || name.Trim('.').Length == 0 || Path.IsPathRooted(name))
                        throw Fail("a screenshot name is a plain file name, without folders");
                    if (Path.GetExtension(name).Length == 0) name += ".png";
                    else if (!Path.GetExtension(name).Equals(".png", StringComparison.OrdinalIgnoreCase)) throw Fail("screenshots are PNG files");
                    if (name.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw Fail("the file name has characters no path can hold");
                    commands.Add(new Command(frame, Kind.Screenshot, default, KeyCode.None, name, number));
                    break;
                }
                case "stats":
                    if (args.Length > 0) throw Fail("stats takes no arguments");
                    commands.Add(new Command(frame, Kind.Stats, default, KeyCode.None, string.Empty, number));
                    break;
                case "end":
                    if (args.Length > 0) throw Fail("end takes no arguments");
                    ended = true;
                    commands.Add(new Command(frame, Kind.End, default, KeyCode.None, string.Empty, number));
                    break;
                default:
                    throw Fail(verb.Length == 0 ? "a frame number needs a command after it"
                        : $"unknown command \"{verb}\" (press, move, release, key, keydown, keyup, text, screenshot, stats, end)");
            }
        }
        return new InputScript(source, commands);
    }

    private static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '\\' && quoted) { i++; continue; }
            if (c == '"') quoted = !quoted;
            else if (c == '#' && !quoted) return line[..i];
        }
        return line;
    }

    private static (string word, string rest) NextWord(string s)
    {
        s = s.TrimStart();
        int i = 0;
        while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
        return (s[..i], s[i..].Trim());
    }

    private static Vector2? ReadPosition(string args)
    {
        var parts = args.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) return null;
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        if (!float.TryParse(parts[0], style, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)) return null;
        if (!float.TryParse(parts[1], style, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y)) return null;
        if (Math.Abs(x) > 1e6f || Math.Abs(y) > 1e6f) return null;
        return new Vector2(x, y);
    }

    private static KeyCode? ReadKey(string args)
    {
        if (args.Length == 0 || args.Contains(' ') || char.IsDigit(args[0]) || args[0] == '-') return null;
        return Enum.TryParse<KeyCode>(args, ignoreCase: true, out var key) && key != KeyCode.None && Enum.IsDefined(key) ? key : null;
    }

    private static string? ReadQuoted(string args)
    {
        if (args.Length < 2 || args[0] != '"') return null;
        var sb = new StringBuilder();
        for (int i = 1; i < args.Length; i++)
        {
            char c = args[i];
            if (c == '"') return i == args.Length - 1 ? sb.ToString() : null;
            if (c == '\\')
            {
                if (++i >= args.Length) return null;
                switch (args[i])
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    default: return null;
                }
                continue;
            }
            sb.Append(c);
        }
        return null;
    }
}

/// <summary>A script line that cannot be read; the message names the file and the line number.</summary>
public sealed class InputScriptException(string message) : FormatException(message);

/// <summary>
/// Plays an <see cref="InputScript"/>: holds the pointer, keys and typed text it has set so far. A host calls
/// <see cref="Advance"/> before each frame with that frame's number and reads the input state from here.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly InputScript _script;
    private readonly bool[] _keys = new bool[512];
    private readonly List<KeyCode> _tapped = new();
    private int _next;

    public ScriptPlayer(InputScript script) => _script = script;

    public InputScript Script => _script;
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>Screenshots the script asked for in the frame last advanced to.</summary>
    public List<string> Screenshots { get; } = new();

    /// <summary>True once every command has been played and the last frame reached.</summary>
    public bool Finished { get; private set; }

    public bool IsKeyDown(KeyCode key) => (uint)key < 512u && _keys[(int)key];

    /// <summary>Applies the commands of <paramref name="frame"/> (and any skipped earlier ones).</summary>
    public void Advance(int frame)
    {
        foreach (var k in _tapped) _keys[(int)k] = false;
        _tapped.Clear();
        TypedText = string.Empty;
        Screenshots.Clear();
        var commands = _script.Commands;
        while (_next < commands.Count && commands[_next].Frame <= frame)
        {
            var c = commands[_next++];
            switch (c.Kind)
            {
                case InputScript.Kind.Press: PointerPosition = c.Position; PointerDown = true; break;
                case InputScript.Kind.Move: PointerPosition = c.Position; break;
                case InputScript.Kind.Release: PointerDown = false; break;
                case InputScript.Kind.Key: _keys[(int)c.Key] = true; _tapped.Add(c.Key); break;
                case InputScript.Kind.KeyDown: _keys[(int)c.Key] = true; break;
                case InputScript.Kind.KeyUp: _keys[(int)c.Key] = false; break;
                case InputScript.Kind.Text: TypedText += c.Text; break;
                case InputScript.Kind.Screenshot: Screenshots.Add(c.Text); break;
                case InputScript.Kind.Stats: if (FrameStats.Active != null) FrameStats.Start(); break;
            }
        }
        if (frame >= _script.LastFrame) Finished = true;
    }
}
