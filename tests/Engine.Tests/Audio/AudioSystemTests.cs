/*
 * Drives the audio system through a headless runtime whose clock moves 0.1 s per frame, and only
 * when a test runs frames. Calls such as Play add their event to System.Record at once, while
 * mixer and listener changes show up as Change events once a frame has run. The tests therefore
 * act, run a counted number of frames, and compare record, playback position and active voices
 * with times worked out by hand. Every test builds its own AudioFixture, so no voices or events
 * carry over.
 */
using System.Numerics;
using Ropefall.Engine.Audio;

namespace Ropefall.Engine.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// One second is ten frames: a beep that is not looped ends on its own if a test runs longer
    /// than that.
    /// </summary>
    private static readonly AudioClip Beep = AudioClip.Tone("beep", 440, 1.0f);

    [Fact]
    public void Play_pause_resume_seek_and_stop_are_recorded_with_their_times_and_the_backend_hears_the_same()
    {
        // Clock and position part ways here: start at 0.1 s, pause at 0.3 s with 0.2 s played,
        // three frames held, resume and seek at 0.6 s, then one frame takes the position from 0.5
        // to 0.6 s and the clock to 0.7 s.
        using var f = new AudioFixture();
        AudioSource s = f.Source(Beep);
        f.Host.RunFrames(1);
        s.Play();
        f.Host.RunFrames(2);
        Assert.Equal(0.2f, s.PlaybackPosition, 3);
        s.Pause();
        f.Host.RunFrames(3);
        Assert.True(s.IsPaused);
        Assert.Equal(0.2f, s.PlaybackPosition, 3); // paused: the clock stands still
        s.UnPause();
        s.PlaybackPosition = 0.5f;
        f.Host.RunFrames(1);
        Assert.Equal(0.6f, s.PlaybackPosition, 3);
        s.Stop();
        Assert.False(s.IsPlaying);

        Assert.Equal(["Start beep@0.10", "Pause beep@0.30", "Resume beep@0.60", "Seek beep@0.60", "Stop beep@0.70"], f.Kinds());
        // Entry 3 is the seek; its Position is the place jumped to, not the place left.
        Assert.Equal(0.5f, f.System.Record[3].Position, 3);
        Assert.Equal(f.System.Record, f.Backend.Events);
        Assert.Equal(f.Host.Time.FrameCount, f.Backend.Frames);
    }

    [Theory]
    [InlineData(0.4f, false, 0.4f)]  // a start part-way (the recording's music prewarm)
    [InlineData(2.5f, true, 0.5f)]   // beyond the end of a looping clip: wraps
    [InlineData(0f, false, 0f)]
    public void Playback_position_set_before_play_is_where_the_voice_starts(float set, bool loop, float expected)
    {
        // No frame runs before the Start event is read, so its Position is the exact starting
        // place. For the looping case 2.5 s in a 1 s clip leaves 0.5 s, and one frame later the
        // voice is at 0.6 s.
        using var f = new AudioFixture();
        AudioSource s = f.Source(Beep);
        s.Loop = loop;
        s.PlaybackPosition = set;
        s.Play();
        AudioEvent start = Assert.Single(f.System.Record);
        Assert.Equal(AudioEventKind.Start, start.Kind);
        Assert.Equal(expected, start.Position, 3);
        Assert.Equal(loop, start.Loop);
        f.Host.RunFrames(1);
        Assert.Equal(expected + 0.1f, s.PlaybackPosition, 3);
    }

    [Fact]
    public void A_clip_that_runs_out_ends_on_its_own_and_plays_from_the_start_next_time()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioClip.Tone("short", 440, 0.25f));
        s.PlaybackPosition = 0.1f;
        s.Play();
        // From 0.1 s the first frame reaches 0.2 s, still inside the 0.25 s clip, and the second
        // passes the end.
        f.Host.RunFrames(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(AudioEventKind.End, f.System.Record[^1].Kind);
        s.Play();
        // The 0.1 s set earlier served only the first Play; after a natural end the next one
        // starts at 0.
        Assert.Equal(0f, f.System.Record[^1].Position);
    }

    [Fact]
    public void Mixer_groups_scale_and_mute_only_their_own_voices_at_once_and_muted_music_keeps_its_place()
    {
        using var f = new AudioFixture();
        AudioSource music = f.Source(AudioClip.Tone("theme", 220, 10f), AudioMixer.MusicGroup);
        music.Loop = true;
        AudioSource sound = f.Source(Beep);
        music.Play();
        sound.Play();
        Assert.Equal([AudioMixer.MusicGroup, AudioMixer.SoundGroup], f.System.Record.Select(e => e.Group));

        f.System.Mixer.Music.Mute = true;
        f.System.Mixer.Sound.Volume = 0.5f;
        f.Host.RunFrames(1);
        // Single below fails on a second Change for the same clip, so each voice must report its
        // new gain just once.
        AudioEvent[] changes = f.System.Record.Where(e => e.Kind == AudioEventKind.Change).ToArray();
        Assert.Equal(0f, changes.Single(e => e.Clip.Name == "theme").Gain);
        Assert.Equal(0.5f, changes.Single(e => e.Clip.Name == "beep").Gain, 3);

        f.Host.RunFrames(4);
        Assert.True(music.IsPlaying); // silent, still running
        f.System.Mixer.Music.Mute = false;
        f.Host.RunFrames(1);
        AudioEvent back = f.System.Record.Last(e => e.Clip.Name == "theme");
        Assert.Equal((AudioEventKind.Change, 1f), (back.Kind, back.Gain));
        // Six frames have run since Play (1 + 4 + 1), five of them muted, and all six count
        // towards the position.
        Assert.Equal(0.6f, back.Position, 3);
    }

    [Fact]
    public void Unknown_group_falls_back_to_sound_and_volumes_are_clamped()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(Beep, group: "Voices");
        s.Play();
        Assert.Equal(AudioMixer.SoundGroup, f.System.Record[0].Group);
        f.System.Mixer.Music.Volume = 3f;
        Assert.Equal(1f, f.System.Mixer.Music.Volume);
        // NaN has to be refused, because ordinary clamping lets it through and it would spoil
        // every gain computed from it.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.System.Mixer.Music.Volume = float.NaN);
    }

    [Fact]
    public void More_sounds_than_voices_stop_the_oldest_one_shots_and_never_a_loop()
    {
        using var f = new AudioFixture();
        AudioSource music = f.Source(AudioClip.Tone("theme", 220, 10f), AudioMixer.MusicGroup);
        music.Loop = true;
        music.Play();
        var ids = new List<int>();
        // With the music this asks for MaxVoices + 6 voices, so six must be stopped. The music is
        // the oldest of all, which makes it the first to go if loops were not spared.
        for (int i = 0; i < AudioSystem.MaxVoices + 5; i++) ids.Add(f.System.PlayOnce(Beep));
        Assert.Equal(AudioSystem.MaxVoices, f.System.ActiveVoices);
        Assert.True(music.IsPlaying);
        Assert.False(f.System.IsActive(ids[0]));
        Assert.True(f.System.IsActive(ids[^1]));
        Assert.Equal(6, f.System.Record.Count(e => e.Kind == AudioEventKind.Stop));
    }

    [Fact]
    public void Disabling_a_source_stops_it_and_its_one_shots_but_a_sound_played_at_a_point_outlives_its_maker()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(Beep);
        s.Play();
        s.PlayOneShot(Beep, 0.5f);
        // Three voices now play: the source's own, its one-shot, and this one, which belongs to no
        // source.
        int free = f.System.PlayAt(Beep, s.Transform.Position);
        f.Host.Scene.DestroyImmediate(s.Owner);
        Assert.Equal(1, f.System.ActiveVoices);
        Assert.True(f.System.IsActive(free));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(25.5f, 0.5f)]
    [InlineData(60f, 0f)]
    public void Positional_voices_fade_with_the_listeners_distance(float distance, float gain)
    {
        // The fade is linear between the two distances: at 25.5 the gain is (50 - 25.5) / (50 - 1)
        // = 0.5. Nearer than 1 it stays at 1, and beyond 50 it stays at 0.
        using var f = new AudioFixture();
        SceneObject ear = f.Host.Scene.CreateObject("ear");
        ear.AddComponent<AudioListener>();
        f.Host.RunFrames(1);
        f.System.PlayAt(Beep, new Vector3(distance, 0, 0), volume: 1f, spatialBlend: 1f, minDistance: 1f, maxDistance: 50f);
        Assert.Equal(gain, f.System.Record[^1].Gain, 3);
    }

    [Fact]
    public void Moving_the_listener_far_away_silences_positional_sounds_but_not_flat_ones()
    {
        using var f = new AudioFixture();
        SceneObject ear = f.Host.Scene.CreateObject("ear");
        ear.AddComponent<AudioListener>();
        AudioSource near = f.Source(AudioClip.Tone("near", 440, 5f));
        near.SpatialBlend = 1f;
        AudioSource flat = f.Source(AudioClip.Tone("flat", 440, 5f));
        near.Play();
        flat.Play();
        ear.Transform.Position = new Vector3(10000, 10000, 10000);
        f.Host.RunFrames(1);
        // Single proves two things: the positional voice dropped to 0 and the flat one reported no
        // change at all.
        AudioEvent change = Assert.Single(f.System.Record, e => e.Kind == AudioEventKind.Change);
        Assert.Equal(("near", 0f), (change.Clip.Name, change.Gain));
    }

    [Fact]
    public void Frames_with_playing_and_fading_voices_allocate_nothing()
    {
        using var f = new AudioFixture();
        // Recording and the noting backend both append to lists, which would allocate and hide
        // what the frames themselves cost.
        f.System.Recording = false;
        f.System.Backend = null;
        SceneObject ear = f.Host.Scene.CreateObject("ear");
        ear.AddComponent<AudioListener>();
        AudioSource s = f.Source(AudioClip.Tone("long", 440, 60f));
        s.SpatialBlend = 1f;
        s.Loop = true;
        s.Play();
        for (int i = 0; i < 8; i++) f.System.PlayAt(Beep, new Vector3(i, 0, 0));
        // These frames let first-time work happen before counting starts. The beeps last ten
        // frames, so they run out within the twenty measured ones, and ending a voice is covered
        // too.
        f.Host.RunFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // Moving the ear each frame changes the distances, so gains have to be worked out anew
            // while allocations are counted.
            ear.Transform.Position = new Vector3(i, 0, 0);
            f.Host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void In_the_background_every_voice_holds_still_and_picks_up_where_it_was_and_a_paused_one_stays_paused()
    {
        using var f = new AudioFixture();
        f.System.PauseWithApplication = true;
        AudioSource playing = f.Source(Beep), held = f.Source(AudioClip.Tone("held", 330, 1f));
        playing.Play();
        held.Play();
        held.Pause();
        f.Host.RunFrames(2);
        f.Host.Runtime.SetPaused(true);
        int started = f.System.PlayOnce(Beep);   // a sound asked for in the background waits too
        // The clock runs on to 0.7 s while the voices stay put, which is why the resumes below
        // carry that time although the position is still 0.2 s.
        f.Host.RunFrames(5);
        Assert.Equal(0.2f, playing.PlaybackPosition, 3);
        f.Host.Runtime.SetPaused(false);
        f.Host.RunFrames(1);
        Assert.Equal(0.3f, playing.PlaybackPosition, 3);
        Assert.True(held.IsPaused);
        Assert.True(f.System.IsActive(started));

        List<string> kinds = f.Kinds();
        // The first three events are the two starts and the pause of "held". Next come the pause
        // of the playing beep, then the start and immediate pause of the one asked for in the
        // background.
        Assert.Equal(["Pause beep@0.20", "Start beep@0.20", "Pause beep@0.20"], kinds.Skip(3).Take(3));
        Assert.Equal(2, kinds.Count(k => k == "Resume beep@0.70"));
        Assert.DoesNotContain("Resume held@0.70", kinds);

        // Off (the default, for recordings): the background changes nothing.
        f.System.PauseWithApplication = false;
        // Remembers where the record stands, so that the pauses from the first half are not
        // counted below.
        int count = f.System.Record.Count;
        f.Host.Runtime.SetPaused(true);
        f.Host.RunFrames(1);
        Assert.Equal(0.4f, playing.PlaybackPosition, 3);
        Assert.DoesNotContain(f.System.Record.Skip(count), e => e.Kind == AudioEventKind.Pause);
    }
}
