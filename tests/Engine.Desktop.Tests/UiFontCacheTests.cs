/*
 * Checks the on-disk cache of distance-field fonts by comparing a font made without a cache folder
 * with ones loaded through it. Load goes through UiFonts.LoadSdf, Entry finds the file that call
 * left behind, and AssertSame compares the results. The first load with a folder has to come
 * before Entry, since it writes the file the tests then edit or damage. The last test loads no
 * font and only compares the paths UiFontCache derives from its inputs.
 */
using Ropefall.Engine.Desktop.UI;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>Fonts kept between runs must be the fonts that would have been made, and a bad entry must cost only time.</summary>
public sealed class UiFontCacheTests : IDisposable
{
    // Each test's cache folder; entries are a few megabytes, so they go when the test ends.
    private readonly string cache = Directory.CreateTempSubdirectory("ropefall-fonts-").FullName;

    public void Dispose() => Directory.Delete(cache, recursive: true);

    private static string FontPath(string file)
    {
        // Climbs from the test's output folder to the one holding Ropefall.sln, so the tests must
        // run from inside the solution tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ropefall.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "App", "Content", "Fonts", file);
    }

    private static UiFont Load(string? cache) =>
        UiFonts.LoadSdf("NotoSans", FontPath("NotoSans-Regular.ttf"), FontPath("NotoSans-Bold.ttf"), cache)
        ?? throw new InvalidOperationException("the font did not load");

    /// <summary>
    /// Assert.Single also checks that the loads so far left exactly one entry, neither none nor a
    /// second.
    /// </summary>
    private static string Entry(string folder) => Assert.Single(Directory.GetFiles(folder, "*.sdf"));

    private static void AssertSame(UiFont expected, UiFont actual)
    {
        Assert.Equal((expected.Atlas.Width, expected.Atlas.Height), (actual.Atlas.Width, actual.Atlas.Height));
        Assert.True(expected.Atlas.Pixels.SequenceEqual(actual.Atlas.Pixels), "the atlas differs");
        Assert.Equal((expected.LineHeight, expected.Ascent, expected.IsDistanceField), (actual.LineHeight, actual.Ascent, actual.IsDistanceField));
        foreach (int cp in UiFonts.Codepoints())
            foreach (bool bold in new[] { false, true })
                Assert.Equal(expected.GetGlyph((char)cp, bold), actual.GetGlyph((char)cp, bold));
    }

    [Fact]
    public void A_font_read_back_is_the_font_that_was_made_and_comes_from_the_file()
    {
        UiFont made = Load(null);
        AssertSame(made, Load(cache));
        string entry = Entry(cache);
        AssertSame(made, Load(cache));

        // A mark in the stored atlas shows in the next load: it was read, not made again.
        byte[] bytes = File.ReadAllBytes(entry);
        // The pixels start after 30 header bytes (5 + 4 + 1 + 5 × 4). This sum must follow any
        // change to the stored layout, or the mark below lands in the wrong field.
        const int Header = 5 + 4 + 1 + 4 + 4 + 4 + 4 + 4;
        // XOR with a non-zero value is certain to change the byte, whatever it held.
        bytes[Header + 3] ^= 0x5A;
        File.WriteAllBytes(entry, bytes);
        Assert.NotEqual(made.Atlas.Pixels[0], Load(cache).Atlas.Pixels[0]);
    }

    public static TheoryData<string> Damage => ["truncated", "empty", "other format", "trailing bytes"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_made_again_and_replaced(string damage)
    {
        UiFont made = Load(cache);
        string entry = Entry(cache);
        byte[] good = File.ReadAllBytes(entry);
        byte[] bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "empty" => [],
            "other format" => [.. "RFSDF"u8, 99, 0, 0, 0, .. good[9..]],
            _ => [.. good, 1, 2, 3],
        };
        File.WriteAllBytes(entry, bad);

        AssertSame(made, Load(cache));
        // Equal bytes show that the entry was rewritten under the same name and that making the
        // font twice gives the same file.
        Assert.Equal(good, File.ReadAllBytes(entry));
    }

    [Fact]
    public void Other_font_files_miss_the_entry()
    {
        byte[] regular = File.ReadAllBytes(FontPath("NotoSans-Regular.ttf")), bold = File.ReadAllBytes(FontPath("NotoSans-Bold.ttf"));
        int[] cps = UiFonts.Codepoints();
        string both = UiFontCache.PathFor(cache, "NotoSans", regular, bold, cps, UiFonts.SdfSize);
        // Each call changes one input: the bold file, the list of codepoints (one fewer), then the
        // size.
        Assert.NotEqual(both, UiFontCache.PathFor(cache, "NotoSans", regular, regular, cps, UiFonts.SdfSize));
        Assert.NotEqual(both, UiFontCache.PathFor(cache, "NotoSans", regular, bold, cps[1..], UiFonts.SdfSize));
        Assert.NotEqual(both, UiFontCache.PathFor(cache, "NotoSans", regular, bold, cps, UiFonts.SdfSize + 1));
    }
}
