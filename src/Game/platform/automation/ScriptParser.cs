/*
 * Turns script text into a checked list of commands before any of them runs. Each line is split
 * into words, the first of which, lower-cased, is looked up in a table of argument counts;
 * verb-specific rules and number checks follow. The first broken rule raises a ScriptException
 * carrying the line number, so a script with a mistake near its end yields no commands at all. The
 * number readers on ScriptCommand serve both this check and the later execution, which keeps the
 * two in agreement on what counts as a number.
 */
using System.Globalization;
using System.Text;

namespace BusGame.Automation;

/// <summary>
/// Line counts from 1 and Args leaves the verb out, so argument 0 is the first word after it.
/// Source is the trimmed line as written, kept for failure messages and for running the command
/// again.
/// </summary>
public sealed record ScriptCommand(int Line, string Verb, IReadOnlyList<string> Args, string Source)
{
    /// <summary>
    /// The index counts from 0 but the message counts from 1: a missing Arg(1) reads "needs
    /// argument 2".
    /// </summary>
    public string Arg(int i) => i < Args.Count ? Args[i] : throw new ScriptException(Line, $"'{Verb}' needs argument {i + 1}.");

    /// <summary>A finite number: NaN and infinities are refused where they enter, they would poison the run.</summary>
    public float Number(int i)
    {
        var s = Arg(i);
        // The invariant culture makes "1.5" read the same on every machine, whatever its decimal
        // separator.
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ScriptException(Line, $"'{s}' is not a number.");
    }

    /// <summary>Whether a word reads as a number (a coordinate, say, rather than a name).</summary>
    public static bool IsNumber(string word) => float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>A number of seconds: finite and not negative.</summary>
    public float Seconds(int i)
    {
        var v = Number(i);
        return v >= 0f ? v : throw new ScriptException(Line, $"'{Arg(i)}' is not a number of seconds (0 or more).");
    }

    /// <summary>
    /// The fallback covers only an absent argument; one that is present but malformed still throws.
    /// </summary>
    public float SecondsOr(int i, float fallback) => i < Args.Count ? Seconds(i) : fallback;

    /// <summary>Largest time scale a script may set: beyond it a frame's physics debt is dropped anyway.</summary>
    public const float MaxTimeScale = 100f;
}

