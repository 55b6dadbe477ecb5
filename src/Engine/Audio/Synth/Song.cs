namespace Engine.Audio.Synth;

/// <summary>One instrument's notes in a song, with its level and effect sends.</summary>
internal sealed class Part
{
    public required IInstrument Instrument { get; init; }
    public required List<NoteEvent> Notes { get; init; }
    public float Gain { get; init; } = 1;
    public float Reverb { get; init; }
    public float Echo { get; init; }
    public int Transpose { get; init; }
    /// <summary>Fraction of a note's written length that it is held before release.</summary>
    public double Legato { get; init; } = 0.9;
}

/// <summary>
/// A looping arrangement on a step grid and its renderer. The render is loop-exact: notes that ring past the
/// end fold back onto the start, and the echo, reverb and master filters run as if the loop had always been
/// playing, so the last sample leads straight into the first.
/// </summary>
internal sealed class Song
{
    public required string Name { get; init; }
    public required string Style { get; init; }
    public required string Key { get; init; }
    public required double Bpm { get; init; }
    public required int Bars { get; init; }
    public int BeatsPerBar { get; init; } = 4;
    public int StepsPerBeat { get; init; } = 4;
    /// <summary>How far the off-beat of each swing pair is pushed late, as a fraction of the swing unit (1/3 is a triplet feel).</summary>
    public double Swing { get; init; }
    /// <summary>Swing unit in steps: 2 swings eighths, 1 swings sixteenths.</summary>
    public int SwingUnit { get; init; } = 2;
    /// <summary>Random timing spread in seconds (seeded), so parts do not sit machine-exact.</summary>
    public double Humanize { get; init; } = 0.003;
    public double RoomSize { get; init; } = 0.55;
    public double Damping { get; init; } = 0.5;
    public float ReverbLevel { get; init; } = 1;
    public double EchoBeats { get; init; } = 0.75;
    public double EchoFeedback { get; init; } = 0.35;
    /// <summary>Master low-pass in Hz (0 = none), for the darker styles.</summary>
    public double MasterLowPass { get; init; }
    /// <summary>Extra material added straight onto the finished loop (indices wrap), e.g. vinyl crackle.</summary>
    public Action<float[], NoiseSource, int>? Bed { get; init; }
    public List<Part> Parts { get; } = [];

    public int StepsPerBar => BeatsPerBar * StepsPerBeat;

    public int TotalSteps => Bars * StepsPerBar;

    public int LoopSamples(int sampleRate) => (int)Math.Round(TotalSteps * 60.0 / (Bpm * StepsPerBeat) * sampleRate);

    public void Add(IInstrument instrument, List<NoteEvent> notes, float gain, float reverb = 0, float echo = 0, int transpose = 0, double legato = 0.9)
        => Parts.Add(new Part { Instrument = instrument, Notes = notes, Gain = gain, Reverb = reverb, Echo = echo, Transpose = transpose, Legato = legato });

