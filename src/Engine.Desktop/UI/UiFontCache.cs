using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Raylib_cs;
using Ropefall.Engine.Logging;
using Ropefall.Engine.UI;
using EngineTexture = Ropefall.Engine.UI.Texture2D;

namespace Ropefall.Engine.Desktop.UI;

/// <summary>
/// Distance-field fonts kept on disk between runs: making them costs about a fifth of a second
/// of processor time at every start, reading them back a few milliseconds. An entry is named by
/// a hash of everything the font is made from (both font files, the size, the characters, the
/// raylib build and this format), so a changed input simply misses; a damaged or unreadable
/// entry is a miss too, and the font is made again.
/// </summary>
internal static class UiFontCache
{
    private const int Format = 1;
    private static readonly byte[] Magic = "RFSDF"u8.ToArray();

    /// <summary>The user's cache folder for fonts (XDG_CACHE_HOME, else ~/.cache); null when there is none.</summary>
    public static string? DefaultFolder()
    {
        string? root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "Ropefall", "fonts");
    }

    /// <summary>The entry's file for these inputs.</summary>
    public static string PathFor(string folder, string name, byte[] regular, byte[] bold, int[] codepoints, int size)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(BitConverter.GetBytes(Format));
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(typeof(Raylib).Assembly.GetName().Version + "/" + RuntimeInformation.ProcessArchitecture));
        hash.AppendData(BitConverter.GetBytes(size));
        hash.AppendData(MemoryMarshal.AsBytes(codepoints.AsSpan()));
        hash.AppendData(BitConverter.GetBytes(regular.Length));
        hash.AppendData(regular);
        hash.AppendData(bold);
        string key = Convert.ToHexString(hash.GetHashAndReset())[..32];
        return Path.Combine(folder, $"{name}-{key}.sdf");
    }

    /// <summary>The font stored at <paramref name="path"/>, or null when there is none or it cannot be read.</summary>
    public static UiFont? TryRead(string path, string name)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var r = new BinaryReader(File.OpenRead(path));
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) || r.ReadInt32() != Format) return null;
            bool sdf = r.ReadBoolean();
            float lineHeight = r.ReadSingle(), ascent = r.ReadSingle();
            int w = r.ReadInt32(), h = r.ReadInt32(), n = r.ReadInt32();
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || n <= 0 || n > 65536) return null;
            var atlas = new EngineTexture(w, h) { Name = name + " atlas" };
            ReadExactly(r, MemoryMarshal.AsBytes(atlas.Pixels));
            var regular = new GlyphMetrics[n];
            var bold = new GlyphMetrics[n];
            ReadExactly(r, MemoryMarshal.AsBytes(regular.AsSpan()));
            ReadExactly(r, MemoryMarshal.AsBytes(bold.AsSpan()));
            int entries = r.ReadInt32();
            if (entries < 0 || entries > n) return null;
            var index = new Dictionary<char, int>(entries);
            for (int i = 0; i < entries; i++) index.TryAdd(r.ReadChar(), r.ReadInt32());
            if (r.BaseStream.Position != r.BaseStream.Length) return null;
            atlas.Apply();
            return new UiFont(name, atlas, sdf, lineHeight, ascent, regular, bold, index);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Stores the font; a cache that cannot be written only costs the next start its time.</summary>
    public static void TryWrite(string path, UiFont font)
    {
        string temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var w = new BinaryWriter(File.Create(temp)))
            {
                w.Write(Magic);
                w.Write(Format);
                w.Write(font.IsDistanceField);
                w.Write(font.LineHeight);
                w.Write(font.Ascent);
                w.Write(font.Atlas.Width);
                w.Write(font.Atlas.Height);
                w.Write(font.Regular.Length);
                w.Write(MemoryMarshal.AsBytes(font.Atlas.Pixels));
                w.Write(MemoryMarshal.AsBytes(font.Regular));
                w.Write(MemoryMarshal.AsBytes(font.Bold));
                w.Write(font.Index.Count);
                foreach ((char c, int i) in font.Index)
                {
                    w.Write(c);
                    w.Write(i);
                }
            }
            // Whole or not at all: another copy of the game may be reading it.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The font '{font.Name}' could not be cached at {path} ({ex.Message}); it is made again at the next start.");
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void ReadExactly(BinaryReader r, Span<byte> into) => r.BaseStream.ReadExactly(into);
}
