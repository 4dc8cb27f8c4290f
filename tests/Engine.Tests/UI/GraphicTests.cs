/*
 * Checks the vertex meshes built by images, filled bars, outlines and shines, along with material
 * copies and a failed PNG load. Most tests add a graphic to a fresh UiFixture, set its properties
 * and call ui.Host.Step(), because the mesh is rebuilt during a frame and not in the setters. They
 * then read Mesh as a plain triangle list, six vertices to a quad, in the graphic's local space
 * with the rectangle centred on zero. Area sums those triangles for the fill tests.
 */
using System.Numerics;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Tests.UI;

/// <summary>
/// The test of a missing PNG decoder depends on process-wide state, so this class must not run
/// beside the tests that set a decoder.
/// </summary>
[Collection(PngDecoderCollection.Name)]
public class GraphicTests
{
    /// <summary>
    /// Borders of 8 on a 32 pixel texture leave a 16 pixel middle, so slicing gives a full grid of
    /// nine parts.
    /// </summary>
    private static Sprite BorderedSprite() => Sprite.Create(new Texture2D(32, 32), border: new Vector4(8, 8, 8, 8));

    /// <summary>
    /// A simple image is one quad, 6 vertices; a sliced one is nine quads, 54. An outline adds four
    /// copies to the original, so each count is multiplied by five: 30 and 270.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, false, 6)]
    [InlineData(ImageType.Simple, true, 30)]
    [InlineData(ImageType.Sliced, false, 54)]
    [InlineData(ImageType.Sliced, true, 270)]
    public void Vertex_counts_with_and_without_the_outline(ImageType type, bool outline, int expected)
    {
        using var ui = new UiFixture();
        Image image = ui.Add<Image>("image", Vector2.Zero, new Vector2(100, 100));
        image.Sprite = BorderedSprite();
        image.Type = type;
        if (outline) image.Owner.AddComponent<Outline>();
        ui.Host.Step();

        Assert.Equal(expected, image.Mesh.Count);
    }

    [Fact]
    public void Outline_puts_four_offset_dark_copies_behind_the_original()
    {
        using var ui = new UiFixture();
        Image image = ui.Add<Image>("image", Vector2.Zero, new Vector2(100, 100));
        image.Color = new Color(1, 1, 1, 0.5f);
        Outline outline = image.Owner.AddComponent<Outline>();
        // The x distance is out of range and is clamped to 600; -3 is within range and stays.
        outline.EffectDistance = new Vector2(1000, -3);
        ui.Host.Step();

        Assert.Equal(new Vector2(600, -3), outline.EffectDistance);
        ReadOnlySpan<UIVertex> v = image.Mesh.Vertices;
        // Four copies of six vertices come first, so the original starts at index 24. Later
        // triangles are drawn over earlier ones, which keeps it in front of its outline.
        Vector3 original = v[24].Position;
        Vector2[] offsets = [new(600, -3), new(600, 3), new(-600, -3), new(-600, 3)];
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(original + new Vector3(offsets[k], 0), v[k * 6].Position);
            // The copies take on the graphic's transparency: an alpha of 0.5 is 128 as a byte, and
            // 255 * 128 / 255 is 128.
            Assert.Equal(new Color32(0, 0, 0, (byte)(255 * 128 / 255)), v[k * 6].Color);
        }
        Assert.Equal((Color32)image.Color, v[24].Color);

