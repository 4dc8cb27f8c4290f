/*
 * Runs the audio player feature inside a started Recording and judges it by the voices the audio
 * system logged and by the feature's own sources and listener. Enabled fills in the settings, lets
 * a test prepare the scene, and only then starts the run, so startup sees the finished setup.
 * After that, a test moves game time through r.Host and reads the log through Started. The cases
 * cover reading the schedule text, timing of effects, choice of music, ownership of the listener,
 * and recovery after a scene load or a lost source.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Logging;

namespace Zendrik.Creative.VideoRecording.Tests;

public class AudioPlayerTests
{
    /// <summary>
    /// Settings come first, then the before callback, then Start, so a listener added by before is
    /// already in the scene when the feature looks for one. The caller owns the returned Recording
    /// and disposes it.
    /// </summary>
    private static Recording Enabled(string? schedule, AudioPlayerComponent.MusicClip music = AudioPlayerComponent.MusicClip.None,
        float prewarm = 0f, bool mute = false, Action<Recording>? before = null)
    {
        var r = new Recording();
        r.Settings.enableAudioPlayer = true;
        r.Settings.audioPlayerData = schedule;
        r.Settings.audioPlayerMusic = music;
        r.Settings.audioPlayerMusicPrewarm = prewarm;
        r.Settings.audioPlayerMute3DGameAudio = mute;
        // Short clips stand in for the catalogue, so tests do not synthesise 30 s tracks.
        r.Settings.audioPlayerSettings.audioClips = [ContentRef<AudioClip>.Of(AudioClip.Tone("a", 440, 0.1f)), ContentRef<AudioClip>.Of(AudioClip.Tone("b", 660, 0.1f))];
        // Only these two tracks exist here, so any other MusicClip member stands for a track
        // without a clip. At 20 s each, they leave room for the 5 s prewarm.
        r.Settings.audioPlayerSettings.musicClips = [ContentRef<AudioClip>.Of(AudioClip.Tone("Chase", 220, 20f), "Music/Chase"), ContentRef<AudioClip>.Of(AudioClip.Tone("FunPuzzle_1", 330, 20f), "Music/FunPuzzle_1")];
        before?.Invoke(r);
        r.Start();
        return r;
    }

    /// <summary>Voices the audio system started, in order.</summary>
    private static AudioEvent[] Started(Recording r) =>
        AudioSystem.For(r.Runtime).Record.Where(e => e.Kind == AudioEventKind.Start).ToArray();

    /// <summary>
    /// An entry is time_clipIndex and entries are split by "|". Spaces around the parts are
    /// ignored, so " 0.25 _ 1 |  3_0 " gives times 0.25 and 3 with clips 1 and 0, and the exponent
    /// form 1e1 reads as 10. Empty and null text both give an empty schedule.
    /// </summary>
    [Theory]
    [InlineData("2.5_0|7_1", new[] { 2.5f, 7f }, new[] { 0, 1 })]
    [InlineData(" 0.25 _ 1 |  3_0 ", new[] { 0.25f, 3f }, new[] { 1, 0 })]
    [InlineData("1e1_0", new[] { 10f }, new[] { 0 })]
    [InlineData("", new float[0], new int[0])]
    [InlineData(null, new float[0], new int[0])]
    public void The_schedule_reads_invariant_times_and_clip_indices_in_entry_order(string? text, float[] times, int[] clips)
    {
        using Recording r = Enabled(text);
        IReadOnlyList<AudioPlayerComponent.AudioData> schedule = r.Feature<AudioPlayerComponent>().Schedule;
        Assert.Equal(times, schedule.Select(d => d.PlayTime));
        Assert.Equal(clips.Select(i => r.Settings.audioPlayerSettings.audioClips![i].Resolve(r.Runtime.Resources)), schedule.Select(d => d.AudioClip));
    }

    /// <summary>
    /// Entries are counted from 1 in the message, so the bare "7" in "2.5_0|7" is entry 2. A
    /// trailing "|" makes an empty second entry, which is an error even though wholly empty text is
    /// not.
    /// </summary>
    [Theory]
    [InlineData("2.5_0|7", "entry 2 \"7\"")]
    [InlineData("2,5_0", "\"2,5\" is not a time")]
    [InlineData("1_2", "clip index 2 is outside the 2")]
    [InlineData("1_-1", "clip index -1 is outside")]
    [InlineData("x_0", "\"x\" is not a time")]
    [InlineData("1_zero", "\"zero\" is not a clip index")]
    [InlineData("1_0|", "entry 2 \"\"")]
    public void A_bad_entry_refuses_the_whole_schedule_with_one_clear_error(string text, string expected)
    {
        using CaptureSink log = Log.Capture();
        using Recording r = Enabled(text);
        // Three seconds go past the valid 2.5 s entry of the first case, so a schedule that kept
        // its good entries would show up as a started voice.
        r.Host.RunSeconds(3);
        Assert.Empty(r.Feature<AudioPlayerComponent>().Schedule);
        Assert.Empty(Started(r));
        string error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("audioPlayerData", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Effects_play_once_each_when_game_time_reaches_them_and_time_zero_plays_in_the_first_frame()
    {
        using Recording r = Enabled("0_0|0.5_1|0.5_0");
        
        // The test has taken no step yet, so the entry at time 0 must already have started by the
        // time Start returns.
        Assert.Single(Started(r));
        Assert.Equal("a", Started(r)[0].Clip.Name);
        r.Host.RunSeconds(0.4);
        Assert.Single(Started(r));
        r.Host.RunSeconds(2);
        // Two entries share 0.5 s and start in the order they were written, b before a.
        Assert.Equal(["a", "b", "a"], Started(r).Select(p => p.Clip.Name));
        // An effect starts in the first frame whose time has reached its entry, so it may be late
        // by up to one frame but never early. Skip(1) leaves out the entry at time zero.
        Assert.All(Started(r).Skip(1), p => Assert.InRange(p.Time, 0.5, 0.5 + Recording.Frame));
        Assert.All(r.Feature<AudioPlayerComponent>().Schedule, d => Assert.True(d.IsPlayed));
    }

    [Fact]
    public void The_music_is_found_by_name_and_starts_the_prewarm_into_the_track()
    {
        using Recording r = Enabled(null, AudioPlayerComponent.MusicClip.FunPuzzle_1, prewarm: 5f);
        AudioSource music = r.Feature<AudioPlayerComponent>().MusicSource!;
        Assert.Equal("FunPuzzle_1", music.Clip!.Name);
        Assert.True(music.IsPlaying);
        Assert.False(music.Loop);
        // The track has already been running since Start, so up to two frames are allowed here.
        // The logged start position on the next line has to be exactly 5.
        Assert.InRange(music.PlaybackPosition, 5f, 5f + 2 * Recording.Frame);
        Assert.Equal(5f, Started(r).Single().Position);
    }

    [Fact]
    public void Music_none_plays_no_music_but_effects_still_play()
    {
        using Recording r = Enabled("0_1", AudioPlayerComponent.MusicClip.None);
        // The music source exists even when no music is chosen; only its clip is null.
        Assert.Null(r.Feature<AudioPlayerComponent>().MusicSource!.Clip);
        Assert.Equal("b", Started(r).Single().Clip.Name);
    }

    [Fact]
    public void A_track_with_no_clip_of_its_name_stays_silent()
    {
        using Recording r = Enabled(null, AudioPlayerComponent.MusicClip.Hubbub);
        Assert.Null(r.Feature<AudioPlayerComponent>().MusicSource!.Clip);
        Assert.False(r.Feature<AudioPlayerComponent>().MusicSource!.IsPlaying);
    }

    [Fact]
    public void Without_mute_the_games_listener_is_kept_and_gets_the_two_sources()
    {
        // Assigned by the lambda while Enabled runs, before the feature starts.
        AudioListener? game = null;
        using Recording r = Enabled(null, before: x => game = x.Scene.CreateObject("Main Camera").AddComponent<AudioListener>());
        AudioPlayerComponent player = r.Feature<AudioPlayerComponent>();
        Assert.Same(game, player.Listener);
        // The effects source and the music source both go on the object that holds the listener.
        Assert.Equal(2, game!.Owner.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void With_mute_the_games_listener_goes_and_one_far_under_the_host_takes_over()
    {
        AudioListener? game = null;
        using Recording r = Enabled(null, mute: true, before: x => game = x.Scene.CreateObject("Main Camera").AddComponent<AudioListener>());
        AudioPlayerComponent player = r.Feature<AudioPlayerComponent>();
        Assert.False(game.Exists());
        Assert.Equal("Audio Player", player.Listener!.Owner.Name);
        Assert.Same(r.Recorder!.Transform, player.Listener.Transform.Parent);
        Assert.Equal(new Vector3(10000f), player.Listener.Transform.LocalPosition);
        // Removing the game's listener and adding the player's must leave exactly one in the
        // scene.
        Assert.Single(r.Scene.FindAll<AudioListener>());
    }

    [Fact]
    public void A_scene_load_rebuilds_the_environment_and_played_entries_stay_played()
    {
        using Recording r = Enabled("0_0|5_1", AudioPlayerComponent.MusicClip.Chase);
        AudioPlayerComponent player = r.Feature<AudioPlayerComponent>();
        AudioSource oldEffects = player.EffectsSource!;
        r.Scene.NotifyLoaded("Next");
        // The load is only announced above; the old sources are replaced during this step.
        r.Host.Step();
        Assert.False(oldEffects.Exists());
        Assert.True(player.EffectsSource.Exists());
        Assert.Null(player.MusicSource!.Clip); // the music stops with its old source
        r.Host.RunSeconds(6);
        // Each name may occur once: "a" played before the load and must not repeat, "b" at 5 s
        // must survive the rebuild, and the music must not restart. Order() sorts by name, not by
        // time, so Chase comes last here although it started before b.
        Assert.Equal(["a", "b", "Chase"], Started(r).Select(p => p.Clip.Name).Order());
    }

    [Fact]
    public void Sources_destroyed_with_a_scene_are_added_again_after_the_frame()
    {
        using Recording r = Enabled(null);
        AudioPlayerComponent player = r.Feature<AudioPlayerComponent>();
        // Only the source is destroyed and no scene load is announced, so the player has to notice
        // the loss by itself during the next step.
        r.Scene.DestroyImmediate(player.EffectsSource);
        r.Host.Step();
        Assert.True(player.EffectsSource.Exists());
    }
}
