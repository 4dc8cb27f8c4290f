/*
 * Checks clipping by rectangle and stencil masks, then materials and sprite atlases. The mask
 * tests nest masks in a UiFixture, step the host so that masks and materials are worked out, and
 * use taps to show that clipped parts take no input. The atlas tests need no UI: one adds
 * rectangles by hand, the other loads a picture and its JSON list from a temporary folder. That
 * one replaces the process-wide PNG decoder, so this class and GraphicTests share a collection
 * that does not run in parallel.
 */
using System.Numerics;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Resources;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Tests.UI;

/// <summary>Tests that set the process-wide PNG decoder run one after another (see <see cref="GraphicTests"/>).</summary>
[CollectionDefinition(PngDecoderCollection.Name, DisableParallelization = true)]
public sealed class PngDecoderCollection
{
    /// <summary>
    /// Both test classes and the definition refer to this constant. xUnit matches collections by
    /// name, so a differing string would silently put a class in another collection.
    /// </summary>
    public const string Name = "Process-wide PNG decoder";
}

[Collection(PngDecoderCollection.Name)]
public class MaskAndAtlasTests
{
    [Fact]
    public void Graphics_under_a_rect_mask_know_their_masks_and_take_no_touch_outside_them()
    {
        using var ui = new UiFixture();
        // Outer covers x -100 to 100, and Inner, 80 to its right, covers 30 to 130. Their overlap,
        // x 30 to 100, is the part of Big that can be touched, and of the three taps just the one
        // at 60 falls in it.
        RectMask2D outer = ui.Add<RectMask2D>("Outer", Vector2.Zero, new Vector2(200, 200));
        RectMask2D inner = ui.Add<RectMask2D>("Inner", new Vector2(80, 0), new Vector2(100, 100), outer.Owner);
        Image big = ui.Add<Image>("Big", Vector2.Zero, new Vector2(400, 400), inner.Owner);
        big.Owner.AddComponent<EventRecorder>();
        Image free = ui.Add<Image>("Free", new Vector2(0, 400), new Vector2(50, 50));
        ui.Host.Step();
        // A graphic knows its nearest mask, and that mask knows the next one up, so the full clip
        // is found by following ParentMask. Without a mask above it, the value is null.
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
    public void Stencil_masks_give_their_graphic_a_writing_material_and_what_is_below_a_testing_one()
    {
        using var ui = new UiFixture();
        Image outer = ui.Add<Image>("Outer", Vector2.Zero, new Vector2(200, 200));
        outer.Owner.AddComponent<Mask>();
        Image inner = ui.Add<Image>("Inner", new Vector2(50, 0), new Vector2(100, 100), outer.Owner);
        Mask innerMask = inner.Owner.AddComponent<Mask>();
        // The hidden mask must still write its stencil value; just its colour output is turned
        // off, which is the 0 at the end of its tuple below.
        innerMask.ShowMaskGraphic = false;
        // Leaf covers x -100 to 200, more than both masks, so the tap at -60 misses because of
        // Inner and not because of Leaf's own size.
        Image leaf = ui.Add<Image>("Leaf", Vector2.Zero, new Vector2(300, 300), inner.Owner);
        leaf.Owner.AddComponent<EventRecorder>();
        Image sibling = ui.Add<Image>("Second", new Vector2(0, 300), new Vector2(100, 100));
        sibling.Owner.AddComponent<Mask>();
        ui.Host.Step();

        static (int, int, int, int, int, int) Stencil(Material m) =>
            (m.GetInt("_Stencil"), m.GetInt("_StencilComp"), m.GetInt("_StencilOp"), m.GetInt("_StencilReadMask"), m.GetInt("_StencilWriteMask"), m.GetInt("_ColorMask"));
        // Top mask: always, write 1. Nested: where 1 is (low bits), write 1 | 1 << 4, draw nothing. Below it: equal to that value.
        Assert.Equal((1, 8, 2, 255, 255, 15), Stencil(outer.MaterialForRendering));
        // Each mask level has four bits: 0x11 is the top mask's 1 plus 1 << 4 for the nested one.
        // The read mask 0x0F compares the low bits alone, since the nested bits are not written
        // yet.
        Assert.Equal((0x11, 3, 2, 0x0F, 255, 0), Stencil(inner.MaterialForRendering));
        // Content tests all eight bits, so it shows where both masks wrote, and its write mask of
        // 0 leaves the stencil as it was.
        Assert.Equal((0x11, 3, 0, 0xFF, 0, 15), Stencil(leaf.MaterialForRendering));
        // A second top mask has a value of its own, so nothing leaks between them.
        Assert.Equal(2, sibling.MaterialForRendering.GetInt("_Stencil"));
        // Asking twice must give the same object, not a new material per call.
        Assert.Same(leaf.MaterialForRendering, leaf.MaterialForRendering);
        // The stencil values go on derived materials; the shared default must stay clean, or
        // unmasked graphics would be clipped too.
        Assert.Equal(0, Graphic.DefaultMaterial.GetInt("_Stencil"));

        EventRecorder rec = leaf.Owner.GetComponent<EventRecorder>()!;
        ui.Tap(ui.Screen(new Vector2(60, 0)));    // inside both masks
        ui.Tap(ui.Screen(new Vector2(-60, 0)));   // outside the inner mask
        Assert.Equal(["down", "up", "click"], rec.Events);
    }

    [Fact]
    public void A_mask_nested_too_deep_is_reported_once_and_does_not_clip()
    {
        using var ui = new UiFixture();
        SceneObject parent = ui.Canvas.Owner;
        // Each mask is the child of the one before. Depths 0 and 1 get a stencil value; depth 2 is
        // one too many. After the loop, parent is the object of that deepest mask.
        for (int depth = 0; depth < 3; depth++)
        {
            Image img = ui.Add<Image>("Mask " + depth, Vector2.Zero, new Vector2(100, 100), parent);
            img.Owner.AddComponent<Mask>();
            parent = img.Owner;
        }
        using CaptureSink log = Log.Capture();
        // Three frames and a single message show that the report is not repeated on each update.
        ui.Host.RunFrames(3);
        Assert.Single(log.Messages, m => m.StartsWith("Mask on 'Mask 2' does not clip", StringComparison.Ordinal));
        Assert.Equal(0, parent.GetComponent<Mask>()!.StencilValue);
    }

    [Fact]
    public void Material_copies_are_independent_and_name_their_shader()
    {
        var shared = new Material("UI/UnlockFill");
        shared.SetFloat("_Progress", 0.25f);
        var copy = new Material(shared);
        copy.SetFloat("_Progress", 0.75f);
        Assert.Equal((0.25f, 0.75f), (shared.GetFloat("_Progress"), copy.GetFloat("_Progress")));
        // The copy takes over the shader name as well as the values, while a material made without
        // a name uses the default shader.
        Assert.False(copy.UsesDefaultShader);
        Assert.True(new Material().UsesDefaultShader);
    }

    [Fact]
    public void An_atlas_gives_each_sprite_its_rectangle_and_refuses_overlaps_of_the_edge()
    {
        var atlas = new SpriteAtlas(new Texture2D(128, 64));
        Sprite a = atlas.Add("a", new Rect(64, 32, 64, 32));
        // The edges are divided by the 128 x 64 texture: 64 / 128, 32 / 64, 128 / 128, 64 / 64.
        Assert.Equal(new Vector4(0.5f, 0.5f, 1f, 1f), a.OuterUv);
        Assert.Same(a, atlas.Get("a"));
        Assert.Null(atlas.Get("b"));
        // 100 + 64 is 164, past the width of 128. The next call fits, but its name is taken.
        // Assert.Throws wants the exact exception type, so the two failures must stay distinct.
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.Add("b", new Rect(100, 0, 64, 10)));
        Assert.Throws<ArgumentException>(() => atlas.Add("a", new Rect(0, 0, 8, 8)));
    }

