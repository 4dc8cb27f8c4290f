namespace Ropefall.Engine.Audio;

/// <summary>
/// The runtime's mixer: every voice goes out through one group ("Sound" or "Music", or one a
/// game adds), whose volume and mute apply at once to what is playing. A muted group keeps its
/// voices running silently, so music switched back on carries on where it would have been.
/// </summary>
public sealed class AudioMixer
{
    public const string SoundGroup = "Sound";
    public const string MusicGroup = "Music";

    private readonly List<AudioMixerGroup> _groups = [];

    public AudioMixer()
    {
        Sound = Add(SoundGroup);
        Music = Add(MusicGroup);
    }

    public AudioMixerGroup Sound { get; }
    public AudioMixerGroup Music { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The group named <paramref name="name"/> (ordinal), or null.</summary>
    public AudioMixerGroup? Find(string name)
    {
        foreach (AudioMixerGroup g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>The named group, or "Sound" after a warning when there is none of that name.</summary>
    public AudioMixerGroup Resolve(string? name)
    {
        if (name is null || name == SoundGroup) return Sound;
        if (Find(name) is { } g) return g;
        Logging.Log.Warning($"No mixer group named \"{name}\"; the sound goes to \"{SoundGroup}\".");
        return Sound;
    }

    public AudioMixerGroup Add(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (Find(name) is not null) throw new ArgumentException($"The mixer already has a group named \"{name}\".", nameof(name));
        var g = new AudioMixerGroup(name);
        _groups.Add(g);
        return g;
    }
}

/// <summary>A mixer channel with its own volume (0..1) and mute.</summary>
public sealed class AudioMixerGroup
{
    private float _volume = 1f;

    internal AudioMixerGroup(string name) => Name = name;

    public string Name { get; }

    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A group's volume is a number from 0 to 1.");
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    public bool Mute { get; set; }

    /// <summary>What the group multiplies its voices by.</summary>
    public float Gain => Mute ? 0f : _volume;

    public override string ToString() => Name;
}
