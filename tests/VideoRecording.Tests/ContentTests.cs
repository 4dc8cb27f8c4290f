/*
 * Loads the shipped settings, templates, fonts, tunes and hand pictures through a Recording's
 * resource store and checks that they resolve and have the properties the features rely on. One
 * case points the store at a temporary folder to see how a bad template is reported. LayerTests
 * covers the search for a free layer; it rewrites layer names that are shared by the whole
 * process, so it belongs to a collection that does not run in parallel and puts the names back
 * afterwards.
 */
using System.Text.Json;
using Ropefall.Engine;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Resources;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording.Tests;

/// <summary>The shipped settings asset and everything it names.</summary>
public class ContentTests
{
    [Fact]
    public void Every_reference_of_the_shipped_settings_resolves_to_content_of_its_kind()
    {
        // Built before the log capture opens, so the final check judges only what is logged while
        // resolving.
        using var r = new Recording();
        using CaptureSink log = Log.Capture();
        VideoRecordingSettings s = r.Settings;
        ResourceStore store = r.Runtime.Resources;
        // A template can load and still lack its widget, so the component is checked as well as
        // the object.
        Assert.NotNull(s.tagLineSettings.tagLineWidgetTemplate!.Resolve(store)!.GetComponent<TagLineWidget>());
        Assert.NotNull(s.pointerVisualSettings.pointerVisualWidgetTemplate!.Resolve(store)!.GetComponent<PointerVisualController>());
        Assert.NotNull(s.endCardSettings.standardEndCardWidget!.Resolve(store)!.GetComponent<StandardEndCardWidget>());
        Assert.NotNull(s.postProcessingSettings.postProcessVolumeTemplate!.Resolve(store));
        Assert.NotNull(s.postProcessingSettings.postProcessResources!.Resolve(store));
        foreach (ContentRef<FontAsset>? f in new[] { s.tagLineSettings.arialFontAsset, s.tagLineSettings.arialRoundedFontAsset, s.tagLineSettings.calibriFontAsset, s.tagLineSettings.impactFontAsset })
            Assert.NotNull(f!.Resolve(store));
        Assert.All(s.audioPlayerSettings.audioClips!, c => Assert.NotNull(c.Resolve(store)));
        // Catches a reference that yields an object but logs a warning on the way.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_catalogue_has_a_track_for_every_member_each_in_its_own_tempo_and_key()
    {
        using var r = new Recording();
        string[] members = Enum.GetNames<AudioPlayerComponent.MusicClip>().Where(n => n != "None").ToArray();
        // Keeps what follows the last slash, so "Music/Chase" becomes "Chase". Without a slash
        // LastIndexOf gives -1, the range starts at 0 and the whole name is kept.
        string[] named = r.Settings.audioPlayerSettings.musicClips!.Select(c => c.Name[(c.Name.LastIndexOf('/') + 1)..]).ToArray();
        // Sorting both sides makes list order irrelevant, while a missing, extra or duplicate
        // track still fails.
        Assert.Equal(members.Order(), named.Order());
        var tunes = members.Select(m => JsonSerializer.Deserialize<TuneDefinition>(
            File.ReadAllText(Path.Combine(r.Runtime.Resources.Root, "VideoRecording", "Music", m + ".tune.json")), ResourceStore.JsonOptions)!).ToArray();
        Assert.Equal(tunes.Length, tunes.Select(t => t.tempo).Distinct().Count());
        // The remainder by 12 folds octaves together: roots 48 and 60 both give 0 and count as the
        // same key unless their modes differ.
        Assert.Equal(tunes.Length, tunes.Select(t => (t.root % 12, t.mode)).Distinct().Count());
    }

    [Fact]
    public void A_track_is_made_on_first_use_and_lasts_at_least_thirty_seconds()
    {
        using var r = new Recording();
        AudioClip clip = r.Runtime.Resources.Load<AudioClip>("VideoRecording/Music/HeavenlyChoir")!;
        Assert.Equal("HeavenlyChoir", clip.Name);
        Assert.True(clip.Length >= 30f, $"{clip.Length} s");
        float peak = clip.Samples!.Max(MathF.Abs);
        // The loudest sample must reach half of full scale, so the track is not near silent, and
        // must not go beyond 1.
        Assert.InRange(peak, 0.5f, 1f);
    }

    [Theory]
    [InlineData("HandCartoonWhite")]
    [InlineData("HandCartoonSkin")]
    [InlineData("HandRealisticWoman")]
    public void The_hands_are_pictures_of_128_by_256_with_a_transparent_surround_and_an_opaque_fingertip(string style)
    {
        using var r = new Recording();
        Texture2D hand = r.Runtime.Resources.Load<Texture2D>("VideoRecording/Art/" + style)!;
        Assert.Equal((128, 256), (hand.Width, hand.Height));
        Assert.Equal(0, hand.GetPixel(2, 250).A);
        // 0.33 of the 128 pixel width is 42.24, cut to column 42. Alpha must be exactly 255 here
        // and exactly 0 at the surround pixel above.
        Assert.Equal(255, hand.GetPixel((int)(0.33f * 128), 240).A);
    }

    [Fact]
    public void A_template_of_an_unknown_kind_is_refused_with_its_path_and_the_known_kinds()
    {
        string dir = Directory.CreateTempSubdirectory("templates").FullName;
        File.WriteAllText(Path.Combine(dir, "Odd.template.json"), """{ "kind": "Banner" }""");
        // The store's root is the temporary folder, which holds only the faulty template.
        using var r = new Recording(new VideoRecordingSettings(), new ResourceStore(dir));
        using CaptureSink log = Log.Capture();
        Assert.Null(r.Runtime.Resources.Load<SceneObject>("Odd"));
        // Single runs over messages of every level, so the refusal may log one line and nothing
        // else.
        string error = Assert.Single(log.Messages);
        Assert.Contains("Odd.template.json", error);
        Assert.Contains("TagLineWidget", error);
    }
}

/// <summary>
/// The collection is kept from running beside others because a test that reads layer names at the
/// same moment would see the temporary ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LayerNamesCollection
{
    public const string Name = "Layer names are class-wide";
}

[Collection(LayerNamesCollection.Name)]
public class LayerTests
{
    [Fact]
    public void The_volume_layer_is_the_first_unnamed_one_from_eight_or_none()
    {
        // Covers layers 8 to 31, with saved[i] holding the name of layer 8 + i; the restore below
        // depends on that offset.
        var saved = Enumerable.Range(8, 24).Select(Layers.LayerToName).ToArray();
        try
        {
            for (int i = 8; i < 32; i++) Layers.SetName(i, "");
            Layers.SetName(8, "Pins");
            Layers.SetName(9, "Spots");
            // With 8 and 9 named and the rest blank, the search must stop at 10. Once all 24 have
            // names it returns -1.
            Assert.Equal(10, PostProcessingComponent.FindEmptyLayerIndex());
            for (int i = 8; i < 32; i++) Layers.SetName(i, "L" + i);
            Assert.Equal(-1, PostProcessingComponent.FindEmptyLayerIndex());
        }
        finally
        {
            // Runs even when an assertion throws, so a failure here does not leave altered names
            // for later tests.
            for (int i = 0; i < saved.Length; i++) Layers.SetName(8 + i, saved[i]);
        }
    }
}
