/*
 * Loads the whole file, walks its section headers and compares the name of each entry in a symbol
 * table with the requested names, collecting values in request order. Read drives the walk, NameIs
 * compares names in place, and the small readers decode fields at byte offsets.
 */
using System.Buffers.Binary;

namespace Ropefall.Engine.Desktop;

/// <summary>Values of named symbols in a 64-bit little-endian ELF file's symbol table (local ones too).</summary>
internal static class ElfSymbols
{
    private const uint SymTab = 2;

    /// <summary>The values of <paramref name="names"/> in order, or null when the file is no such ELF or lacks one of them.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        byte[] f = File.ReadAllBytes(path);
        // The 64-bit header is 64 bytes long, so passing this length test keeps the fixed header
        // reads below inside the file.
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        ulong shoff = U64(f, 0x28);
        int shentsize = U16(f, 0x3A), shnum = U16(f, 0x3C);
        var found = new ulong[names.Length];
        var have = new bool[names.Length];
        for (int i = 0; i < shnum; i++)
        {
            long sh = (long)shoff + (long)i * shentsize;
            // A header cut off by the end of the file is skipped before its type is read.
            if (sh + 64 > f.Length || U32(f, sh + 4) != SymTab) continue;
            long off = (long)U64(f, sh + 0x18), size = (long)U64(f, sh + 0x20), entsize = (long)U64(f, sh + 0x38);
            // The symbol table's link field is the section index of the string table that holds
            // its names.
            long strSh = (long)shoff + (long)U32(f, sh + 0x28) * shentsize;
            long strOff = (long)U64(f, strSh + 0x18);
            // An entry takes 24 bytes; the minimum also rules out a zero stride, which would never
            // end the loop.
            if (entsize < 24 || off + size > f.Length) return null;
            for (long e = off; e + 24 <= off + size; e += entsize)
            {
                long nameAt = strOff + U32(f, e);
                for (int n = 0; n < names.Length; n++)
                    if (!have[n] && NameIs(f, nameAt, names[n]))
                    {
                        found[n] = U64(f, e + 8);
                        // A value of zero does not count as found, so a later entry of the same
                        // name can still supply one.
                        have[n] = found[n] != 0;
                    }
            }
        }
        return Array.TrueForAll(have, h => h) ? found : null;
    }

    private static bool NameIs(byte[] f, long at, string name)
    {
        // The zero byte after the name must match too, or a longer symbol with this prefix would
        // pass.
        if (at < 0 || at + name.Length >= f.Length || f[at + name.Length] != 0) return false;
        for (int i = 0; i < name.Length; i++) if (f[at + i] != (byte)name[i]) return false;
        return true;
    }

    private static ushort U16(byte[] f, long at) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan((int)at));
    private static uint U32(byte[] f, long at) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan((int)at));
    private static ulong U64(byte[] f, long at) => BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan((int)at));
}
