using Ropefall.Engine.Audio;
using Ropefall.Engine.Hosting;

namespace Ropefall.Engine.Tests.Audio;

/// <summary>A headless runtime at 10 frames per second with its audio system and a backend that notes what it was told.</summary>
internal sealed class AudioFixture : IDisposable
{
    public AudioFixture()
    {
        Host = new HeadlessHost(frameDelta: 0.1f);
        System = AudioSystem.For(Host.Runtime);
        System.Backend = Backend;
    }

    public HeadlessHost Host { get; }
    public AudioSystem System { get; }
    public NotingBackend Backend { get; } = new();

    public AudioSource Source(AudioClip clip, string group = AudioMixer.SoundGroup)
    {
        AudioSource s = Host.Scene.CreateObject("source " + clip.Name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Group = group;
        return s;
    }

    /// <summary>The kinds of the recorded events, in order, as "Start beep@0.00".</summary>
    public List<string> Kinds() => System.Record.Select(e => $"{e.Kind} {e.Clip.Name}@{e.Time:0.00}").ToList();

    public void Dispose() => Host.Dispose();

    internal sealed class NotingBackend : IAudioBackend
    {
        public List<AudioEvent> Events { get; } = [];
        public int Frames { get; private set; }
        public bool IsSilent => false;
        public void Apply(in AudioEvent e) => Events.Add(e);
        public void EndFrame() => Frames++;
    }
}
