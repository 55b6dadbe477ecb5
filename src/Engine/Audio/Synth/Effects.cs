namespace Engine.Audio.Synth;

/// <summary>
/// Small mono room reverb: parallel damped feedback combs into series all-passes (the classic Schroeder–Moorer
/// layout). <see cref="Process"/> returns the wet signal only, so the caller chooses the mix.
/// </summary>
public sealed class Reverb : ISampleProcessor, IBlockProcessor
{
    // Mutually prime delays (in samples at 44.1 kHz) so the combs' echoes never line up into a flutter.
    private static readonly int[] CombDelays = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] AllPassDelays = [556, 441, 341, 225];

    private readonly float[][] _comb;
    private readonly int[] _combIndex;
    private readonly float[] _combStore;
    private readonly float[][] _allPass;
    private readonly int[] _allPassIndex;
    private readonly float _feedback;
    private readonly float _damp;

    /// <param name="roomSize">0 (small room, ~0.5 s tail) to 1 (hall, several seconds).</param>
    /// <param name="damping">0 (bright) to 1 (dark): how fast the high frequencies die in the tail.</param>
    public Reverb(int sampleRate, double roomSize = 0.6, double damping = 0.4)
    {
        var scale = sampleRate / 44100.0;
        _comb = CombDelays.Select(d => new float[Math.Max(1, (int)(d * scale))]).ToArray();
        _combIndex = new int[_comb.Length];
        _combStore = new float[_comb.Length];
        _allPass = AllPassDelays.Select(d => new float[Math.Max(1, (int)(d * scale))]).ToArray();
        _allPassIndex = new int[_allPass.Length];
        _feedback = (float)(0.7 + 0.28 * Math.Clamp(roomSize, 0, 1));
        _damp = (float)(0.4 * Math.Clamp(damping, 0, 1));
    }

    public float Process(float input)
    {
        var x = input * 0.05f;
        var sum = 0f;
        for (var c = 0; c < _comb.Length; c++)
        {
            var buf = _comb[c];
            var i = _combIndex[c];
            var y = buf[i];
            _combStore[c] = y * (1 - _damp) + _combStore[c] * _damp;
            buf[i] = x + _combStore[c] * _feedback;
            _combIndex[c] = i + 1 == buf.Length ? 0 : i + 1;
            sum += y;
        }
        for (var a = 0; a < _allPass.Length; a++)
        {
            var buf = _allPass[a];
            var i = _allPassIndex[a];
            var b = buf[i];
            buf[i] = sum + b * 0.5f;
            sum = b - sum;
            _allPassIndex[a] = i + 1 == buf.Length ? 0 : i + 1;
        }
        return sum;
    }

    /// <summary>Same as calling <see cref="Process"/> on every sample in turn (in place), but stage by stage, which is much faster.</summary>
    public void ProcessBlock(Span<float> samples)
    {
        const int chunk = 2048;
        Span<float> input = stackalloc float[chunk];
        Span<float> sum = stackalloc float[chunk];
        for (var offset = 0; offset < samples.Length; offset += chunk)
        {
            var block = samples.Slice(offset, Math.Min(chunk, samples.Length - offset));
            var n = block.Length;
            for (var i = 0; i < n; i++) input[i] = block[i] * 0.05f;
            sum[..n].Clear();
            for (var c = 0; c < _comb.Length; c++)
            {
                var buf = _comb[c];
                var idx = _combIndex[c];
                var store = _combStore[c];
                float damp = _damp, keep = 1 - _damp, fb = _feedback;
                for (var i = 0; i < n; i++)
                {
                    var y = buf[idx];
                    store = y * keep + store * damp;
                    buf[idx] = input[i] + store * fb;
                    if (++idx == buf.Length) idx = 0;
                    sum[i] += y;
                }
                _combIndex[c] = idx;
                _combStore[c] = store;
            }
            for (var a = 0; a < _allPass.Length; a++)
            {
                var buf = _allPass[a];
                var idx = _allPassIndex[a];
                for (var i = 0; i < n; i++)
                {
                    var b = buf[idx];
                    var x = sum[i];
                    buf[idx] = x + b * 0.5f;
                    sum[i] = b - x;
                    if (++idx == buf.Length) idx = 0;
                }
                _allPassIndex[a] = idx;
            }
            sum[..n].CopyTo(block);
        }
    }
}

/// <summary>Feedback delay with a low-pass in the loop, so each repeat is a little darker. Returns the wet signal.</summary>
public sealed class Echo : ISampleProcessor, IBlockProcessor
{
    private readonly float[] _line;
    private readonly float _feedback;
    private int _index;
    private OnePoleLowPass _tone;

    public Echo(int sampleRate, double delaySeconds, double feedback = 0.35, double toneHz = 3000)
    {
        _line = new float[Math.Max(1, (int)Math.Round(delaySeconds * sampleRate))];
        _feedback = (float)Math.Clamp(feedback, 0, 0.95);
        _tone = new OnePoleLowPass(toneHz, sampleRate);
    }

    public float Process(float input)
    {
        var delayed = _line[_index];
        _line[_index] = input + _tone.Process(delayed) * _feedback;
        if (++_index == _line.Length) _index = 0;
        return delayed;
    }

    public void ProcessBlock(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] = Process(samples[i]);
    }
}
