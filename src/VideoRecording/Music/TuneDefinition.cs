namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// A synthesised clip as content (".tune.json"): either a music track (tempo, key, mode, lead
/// voice, seed of its melody) or a short sound effect ("pop", "whoosh", "ding").
/// </summary>
public sealed class TuneDefinition
{
    /// <summary>Beats per minute.</summary>
    public float tempo = 120f;
    /// <summary>The key's root as a MIDI note (60 = middle C).</summary>
    public int root = 60;
    /// <summary>"major" or "minor".</summary>
    public string mode = "major";
    /// <summary>"square", "saw", "sine" or "pluck".</summary>
    public string lead = "square";
    public int seed = 1;
    /// <summary>Shortest length; whole bars are added until it is reached.</summary>
    public float seconds = 32f;
    /// <summary>Set for a sound effect instead of music.</summary>
    public string? effect;
}
