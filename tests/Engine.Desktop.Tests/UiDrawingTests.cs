/*
 * Tests the parts of interface drawing that give results without a window: coordinate transforms,
 * batching, font loading, PNG decoding and generated sprites. The batch tests share one quad and
 * follow one path: Add graphics in drawing order, call Finish, then read Runs and Vertices. The
 * font tests read real font files found by walking up from the test folder to the solution. The
 * PNG test makes its own picture in memory, and the sprite test samples the alpha of the shared
 * atlas.
 */
using System.Numerics;
using Raylib_cs;
using Ropefall.Engine.Desktop.UI;
using Ropefall.Engine.UI;
using Color = Ropefall.Engine.Color;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>The interface drawing's pure parts: where canvases land, how the batch packs graphics, fonts, PNGs, generated sprites.</summary>
public class UiDrawingTests
{
    /// <summary>
    /// Shared input of the batch tests. Each Add of it yields six vertices, which the run counts
    /// and the g * 6 indexing below rely on. Its uneven colour channels make a swapped or wrongly
    /// scaled channel show up.
    /// </summary>
    private static readonly UIVertex[] Quad = QuadVertices(new Color32(200, 100, 50, 255));

    private static UIVertex[] QuadVertices(Color32 c)
    {
        var s = new UIVertexStream();
        s.AddQuad(new Vector2(0, 0), new Vector2(10, 20), Vector2.Zero, Vector2.One, c);
        return s.Vertices.ToArray();
    }

    /// <summary>
    /// The engine counts y up from the bottom and raylib counts it down from the top, so the
    /// expected y is 1280 - y: 200 becomes 1080. X and z must stay as they are.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1280f)]       // bottom-left of the engine's screen is raylib's bottom-left row
    [InlineData(720f, 1280f, 720f, 0f)]   // top-right is raylib's first row
    [InlineData(100f, 200f, 100f, 1080f)]
    public void Overlay_points_flip_to_raylib_screen(float x, float y, float rx, float ry)
    {
        Vector3 p = Vector3.Transform(new Vector3(x, y, 0), UiSpace.ScreenToRaylib(1280f));
        Assert.Equal(new Vector3(rx, ry, 0), p);
    }