        // Switching the effect off must mark the graphic for a rebuild, or the old 30 vertices
        // would remain.
        outline.Enabled = false;
        ui.Host.Step();
        Assert.Equal(6, image.Mesh.Count);
    }

    [Fact]
    public void Unchanged_graphics_are_not_rebuilt_and_changes_mark_them()
    {
        using var ui = new UiFixture();
        Image image = ui.Add<Image>("image", Vector2.Zero, new Vector2(100, 100));
        ui.Host.Step();
        // Later checks are relative to this value, so the number of builds during setup does not
        // matter.
        int version = image.MeshVersion;

        ui.Host.RunFrames(3);
        Assert.Equal(version, image.MeshVersion);

        image.RectTransform.SizeDelta = new Vector2(120, 100); // layout change
        ui.Host.Step();
        Assert.Equal(version + 1, image.MeshVersion);

        image.Owner.GetComponent<CanvasGroup>();
        // A colour change costs one rebuild as well, just like the size change before it.
        image.Color = Color.Red;
        ui.Host.Step();
        Assert.Equal(version + 2, image.MeshVersion);
    }

    /// <summary>
    /// The origin is a plain int because its meaning depends on the fill method. The radial rows
    /// use amounts whose cut runs along an axis or a diagonal, where the share of the angle equals
    /// the share of the area.
    /// </summary>
    public static TheoryData<FillMethod, int, float, bool> Fills => new()
    {
        { FillMethod.Horizontal, FillOrigin.Left, 0.5f, true },
        { FillMethod.Horizontal, FillOrigin.Right, 0.3f, true },
        { FillMethod.Vertical, FillOrigin.Bottom, 0.5f, true },
        { FillMethod.Radial90, FillOrigin.BottomLeft, 0.5f, true },
        { FillMethod.Radial180, FillOrigin.Radial180Bottom, 0.5f, false },
        { FillMethod.Radial360, FillOrigin.Radial360Top, 0.25f, true },
        { FillMethod.Radial360, FillOrigin.Radial360Bottom, 0.5f, false },
        { FillMethod.Radial360, FillOrigin.Radial360Left, 1f, true },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Filled_images_cover_their_fill_amount_of_the_rectangle(FillMethod method, int origin, float amount, bool clockwise)
    {
        using var ui = new UiFixture();
        Image image = ui.Add<Image>("image", Vector2.Zero, new Vector2(200, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        ui.Host.Step();

        // For example, 0.3 of 200 x 100 is 6000. Radial90 at 0.5 must give 10000, so its cut
        // follows the rectangle's diagonal; a true 45 degree line from the corner would split it
        // 5000 to 15000.
        Assert.Equal(amount * 200 * 100, Area(image.Mesh), 1);
        // The area alone would not notice a mesh of the right size in the wrong place, so each
        // vertex must also lie within the rectangle, give or take rounding.
        foreach (UIVertex v in image.Mesh.Vertices)
        {
            Assert.InRange(v.Position.X, -100.001f, 100.001f);
            Assert.InRange(v.Position.Y, -50.001f, 50.001f);
        }
    }

    [Fact]
    public void Horizontal_fill_at_half_is_the_left_half_with_matching_uvs()
    {
        using var ui = new UiFixture();
        Image image = ui.Add<Image>("image", Vector2.Zero, new Vector2(200, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        // No origin is set, so the test also relies on filling from the left being the default.
        image.FillAmount = 0.5f;
        ui.Host.Step();

        Assert.Equal(6, image.Mesh.Count);
        Assert.Equal(0f, image.Mesh.Vertices.ToArray().Max(v => v.Position.X), 3);
        // The texture is cut at the same place as the shape. If U still reached 1, the whole
        // picture would be squeezed into half the width.
        Assert.Equal(0.5f, image.Mesh.Vertices.ToArray().Max(v => v.Uv.X), 3);
    }

    [Fact]
    public void Radial_fill_at_a_quarter_from_the_top_clockwise_is_the_top_right_quadrant()
    {
        using var ui = new UiFixture();
        Image image = ui.Add<Image>("image", Vector2.Zero, new Vector2(200, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = FillOrigin.Radial360Top;
        // FillClockwise is not set: the top-right quadrant is expected because clockwise is the
        // default.
        image.FillAmount = 0.25f;
        ui.Host.Step();

        Assert.Equal(6, image.Mesh.Count); // centre, top middle, top-right corner, right middle: two triangles
        foreach (UIVertex v in image.Mesh.Vertices)
        {
            Assert.True(v.Position.X >= -1e-3f && v.Position.Y >= -1e-3f, $"{v.Position} is outside the top-right quadrant");
        }

        // An amount of zero must leave an empty mesh, not triangles without area.
        image.FillAmount = 0f;
        ui.Host.Step();
        Assert.Equal(0, image.Mesh.Count);
    }

    [Fact]
    public void Sliced_filled_image_keeps_its_borders_and_cuts_along_the_direction()
    {
        using var ui = new UiFixture();
        SlicedFilledImage bar = ui.Add<SlicedFilledImage>("bar", Vector2.Zero, new Vector2(200, 40));
        bar.Sprite = BorderedSprite(); // 8 px borders at 100 px per unit: 8 units
        bar.FillDirection = FillDirection.Right;
        bar.FillAmount = 0.5f;
        ui.Host.Step();

        Vector3[] p = bar.Mesh.Vertices.ToArray().Select(v => v.Position).ToArray();
        Assert.Equal(0f, p.Max(v => v.X), 3);                 // cut at the middle
        // The left edge is at -100, so an 8 unit border ends at -92.
        Assert.Contains(p, v => MathF.Abs(v.X - -92f) < 1e-3f); // left border is 8 wide, not squeezed
        Assert.Equal(0.5f * 200 * 40, Area(bar.Mesh), 1);

        bar.FillAmount = 0.02f; // 4 units: inside the left border, which is cut, not squeezed
        ui.Host.Step();
        float maxU = bar.Mesh.Vertices.ToArray().Max(v => v.Uv.X);
        // 0.02 of 200 is 4 units, which are 4 of the texture's 32 pixels, so U ends at 0.125.
        // Squeezing the whole border into that space would have brought U to 8 / 32.
        Assert.Equal(4f / 32f, maxU, 3);
    }

    [Fact]
    public void Set_native_size_and_preserve_aspect_follow_the_sprite()
    {
        using var ui = new UiFixture();
        // The sprite is a 200 x 100 part of a 256 x 256 texture, at 50 pixels per unit.
        var sprite = new Sprite(new Texture2D(256, 256), new Rect(0, 0, 200, 100), new Vector2(0.5f), 50f);
        Image image = ui.Add<Image>("image", Vector2.Zero, new Vector2(10, 10));
        image.Sprite = sprite;

        image.SetNativeSize();
        Assert.Equal(new Vector2(400, 200), image.RectTransform.Size); // 100 reference units per 50 sprite pixels

        image.RectTransform.SizeDelta = new Vector2(100, 100);
        image.PreserveAspect = true;
        ui.Host.Step();
        float minY = image.Mesh.Vertices.ToArray().Min(v => v.Position.Y), maxY = image.Mesh.Vertices.ToArray().Max(v => v.Position.Y);
        // A 2:1 sprite in a 100 x 100 rectangle keeps the full width and gets half the height.
        Assert.Equal(50f, maxY - minY, 3);
        Assert.Equal(200f / 256f, image.Mesh.Vertices.ToArray().Max(v => v.Uv.X), 3); // UVs stay inside the atlas rectangle
    }

    [Fact]
    public void Shine_band_adds_nothing_off_the_graphic_and_a_fading_band_across_it()
    {
        using var ui = new UiFixture();
        Image image = ui.Add<Image>("image", Vector2.Zero, new Vector2(200, 100));
        ShineEffect shine = image.Owner.AddComponent<ShineEffect>();
        shine.Rotation = 0;
        // At this end of the travel the band lies wholly off the image, so just the image's own
        // quad remains.
        shine.Location = 0;
        ui.Host.Step();
        Assert.Equal(6, image.Mesh.Count);

        shine.Location = 0.5f;
        ui.Host.Step();
        ReadOnlySpan<UIVertex> v = image.Mesh.Vertices;
        Assert.True(v.Length > 6);
        float bandMin = float.MaxValue, bandMax = float.MinValue;
        byte peak = 0;
        // The first six vertices are the image itself; the band is appended after them and so is
        // drawn on top.
        for (int i = 6; i < v.Length; i++)
        {
            bandMin = MathF.Min(bandMin, v[i].Position.X);
            bandMax = MathF.Max(bandMax, v[i].Position.X);
            peak = Math.Max(peak, v[i].Color.A);
        }
        Assert.Equal(-25f, bandMin, 2); // a quarter of the width, centred
        Assert.Equal(25f, bandMax, 2);
        // The band fades, so its strongest alpha is checked and not that of each vertex. The
        // expected byte is 153.
        Assert.Equal((byte)(255 * 0.6f), peak);
    }

    [Fact]
    public void Material_copies_are_independent_and_share_vector_and_colour_storage()
    {
        var a = new Material("UI/Unlock");
        a.SetFloat("_Progress", 0.25f);
        a.SetColor("_ForeColorProperties", new Color(0.5f, 0.25f, 0, 0));
        var b = new Material(a);
        // Set after the copy was made, so a shared table of values would show up as 0.75 in the
        // first material.
        b.SetFloat("_Progress", 0.75f);

        Assert.Equal(0.25f, a.GetFloat("_Progress"));
        Assert.Equal(0.75f, b.GetFloat("_Progress"));
        // A value set as a colour is read back as a vector, with r, g, b, a in x, y, z, w.
        Assert.Equal(new Vector4(0.5f, 0.25f, 0, 0), b.GetVector("_ForeColorProperties"));
        Assert.Equal("UI/Unlock", b.Shader);
    }

    [Fact]
    public void Textures_without_a_png_decoder_report_failure()
    {
        // With no decoder set the result is null and not an exception, so callers have to check
        // for it.
        Assert.Null(Texture2D.FromPng(new byte[] { 1, 2, 3 }));
    }

    /// <summary>
    /// Adds half the cross product of each triangle's edges. The absolute value makes winding
    /// irrelevant, but overlapping triangles count twice, so a mesh that covers itself gives too
    /// large a sum. An empty mesh gives 0.
    /// </summary>
    internal static float Area(UIVertexStream mesh)
    {
        ReadOnlySpan<UIVertex> v = mesh.Vertices;
        float area = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            Vector3 a = v[i].Position, b = v[i + 1].Position, c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }
}
