namespace Ropefall.Engine.Audio;

/// <summary>
/// Mixes a play record (<see cref="AudioSystem.Record"/>) into interleaved stereo PCM at
/// 48 kHz, from the record's own clock: a run on a virtual clock renders the same sound
/// however fast it ran. Each voice is resampled from its clip's rate with its pitch, starts
/// where its Start event says (also part-way), follows seeks, pauses and gain changes (ramped
/// over 5 ms so a mute does not click), and stops with a 2 ms fade. Voices that began before
/// the window are advanced to it, so a window can start in the middle of a song.
/// </summary>
public static class OfflineAudioRenderer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    private const float GainStepPerFrame = 1f / (0.005f * SampleRate);
    private const float StopStepPerFrame = 1f / (0.002f * SampleRate);

    /// <summary>
    /// The mix of <paramref name="record"/> from <paramref name="start"/> to <paramref name="end"/>
    /// seconds of its clock: (end − start) × 48000 stereo frames. With <paramref name="softClip"/>,
    /// peaks above 0.9 are bent smoothly under 1 instead of clipping.
    /// </summary>
    public static float[] Render(IReadOnlyList<AudioEvent> record, double start, double end, bool softClip = true)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!double.IsFinite(start) || !double.IsFinite(end) || end < start)
            throw new ArgumentOutOfRangeException(nameof(end), $"The window {start}..{end} s is not a forward range of seconds.");
        long first = FrameAt(start);
        long frames = FrameAt(end) - first;
        if (frames > int.MaxValue / Channels) throw new ArgumentOutOfRangeException(nameof(end), "The window is too long for one buffer.");
        var output = new float[frames * Channels];
        var voices = new Dictionary<int, RenderVoice>();
        var unreadable = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance);
        long cursor = long.MinValue;
        foreach (AudioEvent e in record)
        {
            long at = FrameAt(e.Time);
            if (cursor == long.MinValue) cursor = at;
            if (at > cursor) { Run(voices, output, first, cursor, at); cursor = at; }
            ApplyEvent(voices, unreadable, in e);
        }
        if (cursor != long.MinValue && cursor < first + frames) Run(voices, output, first, cursor, first + frames);
        if (softClip) SoftClip(output);
        return output;
    }

    /// <summary>Renders the window and writes it as a 16-bit 48 kHz stereo WAVE file.</summary>
    public static void RenderToWav(IReadOnlyList<AudioEvent> record, double start, double end, string path)
    {
        float[] mix = Render(record, start, end);
        WavFile.Write(path, mix, Channels, SampleRate);
    }

    private static long FrameAt(double seconds) => (long)Math.Round(seconds * SampleRate);

    private static void ApplyEvent(Dictionary<int, RenderVoice> voices, HashSet<AudioClip> unreadable, in AudioEvent e)
    {
        if (e.Kind == AudioEventKind.Start)
        {
            float[]? pcm = e.Clip.ReadSamples();
            if (pcm is null)
            {
                if (unreadable.Add(e.Clip)) Logging.Log.Warning($"Audio clip '{e.Clip.Name}' has no samples to mix; it is left out.");
                return;
            }
            voices[e.Voice] = new RenderVoice(pcm, e.Clip.Channels, e.Clip.SampleRate)
            {
                Position = e.Position * (double)e.Clip.SampleRate,
                Gain = e.Gain,
                Target = e.Gain,
                Pitch = e.Pitch,
                Loop = e.Loop,
            };
            return;
        }
        if (!voices.TryGetValue(e.Voice, out RenderVoice? v)) return;
        switch (e.Kind)
        {
            case AudioEventKind.Stop: v.Stopping = true; break;
            case AudioEventKind.Pause: v.Paused = true; break;
            case AudioEventKind.Resume: v.Paused = false; break;
            case AudioEventKind.Seek: v.Position = e.Position * (double)v.Rate; break;
            case AudioEventKind.Change:
                // Changed before a sample was heard (in the frame it started): nothing to ramp from.
                if (!v.Sounded) v.Gain = e.Gain;
                v.Target = e.Gain;
                v.Pitch = e.Pitch;
                v.Loop = e.Loop;
                break;
            // A clip's end is found here from its samples; the system only saw it at a frame's edge.
            case AudioEventKind.End: break;
        }
    }

    /// <summary>Plays every voice over absolute frames [from, to); what lies before the window only advances.</summary>
    private static void Run(Dictionary<int, RenderVoice> voices, float[] output, long windowStart, long from, long to)
    {
        long windowEnd = windowStart + output.Length / Channels;
        List<int>? finished = null;
        foreach ((int id, RenderVoice v) in voices)
        {
            long before = Math.Min(to, windowStart) - from;
            if (before > 0 && !v.Advance(before)) { (finished ??= []).Add(id); continue; }
            // Past the window's end nothing more is heard, so nothing more needs working out.
            long a = Math.Max(from, windowStart), b = Math.Min(to, windowEnd);
            if (b > a && !v.Mix(output, (int)(a - windowStart), (int)(b - a))) (finished ??= []).Add(id);
        }
        if (finished is null) return;
        foreach (int id in finished) voices.Remove(id);
    }

    private static void SoftClip(float[] mix)
    {
        const float Knee = 0.9f;
        for (int i = 0; i < mix.Length; i++)
        {
            float x = mix[i], m = MathF.Abs(x);
            if (m <= Knee) continue;
            mix[i] = MathF.CopySign(Knee + (1f - Knee) * MathF.Tanh((m - Knee) / (1f - Knee)), x);
        }
    }

    private sealed class RenderVoice(float[] pcm, int channels, int rate)
    {
        public readonly int Rate = rate;
        private readonly long _frames = pcm.Length / channels;
        public double Position;
        public float Gain, Target, Pitch;
        public bool Loop, Paused, Stopping, Sounded;

        private double Step => Pitch * Rate / (double)SampleRate;

        /// <summary>Moves on <paramref name="frames"/> output frames without sound; false once the voice is over.</summary>
        public bool Advance(long frames)
        {
            if (Stopping) return false;
            if (Paused) return true;
            Gain = Target;
            Position += frames * Step;
            return Wrap();
        }

        private bool Wrap()
        {
            if (Position < _frames) return true;
            if (!Loop || _frames == 0) return false;
            Position %= _frames;
            return true;
        }

        /// <summary>Adds <paramref name="count"/> frames into <paramref name="output"/> from frame <paramref name="at"/>; false once over.</summary>
        public bool Mix(float[] output, int at, int count)
        {
            if (Paused && !Stopping) return true;
            Sounded = true;
            double step = Step;
            for (int i = 0; i < count; i++)
            {
                if (Stopping)
                {
                    Gain -= StopStepPerFrame;
                    if (Gain <= 0f) return false;
                }
                else if (Gain != Target)
                {
                    Gain = Gain < Target ? MathF.Min(Target, Gain + GainStepPerFrame) : MathF.Max(Target, Gain - GainStepPerFrame);
                }
                long i0 = (long)Position;
                float t = (float)(Position - i0);
                long i1 = i0 + 1 < _frames ? i0 + 1 : Loop ? 0 : -1;
                int o = (at + i) * Channels;
                if (channels == 1)
                {
                    float s = Lerp(pcm[i0], i1 < 0 ? 0f : pcm[i1], t) * Gain;
                    output[o] += s;
                    output[o + 1] += s;
                }
                else
                {
                    output[o] += Lerp(pcm[i0 * 2], i1 < 0 ? 0f : pcm[i1 * 2], t) * Gain;
                    output[o + 1] += Lerp(pcm[i0 * 2 + 1], i1 < 0 ? 0f : pcm[i1 * 2 + 1], t) * Gain;
                }
                if (!Paused) Position += step;
                if (!Wrap()) return false;
            }
            return true;
        }

        private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }
}
