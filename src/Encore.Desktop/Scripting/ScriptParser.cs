/*
 * Turns script text into the ordered step list that the runner later executes; nothing is run
 * here. Parse walks the lines, ParseLine cuts each into words and picks the step by the first one,
 * and small converters turn the remaining words into texts, numbers, points and keys. The line
 * number is handed down through every helper so that an error can name its line. The first bad
 * line throws, so a caller gets either the whole script or no steps. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Encore.Engine.Configuration;
using Encore.Engine.Input;

namespace Encore.Desktop.Scripting;

/// <summary>
/// Reads a desktop script: one step per line, blank lines and lines starting with '#' ignored. A TEXT is one
/// bare word or a double-quoted string (with \" and \\ inside); numbers are invariant, seconds not negative.
/// </summary>
public static class ScriptParser
{
    /// <summary>How long <c>wait</c> and <c>tap TEXT</c> look for their text when no time is given: real seconds.</summary>
    public const double DefaultWaitSeconds = 30;

    /// <exception cref="ScriptFormatException">A line is not a step.</exception>
    public static IReadOnlyList<ScriptStep> Parse(string script)
    {
        var steps = new List<ScriptStep>();
        // Line endings are unified first so that a CRLF counts once and the reported numbers match
        // an editor's. A final line break only adds an empty last line, which is skipped.
        var lines = script.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var source = lines[i].Trim();
            // A '#' counts only at the start of a line: "sleep 1 # pause" gives sleep three
            // arguments and is refused.
            if (source.Length == 0 || source[0] == '#') continue;
            var step = ParseLine(i + 1, source);
            // The log shows each step's line; a secret's value stays out of it.
            var shown = step is SetStep set && SettingValue.IsSecret(set.Key) ? $"set {set.Key} ********" : source;
            // The copy keeps the step's concrete type, so ParseLine need not fill in the line
            // number or source itself.
            steps.Add(step with { Line = i + 1, Source = shown });
        }
        return steps;
    }

    private static ScriptStep ParseLine(int line, string source)
    {
        // The source is trimmed and not empty, so Tokenize returns at least one word or throws,
        // and words[0] exists.
        var words = Tokenize(line, source);
        var args = words.Skip(1).ToArray();
        switch (words[0].Quoted ? "" : words[0].Value)
        {
            case "wait":
                Arity(line, args, 1, 2, "wait TEXT [SECONDS]");
                return new WaitStep(Text(line, args[0]), args.Length > 1 ? Seconds(line, args[1]) : DefaultWaitSeconds);
            // Two arguments always mean a point, so a label of two bare words, as in "tap Show
            // tracks", fails as a bad coordinate and has to be quoted. Any other count goes to the
            // next case.
            case "tap" when args.Length == 2:
                return new TapPointStep(Point(line, args[0], args[1]));
            case "tap":
                Arity(line, args, 1, 1, "tap TEXT or tap X Y");
                return new TapTextStep(Text(line, args[0]), DefaultWaitSeconds);
            case "drag":
                Arity(line, args, 5, 5, "drag X1 Y1 X2 Y2 SECONDS");
                return new DragStep(Point(line, args[0], args[1]), Point(line, args[2], args[3]), Seconds(line, args[4]));
            case "key":
                Arity(line, args, 2, 2, "key NAME SECONDS");
                return new KeyStep(KeyName(line, args[0]), Seconds(line, args[1]));
            case "sleep":
                Arity(line, args, 1, 1, "sleep SECONDS");
                return new SleepStep(Seconds(line, args[0]));
            case "screenshot":
                Arity(line, args, 1, 1, "screenshot PATH");
                return new ScreenshotStep(Text(line, args[0]));
            case "film":
                Arity(line, args, 2, 2, "film FRAMES PATH");
                return new FilmStep(Frames(line, args[0]), Text(line, args[1]));
            case "dump":
                Arity(line, args, 1, 1, "dump PATH");
                return new DumpStep(Text(line, args[0]));
            case "check":
                Arity(line, args, 1, 1, "check NAME");
                return new CheckStep(Text(line, args[0]));
            case "set":
                Arity(line, args, 2, 2, "set KEY VALUE");
                // The key must not be empty, but the value skips Text, so "" can be given as a
                // value and is left to the setting's own check.
                return Setting(line, Text(line, args[0]), args[1].Value);
            case "explore":
                Arity(line, args, 1, 2, "explore STEPS [HOME_TEXT]");
                // Null leaves the choice of home text to the runner.
                return new ExploreStep(Steps(line, args[0]), args.Length > 1 ? Text(line, args[1]) : null);
            case "quit":
                Arity(line, args, 0, 0, "quit");
                return new QuitStep();
            case "crash":
                Arity(line, args, 1, 1, "crash TEXT");
                return new CrashStep(Text(line, args[0]));
            default:
                throw new ScriptFormatException(line, $"unknown step \"{words[0].Value}\" (wait, tap, drag, key, sleep, screenshot, film, dump, check, set, explore, quit, crash)");
        }
    }

    /// <summary>
    /// Quoted is kept beside the value because step names, numbers and key names are accepted only
    /// as bare words.
    /// </summary>
    private readonly record struct Word(string Value, bool Quoted);

    /// <summary>
    /// Both bounds are inclusive. It has to run before the arguments are indexed, or a short line
    /// would end in an index error without a line number.
    /// </summary>
    private static void Arity(int line, Word[] args, int min, int max, string usage)
    {
        if (args.Length < min || args.Length > max) throw new ScriptFormatException(line, $"expected {usage}");
    }

    private static List<Word> Tokenize(int line, string source)
    {
        var words = new List<Word>();
        var i = 0;
        while (i < source.Length)
        {
            if (char.IsWhiteSpace(source[i]))
            {
                i++;
                continue;
            }
            // A quote opens a text only at the start of a word; one met later, as in ab"c, is
            // refused below.
            if (source[i] == '"')
            {
                var text = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= source.Length) throw new ScriptFormatException(line, "a quoted text is not closed");
                    var c = source[i++];
                    if (c == '"') break;
                    // Only \" and \\ are escapes. Before any other character the backslash stays,
                    // so "shots\a.png" keeps its single backslash.
                    if (c == '\\' && i < source.Length && source[i] is '"' or '\\') c = source[i++];
                    text.Append(c);
                }
                // Here i is just past the closing quote, so "a"b is refused instead of being split
                // into two words.
                if (i < source.Length && !char.IsWhiteSpace(source[i])) throw new ScriptFormatException(line, "a quoted text must be followed by a space");
                words.Add(new Word(text.ToString(), true));
                continue;
            }
            var start = i;
            while (i < source.Length && !char.IsWhiteSpace(source[i])) i++;
            var word = source[start..i];
            if (word.Contains('"')) throw new ScriptFormatException(line, $"a quote inside the word {word}; quote the whole text");
            words.Add(new Word(word, false));
        }
        return words;
    }

    // A value the setting's own check refuses is a fault of the script, found before it runs.
    private static SetStep Setting(int line, string key, string value) =>
        DesktopSettings.Catalog.Find(key)?.Check?.Invoke(value) is { } expected
            ? throw new ScriptFormatException(line, $"setting {key} takes {expected}, not \"{value}\"")
            : new SetStep(key, value);

    /// <summary>
    /// An empty text is refused because every string contains it: a wait for it would end at the
    /// first visible text.
    /// </summary>
    private static string Text(int line, Word word) =>
        word.Value.Length > 0 ? word.Value : throw new ScriptFormatException(line, "the text is empty");

    /// <summary>
    /// The invariant culture makes "1.5" read alike on every machine, and "1e2" is 100. NaN,
    /// infinity and "1,5" are refused; zero is allowed.
    /// </summary>
    private static double Seconds(int line, Word word) =>
        !word.Quoted && double.TryParse(word.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0
            ? s
            : throw new ScriptFormatException(line, $"\"{word.Value}\" is not a number of seconds");

    /// <summary>
    /// NumberStyles.None takes digits only, so "+5" and "5.0" fail, as does a number too large for
    /// an int.
    /// </summary>
    private static int Frames(int line, Word word) =>
        !word.Quoted && int.TryParse(word.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 1000
            ? n
            : throw new ScriptFormatException(line, $"\"{word.Value}\" is not a number of frames from 1 to 1000");

    private static int Steps(int line, Word word) =>
        !word.Quoted && int.TryParse(word.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 1_000_000
            ? n
            : throw new ScriptFormatException(line, $"\"{word.Value}\" is not a number of steps from 1 to 1000000");

    /// <summary>
    /// Points stay in script coordinates; the runner scales them to the window when the step runs.
    /// </summary>
    private static Vector2 Point(int line, Word x, Word y) => new(Coordinate(line, x), Coordinate(line, y));

    /// <summary>
    /// Negative values and points beyond the window pass, since only finiteness is checked.
    /// </summary>
    private static float Coordinate(int line, Word word) =>
        !word.Quoted && float.TryParse(word.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ScriptFormatException(line, $"\"{word.Value}\" is not a coordinate");

    // Names only: Enum.TryParse would also take numbers.
    private static Key KeyName(int line, Word word) =>
        !word.Quoted && word.Value.All(char.IsAsciiLetterOrDigit) && !word.Value.All(char.IsAsciiDigit)
        && Enum.TryParse<Key>(word.Value, ignoreCase: true, out var key)
            ? key
            : throw new ScriptFormatException(line, $"unknown key \"{word.Value}\" (names such as A, D1, Space, Enter, Escape, Left, F1, LeftShift)");
}
