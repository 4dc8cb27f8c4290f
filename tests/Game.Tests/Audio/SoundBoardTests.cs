/*
 * Checks the game's sounds by reading the audio system's record of events and the state of its
 * sources, without listening to output. Most tests drive the whole game flow through FlowHarness:
 * they move between menu, gameplay and finish, run frames for fades, then look for starts, gains
 * and positions. Others call the sound board directly to test pacing, strength and memory use.
 * Since the record keeps growing, tests clear it or filter it by clip and kind before counting.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Audio;
using Ropefall.Game.Audio;
using Ropefall.Game.Tests.Flow;

namespace Ropefall.Game.Tests.Audio;

public class SoundBoardTests
{
    /// <summary>
    /// The callback receives the runtime before the flow is built, so tests can store settings that
    /// must already be in force when the first sound starts.
    /// </summary>
    private static FlowHarness Harness(Action<Ropefall.Engine.Runtime>? beforeBuild = null)
    {
        var h = new FlowHarness(beforeBuild: beforeBuild);
        h.Flow.Sound.WaitForSounds = true;
        return h;
    }

    private static AudioSystem Audio(FlowHarness h) => AudioSystem.For(h.Runtime);

    /// <summary>
    /// Counts starts only. Gain changes are recorded for the same clip too and would otherwise
    /// inflate the count.
    /// </summary>
    private static List<AudioEvent> Starts(FlowHarness h, string name) =>
        Audio(h).Record.Where(e => e.Kind == AudioEventKind.Start && e.Clip.Name == name).ToList();

    [Fact]
    public void Music_follows_the_game_state_keeps_its_place_and_ducks_under_the_jingles()
    {
        using FlowHarness h = Harness();
        h.RunToMenu();
        SoundBoard board = h.Flow.Sound;
        Assert.True(board.MenuMusicSource.IsPlaying);
        Assert.Equal(AudioMixer.MusicGroup, Assert.Single(Starts(h, GameSounds.MenuMusic)).Group);

        h.GM.StartGameplay();
        h.Host.RunFrames(2);
        // A crossfade: both play for a moment, the menu on its way down, the game on its way up.
        Assert.True(board.MenuMusicSource.IsPlaying && board.GameMusicSource.IsPlaying);
        Assert.InRange(board.MenuMusicSource.Volume, 0.5f, 0.99f);
        Assert.InRange(board.GameMusicSource.Volume, 0.01f, 0.5f);
        // Runs the whole fade at 60 frames a second, plus two frames to cover rounding.
        h.Host.RunFrames((int)(board.MusicFadeSeconds * 60) + 2);
        Assert.True(board.MenuMusicSource.IsPaused);
        Assert.True(board.GameMusicSource.IsPlaying);
        Assert.Equal(1f, board.GameMusicSource.Volume);
        // Read while the menu music is paused, to prove later that it goes on from this point.
        float menuAt = board.MenuMusicSource.PlaybackPosition;

        h.CompleteLevel();
        Assert.Single(Starts(h, "win"));
        h.Host.RunFrames((int)(board.MusicFadeSeconds * 60) + 2);
        // Completing the level lowers the game music to the ducked volume under the jingle but
        // does not stop it.
        Assert.Equal(board.DuckedMusicVolume, board.GameMusicSource.Volume);
        h.GM.FullyFinishGameplay();
        // Thirty frames are half a second, which is the 0.5 added to the saved position below.
        h.Host.RunFrames(30);
        Assert.True(board.MenuMusicSource.IsPlaying);
        Assert.Equal(menuAt + 0.5f, board.MenuMusicSource.PlaybackPosition, 2); // resumed, not restarted
        Assert.Single(Starts(h, GameSounds.MenuMusic));

        h.GM.StartGameplay();
        h.FailLevel();
        Assert.Single(Starts(h, "fail"));
    }

    /// <summary>
    /// Each case switches off one group only, and the other must stay audible.
    /// </summary>
    [Theory]
    [InlineData(StoreKeys.IsSoundEnabled)]
    [InlineData(StoreKeys.IsMusicEnabled)]
    public void A_stored_off_switch_mutes_its_group_before_the_first_note(string key)
    {
        using FlowHarness h = Harness(rt => rt.Store.SetInt(key, 0));
        AudioMixer mixer = Audio(h).Mixer;
        Assert.Equal(key == StoreKeys.IsSoundEnabled, mixer.Sound.Mute);
        Assert.Equal(key == StoreKeys.IsMusicEnabled, mixer.Music.Mute);
        h.RunToMenu();
        Assert.Single(Starts(h, GameSounds.MenuMusic));
        // The music fades in from its start: muted, it is never heard at all.
        List<AudioEvent> menu = Audio(h).Record.Where(e => e.Clip.Name == GameSounds.MenuMusic && e.Kind is AudioEventKind.Start or AudioEventKind.Change).ToList();
        // With music off, each recorded gain must be zero, fade included. With only sound effects
        // off, the music must still end its fade at full gain.
        if (key == StoreKeys.IsMusicEnabled) Assert.All(menu, e => Assert.Equal(0f, e.Gain));
        else Assert.Equal(1f, menu[^1].Gain);
    }

    [Fact]
    public void The_settings_switches_show_the_stored_values_store_changes_and_apply_them_at_once()
    {
        using FlowHarness h = Harness(rt => rt.Store.SetInt(StoreKeys.IsMusicEnabled, 0));
        h.RunToMenu();
        SettingsPopup popup = h.Flow.SettingsPopup;
        h.Flow.MenuPanel.settingsButton.Press();
        Assert.True(popup.soundToggle.IsOn);
        Assert.False(popup.musicToggle.IsOn);
        Assert.False(h.Runtime.Store.HasKey(StoreKeys.IsSoundEnabled)); // showing writes nothing

        popup.soundToggle.IsOn = false;
        popup.musicToggle.IsOn = true;
        // The default of −1 tells a missing key from a stored 0.
        Assert.Equal((0, 1), (h.Runtime.Store.GetInt(StoreKeys.IsSoundEnabled, -1), h.Runtime.Store.GetInt(StoreKeys.IsMusicEnabled, -1)));
        AudioMixer mixer = Audio(h).Mixer;
        Assert.True(mixer.Sound.Mute);
        Assert.False(mixer.Music.Mute);
        // The music was already playing while muted, so one frame is enough for its new gain to
        // reach the record without a restart.
        h.Host.Step();
        Assert.Equal(1f, Audio(h).Record.Last(e => e.Clip.Name == GameSounds.MenuMusic).Gain);

        // Closing and opening again shows that the switches are filled from the changed values,
        // not from those seen the first time.
        popup.closeButton.Press();
        h.Flow.MenuPanel.settingsButton.Press();
        Assert.False(popup.soundToggle.IsOn);
        Assert.True(popup.musicToggle.IsOn);
    }

    [Fact]
    public void A_pile_of_impacts_in_one_moment_plays_only_a_few_voices_louder_for_harder_hits()
    {
        using FlowHarness h = Harness();
        h.RunToMenu();
        SoundBoard board = h.Flow.Sound;
        Audio(h).ClearRecord();
        // No frame runs between these forty calls, so they share one moment and only the first
        // gets through.
        for (int i = 0; i < 40; i++) board.PlayEffect(GameSound.Bump, new Vector3(i * 0.1f, 0, 0), SoundBoard.Impact(2f + i * 0.1f));
        Assert.Single(Audio(h).Record); // one start per gap: the rest of the same instant are dropped
        for (int frame = 0; frame < 30; frame++)
        {
            // Strength changes every four frames, so the pacing lets through both weak and strong
            // hits for the comparison below.
            for (int i = 0; i < 10; i++) board.PlayEffect(GameSound.Bump, Vector3.Zero, frame % 8 < 4 ? 0.2f : 1f);
            h.Host.Step();
        }
        List<AudioEvent> bumps = Starts(h, "bump");
        Assert.InRange(Audio(h).VoicesOf(bumps[0].Clip), 0, 3);
        Assert.InRange(bumps.Count, 3, 15);                         // about one per 60 ms over half a second
        Assert.All(bumps, b => Assert.InRange(b.Pitch, 0.9f, 1.1f));
        Assert.True(bumps.Select(b => b.Pitch).Distinct().Count() > 1, "the pitch varies");
        // The first bump comes from the burst above and has a strength of its own, so it is left
        // out of the ratio.
        List<AudioEvent> paced = bumps[1..];
        Assert.Equal(5f, paced.Max(b => b.Gain) / paced.Min(b => b.Gain), 2); // strength 1 against 0.2
        // Impact speed maps to a strength from 0 to 1: slow contacts give silence and very hard
        // ones are capped.
        Assert.True(SoundBoard.Impact(0.5f) == 0f && SoundBoard.Impact(20f) == 1f && SoundBoard.Impact(3f) is > 0f and < 1f);
    }

    [Fact]
    public void Contact_sounds_and_the_creak_watch_allocate_nothing_once_warm()
    {
        using var host = new Ropefall.Engine.Hosting.HeadlessHost(1f / 60f);
        host.Scene.CreateObject("ear").AddComponent<AudioListener>();
        SoundBoard board = host.Scene.CreateObject("Sound Board").AddComponent<SoundBoard>();
        board.WaitForSounds = true;
        Pin[] pins = [host.Scene.CreateObject("pin a").AddComponent<Pin>(), host.Scene.CreateObject("pin b").AddComponent<Pin>()];
        // The record is a growing list, and its growth would show up as allocations.
        AudioSystem.For(host.Runtime).Recording = false;
        GameSound[] kinds = [GameSound.Bump, GameSound.Arrive, GameSound.Pop, GameSound.Gate];
        // Warm-up and measurement use the same work, so code paths, pools and buffers are already
        // in use when counting starts. Each frame asks for 20 effects, five of each kind.
        void Pile(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                for (int i = 0; i < 20; i++) board.PlayEffect(kinds[i % kinds.Length], new Vector3(i * 0.2f, 0, 0), 0.7f);
                // Pins dragged fast, back and forth: creaks.
                foreach (Pin p in pins) p.Transform.Position = new Vector3(f % 2 == 0 ? 0 : 1, 0, 0);
                host.Step();
            }
        }
        Pile(120);
        // This counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pile(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success, where nothing was allocated because nothing played.
        Assert.True(AudioSystem.For(host.Runtime).ActiveVoices > 0);
    }

    [Fact]
    public void A_listener_moved_far_away_silences_the_whole_game_but_not_a_source_beside_it()
    {
        using FlowHarness h = Harness();
        h.RunToMenu();
        // Returns starts in the order they were recorded, with gains rounded to two decimals so
        // that exact comparison works.
        List<(string, float)> Heard(params string[] names) =>
            Audio(h).Record.Where(e => e.Kind == AudioEventKind.Start && names.Contains(e.Clip.Name)).Select(e => (e.Clip.Name, MathF.Round(e.Gain, 2))).ToList();
        h.Flow.Sound.PlayEffect(GameSound.Snap, Vector3.Zero);
        h.Flow.Sound.PlayEffect(GameSound.Tap, Vector3.Zero);
        Assert.Equal([("snap", 0.9f), ("tap", 0.6f)], Heard("snap", "tap"));

        // The recording's mute: the only listener moves 10,000 units away and its own source plays there.
        SceneObject far = h.Host.Scene.CreateObject("far");
        far.Transform.Position = new Vector3(10000, 10000, 10000);
        // The old listener must be off, or the game's sounds would still be heard from the camera.
        h.Flow.Puzzle.Camera.GetComponent<AudioListener>()!.Enabled = false;
        far.AddComponent<AudioListener>();
        AudioSource own = far.AddComponent<AudioSource>();
        own.Clip = AudioClip.Tone("own", 440, 1f);
        // The frame lets the new listener take effect before anything is played.
        h.Host.Step();
        Audio(h).ClearRecord();
        own.Play();
        h.Flow.Sound.PlayEffect(GameSound.Win, Vector3.Zero);
        h.Flow.Sound.PlayEffect(GameSound.Arrive, Vector3.Zero);
        // The source beside the listener keeps its full gain, while sounds at the origin are about
        // 17,320 units away and start at zero. They are still started and recorded, only silent.
        Assert.Equal([("own", 1f), ("win", 0f), ("arrive", 0f)], Heard("own", "win", "arrive"));
        Assert.Equal(0f, h.Flow.Sound.MenuMusicSource.EffectiveVolume(Audio(h).ListenerPosition));
    }
}
