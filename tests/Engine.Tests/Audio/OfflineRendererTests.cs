/*
 * Checks what the offline renderer makes of timestamped audio events by measuring the samples it
 * returns. Tests build events with Ev, or take the record of a headless run, and render a window
 * given in seconds. They read the interleaved stereo result through Left for single samples or Rms
 * for loudness over a span. Ramp clips show the playback position in the sample value, while tones
 * serve where pitch or level matters. Times passed to the helpers count from the window's start,
 * not from the record's zero.
 */
using Ropefall.Engine.Audio;

namespace Ropefall.Engine.Tests.Audio;

public class OfflineRendererTests
{
    private const int Rate = OfflineAudioRenderer.SampleRate;

    /// <summary>A mono clip at 48 kHz whose every sample says where it is: sample i = i / frames.</summary>
    private static AudioClip Ramp(float seconds)
    {
        // Dividing by the length makes a sample's value the fraction of the clip played: 0.5 s
        // into a 2 s ramp reads 0.25.
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = i / (float)s.Length;
        return AudioClip.FromPcm("ramp", s, 1, Rate);
    }

    /// <summary>
    /// Events share voice 1, so a list of them describes one voice over time; a test that needs a
    /// second voice changes it using a with expression.
    /// </summary>
    private static AudioEvent Ev(AudioEventKind kind, double time, AudioClip clip, float position = 0f, float gain = 1f, float pitch = 1f, bool loop = false) =>
        new(kind, 1, time, clip, AudioMixer.SoundGroup, position, gain, pitch, loop);

    /// <summary>
    /// Frames hold left then right, hence the doubling. Rounding keeps a product that falls just
    /// short of a whole frame from picking the frame before.
    /// </summary>
    private static float Left(float[] mix, double seconds) => mix[(int)Math.Round(seconds * Rate) * 2];

