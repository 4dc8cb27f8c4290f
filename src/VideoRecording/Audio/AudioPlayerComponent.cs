/*
 * Sets up a listener and two audio sources, then plays the chosen music and the timed effects
 * through them. OnInitialize builds the objects, parses the schedule and starts the music; OnFrame
 * then fires each effect that has come due. PrepareEnvironment is the one place that creates the
 * listener and sources: it runs at start, again with force when the scene reports a load, and from
 * OnAfterFrame when one of them has gone.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Ropefall.Engine;
using Ropefall.Engine.Audio;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// The footage's soundtrack: one catalogue track started at a chosen offset and a schedule of
/// sound effects at fixed moments of game time. Muting moves the only listener 10000 units away,
/// so the game's positional sounds fade out while these (non-positional) sources stay audible.
/// </summary>
public sealed partial class AudioPlayerComponent : ComponentBase
{
    /// <summary>The catalogue; a member's name is its music clip's name.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<MusicClip>))]
    public enum MusicClip
    {
        /// <summary>
        /// Member names are data: GetMusicAudioClip compares them with clip names, and the JSON
        /// converter writes them as text. Renaming one breaks the match with its clip and with
        /// saved settings.
        /// </summary>
        None = 0, Adventure = 1, CarpeDiem = 2, Chase = 3, CoolRock = 4, EnergeticRock = 5, FastGamePlay = 6,
        Fight = 7, FluffyDuck = 8, FunInaBottle = 9, FunnyDunkey = 10, FunPuzzle_1 = 11, FunPuzzle_2 = 12,
        HalloweenPumpkin = 13, HappiestMusicEver = 14, Happy_1 = 15, Happy_2 = 16, Happy_3 = 17, Happy_4 = 18,
        HeavenlyChoir = 19, Hubbub = 20,
    }

    /// <summary>One scheduled sound effect.</summary>
    public sealed class AudioData(AudioClip audioClip, float playTime)
    {
        public AudioClip AudioClip { get; } = audioClip;
        /// <summary>Seconds of game time since the start.</summary>
        public float PlayTime { get; } = playTime;
        /// <summary>
        /// Goes from false to true once and has no way back, which keeps an effect from repeating
        /// on every later frame.
        /// </summary>
        public bool IsPlayed { get; private set; }
        public void SetPlayed() => IsPlayed = true;
    }

    public static readonly Vector3 FarListenerPosition = new(10000f, 10000f, 10000f);
    public const string ListenerObjectName = "Audio Player";

    /// <summary>
    /// The scene can destroy these three objects while the fields still refer to them, so they are
    /// tested with Exists() and not just for null.
    /// </summary>
    private AudioListener? _listener;
    private AudioSource? _effectsSource;
    private AudioSource? _musicSource;
    /// <summary>
    /// Stays empty when the schedule text is blank or has a bad entry, and OnFrame then has nothing
    /// to play.
    /// </summary>
    private AudioData[] _schedule = [];
    private Scene? _subscribed;

    public AudioListener? Listener => _listener;
    public AudioSource? EffectsSource => _effectsSource;
    public AudioSource? MusicSource => _musicSource;
    public IReadOnlyList<AudioData> Schedule => _schedule;

    protected override void OnInitialize()
    {
        if (!Settings.enableAudioPlayer) return;
        // Must come before StartMusic, which returns without playing while there is no music
        // source.
        PrepareEnvironment(Settings.audioPlayerMute3DGameAudio, forcePrepare: false);
        _schedule = ParseAudioData(Settings.audioPlayerData);
        StartMusic();
        _subscribed = Host.Scene;
        _subscribed.Loaded += Scene_OnLoaded;
    }

    private void Scene_OnLoaded(Scene scene) => PrepareEnvironment(Settings.audioPlayerMute3DGameAudio, forcePrepare: true);

    internal void PrepareEnvironment(bool mute3DGameAudio, bool forcePrepare)
    {
        Scene scene = Host.Scene;
        // Without force, only what is missing gets created; with force, all three are dropped
        // first and built again.
        if (forcePrepare)
        {
            if (_listener.Exists()) scene.DestroyImmediate(_listener);
            if (_effectsSource.Exists()) scene.DestroyImmediate(_effectsSource);
            if (_musicSource.Exists()) scene.DestroyImmediate(_musicSource);
            _listener = null; _effectsSource = null; _musicSource = null;
        }
        if (!_listener.Exists())
        {
            AudioListener? found = scene.FindFirst<AudioListener>();
            if (found is not null && mute3DGameAudio) scene.DestroyImmediate(found);
            // With muting on, the listener found is destroyed and a far one takes its place. With
            // muting off, a found listener is kept as it is, and the far one is made only if the
            // scene has none.
            if (found is null || mute3DGameAudio)
            {
                SceneObject far = scene.CreateObject(ListenerObjectName, Host.Transform);
                far.Transform.LocalPosition = FarListenerPosition;
                far.Transform.LocalRotation = Quaternion.Identity;
                far.Transform.LocalScale = Vector3.One;
                found = far.AddComponent<AudioListener>();
            }
            _listener = found;
        }
        // Both sources sit on the listener's object, whichever listener was chosen, so destroying
        // that object takes them along and all three need rebuilding.
        if (!_effectsSource.Exists()) _effectsSource = _listener!.Owner.AddComponent<AudioSource>();
        if (!_musicSource.Exists()) _musicSource = _listener!.Owner.AddComponent<AudioSource>();
    }

    internal void StartMusic()
    {
        if (Settings.audioPlayerMusic == MusicClip.None || _musicSource is null) return;
        AudioClip? clip = GetMusicAudioClip(Settings.audioPlayerMusic);
        // Assigned even when null, so a track that was not found leaves the source empty and
        // unplayed.
        _musicSource.Clip = clip;
        _musicSource.Loop = false;
        _musicSource.Group = AudioMixer.MusicGroup;
        if (clip is null) return;
        _musicSource.PlaybackPosition = Settings.audioPlayerMusicPrewarm;
        _musicSource.Play();
    }

    /// <summary>The first music clip named like the member; null (silence) when there is none.</summary>
    internal AudioClip? GetMusicAudioClip(MusicClip music)
    {
        // Only the last part of a clip's path counts, and case matters: Happy_1 matches
        // "Music/Happy_1" but not "Music/happy_1".
        string name = music.ToString();
        ContentRef<AudioClip>[]? clips = Settings.audioPlayerSettings.musicClips;
        if (clips is null) return null;
        foreach (ContentRef<AudioClip> r in clips)
        {
            // Names come from the references, so only the chosen track is made or read.
            if (r is null || !string.Equals(LastSegment(r.Name), name, StringComparison.Ordinal)) continue;
            AudioClip? clip = r.Resolve(Host.Runtime.Resources);
            // A matching reference that does not resolve is passed over, so a later one with the
            // same name can still be used.
            if (clip is not null) return clip;
        }
        return null;
    }

    private static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }

    protected internal override void OnFrame()
    {
        if (!Settings.enableAudioPlayer || !_listener.Exists() || !_effectsSource.Exists()) return;
        float now = Host.Time.Time;
        foreach (AudioData entry in _schedule)
        {
            // Every entry is checked each frame, so the schedule needs no sorting and several
            // effects can start together. An effect timed at 2.5 with frames at 2.49 and 2.51
            // plays on the second.
            if (entry.IsPlayed || entry.PlayTime > now) continue;
            _effectsSource!.PlayOneShot(entry.AudioClip);
            entry.SetPlayed();
        }
    }

    protected internal override void OnAfterFrame()
    {
        if (!Settings.enableAudioPlayer) return;
        // Repairing here, after the frame's updates, has the objects back before the next OnFrame,
        // which skips its work without them and leaves due entries unplayed until then.
        if (!_listener.Exists() || !_effectsSource.Exists() || !_musicSource.Exists())
            PrepareEnvironment(Settings.audioPlayerMute3DGameAudio, forcePrepare: false);
    }
}