    [Fact]
    public void Content_atlases_load_from_a_picture_and_its_list_and_a_bad_list_names_the_file()
    {
        string dir = Directory.CreateTempSubdirectory("ropefall-atlas-").FullName;
        // The decoder is static, so the old one is kept and put back in the finally block, even
        // when an assert fails.
        var previous = Texture2D.PngDecoder;
        try
        {
            Texture2D.PngDecoder = _ => (32, 16, new Color32[32 * 16]);
            File.WriteAllBytes(Path.Combine(dir, "Icons.png"), [1, 2, 3]);
            // With y 0 from the top, a height of 4 and a picture height of 16, the bottom-left y
            // is 16 - 0 - 4 = 12.
            File.WriteAllText(Path.Combine(dir, "Icons.json"), """{ "sprites": [ { "name": "star", "x": 0, "y": 0, "width": 16, "height": 4 } ] }""");
            File.WriteAllBytes(Path.Combine(dir, "Broken.png"), [1]);
            // 30 + 16 is 46, beyond the picture's width of 32, which makes this list invalid.
            File.WriteAllText(Path.Combine(dir, "Broken.json"), """{ "sprites": [ { "name": "x", "x": 30, "y": 0, "width": 16, "height": 4 } ] }""");
            var store = new ResourceStore(dir);
            store.RegisterLoader<SpriteAtlas>(new SpriteAtlas.Loader());

            SpriteAtlas icons = store.Load<SpriteAtlas>("Icons")!;
            // This runtime gets a new store on which no loader was registered here, so
            // SpriteAtlas.Load has to work without that step.
            using (var runtime = new Runtime { Resources = new ResourceStore(dir) })
                Assert.Equal(icons.Get("star")!.Rect, SpriteAtlas.Load(runtime, "Icons")!.Get("star")!.Rect);
            // Rectangles in the list are from the top-left; sprites keep theirs from the bottom-left.
            Assert.Equal(new Rect(0, 12, 16, 4), icons.Get("star")!.Rect);

            using CaptureSink log = Log.Capture();
            // A bad list gives null and a log entry naming both the list file and the sprite, so
            // the faulty line can be found.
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
