/*
 * Exercises the raylib audio backend on machines with and without a sound device. Script plays one
 * fixed scene and returns the events the audio system recorded. The silent path compares that
 * record with a run that has no backend, and the device path checks that the scene produced the
 * expected kinds of event. A further test encodes an OGG file with ffmpeg, then loads, decodes and
 * mixes it.
 */
using Ropefall.Engine.Audio;
using Ropefall.Engine.Desktop.Audio;
using Ropefall.Engine.Hosting;

namespace Ropefall.Engine.Desktop.Tests.Audio;

/// <summary>Runs only where raylib can open a sound device.</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set when the attribute is constructed, so the probe runs before the test body.
    /// </summary>
    public AudioDeviceFactAttribute()
    {
        if (!AudioProbe.HasDevice.Value) Skip = "no sound device here";
    }
}

/// <summary>Runs only where raylib cannot open a sound device (the silent path).</summary>
public sealed class NoAudioDeviceFactAttribute : FactAttribute
{
    public NoAudioDeviceFactAttribute()
    {
        if (AudioProbe.HasDevice.Value) Skip = "this machine has a sound device";
    }
}

/// <summary>Runs only where ffmpeg with a Vorbis encoder is on the PATH (to make an OGG file to read).</summary>
public sealed class OggEncoderFactAttribute : FactAttribute
{
    public OggEncoderFactAttribute()
    {
        if (Support.WindowedApp.OnPath("ffmpeg") is null) Skip = "ffmpeg is not on the PATH (the CI script installs it).";
    }
}

/// <summary>
/// The answer is worked out once per process and shared by the two opposite attributes, so either
/// the device test or the silent test is skipped on a given machine.
/// </summary>
internal static class AudioProbe
{
    public static readonly Lazy<bool> HasDevice = new(() =>
    {
        // The probe is disposed straight after the question, leaving the device free for the
        // backend a test opens itself.
        using var probe = new RaylibAudio();
        return !probe.IsSilent;
    });
}

/// <summary>
/// Test classes in the same named collection do not run in parallel, which matters because raylib
/// has one audio device per process.
/// </summary>
[Collection("raylib audio")]
public class RaylibAudioTests
{
    /// <summary>A short scene: music part-way, a sound, pause, seek, resume, mute, stop.</summary>
    private static List<AudioEvent> Script(IAudioBackend? backend)
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        AudioSystem audio = AudioSystem.For(host.Runtime);
        audio.Backend = backend;
        AudioSource music = host.Scene.CreateObject("music").AddComponent<AudioSource>();
        music.Clip = AudioClip.Tone("theme", 220, 12f);
        music.Group = AudioMixer.MusicGroup;
        music.Loop = true;
        music.PlaybackPosition = 2f;
        music.Play();
        AudioSource sound = host.Scene.CreateObject("sound").AddComponent<AudioSource>();
        sound.Clip = AudioClip.Tone("beep", 880, 0.5f);
        sound.Play();
        host.RunFrames(10);
        sound.Pause();
        // The beep is moved while paused, so the record gets a seek apart from the pause and
        // resume. It then has 0.25 of its 0.5 seconds left.
        sound.PlaybackPosition = 0.25f;
        host.RunFrames(5);
        sound.UnPause();
        audio.Mixer.Music.Mute = true;
        audio.PlayOnce(sound.Clip, 0.5f, 1.5f);
        // 40 frames at 60 per second are about 0.67 seconds, long enough for the resumed beep to
        // run out by itself. The looping music is still playing and has to be stopped by hand.
        host.RunFrames(40);
        music.Stop();
        host.RunFrames(2);
        // The events are copied into a new list because the host is disposed on return.
        return [.. audio.Record];
    }

    [OggEncoderFact]
    public void An_ogg_clip_loads_by_name_with_its_length_from_the_header_and_decodes_through_raylib_without_a_device()
    {
        string dir = Directory.CreateTempSubdirectory("ropefall-ogg-").FullName;
        try
        {
            var encode = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
            foreach (string a in (string[])["-loglevel", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=2.5", "-ac", "2", "-ar", "44100", "-c:a", "libvorbis", Path.Combine(dir, "tune.ogg")])
                encode.ArgumentList.Add(a);
            using (var p = System.Diagnostics.Process.Start(encode)!)
            {
                // Stderr is emptied before the wait, or ffmpeg could block on a full pipe and not
                // exit.
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, "ffmpeg could not make the OGG file: " + err);
            }
            using var runtime = new Runtime();
            runtime.Resources = new Ropefall.Engine.Resources.ResourceStore(dir);
            // The clip is asked for by its name without the extension.
            AudioClip clip = AudioClipLoader.Register(runtime).Load<AudioClip>("tune")!;
            Assert.True(clip.IsStreamed);
            Assert.Equal((2, 44100), (clip.Channels, clip.SampleRate));
            Assert.Equal(2.5f, clip.Length, 2);

            using var backend = new RaylibAudio(); // registers raylib's decoder
            float[] samples = clip.ReadSamples()!;
            // 2.5 seconds at 44100 frames of two channels are 220500 samples. The tolerance of 882
            // samples is 441 frames, or 10 milliseconds.
            Assert.Equal(2.5 * 44100 * 2, samples.Length, 2 * 441.0);
            float[] mix = OfflineAudioRenderer.Render([new AudioEvent(AudioEventKind.Start, 1, 0, clip, AudioMixer.MusicGroup, 0f, 1f, 1f, false)], 0, 1);
            // The peak must show that sound was really decoded, and it must stay within full
            // scale.
            Assert.InRange(mix.Max(), 0.05f, 1f);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [NoAudioDeviceFact]
    public void Without_a_device_the_backend_is_silent_and_the_game_hears_exactly_what_it_would_with_none()
    {
        using var backend = new RaylibAudio();
        Assert.True(backend.IsSilent);
        List<AudioEvent> withBackend = Script(backend);
        List<AudioEvent> without = Script(null);
        // Each run makes its own clip objects, so clips are compared by name.
        Assert.Equal(without.Select(e => (e.Kind, e.Clip.Name, e.Time, e.Position, e.Gain)), withBackend.Select(e => (e.Kind, e.Clip.Name, e.Time, e.Position, e.Gain)));
        // Makes sure the scene did contain a seek, so the comparison above covers one.
        Assert.Contains(withBackend, e => e.Kind == AudioEventKind.Seek);
    }

    [AudioDeviceFact]
    public void With_a_device_the_backend_follows_every_kind_of_event_and_closes_cleanly()
    {
        using var backend = new RaylibAudio();
        Assert.False(backend.IsSilent);
        List<AudioEvent> events = Script(backend);
        // Each of these comes from a step in Script; End is the beep running out, Stop the music
        // being stopped. Removing a step there can break this list.
        AudioEventKind[] kinds = [AudioEventKind.Start, AudioEventKind.Pause, AudioEventKind.Seek, AudioEventKind.Resume, AudioEventKind.Change, AudioEventKind.End, AudioEventKind.Stop];
        Assert.All(kinds, k => Assert.Contains(events, e => e.Kind == k));
    }
}