    /// <summary>
    /// Renders the loop at <paramref name="outputRate"/>. With <paramref name="halfRate"/> the music is
    /// synthesised at half the rate and upsampled: the arrangements keep their tops below 10 kHz anyway, and
    /// it halves the start-up cost.
    /// </summary>
    public float[] Render(ulong seed, int outputRate, float peak, bool halfRate = true)
    {
        var sampleRate = halfRate ? outputRate / 2 : outputRate;
        var loop = LoopSamples(sampleRate);
        var samplesPerStep = (double)loop / TotalSteps;
        var length = loop + 4 * sampleRate;
        var dry = new float[length];
        var reverbSend = new float[length];
        var echoSend = new float[length];
        var scratch = new float[length];
        var timing = new NoiseSource(seed);

        for (var p = 0; p < Parts.Count; p++)
        {
            var part = Parts[p];
            var noise = new NoiseSource(seed + 0x9E37UL * (ulong)(p + 1));
            // Riffs and chords repeat: render each distinct note once and place copies, varying only the level.
            var rendered = new Dictionary<(int Midi, int Gate, float Velocity), float[]>();
            var cacheNotes = part.Instrument is not Drum;
            Array.Clear(scratch);
            foreach (var note in part.Notes)
            {
                var on = Warp(note.Step) * samplesPerStep;
                var off = Warp(note.Step + note.Length) * samplesPerStep;
                var jitter = Humanize > 0 ? timing.Range(-Humanize, Humanize) * sampleRate : 0;
                var start = Math.Max(0, (int)Math.Round(on + (note.Step == 0 ? 0 : jitter)));
                var gate = Math.Max(1, (int)((off - on) * part.Legato));
                var level = (float)(1 + timing.Range(-0.06, 0.06));
                var midi = note.Midi + part.Transpose;
                if (!cacheNotes)
                {
                    part.Instrument.Play(scratch, start, gate, Wave.MidiToHz(midi), Math.Clamp(note.Velocity * level, 0, 1), sampleRate, noise);
                    continue;
                }
                var key = (midi, gate, note.Velocity);
                if (!rendered.TryGetValue(key, out var one))
                {
                    var temp = new float[Math.Min(gate + 6 * sampleRate, length)];
                    part.Instrument.Play(temp, 0, gate, Wave.MidiToHz(midi), note.Velocity, sampleRate, noise);
                    var end = temp.Length;
                    while (end > gate && temp[end - 1] == 0) end--;
                    one = end == temp.Length ? temp : temp[..end];
                    rendered[key] = one;
                }
                Mix.Add(scratch, one, start, level);
            }
            Mix.Add(dry, scratch, 0, part.Gain);
            if (part.Reverb > 0) Mix.Add(reverbSend, scratch, 0, part.Gain * part.Reverb);
            if (part.Echo > 0) Mix.Add(echoSend, scratch, 0, part.Gain * part.Echo);
        }

        var mix = LoopTools.WrapTail(dry, loop);
        var echo = LoopTools.WrapTail(echoSend, loop);
        var wet = LoopTools.WrapTail(reverbSend, loop);

        if (Parts.Any(x => x.Echo > 0))
        {
            var delay = new Echo(sampleRate, EchoBeats * 60 / Bpm, EchoFeedback, 2800);
            LoopTools.ProcessPeriodic(echo, delay, Math.Min(loop, 4 * sampleRate));
            Mix.Add(mix, echo);
            Mix.Add(wet, echo, 0, 0.5f);
        }
        var room = new Reverb(sampleRate, RoomSize, Damping);
        LoopTools.ProcessPeriodic(wet, room, Math.Min(loop, 4 * sampleRate));
        Mix.Add(mix, wet, 0, ReverbLevel);
        Bed?.Invoke(mix, timing, sampleRate);

        var warm = Math.Min(loop, sampleRate);
        var dc = new OnePoleHighPass(25, sampleRate);
        LoopTools.ProcessPeriodic(mix, ref dc, warm);
        if (MasterLowPass > 0)
        {
            var lp1 = new OnePoleLowPass(MasterLowPass, sampleRate);
            var lp2 = new OnePoleLowPass(MasterLowPass, sampleRate);
            LoopTools.ProcessPeriodic(mix, ref lp1, warm);
            LoopTools.ProcessPeriodic(mix, ref lp2, warm);
        }

        // Let the loudest drum hits round off a little, then set the level.
        Mix.Normalize(mix, 1.15f);
        Mix.SoftClip(mix, 0.75f);
        if (halfRate) mix = Resampler.UpsampleTwice(mix, periodic: true);
        Mix.Normalize(mix, peak);
        return mix;
    }

    // Swing moves the off-beat of each pair of units late and squeezes the rest of the pair to make room.
    private double Warp(int step)
    {
        if (Swing <= 0) return step;
        var pair = 2 * SwingUnit;
        var basePos = step / pair * pair;
        var within = step - basePos;
        var shifted = SwingUnit * (1 + Swing);
        var pos = within <= SwingUnit
            ? within * shifted / SwingUnit
            : shifted + (within - SwingUnit) * (pair - shifted) / SwingUnit;
        return basePos + pos;
    }
}
