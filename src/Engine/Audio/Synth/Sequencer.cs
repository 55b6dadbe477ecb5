namespace Engine.Audio.Synth;

/// <summary>One note on the step grid: start step, length in steps, MIDI pitch (C4 = 60) and velocity 0–1.</summary>
internal readonly record struct NoteEvent(int Step, int Length, int Midi, float Velocity);

/// <summary>A chord symbol: root pitch class and intervals above it.</summary>
internal sealed class Chord
{
    private static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["5"] = [0, 7, 12],
        ["6"] = [0, 4, 7, 9],
        ["m6"] = [0, 3, 7, 9],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["9"] = [0, 4, 7, 10, 14],
        ["maj9"] = [0, 4, 7, 11, 14],
        ["m9"] = [0, 3, 7, 10, 14],
        ["13"] = [0, 4, 10, 14, 21],
        ["add9"] = [0, 4, 7, 14],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["7sus4"] = [0, 5, 7, 10],
        ["dim"] = [0, 3, 6],
        ["m7b5"] = [0, 3, 6, 10],
    };

    private Chord(string symbol, int root, int[] intervals)
    {
        Symbol = symbol;
        Root = root;
        Intervals = intervals;
    }

    public string Symbol { get; }

    /// <summary>Pitch class 0 (C) … 11 (B).</summary>
    public int Root { get; }

    public IReadOnlyList<int> Intervals { get; }

    public int Third => Has(4) ? 4 : Has(3) ? 3 : Has(5) ? 5 : Has(2) ? 2 : 4;

    public int Fifth => Has(7) ? 7 : Has(6) ? 6 : 7;

    public int Seventh => Has(11) ? 11 : Has(9) && !Has(10) ? 9 : 10;

    private bool Has(int semitones) => Intervals.Contains(semitones);

    public static Chord Parse(string symbol)
    {
        var (root, used) = Music.ParsePitchClass(symbol);
        if (used == 0) throw new FormatException($"Chord '{symbol}' has no root.");
        var quality = symbol[used..];
        if (!Qualities.TryGetValue(quality, out var intervals)) throw new FormatException($"Chord '{symbol}' has an unknown quality '{quality}'.");
        return new Chord(symbol, root, intervals);
    }

    /// <summary>
    /// Notes of the chord in root position, the root at its first pitch at or above <paramref name="low"/>.
    /// Rootless drops the root from chords of four or more tones, for parts playing over a bass.
    /// </summary>
    public int[] Voicing(int low, bool rootless = false)
    {
        var root = Music.AtOrAbove(Root, low);
        return Intervals
            .Where(i => !(rootless && i == 0 && Intervals.Count > 3))
            .Select(i => root + i)
            .ToArray();
    }
}

/// <summary>Chord symbols, each lasting a fixed number of steps, repeating to fill the song.</summary>
internal sealed class Progression
{
    private readonly Chord[] _chords;

    public Progression(string symbols, int stepsPerChord)
    {
        _chords = symbols.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries).Select(Chord.Parse).ToArray();
        if (_chords.Length == 0) throw new FormatException("A progression needs at least one chord.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stepsPerChord);
        StepsPerChord = stepsPerChord;
    }

    public int StepsPerChord { get; }

    public Chord At(int step) => _chords[(step / StepsPerChord) % _chords.Length];
}

internal static class Music
{
    /// <summary>Parses a note letter with an optional sharp or flat; returns the pitch class and characters used.</summary>
    public static (int PitchClass, int Used) ParsePitchClass(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return (0, 0);
        int pc = text[0] switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => -1,
        };
        if (pc < 0) return (0, 0);
        var used = 1;
        if (text.Length > 1 && text[1] == '#') { pc++; used++; }
        else if (text.Length > 1 && text[1] == 'b') { pc--; used++; }
        return ((pc + 12) % 12, used);
    }

    /// <summary>Parses "C4", "F#3", "Bb5" to a MIDI note (C4 = 60).</summary>
    public static int ParseNote(ReadOnlySpan<char> text)
    {
        var (_, used) = ParsePitchClass(text);
        if (used == 0 || used >= text.Length || !int.TryParse(text[used..], out var octave))
            throw new FormatException($"'{text}' is not a note like C4 or Bb3.");
        // The octave number belongs to the letter, so B#3 is C4 and Cb4 is B3.
        var letter = ParsePitchClass(text[..1]).PitchClass;
        var accidental = used == 2 ? (text[1] == '#' ? 1 : -1) : 0;
        return (octave + 1) * 12 + letter + accidental;
    }

    /// <summary>Lowest MIDI note with pitch class <paramref name="pitchClass"/> at or above <paramref name="low"/>.</summary>
    public static int AtOrAbove(int pitchClass, int low)
    {
        return low + ((pitchClass - low) % 12 + 12) % 12;
    }
}

