using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ropefall.Engine;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Audio.Synthesis;
using Ropefall.Game.Audio;

namespace Ropefall.Benchmarks;

/// <summary>
/// The audio system's frame with every voice busy, against a plain loop over the same voice
/// maths; starting sounds once all voices are taken (each start stops the oldest); and what the
/// game's sounds cost to make at start.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private struct PlainVoice
    {
        public double Position;
        public Vector3 At;
        public float Gain;
    }

    private Runtime _runtime = null!;
    private AudioSystem _audio = null!;
    private AudioClip _clip = null!;
    private PlainVoice[] _plain = null!;
    private readonly Vector3 _ear = new(0, 0, -15);

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _audio = AudioSystem.For(_runtime);
        _audio.Recording = false;
        _runtime.Scene.CreateObject("ear").AddComponent<AudioListener>().Transform.Position = _ear;
        _clip = AudioClip.Tone("tone", 440, 3600f, 8000);
        for (int i = 0; i < AudioSystem.MaxVoices; i++) _audio.PlayAt(_clip, new Vector3(i, 0, 0));
        _plain = new PlainVoice[AudioSystem.MaxVoices];
        for (int i = 0; i < _plain.Length; i++) _plain[i].At = new Vector3(i, 0, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>One frame of 32 positional voices: advance, end check, distance fade, mixer gain, change detection.</summary>
    [Benchmark]
    public void Frame32Voices() => _audio.Update(1f / 60f, 1f / 60f);

    [Benchmark(Baseline = true)]
    public float PlainLoop32Voices()
    {
        float sum = 0;
        for (int i = 0; i < _plain.Length; i++)
        {
            ref PlainVoice v = ref _plain[i];
            v.Position += 1.0 / 60.0;
            if (v.Position >= 3600) v.Position = 0;
            float d = Vector3.Distance(v.At, _ear);
            float g = AudioSource.DistanceGain(d, 1f, 50f);
            if (MathF.Abs(g - v.Gain) > 0.002f) v.Gain = g;
            sum += v.Gain;
        }
        return sum;
    }

    /// <summary>A sound started with every voice taken: the oldest gives way (a pile of contacts).</summary>
    [Benchmark]
    public int StartWithAllVoicesBusy() => _audio.PlayAt(_clip, Vector3.Zero, 0.5f, 1.02f);

    /// <summary>Every game sound and both music loops rendered from nothing (a first start, no cache).</summary>
    [Benchmark]
    public SoundCatalogue MakeTheGameSounds() => SoundCatalogue.Build(cacheFolder: null);

    /// <summary>One 34 s generated music loop at 48 kHz stereo.</summary>
    [Benchmark]
    public float[] RenderAMusicLoop() => MusicGenerator.Compose(new MusicStyle { Seed = 3, Tempo = 112, Bars = 16 }).Render(48000, loop: true);
}