public sealed class ScriptException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads the automation language: one command a line, words separated by spaces, "double quotes" around
/// words with spaces (\" and \\ escape inside), '#' starts a comment outside quotes.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Counts exclude the verb. For "expect" and "bot" the range is only a first sieve, since the
    /// right count depends on the word that follows; Parse narrows it. A new verb needs an entry
    /// here as well as a case in the runner.
    /// </summary>
    private static readonly Dictionary<string, (int Min, int Max)> Arity = new()
    {
        ["wait"] = (1, 1),
        ["waitfor"] = (1, 2),
        ["waitscene"] = (1, 2),
        ["click"] = (1, 1),
        ["hold"] = (2, 2),
        ["press"] = (1, 1),
        ["release"] = (1, 1),
        ["key"] = (2, 2),
        ["drag"] = (4, 4),
        ["load"] = (1, 1),
        ["set"] = (3, 3),
        ["expect"] = (2, 4),
        ["screenshot"] = (1, 1),
        ["dump"] = (1, 1),
        ["bot"] = (1, 4),
        ["echo"] = (1, 1),
        ["timescale"] = (1, 1),
        ["quit"] = (0, 0),
        ["call"] = (1, 1),
    };

    /// <summary>
    /// Matched with exact case, unlike the verb, which is lower-cased first.
    /// </summary>
    private static readonly HashSet<string> ExpectKinds = ["scene", "active", "text", "pref", "static", "nopref", "game", "event", "noevent"];

    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so reported numbers match the
            // text.
            lineNo++;
            var words = Split(raw.TrimEnd('\r'), lineNo);
            if (words.Count == 0) continue;
            var verb = words[0].ToLowerInvariant();
            var args = words.GetRange(1, words.Count - 1);
            if (!Arity.TryGetValue(verb, out var arity))
                throw new ScriptException(lineNo, $"unknown command '{words[0]}'.");
            if (args.Count < arity.Min || args.Count > arity.Max)
                throw new ScriptException(lineNo, arity.Min == arity.Max
                    ? $"'{verb}' takes {arity.Min} argument(s), got {args.Count}."
                    : $"'{verb}' takes {arity.Min} to {arity.Max} arguments, got {args.Count}.");
            if (verb == "set" && args[0] is not ("static" or "pref"))
                throw new ScriptException(lineNo, "'set' is followed by 'static' or 'pref'.");
            if (verb == "expect")
            {
                if (!ExpectKinds.Contains(args[0]))
                    throw new ScriptException(lineNo, $"cannot expect '{args[0]}' (scene, active, text, pref, nopref, static, game, event, noevent).");
                if (args[0] == "game")
                {
                    if (args.Count is not (3 or 4) || (args.Count == 4 && args[2] is not ("=" or "<" or "<=" or ">" or ">=")))
                        throw new ScriptException(lineNo, "'expect game' takes a field, an optional =, <, <=, > or >=, and a value.");
                }
                else
                {
                    // The count includes the kind itself: "scene Menu" is 2 words, "text Label
                    // Hello" is 3. The message subtracts one to speak of what follows the kind.
                    var need = args[0] is "scene" or "nopref" or "event" or "noevent" ? 2 : 3;
                    if (args.Count != need) throw new ScriptException(lineNo, $"'expect {args[0]}' takes {need - 1} argument(s).");
                }
                if (args[0] == "active" && args[2] is not ("true" or "false"))
                    throw new ScriptException(lineNo, "'expect active' ends with true or false.");
            }
            // The two alternatives are on or off standing alone, and goto with at least a place;
            // how the rest of goto reads is settled in ValidateNumbers.
            if (verb == "bot" && !(args.Count == 1 && args[0] is "on" or "off" || args[0] == "goto" && args.Count >= 2))
                throw new ScriptException(lineNo, "'bot' is followed by on, off, goto PLACE [TIMEOUT] or goto X Z [TIMEOUT].");
            var cmd = new ScriptCommand(lineNo, verb, args, raw.Trim());
            ValidateNumbers(cmd);
            commands.Add(cmd);
        }
        return commands;
    }

    /// <summary>
    /// Calls the readers only for their exceptions and drops the values, so a bad number stops the
    /// script before its first command instead of midway.
    /// </summary>
    private static void ValidateNumbers(ScriptCommand c)
    {
        switch (c.Verb)
        {
            case "wait": c.Seconds(0); break;
            case "waitfor" or "waitscene" when c.Args.Count > 1: c.Seconds(1); break;
            case "hold": c.Seconds(1); break;
            // The first word after goto decides the form: "goto 10 20 60" is a point with a 60 s
            // timeout, "goto Depot 60" a place with one. A place whose name reads as a number is
            // therefore taken for an X.
            case "bot" when c.Args.Count > 2:
                // bot goto X Z [TIMEOUT] or bot goto PLACE [TIMEOUT]
                if (ScriptCommand.IsNumber(c.Arg(1))) { c.Number(1); c.Number(2); if (c.Args.Count > 3) c.Seconds(3); }
                else if (c.Args.Count > 3) throw new ScriptException(c.Line, "'bot goto' takes a place or X Z, then a timeout.");
                else c.Seconds(2);
                break;
            case "key": c.Seconds(1); break;
            case "drag": c.Number(1); c.Number(2); c.Seconds(3); break;
            case "timescale":
                // Number has already refused NaN, which would slip through this range test because
                // its comparisons are all false.
                if (c.Number(0) is < 0f or > ScriptCommand.MaxTimeScale)
                    throw new ScriptException(c.Line, $"'{c.Arg(0)}' is not a time scale from 0 to {ScriptCommand.MaxTimeScale}.");
                break;
        }
    }

    /// <summary>
    /// Walks the line once, character by character, with quotes switching whitespace and '#' to
    /// plain text. Quotes need not enclose a whole word: ab"c d"e gives the single word abc de.
    /// </summary>
    private static List<string> Split(string line, int lineNo)
    {
        var words = new List<string>();
        var sb = new StringBuilder();
        var inQuotes = false;
        // Remembers that the current word had quotes, so that "" still yields an empty argument
        // rather than vanishing.
        var hadQuotes = false;
        for (var i = 0; i < line.Length; i++)
        {
            var ch = line[i];
            if (inQuotes)
            {
                // Only a quote or a backslash can be escaped; before any other character the
                // backslash stays in the word.
                if (ch == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') { sb.Append(line[++i]); continue; }
                if (ch == '"') { inQuotes = false; continue; }
                sb.Append(ch);
                continue;
            }
            // Applies in the middle of a word too: go#1 leaves go.
            if (ch == '#') break;
            if (ch == '"') { inQuotes = true; hadQuotes = true; continue; }
            if (char.IsWhiteSpace(ch))
            {
                if (sb.Length > 0 || hadQuotes) { words.Add(sb.ToString()); sb.Clear(); hadQuotes = false; }
                continue;
            }
            sb.Append(ch);
        }
        if (inQuotes) throw new ScriptException(lineNo, "unclosed quote.");
        // The last word has no whitespace after it to close it, so it is added here.
        if (sb.Length > 0 || hadQuotes) words.Add(sb.ToString());
        return words;
    }
}
