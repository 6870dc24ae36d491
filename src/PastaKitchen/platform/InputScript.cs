using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace PastaKitchen.Platform;

/// <summary>A script line that cannot go on: an unknown name, a timed-out wait, a line that does not parse.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string source, int line, string message) : base(Printable($"{source}:{line}: {message}")) => Line = line;

    /// <summary>A script that cannot be read at all (line 0).</summary>
    public InputScriptException(string source, string message) : base(Printable($"{source}: {message}")) { }

    public int Line { get; }

    /// <summary>What a terminal would act on or cannot show (a binary file's bytes) as escapes.</summary>
    internal static string Printable(string text)
    {
        var b = new System.Text.StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            var kind = System.Text.Rune.GetUnicodeCategory(rune);
            bool shown = rune != System.Text.Rune.ReplacementChar && kind is not (UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
            if (shown) b.Append(rune.ToString());
            else if (rune.Value <= 0xFF) b.Append($"\\x{rune.Value:x2}");
            else b.Append($"\\u{rune.Value:x4}");
        }
        return b.ToString();
    }
}

/// <summary>
/// Drives the finger from a script that names objects, not pixels (see the command list in the README). Each
/// frame the host asks <see cref="Next"/> for that frame's input, in world points turned into screen pixels.
/// </summary>
public sealed partial class InputScript
{
    public const float DefaultTimeout = 30f;
    private readonly string source;
    private readonly IEnumerable<(int Line, string[] Words)> commands;
    private IEnumerator<InputState?>? runner;

    private InputScript(string source, IEnumerable<(int, string[])> commands, bool hands)
    {
        this.source = source;
        this.commands = commands;
        this.hands = hands;
    }

    public bool Done { get; private set; }

    /// <summary>A written script, read whole at once so that a bad line is refused before anything runs.</summary>
    /// <param name="hands">Leave every touch to real hands: see <see cref="Handed"/>.</param>
    public static InputScript Parse(string text, string source = "script", bool hands = false) =>
        new(source, Read(text.Split('\n'), source).ToList(), hands);

    /// <summary>
    /// A script whose lines are made as it runs, by a player that looks at the scene before each move; each line
    /// is read when the one before it has finished.
    /// </summary>
    public static InputScript FromPlayer(IEnumerable<string> lines, string source = "player", bool hands = false) =>
        new(source, Read(lines, source), hands);