    [Fact]
    public void Overlay_to_clip_through_raylibs_top_left_projection_puts_y_up()
    {
        // raylib's 2D projection as rlgl stores it (column-major): ortho over 720 × 1280, y down.
        Matrix4x4 projection = Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, 720, 1280, 0, 0, 1));
        // The engine's bottom-left (0, 0) first flips to raylib's (0, 1280), which the y-down
        // projection then sends to clip y -1. If either flip were lost, the two corners below
        // would swap their y signs.
        Matrix4x4 toClip = UiSpace.OverlayToClip(1280f, UiSpace.Raylib2D(Matrix4x4.Identity, projection));
        Vector4 bl = Vector4.Transform(new Vector4(0, 0, 0, 1), toClip);
        Vector4 tr = Vector4.Transform(new Vector4(720, 1280, 0, 1), toClip);
        Assert.Equal(-1f, bl.X, 4); Assert.Equal(-1f, bl.Y, 4);
        Assert.Equal(1f, tr.X, 4); Assert.Equal(1f, tr.Y, 4);
    }

    [Fact]
    public void A_camera_canvas_centre_projects_to_the_middle_of_the_view()
    {
        using var host = new Hosting.HeadlessHost();
        SceneObject camObj = host.Scene.CreateObject("cam");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Ropefall.Engine.Rendering.Camera>();
        // The point lies on the camera's axis, 100 units from it (from z -10 to z 90). X and y
        // must therefore come out as 0 after the division by W, whatever the aspect ratio is.
        Vector4 clip = Vector4.Transform(new Vector4(0, 0, 90, 1), UiSpace.CameraToClip(cam, 720f / 1280f));
        Assert.Equal(0f, clip.X / clip.W, 4);
        Assert.Equal(0f, clip.Y / clip.W, 4);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    /// <summary>
    /// The vertex colour (200, 100, 50, 255) is multiplied by the tint (1, 0.5, 1, 0.5): green
    /// gives 50, and alpha gives 127.5, stored as 128. The matrix moves the quad to z 5, so a clip
    /// z of 0 shows that flattening took effect. Texture 0 means no texture and gets slot -1.
    /// </summary>
    [Fact]
    public void Tint_and_group_alpha_multiply_the_vertex_colours_and_flattening_drops_depth()
    {
        var batch = new UiBatch();
        Matrix4x4 m = Matrix4x4.CreateTranslation(0, 0, 5);
        batch.Add(Quad, m, new Color(1f, 0.5f, 1f, 0.5f), 0, 0f, flatten: true);
        batch.Finish();
        UiGpuVertex v = batch.Vertices[0];
        Assert.Equal((200, 50, 50, 128), (v.R, v.G, v.B, v.A));
        Assert.Equal(0f, v.Clip.Z);
        Assert.Equal(-1f, v.Slot);
        Assert.Equal(1f, v.Clip.W);
    }

    [Fact]
    public void Text_shares_runs_of_four_textures_and_untextured_glyphs_never_break_a_run()
    {
        var batch = new UiBatch();
        // Textures 7, 8, 9 and 10 fill the four slots in order of first use, and the zeros take
        // none, so the first seven graphics form one run of 42 vertices. Texture 11 would be a
        // fifth and starts the second run, where slots are handed out afresh: 8 had slot 1 before
        // and gets slot 1 again only because it comes after 11.
        uint[] textures = [7, 0, 8, 7, 9, 10, 0, 11, 8];
        foreach (uint t in textures) batch.Add(Quad, Matrix4x4.Identity, Color.White, t, 1f, true);
        batch.Finish();

        ReadOnlySpan<UiDrawRun> runs = batch.Runs;
        Assert.Equal(2, runs.Length);
        Assert.Equal((0, 6 * 7, 4, true), (runs[0].First, runs[0].Count, runs[0].TextureCount, runs[0].HasText));
        Assert.Equal(new uint[] { 7, 8, 9, 10 }, new[] { runs[0].Texture(0), runs[0].Texture(1), runs[0].Texture(2), runs[0].Texture(3) });
        Assert.Equal((6 * 7, 6 * 2, 2), (runs[1].First, runs[1].Count, runs[1].TextureCount));
        Assert.Equal((11u, 8u), (runs[1].Texture(0), runs[1].Texture(1)));
        // Every vertex names the slot of its own texture in its run.
        float[] slots = [0, -1, 1, 0, 2, 3, -1, 0, 1];
        for (int g = 0; g < textures.Length; g++) Assert.Equal(slots[g], batch.Vertices[g * 6].Slot);
    }

    [Fact]
    public void Images_hold_one_texture_a_run_and_never_share_a_run_with_text()
    {
        var batch = new UiBatch();
        // (texture, mode): images on 7, an untextured one, images on 8, a glyph, then images again.
        (uint Texture, float Mode)[] graphics = [(7, 0f), (0, 0f), (7, 0f), (8, 0f), (0, 0f), (5, 1f), (8, 0f)];
        // Mode 0 marks an image and mode 1 text. The untextured graphics join the run before them,
        // giving 3, 2, 1 and 1 graphics, or 18, 12, 6 and 6 vertices. The last image uses texture
        // 8 again but cannot rejoin the earlier run, because that would draw it before the glyph
        // it must cover.
        foreach ((uint t, float mode) in graphics) batch.Add(Quad, Matrix4x4.Identity, Color.White, t, mode, true);
        batch.Finish();

        ReadOnlySpan<UiDrawRun> runs = batch.Runs;
        Assert.Equal(4, runs.Length);
        Assert.Equal((0, 18, 1, 7u, false), (runs[0].First, runs[0].Count, runs[0].TextureCount, runs[0].Texture(0), runs[0].HasText));
        Assert.Equal((18, 12, 1, 8u, false), (runs[1].First, runs[1].Count, runs[1].TextureCount, runs[1].Texture(0), runs[1].HasText));
        Assert.Equal((30, 6, 5u, true), (runs[2].First, runs[2].Count, runs[2].Texture(0), runs[2].HasText));
        Assert.Equal((36, 6, 8u, false), (runs[3].First, runs[3].Count, runs[3].Texture(0), runs[3].HasText));
        // The plain shader reads slot 0 or none.
        float[] slots = [0, -1, 0, 0, -1, 0, 0];
        for (int g = 0; g < graphics.Length; g++) Assert.Equal(slots[g], batch.Vertices[g * 6].Slot);
    }

    [Fact]
    public void Runs_break_only_where_the_material_or_the_scissor_changes()
    {
        var batch = new UiBatch();
        var band = new Ropefall.Engine.UI.Material("UI/GradientBand");
        // The copy has the same shader as band but is another object, and that alone must break
        // the run.
        var copy = new Ropefall.Engine.UI.Material(band);
        var clip = new UiScissor(true, 10, 10, 50, 50);
        // Text in the default shader, text in its own instance of it, band, band, copy, copy clipped, text
        batch.Add(Quad, Matrix4x4.Identity, Color.White, 7, 1f, true);
        // A fresh default material counts as no material: this quad joins the one before it, and
        // the run reports null. Textures 7 and 8 differ but share the run, since both are text.
        batch.Add(Quad, Matrix4x4.Identity, Color.White, 8, 1f, true, new Ropefall.Engine.UI.Material());
        batch.Add(Quad, Matrix4x4.Identity, Color.White, 0, 0f, true, band);
        batch.Add(Quad, Matrix4x4.Identity, Color.White, 0, 0f, true, band);
        batch.Add(Quad, Matrix4x4.Identity, Color.White, 0, 0f, true, copy);
        batch.Add(Quad, Matrix4x4.Identity, Color.White, 0, 0f, true, copy, clip);
        batch.Add(Quad, Matrix4x4.Identity, Color.White, 7, 1f, true);
        batch.Finish();

        ReadOnlySpan<UiDrawRun> runs = batch.Runs;
        // The seven quads make five runs: two of text, two with band, one with copy, one with copy
        // clipped, and the last text.
        Assert.Equal(5, runs.Length);
        Assert.Equal((0, 12), (runs[0].First, runs[0].Count));
        Assert.Null(runs[0].Material);
        Assert.Same(band, runs[1].Material);
        Assert.Equal(12, runs[1].Count);
        Assert.Same(copy, runs[2].Material);
        Assert.False(runs[2].Scissor.On);
        Assert.Equal(clip, runs[3].Scissor);
        Assert.Null(runs[4].Material);
    }

    /// <summary>
    /// With a custom material even a second texture breaks the run. The two 5s give 12 vertices; 6,
    /// 0 and 6 give 18, as the untextured quad fits into the run without counting as a texture.
    /// </summary>
    [Fact]
    public void A_custom_material_run_holds_one_texture()
    {
        var batch = new UiBatch();
        var fill = new Ropefall.Engine.UI.Material("UI/UnlockFill");
        foreach (uint t in new uint[] { 5, 5, 6, 0, 6 }) batch.Add(Quad, Matrix4x4.Identity, Color.White, t, 0f, true, fill);
        batch.Finish();
        ReadOnlySpan<UiDrawRun> runs = batch.Runs;
        Assert.Equal(2, runs.Length);
        Assert.Equal((5u, 12), (runs[0].Texture(0), runs[0].Count));
        Assert.Equal((6u, 18, 1), (runs[1].Texture(0), runs[1].Count, runs[1].TextureCount));
    }

    [Fact]
    public void A_cleared_batch_is_refilled_without_allocating()
    {
        var batch = new UiBatch();
        // These rounds let the batch's buffers grow to their full size before anything is
        // measured. They must add at least as much as the measured round, or growth would be
        // counted there as allocation.
        for (int frame = 0; frame < 3; frame++)
        {
            batch.Clear();
            for (int i = 0; i < 500; i++) batch.Add(Quad, Matrix4x4.Identity, Color.White, (uint)(i % 6), 0f, true);
            batch.Finish();
        }
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Keep anything that allocates, such as a lambda or an assert, out of the lines up to the
        // comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        batch.Clear();
        for (int i = 0; i < 500; i++) batch.Add(Quad, Matrix4x4.Identity, Color.White, (uint)(i % 6), 0f, true);
        batch.Finish();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3000, batch.VertexCount);
    }

    /// <summary>
    /// Climbs from the test's output folder to the folder holding Ropefall.sln, so the fonts are
    /// read from the source tree and the tests must run from inside it.
    /// </summary>
    private static string FontPath(string file)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ropefall.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "App", "Content", "Fonts", file);
    }

    [Fact]
    public void Vertical_metrics_are_read_from_the_font_file_and_junk_is_refused()
    {
        Assert.True(TtfVerticalMetrics.TryRead(File.ReadAllBytes(FontPath("NotoSans-Regular.ttf")), out TtfVerticalMetrics m));
        // Values are in font units, with the descent negative because it lies below the baseline.
        // Dividing by UnitsPerEm, as the next check does, makes fonts of different unit sizes
        // comparable.
        Assert.True(m.UnitsPerEm > 0 && m.Ascent > 0 && m.Descent < 0, $"{m}");
        Assert.InRange(m.Ascent / (float)m.UnitsPerEm, 0.8f, 1.3f);
        Assert.False(TtfVerticalMetrics.TryRead("not a font at all"u8, out _));
        // Three bytes are too short even for the four-byte tag that opens a font file; the reader
        // must return false here, not throw.
        Assert.False(TtfVerticalMetrics.TryRead(new byte[3], out _));
    }

    [Fact]
    public void The_distance_field_font_measures_per_em_and_packs_both_faces()
    {
        UiFont? font = UiFonts.LoadSdf("NotoSans", FontPath("NotoSans-Regular.ttf"), FontPath("NotoSans-Bold.ttf"));
        Assert.NotNull(font);
        Assert.True(font.IsDistanceField);
        GlyphMetrics h = font.GetGlyph('H', false), hb = font.GetGlyph('H', true), dot = font.GetGlyph('.', false);
        // Cap height of a sans face is about 0.7 em; the glyph box adds the distance field's padding.
        float capTop = h.Offset.Y + h.Size.Y;
        Assert.InRange(capTop, 0.72f, 0.95f);
        // H stands on the baseline, so its box may reach below zero only by the padding.
        Assert.InRange(h.Offset.Y, -0.2f, 0f);
        float regularWidth = 0, boldWidth = 0;
        foreach (char c in "abcdefghijklmnopqrstuvwxyz") { regularWidth += font.GetGlyph(c, false).Advance; boldWidth += font.GetGlyph(c, true).Advance; }
        // The sum over 26 letters must be at least 2% wider, which would fail if the regular face
        // were used for both styles.
        Assert.True(boldWidth > regularWidth * 1.02f, $"Bold should be wider: {boldWidth} vs {regularWidth} em.");
        Assert.True(dot.Offset.Y + dot.Size.Y < 0.4f, "A full stop sits on the baseline.");
        // Different atlas corners show that the bold H is a glyph of its own.
        Assert.NotEqual(h.UvMin, hb.UvMin);
        Assert.False(font.GetGlyph(' ', false).Visible);
        // A character the font has no glyph for falls back to the question mark's picture.
        Assert.Equal(font.GetGlyph('?', false).UvMin, font.GetGlyph('\u4E00', false).UvMin);
        Assert.True(h.UvMax.Y > h.UvMin.Y, "UVs run up like the engine's textures.");
    }

    [Fact]
    public void Png_bytes_decode_bottom_row_first_and_junk_decodes_to_nothing()
    {
        // Four blue pixels with one red corner, so that a picture flipped either way is noticed.
        Raylib_cs.Image img = Raylib.GenImageColor(2, 2, new Raylib_cs.Color(0, 0, 255, 255));
        Raylib.ImageDrawPixel(ref img, 0, 0, new Raylib_cs.Color(255, 0, 0, 255)); // raylib's top-left
        byte[] png;
        unsafe
        {
            int size;
            // The native function takes a C string, so the extension needs its closing zero byte.
            byte* ext = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
            byte* data = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            // The encoded bytes are in native memory, so they are copied to a managed array before
            // MemFree releases them.
            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        Raylib.UnloadImage(img);

        // Comes before FromPng, so that raylib's decoder is in place when the texture is made.
        RaylibPng.Install();
        Ropefall.Engine.UI.Texture2D? tex = Ropefall.Engine.UI.Texture2D.FromPng(png);
        Assert.NotNull(tex);
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        // The red pixel was at raylib's y 0, the top row, and is now at y 1, because the engine's
        // textures count rows from the bottom.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel(0, 0));
        Assert.Null(RaylibPng.Decode(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
    }

    [Fact]
    public void Generated_sprites_are_soft_edged_shapes_in_separate_places_of_one_atlas()
    {
        UiSprites s = UiSprites.Shared;
        Sprite[] all = [s.RoundedRect, s.RoundedRectSmall, s.Shadow, s.Circle, s.Gear, s.Check, s.Cross, s.Play, s.Restart];
        foreach (Sprite a in all)
        {
            Assert.Same(s.Atlas, a.Texture);
            foreach (Sprite b in all)
                if (!ReferenceEquals(a, b)) Assert.False(Overlap(a.Rect, b.Rect), $"{a.Name} overlaps {b.Name}");
        }
        // Reads the alpha at a fraction of a sprite's box. Scaling by size - 1 keeps a fraction of
        // 1 on the sprite's last pixel instead of its neighbour's first.
        byte At(Sprite sp, float u, float v) => s.Atlas.GetPixel((int)(sp.Rect.X + u * (sp.Rect.Width - 1)), (int)(sp.Rect.Y + v * (sp.Rect.Height - 1))).A;
        // Circle: solid middle, empty corner, a partly covered pixel on the rim.
        Assert.Equal(255, At(s.Circle, 0.5f, 0.5f));
        Assert.Equal(0, At(s.Circle, 0f, 0f));
        // Counts rim pixels by alpha; the limits of 20 and 235 leave out those that are almost
        // empty or almost solid. A hard-edged circle would score near zero and a blurred one too
        // high.
        int soft = 0;
        for (int y = 0; y < s.Circle.Rect.Height; y++)
            for (int x = 0; x < s.Circle.Rect.Width; x++)
                if (s.Atlas.GetPixel((int)s.Circle.Rect.X + x, (int)s.Circle.Rect.Y + y).A is > 20 and < 235) soft++;
        // About one pixel in every row and column crossing the rim: roughly its circumference.
        Assert.InRange(soft, 150, 600);
        // Rounded rectangle: corners cut, edge middles filled, borders cover the corner.
        Assert.Equal(0, At(s.RoundedRect, 0f, 0f));
        Assert.Equal(255, At(s.RoundedRect, 0.5f, 0.1f));
        Assert.Equal(new Vector4(25), s.RoundedRect.Border);
        // Gear: a hole in the middle, metal around it. Play: filled left of centre, empty at the right edge's corners.
        Assert.Equal(0, At(s.Gear, 0.5f, 0.5f));
        // A point 0.24 of the width right of the centre is past the hole and still inside the
        // metal.
        Assert.Equal(255, At(s.Gear, 0.5f + 0.24f, 0.5f));
        Assert.Equal(255, At(s.Play, 0.45f, 0.5f));
        Assert.Equal(0, At(s.Play, 0.95f, 0.95f));
        // Shadow: dense in the middle, fading out to nothing at the edge.
        Assert.True(At(s.Shadow, 0.5f, 0.5f) > 240 && At(s.Shadow, 0f, 0.5f) < 10);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: one ending at x
    /// 10 and one starting at 10 pass.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