/// <summary>
/// Reads a line of notes on the step grid. Tokens are separated by spaces ('|' is a bar line for the eye and is
/// ignored); each token fills <c>stepsPerToken</c> steps:
/// <list type="bullet">
/// <item><c>.</c> holds the notes before it; <c>-</c> is silence.</item>
/// <item><c>C5</c>, <c>F#4</c>, <c>Bb3</c>: an absolute note.</item>
/// <item><c>R 2 3 4 5 6 7 8 9 b3 b5 b7</c>: a degree of the chord sounding at that step, with the root at or
/// above the line's base note; <c>^</c> and <c>v</c> approach the next chord's root from a semitone below or above.</item>
/// <item><c>*</c>: the whole chord, voiced from the base note.</item>
/// </list>
/// A trailing <c>'</c> raises a note an octave and <c>,</c> lowers it; <c>!</c> accents it and <c>?</c> makes it a ghost.
/// The line repeats until the song is full.
/// </summary>
internal static class NoteLine
{
    public const float DefaultVelocity = 0.8f;

    public static List<NoteEvent> Parse(string text, int stepsPerToken, int totalSteps, Progression? chords = null, int baseMidi = 48, bool rootless = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stepsPerToken);
        var tokens = text.Split([' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0) throw new FormatException("Empty note line.");
        var cycle = tokens.Length * stepsPerToken;
        if (totalSteps % cycle != 0) throw new FormatException($"A note line of {cycle} steps does not divide a song of {totalSteps} steps.");

        var result = new List<NoteEvent>();
        var open = new List<int>(); // indices in result of notes still sounding
        for (var step = 0; step < totalSteps; step += stepsPerToken)
        {
            var token = tokens[step / stepsPerToken % tokens.Length];
            if (token == ".")
            {
                foreach (var i in open) result[i] = result[i] with { Length = result[i].Length + stepsPerToken };
                continue;
            }
            open.Clear();
            if (token == "-") continue;

            var velocity = DefaultVelocity;
            var octave = 0;
            var core = token.AsSpan();
            while (core.Length > 1)
            {
                var last = core[^1];
                if (last == '!') velocity = 1f;
                else if (last == '?') velocity = 0.45f;
                else if (last == '\'') octave += 12;
                else if (last == ',') octave -= 12;
                else break;
                core = core[..^1];
            }

            if (core is "*")
            {
                var chord = Need(chords, token).At(step);
                foreach (var n in chord.Voicing(baseMidi, rootless))
                {
                    open.Add(result.Count);
                    result.Add(new NoteEvent(step, stepsPerToken, n + octave, velocity));
                }
                continue;
            }
            var midi = Resolve(core, step, stepsPerToken, chords, baseMidi, token) + octave;
            open.Add(result.Count);
            result.Add(new NoteEvent(step, stepsPerToken, midi, velocity));
        }
        return result;
    }

    private static int Resolve(ReadOnlySpan<char> core, int step, int stepsPerToken, Progression? chords, int baseMidi, string token)
    {
        if (core[0] is >= 'A' and <= 'G') return Music.ParseNote(core);
        var progression = Need(chords, token);
        var chord = progression.At(step);
        var root = Music.AtOrAbove(chord.Root, baseMidi);
        if (core is "^" or "v")
        {
            var nextStep = (step / progression.StepsPerChord + 1) * progression.StepsPerChord;
            var next = Music.AtOrAbove(progression.At(nextStep).Root, baseMidi);
            return core is "^" ? next - 1 : next + 1;
        }
        return root + (core.ToString() switch
        {
            "R" or "1" => 0,
            "2" or "9" => core is "9" ? 14 : 2,
            "b3" => 3,
            "3" => chord.Third,
            "4" => 5,
            "b5" => 6,
            "5" => chord.Fifth,
            "6" => 9,
            "b7" => 10,
            "7" => chord.Seventh,
            "8" => 12,
            _ => throw new FormatException($"Unknown note token '{token}'."),
        });
    }

    private static Progression Need(Progression? chords, string token)
        => chords ?? throw new FormatException($"Token '{token}' needs a chord progression.");
}

/// <summary>
/// Reads a drum line, one character per step: <c>X</c> accent, <c>x</c> hit, <c>o</c> ghost, <c>.</c> or
/// <c>-</c> nothing (spaces and '|' ignored). The pattern repeats; an optional fill replaces the last bar of
/// every <c>fillEvery</c> bars.
/// </summary>
internal static class DrumLine
{
    public static List<NoteEvent> Parse(string pattern, int totalSteps, int stepsPerBar, string? fill = null, int fillEvery = 4)
    {
        var main = Clean(pattern);
        if (main.Length == 0 || main.Length % stepsPerBar != 0) throw new FormatException($"Drum pattern '{pattern}' is not whole bars.");
        var fillSteps = fill is null ? null : Clean(fill);
        if (fillSteps is not null && fillSteps.Length != stepsPerBar) throw new FormatException($"Drum fill '{fill}' is not one bar.");
        var result = new List<NoteEvent>();
        for (var step = 0; step < totalSteps; step++)
        {
            var bar = step / stepsPerBar;
            var c = fillSteps is not null && fillEvery > 0 && bar % fillEvery == fillEvery - 1
                ? fillSteps[step % stepsPerBar]
                : main[step % main.Length];
            var velocity = c switch { 'X' => 1f, 'x' => 0.75f, 'o' => 0.4f, _ => 0f };
            if (velocity > 0) result.Add(new NoteEvent(step, 1, 60, velocity));
            else if (c is not ('.' or '-')) throw new FormatException($"Unknown drum step '{c}'.");
        }
        return result;
    }

    private static string Clean(string s) => new(s.Where(c => c is not (' ' or '|')).ToArray());
}