    private static IEnumerable<(int, string[])> Read(IEnumerable<string> lines, string source)
    {
        int n = 0;
        foreach (var text in lines)
        {
            n++;
            var line = text.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = Words().Matches(line).Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Value).ToArray();
            Validate(source, n, words);
            yield return (n, words);
        }
    }

    // Far more than any script a person writes, far less than what would fill the memory.
    private const long MaxScriptBytes = 16 * 1024 * 1024;

    /// <summary>A script file; one that is not a regular file of a sane size is refused before it is opened.</summary>
    public static InputScript Load(string path, bool hands = false)
    {
        string text;
        try
        {
            text = PlainFile.ReadAllText(path, MaxScriptBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException(path, $"cannot read the script: {e.Message}");
        }
        return Parse(text, Path.GetFileName(path), hands);
    }

    [GeneratedRegex("\"([^\"]*)\"|\\S+")]
    private static partial Regex Words();

    // Waits and timeouts up to about eleven days (a soak run's), strokes up to ten minutes, places well off the
    // screen (x ±8.85, y ±5); anything past these is a typing slip that would hang the run or flood the trace.
    private const double MaxWaitSeconds = 1_000_000, MaxStrokeSeconds = 600, MaxPlace = 1000;
    private const int ShownLineLength = 120;

    private enum Value { Wait, Stroke, Place }

    private static void Validate(string source, int line, string[] w)
    {
        bool ok = w[0] switch
        {
            "wait" => w.Length == 2 && IsNumber(w[1]),
            "waitfor" => w.Length is 3 or 5 && (w[1] is "scene" or "active") && (w.Length == 3 || (w[3] == "timeout" && IsNumber(w[4]))),
            "tap" => w.Length == 2,
            "drag" => (w.Length is 4 or 6 && w[2] == "to" && (w.Length == 4 || (w[4] == "over" && IsNumber(w[5]))))
                      || (w.Length is 5 or 7 && w[2] == "by" && IsNumber(w[3]) && IsNumber(w[4]) && (w.Length == 5 || (w[5] == "over" && IsNumber(w[6])))),
            "stir" => w.Length == 4 && w[2] == "for" && IsNumber(w[3]),
            "press" or "move" => w.Length == 3 && IsNumber(w[1]) && IsNumber(w[2]),
            "release" => w.Length == 1,
            "key" => w.Length == 2 && w[1] == "back",
            _ => false,
        };
        if (!ok) throw new InputScriptException(source, line, $"cannot read \"{Shown(string.Join(' ', w))}\"");
        foreach (var (word, kind) in Values(w))
        {
            double v = double.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);
            var (min, max, unit) = kind switch
            {
                Value.Wait => (0.0, MaxWaitSeconds, " seconds"),
                Value.Stroke => (0.0, MaxStrokeSeconds, " seconds"),
                _ => (-MaxPlace, MaxPlace, ""),
            };
            if (!double.IsFinite(v)) throw new InputScriptException(source, line, $"\"{Shown(word)}\" is not a finite number");
            if (v < min || v > max)
                throw new InputScriptException(source, line, $"{Shown(word)} is out of range: {min:0.##} to {max:0.##}{unit}");
        }
    }

    /// <summary>The numbers of a line that reads, and what each counts.</summary>
    private static IEnumerable<(string Word, Value Kind)> Values(string[] w)
    {
        switch (w[0])
        {
            case "wait": yield return (w[1], Value.Wait); break;
            case "waitfor" when w.Length == 5: yield return (w[4], Value.Wait); break;
            case "stir": yield return (w[3], Value.Stroke); break;
            case "press" or "move": yield return (w[1], Value.Place); yield return (w[2], Value.Place); break;
            case "drag" when w[2] == "to" && w.Length == 6: yield return (w[5], Value.Stroke); break;
            case "drag" when w[2] == "by":
                yield return (w[3], Value.Place);
                yield return (w[4], Value.Place);
                if (w.Length == 7) yield return (w[6], Value.Stroke);
                break;
        }
    }

    /// <summary>A line as the message shows it: a long one (a binary file, a pasted blob) cut short.</summary>
    private static string Shown(string text) => text.Length <= ShownLineLength ? text : text[..ShownLineLength] + "…";

    private static bool IsNumber(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
    private static float Num(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    private static double Seconds(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>This frame's input, or null when the script leaves the finger alone (it has ended, or real hands have it).</summary>
    public InputState? Next(Engine engine)
    {
        if (Done) return null;
        runner ??= Run(engine).GetEnumerator();
        if (runner.MoveNext()) return runner.Current;
        Done = true;
        return null;
    }

    private readonly bool hands;
    private bool held;
    private Vector3 finger;

    private InputState Frame(Engine engine, bool down = false, bool up = false, bool back = false) =>
        new(down, up, held && !down && !up || down, engine.Camera.WorldToScreenPoint(finger), back);

    private IEnumerable<InputState?> Run(Engine engine)
    {
        foreach (var (line, w) in commands)
        {
            if (hands && w[0] is not ("wait" or "waitfor"))
            {
                foreach (var f in Handed(engine, line, w)) yield return f;
                continue;
            }
            switch (w[0])
            {
                case "wait":
                {
                    // Game seconds; while the game is paused (a pop-up), real seconds count, or the wait would never end.
                    // Counted in double: a long wait less 1/60 s in single precision would stay where it is.
                    double left = Seconds(w[1]);
                    while (left > 1e-5)
                    {
                        yield return Frame(engine);
                        left -= engine.Time.timeScale > 0f ? engine.Time.deltaTime : engine.Time.unscaledDeltaTime;
                    }
                    break;
                }
                case "waitfor":
                {
                    double timeout = w.Length == 5 ? Seconds(w[4]) : DefaultTimeout;
                    double start = engine.Time.realtimeSinceStartupAsDouble;
                    Func<bool> met = w[1] == "scene"
                        ? () => engine.Scenes.ActiveSceneName == w[2]
                        : () => engine.Find(w[2]) != null;
                    while (!met())
                    {
                        if (engine.Time.realtimeSinceStartupAsDouble - start > timeout)
                            throw new InputScriptException(source, line, w[1] == "scene"
                                ? $"timed out after {timeout:0.##} s waiting for scene \"{Shown(w[2])}\" (now \"{engine.Scenes.ActiveSceneName}\")"
                                : $"timed out after {timeout:0.##} s waiting for \"{Shown(w[2])}\" to be active");
                        yield return Frame(engine);
                    }
                    break;
                }
                case "tap":
                    finger = Centre(engine, line, w[1]);
                    held = true;
                    yield return Frame(engine, down: true);
                    held = false;
                    yield return Frame(engine, up: true);
                    break;
                case "drag" or "stir":
                {
                    var (start, path, seconds) = StrokeOf(engine, line, w);
                    foreach (var f in Stroke(engine, start, path, seconds)) yield return f;
                    break;
                }
                case "press":
                    finger = new Vector3(Num(w[1]), Num(w[2]), 0);
                    held = true;
                    yield return Frame(engine, down: true);
                    break;
                case "move":
                    finger = new Vector3(Num(w[1]), Num(w[2]), 0);
                    yield return Frame(engine);
                    break;
                case "release":
                    held = false;
                    yield return Frame(engine, up: true);
                    break;
                case "key":
                    yield return Frame(engine, back: true);
                    break;
            }
        }
    }

    /// <summary>Where a drag or stir line presses, its path after that (t from 0 to 1) and its length in seconds.</summary>
    private (Vector3 Start, Func<float, Vector3> Path, float Seconds) StrokeOf(Engine engine, int line, string[] w)
    {
        var from = Centre(engine, line, w[1]);
        if (w[0] == "stir")
        {
            float seconds = Num(w[3]);
            return (from, t =>
            {
                float a = t * seconds * MathF.PI * 2f * 1.5f;
                return from + new Vector3(MathF.Cos(a) * 0.6f, MathF.Sin(a) * 0.4f, 0);
            }, seconds);
        }
        if (w[2] == "to")
        {
            var to = Centre(engine, line, w[3]);
            return (from, t => Vector3.Lerp(from, to, t), w.Length == 6 ? Num(w[5]) : 0.6f);
        }
        var by = from + new Vector3(Num(w[3]), Num(w[4]), 0);
        return (from, t => Vector3.Lerp(from, by, t), w.Length == 7 ? Num(w[6]) : 0.6f);
    }

    /// <summary>Press at the start, move along <paramref name="path"/> (t from 0 to 1) over the time, release.</summary>
    private IEnumerable<InputState?> Stroke(Engine engine, Vector3 start, Func<float, Vector3> path, float seconds)
    {
        finger = start;
        held = true;
        yield return Frame(engine, down: true);
        double begin = engine.Time.timeAsDouble;
        int frames = 0;
        while (true)
        {
            frames++;
            // Game time may stand still (a paused game): count frames too, so a stroke always ends.
            float t = seconds <= 0f ? 1f : Math.Min(1f, Math.Max((float)(engine.Time.timeAsDouble - begin) / seconds, frames / (seconds * 60f)));
            finger = path(t);
            yield return Frame(engine);
            if (t >= 1f) break;
        }
        held = false;
        yield return Frame(engine, up: true);
    }

    /// <summary>The centre of the object's collider, else of its sprite, else of its widget, else its position.</summary>
    public static Vector3 Centre(Engine engine, string name) =>
        TryCentre(engine, name) ?? throw new ArgumentException($"no active object named \"{name}\"");

    private Vector3 Centre(Engine engine, int line, string name) =>
        TryCentre(engine, name) ?? throw new InputScriptException(source, line, $"no active object named \"{Shown(name)}\"");

    private static Vector3? TryCentre(Engine engine, string name)
    {
        var o = engine.Find(name);
        if (o == null) return null;
        Bounds? b = o.GetComponent<Collider>() is { Enabled: true } c ? c.bounds
            : o.GetComponent<SpriteRenderer>() is { } r ? r.bounds
            : o.GetComponent<Widget>() is { } w ? w.rect
            : null;
        var p = b?.Center ?? o.Position;
        return p with { Z = 0 };
    }
}
