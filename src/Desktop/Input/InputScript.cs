using System.Globalization;
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Desktop.Input;

public enum ScriptAction { Down, Move, Up, KeyDown, KeyUp }

/// <summary>One timed event of an input script. Positions are window pixels, origin top-left.</summary>
public readonly record struct ScriptEvent(double Time, ScriptAction Action, Vector2? Position = null,
    PointerButton Button = PointerButton.Left, Key Key = Key.None);

/// <summary>
/// Reads input scripts. One event per line, seconds since the start of the run first:
/// <code>
/// # comment (also after an event)
/// 0.5 down 270 800        press the pointer at window pixel x=270, y=800 (origin top-left, y down)
/// 0.6 move 270 600        move it (held or not)
/// 0.7 up                  release it where it is; "0.7 up 270 600" moves first
/// 0.8 down 10 10 middle   another button: left (default), right or middle; the same for up
/// 1.0 key A               key goes down (a name of the engine's Key enum, any case: A, Space, Alpha1, Escape)
/// 1.1 keyup A             key goes up
/// </code>
/// Events must not go back in time. Blank lines are skipped.
/// </summary>
public static class InputScript
{
    /// <summary>A script larger than this is refused unread; a long scripted run needs a small part of it.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>Reads and parses a script file (or a pipe); a FormatException names a file over <see cref="MaxFileBytes"/>.</summary>
    public static List<ScriptEvent> ParseFile(string path) => Parse(ReadLimited(path), path);

    static string ReadLimited(string path)
    {
        // opened, a folder says only that access is denied
        if (Directory.Exists(path)) throw new FormatException($"{path} is a folder, not an input script");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long? length = stream.CanSeek ? stream.Length : null;
        if (length > MaxFileBytes) throw TooLarge(path);
        // one byte past the limit at most: a pipe has no length to look at first
        var buffer = new byte[(int)Math.Min((length ?? 64 * 1024) + 1, MaxFileBytes + 1L)];
        int total = 0, n;
        while ((n = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += n;
            if (total > MaxFileBytes) throw TooLarge(path);
            if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, MaxFileBytes + 1L));
        }
        return new System.Text.UTF8Encoding(false).GetString(buffer, 0, total).TrimStart('\uFEFF');
    }

    static FormatException TooLarge(string path) =>
        new($"{path}: the input script is larger than {MaxFileBytes} bytes; it was not read");

    public static List<ScriptEvent> Parse(string text, string source = "script")
    {
        var list = new List<ScriptEvent>();
        var lines = text.Split('\n');
        double last = 0;
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{source}:{n + 1}";
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
                throw new FormatException($"{where}: '{parts[0]}' is not a time in seconds");
            if (t < last) throw new FormatException($"{where}: time {parts[0]} goes back before {last.ToString(CultureInfo.InvariantCulture)}");
            last = t;
            if (parts.Length < 2) throw new FormatException($"{where}: an event is missing after the time");
            var args = parts.AsSpan(2);
            var ev = parts[1].ToLowerInvariant() switch
            {
                "down" => Pointer(ScriptAction.Down, t, args, where, needsPosition: true),
                "move" => Pointer(ScriptAction.Move, t, args, where, needsPosition: true),
                "up" => Pointer(ScriptAction.Up, t, args, where, needsPosition: false),
                "key" => new ScriptEvent(t, ScriptAction.KeyDown, Key: KeyArg(args, where)),
                "keyup" => new ScriptEvent(t, ScriptAction.KeyUp, Key: KeyArg(args, where)),
                _ => throw new FormatException($"{where}: unknown event '{parts[1]}' (down, move, up, key, keyup)"),
            };
            list.Add(ev);
        }
        return list;
    }

    static ScriptEvent Pointer(ScriptAction action, double t, ReadOnlySpan<string> args, string where, bool needsPosition)
    {
        Vector2? pos = null;
        int i = 0;
        if (args.Length >= 2 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x))
        {
            // NaN or an infinity would reach the pointer rays and the drag
            if (!float.IsFinite(x)) throw new FormatException($"{where}: '{args[0]}' is not an x pixel");
            if (!float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                throw new FormatException($"{where}: '{args[1]}' is not a y pixel");
            pos = new Vector2(x, y);
            i = 2;
        }
        else if (needsPosition) throw new FormatException($"{where}: {action.ToString().ToLowerInvariant()} needs x and y pixels");
        var button = PointerButton.Left;
        if (i < args.Length)
        {
            if (action == ScriptAction.Move) throw new FormatException($"{where}: move takes no button");
            button = args[i].ToLowerInvariant() switch
            {
                "left" => PointerButton.Left,
                "right" => PointerButton.Right,
                "middle" => PointerButton.Middle,
                _ => throw new FormatException($"{where}: unknown button '{args[i]}' (left, right, middle)"),
            };
            i++;
        }
        if (i < args.Length) throw new FormatException($"{where}: unexpected '{args[i]}'");
        return new ScriptEvent(t, action, pos, button);
    }

    static Key KeyArg(ReadOnlySpan<string> args, string where)
    {
        if (args.Length != 1) throw new FormatException($"{where}: a key event takes one key name");
        if (!Enum.TryParse<Key>(args[0], ignoreCase: true, out var k) || k is Key.None or Key.Count || !Enum.IsDefined(k) || int.TryParse(args[0], out _))
            throw new FormatException($"{where}: unknown key '{args[0]}'");
        return k;
    }
}

/// <summary>
/// Plays a script as the world's input device. The host advances <see cref="Time"/> before each frame; events
/// up to that time apply, except that a button or key never changes twice in one frame (the rest waits a frame),
/// so a press and a release written close together are both seen.
/// </summary>
public sealed class ScriptInputSource : IInputSource
{
    readonly List<ScriptEvent> _events;
    readonly Func<int> _screenHeight;
    readonly ScriptedInput _state = new();
    readonly HashSet<int> _changed = new();
    int _next;

    public double Time { get; set; }
    public bool Finished => _next >= _events.Count;

    /// <param name="screenHeight">Window height in pixels, to turn top-left script pixels into the engine's bottom-left ones.</param>
    public ScriptInputSource(List<ScriptEvent> events, Func<int> screenHeight)
    {
        _events = events;
        _screenHeight = screenHeight;
    }

    public void Poll(InputState state)
    {
        _changed.Clear();
        while (_next < _events.Count && _events[_next].Time <= Time + 1e-9)
        {
            var e = _events[_next];
            int slot = e.Action is ScriptAction.KeyDown or ScriptAction.KeyUp ? 100 + (int)e.Key : (int)e.Button;
            bool edge = e.Action != ScriptAction.Move;
            if (edge && !_changed.Add(slot)) break;
            if (e.Position is { } p) _state.Move(new Vector2(p.X, _screenHeight() - p.Y));
            switch (e.Action)
            {
                case ScriptAction.Down: _state.Buttons[(int)e.Button] = true; break;
                case ScriptAction.Up: _state.Buttons[(int)e.Button] = false; break;
                case ScriptAction.KeyDown: _state.KeyDown(e.Key); break;
                case ScriptAction.KeyUp: _state.KeyUp(e.Key); break;
            }
            _next++;
        }
        _state.Poll(state);
    }
}
