using System.Globalization;
using Ropefall.Engine.Audio;

namespace Zendrik.Creative.VideoRecording;

public sealed partial class AudioPlayerComponent
{
    /// <summary>
    /// Reads "2.5_0|7_3" (clip 0 at 2.5 s, clip 3 at 7 s), in entry order. One bad entry (no "_",
    /// a time that is not an invariant number, an index outside the clips, a clip that cannot be
    /// loaded) makes the whole schedule unusable: it is reported once and no effects play, so a
    /// half-right soundtrack never reaches a video unnoticed.
    /// </summary>
    internal AudioData[] ParseAudioData(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        ContentRef<AudioClip>[] clips = Settings.audioPlayerSettings.audioClips ?? [];
        string[] entries = text.Split('|');
        var result = new AudioData[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            string entry = entries[i].Trim();
            string? problem = TryParseEntry(entry, clips.Length, out float time, out int index);
            AudioClip? clip = null;
            if (problem is null)
            {
                clip = clips[index]?.Resolve(Host.Runtime.Resources);
                if (clip is null) problem = $"clip {index} (\"{clips[index]?.Name}\") is not an audio clip in the content";
            }
            if (problem is not null)
            {
                ReferenceCheck.Report(Host.Runtime, "audioPlayerData", text,
                    $"{ReferenceCheck.AssetName}: audioPlayerData entry {i + 1} \"{entry}\": {problem}; no sound effects will play.");
                return [];
            }
            result[i] = new AudioData(clip!, time);
        }
        return result;
    }

    /// <summary>Null when the entry reads, else what is wrong with it.</summary>
    internal static string? TryParseEntry(string entry, int clipCount, out float time, out int index)
    {
        time = 0; index = -1;
        int sep = entry.IndexOf('_');
        if (sep < 0) return "an entry is a time and a clip index joined by \"_\"";
        string timeText = entry[..sep].Trim(), indexText = entry[(sep + 1)..].Trim();
        if (!float.TryParse(timeText, NumberStyles.Float, CultureInfo.InvariantCulture, out time) || !float.IsFinite(time))
            return $"\"{timeText}\" is not a time in seconds (use \".\" as the decimal point)";
        if (!int.TryParse(indexText, NumberStyles.Integer, CultureInfo.InvariantCulture, out index))
            return $"\"{indexText}\" is not a clip index";
        if (index < 0 || index >= clipCount)
            return $"clip index {index} is outside the {clipCount} sound-effect clip(s)";
        return null;
    }
}