    private static double Rms(float[] mix, double from, double to)
    {
        double sum = 0;
        int a = (int)(from * Rate), b = (int)(to * Rate);
        for (int i = a; i < b; i++) sum += mix[i * 2] * mix[i * 2];
        // The floor of 1 makes an empty span give 0 instead of NaN from 0 / 0.
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    [Fact]
    public void A_voice_sounds_from_its_start_at_the_record_time_and_part_way_into_its_clip()
    {
        AudioClip ramp = Ramp(2f);
        float[] mix = OfflineAudioRenderer.Render([Ev(AudioEventKind.Start, 0.5, ramp, position: 0.5f)], 0, 3);
        Assert.Equal(3 * Rate * 2, mix.Length);
        Assert.Equal(0f, Left(mix, 0.49));
        Assert.Equal(0.25f, Left(mix, 0.5), 3);  // 0.5 s into a 2 s ramp
        Assert.Equal(0.75f, Left(mix, 1.5), 3);
        Assert.Equal(0f, Left(mix, 2.01));       // the clip ran out at 2.0
        Assert.Equal(mix[(int)(1.0 * Rate) * 2], mix[(int)(1.0 * Rate) * 2 + 1]); // mono goes to both sides
    }

    [Fact]
    public void A_window_that_starts_after_a_voice_began_hears_it_where_it_has_got_to()
    {
        AudioClip ramp = Ramp(4f);
        float[] mix = OfflineAudioRenderer.Render([Ev(AudioEventKind.Start, 0.0, ramp)], 1.0, 2.0);
        // Index 0 is 1.0 s on the record, when the voice is 1 s into its 4 s ramp: 0.25.
        Assert.Equal(0.25f, mix[0], 3);
    }

    [Fact]
    public void Pause_seek_resume_and_stop_shape_the_mix()
    {
        AudioClip ramp = Ramp(4f);
        AudioEvent[] record =
        [
            Ev(AudioEventKind.Start, 0.0, ramp),
            Ev(AudioEventKind.Pause, 1.0, ramp),
            Ev(AudioEventKind.Resume, 2.0, ramp),
            Ev(AudioEventKind.Seek, 2.5, ramp, position: 3f),
            Ev(AudioEventKind.Stop, 3.0, ramp),
        ];
        float[] mix = OfflineAudioRenderer.Render(record, 0, 4);
        Assert.Equal(0f, Left(mix, 1.5));           // paused
        Assert.Equal(0.25f, Left(mix, 2.0), 3);     // resumed where it paused (1 s of 4)
        Assert.Equal(0.75f, Left(mix, 2.5), 3);     // jumped to 3 s
        Assert.Equal(0f, Left(mix, 3.01));          // stopped, after a 2 ms fade
        // By the stop the ramp has reached 3.5 s of 4, or 0.875, so halfway through the fade the
        // sample must be lower than that but not yet zero.
        Assert.InRange(Left(mix, 3.001), 0.01f, 0.87f);
    }

    [Theory]
    [InlineData(1f, 440)]
    [InlineData(2f, 880)]
    [InlineData(0.5f, 220)]
    public void Clips_at_other_rates_are_resampled_and_pitch_raises_the_tone(float pitch, int heard)
    {
        AudioClip tone = AudioClip.Tone("tone", 440, 4f, sampleRate: 22050);
        float[] mix = OfflineAudioRenderer.Render([Ev(AudioEventKind.Start, 0, tone, pitch: pitch)], 0, 1);
        int crossings = 0;
        // A sine rises through zero once per cycle, so the count over one second is its frequency
        // in Hz. The slack of 2 covers cycles cut at the edges.
        for (int i = 1; i < Rate; i++)
            if (mix[(i - 1) * 2] < 0 && mix[i * 2] >= 0) crossings++;
        Assert.InRange(crossings, heard - 2, heard + 2);
    }

    [Fact]
    public void A_gain_change_ramps_instead_of_jumping_and_a_loop_keeps_going()
    {
        AudioClip tone = AudioClip.Tone("tone", 440, 0.3f, sampleRate: Rate);
        AudioEvent[] record =
        [
            Ev(AudioEventKind.Start, 0, tone, loop: true),
            Ev(AudioEventKind.Change, 1.0, tone, gain: 0f, loop: true),
            Ev(AudioEventKind.Change, 2.0, tone, gain: 0.5f, loop: true),
        ];
        float[] mix = OfflineAudioRenderer.Render(record, 0, 3);
        // This span lies beyond the clip's first 0.3 s, so sound here also proves the loop. The
        // clip holds 440 * 0.3 = 132 whole cycles and joins without a jump.
        Assert.InRange(Rms(mix, 0.5, 0.9), 0.2, 0.22);    // 0.3 sine: RMS 0.212
        Assert.Equal(0, Rms(mix, 1.01, 1.99));
        Assert.InRange(Rms(mix, 1.0, 1.004), 0.001, 0.2); // ramping down, not cut
        Assert.InRange(Rms(mix, 2.5, 2.9), 0.1, 0.11);
    }

    [Fact]
    public void A_voice_silenced_in_the_instant_it_starts_is_never_heard()
    {
        AudioClip tone = AudioClip.Tone("tone", 440, 1f, sampleRate: Rate);
        // Both events carry the same time, so the gain of 0 must apply at once; a ramp down from
        // full gain would leave a non-zero RMS.
        AudioEvent[] record = [Ev(AudioEventKind.Start, 0.5, tone), Ev(AudioEventKind.Change, 0.5, tone, gain: 0f)];
        Assert.Equal(0, Rms(OfflineAudioRenderer.Render(record, 0, 1), 0, 1));
    }

    [Fact]
    public void Loud_sums_bend_under_full_scale_and_a_bad_window_is_refused()
    {
        AudioClip loud = AudioClip.FromPcm("loud", Enumerable.Repeat(0.8f, Rate).ToArray(), 1, Rate);
        // A separate voice number lets both clips sound together; their plain sum would be 1.6,
        // well over full scale.
        AudioEvent[] record = [Ev(AudioEventKind.Start, 0, loud), Ev(AudioEventKind.Start, 0, loud) with { Voice = 2 }];
        float[] mix = OfflineAudioRenderer.Render(record, 0, 0.5);
        Assert.InRange(mix.Max(), 0.95f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => OfflineAudioRenderer.Render(record, 2, 1));
        Assert.Empty(OfflineAudioRenderer.Render([], 0, 0));
    }

    [Fact]
    public void What_a_headless_run_played_renders_where_it_played()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioClip.Tone("beep", 440, 0.5f, sampleRate: 44100));
        f.Host.RunFrames(10);  // 1 s of silence
        s.Play();
        f.Host.RunFrames(20);
        // Ten frames made 1 s, so thirty end at 3 s, and the window covers the spans measured
        // below.
        float[] mix = OfflineAudioRenderer.Render(f.System.Record, 0, f.Host.Time.UnscaledTimeAsDouble);
        Assert.Equal(0, Rms(mix, 0, 0.99));
        Assert.InRange(Rms(mix, 1.05, 1.45), 0.2, 0.22);
        Assert.Equal(0, Rms(mix, 1.51, 2.9));
    }
}
