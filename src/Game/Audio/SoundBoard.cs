using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Audio.Synthesis;
using Ropefall.Engine.UI;

namespace Ropefall.Game.Audio;

/// <summary>
/// Plays the game's sounds: effects asked for by the level's pieces (<see cref="Play"/>), a tap
/// for every click, the win jingle and fail sting, the menu and gameplay music by game state,
/// and a creak when a pin is pulled fast. Each effect has a small voice limit and a shortest gap
/// between starts, so a pile of balls landing at once gives a patter, not a machine gun; volume
/// follows the strength given (impact speed), and pitch varies a little so repeats do not drone.
/// Everything plays positionally: level sounds where they happen, interface sounds and music
/// where the board stands (at the camera, beside the listener), so a listener moved far away
/// silences the whole game while sources on the listener itself stay heard.
/// </summary>
public class SoundBoard : Component
{
    /// <summary>Where the music loops are cached (the data folder's "audio"); null keeps them in memory only.</summary>
    public string? CacheFolder;

    /// <summary>
    /// Wait for the sounds before the first frame (headless runs, so the record is the same every
    /// time). Otherwise they are made on a worker thread behind the loading screen, and an effect
    /// asked for before they are ready is skipped.
    /// </summary>
    public bool WaitForSounds;

    /// <summary>Pin speed (units per second) from which the ropes creak.</summary>
    public float CreakSpeed = 9f;

    /// <summary>Music volume while a finish screen is up, under the jingle.</summary>
    public float DuckedMusicVolume = 0.35f;

    /// <summary>Level content is 15-20 units from the camera: full volume there, fading past the screen's reach.</summary>
    private const float NearDistance = 25f, FarDistance = 80f;

    private readonly record struct Rule(int Voices, float Gap, float Volume, float PitchJitter, bool AtTheSource);

    private static readonly Rule[] Rules = BuildRules();

    private static Rule[] BuildRules()
    {
        var r = new Rule[GameSounds.Count];
        r[(int)GameSound.Pop] = new(3, 0.04f, 0.9f, 0.06f, true);
        r[(int)GameSound.Arrive] = new(3, 0.05f, 0.8f, 0.04f, true);
        r[(int)GameSound.Gate] = new(2, 0.06f, 0.7f, 0.05f, true);
        r[(int)GameSound.PickUp] = new(1, 0.05f, 0.7f, 0.03f, true);
        r[(int)GameSound.Snap] = new(2, 0.05f, 0.9f, 0.04f, true);
        r[(int)GameSound.Creak] = new(1, 0.45f, 0.55f, 0.08f, true);
        r[(int)GameSound.Tap] = new(2, 0.03f, 0.6f, 0f, false);
        r[(int)GameSound.Win] = new(1, 0.5f, 0.9f, 0f, false);
        r[(int)GameSound.Fail] = new(1, 0.5f, 0.9f, 0f, false);
        r[(int)GameSound.Bump] = new(3, 0.06f, 0.45f, 0.1f, true);
        return r;
    }

    private readonly double[] _lastStart = Enumerable.Repeat(double.NegativeInfinity, GameSounds.Count).ToArray();
    private readonly List<Pin> _pins = [];
    private readonly Dictionary<Pin, Vector3> _pinPositions = new(ReferenceEqualityComparer.Instance);
    private NoiseSource _jitter = new(0x5eed);
    private AudioClip[]? _effects;
    private Task<AudioClip[]>? _effectsTask;
    private Task<(AudioClip Menu, AudioClip Game)>? _music;
    private AudioSource _menuMusic = null!;
    private AudioSource _gameMusic = null!;
    private MusicCrossfade _crossfade = null!;
    private GameManager? _game;
    private EventSystem? _events;

    /// <summary>The runtime's sound board, or null when the scene has none (the solver, some tests).</summary>
    public static SoundBoard? Of(Runtime runtime) => runtime.GetService<SoundBoard>() is { } b && b ? b : null;

    /// <summary>Plays <paramref name="sound"/> where <paramref name="from"/> is, at <paramref name="strength"/> (0..1) of its volume.</summary>
    public static void Play(Component from, GameSound sound, float strength = 1f)
    {
        if (Of(from.Runtime) is { } board) board.PlayEffect(sound, from.Transform.Position, strength);
    }

    /// <summary>Strength of an impact at <paramref name="speed"/> units per second: silent below <paramref name="soft"/>, full from <paramref name="hard"/>.</summary>
    public static float Impact(float speed, float soft = 0.8f, float hard = 7f) => Math.Clamp((speed - soft) / (hard - soft), 0f, 1f);

    public AudioSource MenuMusicSource => _menuMusic;
    public AudioSource GameMusicSource => _gameMusic;

    /// <summary>True once the music loops are ready (effects are from the start).</summary>
    public bool MusicReady => _menuMusic.Clip is not null;

    protected override void OnCreate()
    {
        Runtime.SetService(this);
        _menuMusic = MusicSource("Menu Music");
        _gameMusic = MusicSource("Game Music");
        _crossfade = new MusicCrossfade(_menuMusic, _gameMusic);
    }

