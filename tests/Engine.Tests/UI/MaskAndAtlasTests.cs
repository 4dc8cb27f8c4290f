using System.Numerics;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Resources;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Tests.UI;

/// <summary>Tests that set the process-wide PNG decoder run one after another (see <see cref="GraphicTests"/>).</summary>
[CollectionDefinition(PngDecoderCollection.Name, DisableParallelization = true)]
public sealed class PngDecoderCollection
{
    public const string Name = "Process-wide PNG decoder";
}

[Collection(PngDecoderCollection.Name)]
public class MaskAndAtlasTests
{
    [Fact]
    public void Graphics_under_a_rect_mask_know_their_masks_and_take_no_touch_outside_them()
    {
        using var ui = new UiFixture();
        RectMask2D outer = ui.Add<RectMask2D>("Outer", Vector2.Zero, new Vector2(200, 200));
        RectMask2D inner = ui.Add<RectMask2D>("Inner", new Vector2(80, 0), new Vector2(100, 100), outer.Owner);
        Image big = ui.Add<Image>("Big", Vector2.Zero, new Vector2(400, 400), inner.Owner);
        big.Owner.AddComponent<EventRecorder>();
        Image free = ui.Add<Image>("Free", new Vector2(0, 400), new Vector2(50, 50));
        ui.Host.Step();
        Assert.Same(inner, big.ClipMask);
        Assert.Same(outer, inner.ParentMask);
        Assert.Null(free.ClipMask);

        EventRecorder rec = big.Owner.GetComponent<EventRecorder>()!;
        ui.Tap(ui.Screen(new Vector2(60, 0)));     // inside both masks
        ui.Tap(ui.Screen(new Vector2(-60, 0)));    // inside the outer mask only: clipped
        ui.Tap(ui.Screen(new Vector2(150, 0)));    // inside the inner mask, outside the outer
        Assert.Equal(["down", "up", "click"], rec.Events);
    }

    [Fact]
    public void Material_copies_are_independent_and_name_their_shader()
    {
        var shared = new Material("UI/UnlockFill");
        shared.SetFloat("_Progress", 0.25f);
        var copy = new Material(shared);
        copy.SetFloat("_Progress", 0.75f);
        Assert.Equal((0.25f, 0.75f), (shared.GetFloat("_Progress"), copy.GetFloat("_Progress")));
        Assert.False(copy.UsesDefaultShader);
        Assert.True(new Material().UsesDefaultShader);
    }

    [Fact]
    public void An_atlas_gives_each_sprite_its_rectangle_and_refuses_overlaps_of_the_edge()
    {
        var atlas = new SpriteAtlas(new Texture2D(128, 64));
        Sprite a = atlas.Add("a", new Rect(64, 32, 64, 32));
        Assert.Equal(new Vector4(0.5f, 0.5f, 1f, 1f), a.OuterUv);
        Assert.Same(a, atlas.Get("a"));
        Assert.Null(atlas.Get("b"));
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.Add("b", new Rect(100, 0, 64, 10)));
        Assert.Throws<ArgumentException>(() => atlas.Add("a", new Rect(0, 0, 8, 8)));
    }

    [Fact]
    public void Content_atlases_load_from_a_picture_and_its_list_and_a_bad_list_names_the_file()
    {
        string dir = Directory.CreateTempSubdirectory("ropefall-atlas-").FullName;
        var previous = Texture2D.PngDecoder;
        try
        {
            Texture2D.PngDecoder = _ => (32, 16, new Color32[32 * 16]);
            File.WriteAllBytes(Path.Combine(dir, "Icons.png"), [1, 2, 3]);
            File.WriteAllText(Path.Combine(dir, "Icons.json"), """{ "sprites": [ { "name": "star", "x": 0, "y": 0, "width": 16, "height": 4 } ] }""");
            File.WriteAllBytes(Path.Combine(dir, "Broken.png"), [1]);
            File.WriteAllText(Path.Combine(dir, "Broken.json"), """{ "sprites": [ { "name": "x", "x": 30, "y": 0, "width": 16, "height": 4 } ] }""");
            var store = new ResourceStore(dir);
            store.RegisterLoader<SpriteAtlas>(new SpriteAtlas.Loader());

            SpriteAtlas icons = store.Load<SpriteAtlas>("Icons")!;
            // Rectangles in the list are from the top-left; sprites keep theirs from the bottom-left.
            Assert.Equal(new Rect(0, 12, 16, 4), icons.Get("star")!.Rect);

            using CaptureSink log = Log.Capture();
            Assert.Null(store.Load<SpriteAtlas>("Broken"));
            Assert.Contains(log.Messages, m => m.Contains("Broken.json", StringComparison.Ordinal) && m.Contains("\"x\"", StringComparison.Ordinal));
        }
        finally
        {
            Texture2D.PngDecoder = previous;
            Directory.Delete(dir, true);
        }
    }
}