    /// <summary>Seconds the music takes to fade from one track to the other (0 cuts).</summary>
    public float MusicFadeSeconds
    {
        get => _crossfade.Seconds;
        set => _crossfade.Seconds = value;
    }

    private AudioSource MusicSource(string name)
    {
        AudioSource s = Scene.CreateObject(name, Transform).AddComponent<AudioSource>();
        s.Group = AudioMixer.MusicGroup;
        s.Loop = true;
        s.SpatialBlend = 1f;
        s.MinDistance = NearDistance;
        s.MaxDistance = FarDistance;
        return s;
    }

    protected override void OnStart()
    {
        _effectsTask = SoundCatalogue.Effects();
        _music = SoundCatalogue.Music(CacheFolder);
        if (WaitForSounds) Task.WaitAll(_effectsTask, _music);
        TakeEffectsWhenReady();
        _game = GameManager.Instance is { } gm && gm && gm.Scene == Scene ? gm : null;
        if (_game is not null) _game.OnGameStateChanged += GameManager_OnGameStateChanged;
        _events = UiSystem.For(Runtime).Events;
        _events.Clicked += EventSystem_OnClicked;
        TakeMusicWhenReady();
    }

    protected override void OnDestroyed()
    {
        if (_game is not null) _game.OnGameStateChanged -= GameManager_OnGameStateChanged;
        if (_events is not null) _events.Clicked -= EventSystem_OnClicked;
    }

    protected override void OnUpdate()
    {
        if (_effects is null) TakeEffectsWhenReady();
        if (!MusicReady) TakeMusicWhenReady();
        _crossfade.Step(Time.UnscaledDeltaTime);
        ListenForCreaks();
    }

    public void PlayEffect(GameSound sound, Vector3 at, float strength = 1f)
    {
        if (_effects is null || !float.IsFinite(strength) || strength <= 0f) return;
        Rule rule = Rules[(int)sound];
        AudioClip clip = _effects[(int)sound];
        double now = Time.UnscaledTimeAsDouble;
        AudioSystem audio = AudioSystem.For(Runtime);
        if (now - _lastStart[(int)sound] < rule.Gap || audio.VoicesOf(clip) >= rule.Voices) return;
        _lastStart[(int)sound] = now;
        float pitch = 1f + rule.PitchJitter * _jitter.Next();
        float volume = rule.Volume * Math.Min(1f, strength);
        Vector3 where = rule.AtTheSource ? at : Transform.Position;
        audio.PlayAt(clip, where, volume, pitch, AudioMixer.SoundGroup, 1f, NearDistance, FarDistance);
    }

    private void TakeEffectsWhenReady()
    {
        if (_effectsTask is not { IsCompleted: true } task) return;
        if (task.IsFaulted) Engine.Logging.Log.Error($"The sound effects could not be made: {task.Exception?.GetBaseException().Message}");
        else _effects = task.Result;
        _effectsTask = null;
    }

    private void TakeMusicWhenReady()
    {
        if (_music is not { IsCompleted: true } task) return;
        if (task.IsFaulted)
        {
            Engine.Logging.Log.Error($"The music could not be made: {task.Exception?.GetBaseException().Message}");
            _music = null;
            return;
        }
        _menuMusic.Clip = task.Result.Menu;
        _gameMusic.Clip = task.Result.Game;
        if (_game is not null) ApplyMusic(_game.CurrentGameState);
    }

    private void GameManager_OnGameStateChanged(GameState old, GameState state)
    {
        if (state == GameState.FinishSuccess) PlayEffect(GameSound.Win, Vector3.Zero);
        else if (state == GameState.FinishFail) PlayEffect(GameSound.Fail, Vector3.Zero);
        ApplyMusic(state);
    }

    /// <summary>
    /// Menu music before play, gameplay music during it (quieter under a finish screen), one fading
    /// into the other; each keeps its place while the other plays.
    /// </summary>
    private void ApplyMusic(GameState state)
    {
        if (!MusicReady || state == GameState.None) return;
        bool menu = state is GameState.Loading or GameState.Menu;
        _crossfade.Play(menu ? _menuMusic : _gameMusic, state is GameState.FinishSuccess or GameState.FinishFail ? DuckedMusicVolume : 1f);
    }

    private void EventSystem_OnClicked(SceneObject clicked) => PlayEffect(GameSound.Tap, Vector3.Zero);

    private void ListenForCreaks()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        _pins.Clear();
        Scene.FindAll(_pins);
        if (_pinPositions.Count > _pins.Count * 2 + 8) _pinPositions.Clear();
        foreach (Pin pin in _pins)
        {
            Vector3 p = pin.Transform.Position;
            if (_pinPositions.TryGetValue(pin, out Vector3 last) && Vector3.Distance(p, last) / dt >= CreakSpeed)
                PlayEffect(GameSound.Creak, p, Math.Min(1f, Vector3.Distance(p, last) / dt / (CreakSpeed * 2f)) * 0.5f + 0.5f);
            _pinPositions[pin] = p;
        }
    }
}
