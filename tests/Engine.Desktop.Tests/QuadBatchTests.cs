/*
 * Checks the vertices QuadBatch produces, in memory and without a window. A quad is four vertices
 * in a row, so quad q starts at index q * 4, and the tests reach single corners that way. They
 * fill a batch with balls, segments, polylines or strips and compare Position, Uv and Extra with
 * values worked out by hand. ReadImpostor decodes Extra after scaling, to show that the packed
 * shape data can be recovered from its direction alone.
 */
using System.Numerics;
using Ropefall.Engine.Desktop.Rendering;

namespace Ropefall.Engine.Desktop.Tests;

public class QuadBatchTests
{
    /// <summary>
    /// Right is +X and up is +Y, so positions can be checked by plain coordinates. The viewer is on
    /// the -Z side, which is why a lift lowers Z.
    /// </summary>
    private static readonly QuadBasis Front = new(Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);

    [Fact]
    public void A_ball_is_one_quad_spanning_its_radius_with_corner_coordinates()
    {
        var batch = new QuadBatch(1);
        // The lift is in world units, not in radii: with radius 0.5 it moves the quad by 0.5, not
        // by 0.25.
        batch.AddSphere(new Vector3(1, 2, 0), 0.5f, Front, Color.Red, lift: 0.5f);
        Assert.Equal(1, batch.QuadCount);
        ReadOnlySpan<BatchVertex> v = batch.Vertices;
        Vector3 centre = Vector3.Zero;
        foreach (BatchVertex x in v)
        {
            // Uv is measured in radii from the centre, so a ball's corners sit at plus or minus 1
            // on both axes.
            Assert.Equal(1f, MathF.Abs(x.Uv.X), 5);
            Assert.Equal(1f, MathF.Abs(x.Uv.Y), 5);
            Assert.Equal(0f, x.Extra.X);
            Assert.Equal((255, 0, 0, 255), (x.R, x.G, x.B, x.A));
            Assert.Equal(0.5f, MathF.Abs(x.Position.X - 1), 5);
            Assert.Equal(0.5f, MathF.Abs(x.Position.Y - 2), 5);
            Assert.Equal(-0.5f, x.Position.Z, 5); // lifted towards the viewer
            // Sums a quarter of each corner to get their average. The absolute values above would
            // also accept four corners on the same spot; the average would not.
            centre += x.Position / 4;
        }
        Assert.True(Vector3.Distance(centre, new Vector3(1, 2, -0.5f)) < 1e-5f);
    }

    [Fact]
    public void A_segment_quad_covers_both_round_ends_and_carries_its_length_in_radii()
    {
        var batch = new QuadBatch(1);
        // Length 2 at radius 0.25 is 8 radii, held in Extra.X, with the direction (0, 1) in
        // Extra.Y and Extra.Z. The round ends add one radius each, so Y runs from -0.25 to 2.25
        // and Uv.X ends at 8 + 1 = 9.
        batch.AddCapsule(new Vector3(0, 0, 0), new Vector3(0, 2, 0), 0.25f, Front, Color.White);
        ReadOnlySpan<BatchVertex> v = batch.Vertices;
        Assert.All(v.ToArray(), x => Assert.Equal(8f, x.Extra.X, 4));
        Assert.All(v.ToArray(), x => Assert.Equal(new Vector2(0, 1), new Vector2(x.Extra.Y, x.Extra.Z)));
        float minY = v.ToArray().Min(x => x.Position.Y), maxY = v.ToArray().Max(x => x.Position.Y);
        Assert.Equal(-0.25f, minY, 5);
        Assert.Equal(2.25f, maxY, 5);
        Assert.Equal(9f, v.ToArray().Max(x => x.Uv.X), 4);
    }

    [Theory]
    [InlineData(2, new[] { 0f })]
    [InlineData(3, new[] { QuadBatch.EndJoinFlag, QuadBatch.StartJoinFlag })]
    [InlineData(4, new[] { QuadBatch.EndJoinFlag, QuadBatch.StartJoinFlag + QuadBatch.EndJoinFlag, QuadBatch.StartJoinFlag })]
    public void Polyline_segments_flag_the_ends_that_join_a_neighbour(int points, float[] flags)
    {
        var pts = new Vector3[points];
        for (int i = 0; i < points; i++) pts[i] = new Vector3(i, 0, 0);
        var batch = new QuadBatch(1);
        batch.AddPolyline(pts, 0.5f, Front, Color.White);
        Assert.Equal(points - 1, batch.QuadCount);
        for (int q = 0; q < batch.QuadCount; q++)
        {
            // Extra.X holds the length in radii plus the join flags, which are whole multiples of
            // 1000. Rounding down to a multiple of 1000 gives the flags, and the rest is the
            // length, here 1 / 0.5 = 2. This works only while the length stays below 1000.
            float x = batch.Vertices[q * 4].Extra.X;
            Assert.Equal(flags[q], MathF.Floor(x / 1000f) * 1000f);
            Assert.Equal(2f, x - flags[q], 4); // unit segments at radius 0.5
        }
    }

    [Fact]
    public void Degenerate_input_adds_nothing_and_the_batch_grows_past_its_first_size()
    {
        var batch = new QuadBatch(1);
        batch.AddSphere(Vector3.Zero, 0f, Front, Color.White);
        // NaN compares false with every number, so a plain "radius <= 0" test would let it
        // through.
        batch.AddSphere(Vector3.Zero, float.NaN, Front, Color.White);
        batch.AddPolyline([], 0.5f, Front, Color.White);
        Assert.Equal(0, batch.QuadCount);
        for (int i = 0; i < 100; i++) batch.AddSphere(new Vector3(i, 0, 0), 0.1f, Front, Color.White);
        Assert.Equal(100, batch.QuadCount);
        // Vertex 399 is the last corner of ball 99, on its left side: 99 - 0.1 = 98.9, and adding
        // the diameter of 0.2 gives 99.1. It shows that growing kept the data in order.
        Assert.Equal(99.1f, batch.Vertices[399].Position.X + 0.2f, 3);
        batch.Clear();
        Assert.Equal(0, batch.QuadCount);
    }

    [Fact]
    public void Plane_basis_is_orthonormal_and_faces_along_the_normal()
    {
        QuadBasis b = QuadBasis.InPlane(new Vector3(0, 0, -1));
        Assert.Equal(0f, Vector3.Dot(b.Right, b.Up), 5);
        Assert.Equal(1f, b.Right.Length(), 5);
        Assert.Equal(-1f, b.Back.Z, 5);
        Assert.Equal(0f, Vector3.Dot(b.Right, b.Back), 5);
    }

    /// <summary>
    /// The shapes cover joints without a turn, with slight turns and with a sharp one.
    /// </summary>
    public static TheoryData<string, Vector3[]> Bands => new()
    {
        { "straight", [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)] },
        { "sagging", [new(-2, 1, 0), new(-1, 0.2f, 0), new(0, 0, 0), new(1, 0.2f, 0), new(2, 1, 0)] },
        { "bent at right angles", [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)] },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void A_strip_is_one_band_whose_quads_meet_edge_to_edge(string shape, Vector3[] points)
    {
        const float R = 0.25f;
        var batch = new QuadBatch(1);
        batch.AddStrip(points, R, Front, Color.White);
        ReadOnlySpan<BatchVertex> v = batch.Vertices;
        // n points make n - 1 segments, and the two caps bring that to n + 1 quads.
        Assert.True(points.Length + 1 == batch.QuadCount, $"{shape}: a quad per segment and a cap at each end.");
        for (int q = 0; q + 1 < batch.QuadCount; q++)
        {
            // Corners 1 and 2 of a quad are corners 0 and 3 of the next: no gap, no overlap.
            Assert.True(Vector3.Distance(v[q * 4 + 1].Position, v[(q + 1) * 4].Position) < 1e-5f, $"{shape}: quad {q} does not meet the next one.");
            Assert.True(Vector3.Distance(v[q * 4 + 2].Position, v[(q + 1) * 4 + 3].Position) < 1e-5f, $"{shape}: quad {q} does not meet the next one.");
        }
        // Quad 0 and the last quad are the caps, so quad q spans points[q - 1] to points[q]. A
        // unit segment at radius 0.25 has length 4.
        for (int q = 1; q + 1 < batch.QuadCount; q++)
        {
            // A segment: uv.x runs over [0, length in radii], so the shader rounds no end of it.
            float len = Vector3.Distance(points[q - 1], points[q]) / R;
            Assert.Equal(len, v[q * 4].Extra.X, 3);
            Assert.Equal((0f, len), (v[q * 4].Uv.X, v[q * 4 + 1].Uv.X));
        }
        // Caps: balls of length 0 cut in half, reaching one radius past the ends.
        Assert.Equal((0f, -1f), (v[0].Extra.X, v[0].Uv.X));
        // v[^3] is corner 1 of the last quad, at the far end of the closing cap.
        Assert.Equal((0f, 1f), (v[^3].Extra.X, v[^3].Uv.X));
        Assert.Equal(R, Vector3.Distance(v[0].Position, v[1].Position), 4);
    }

    [Fact]
    public void A_mitred_joint_keeps_the_band_its_width()
    {
        var batch = new QuadBatch(1);
        batch.AddStrip([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0)], 0.25f, Front, Color.White);
        ReadOnlySpan<BatchVertex> v = batch.Vertices;
        // The joint's corners lie on the bisector, sqrt 2 half-widths from the joint: each side stays 0.25 from its segment.
        Vector3 outer = v[4 + 1].Position, inner = v[4 + 2].Position;
        // The first four vertices belong to the cap, so 4 + 1 and 4 + 2 are the first segment's
        // corners at the joint. For a right angle the distance is 0.25 / cos 45° = 0.354.
        Assert.Equal(0.25f * MathF.Sqrt(2), Vector3.Distance(outer, new Vector3(1, 0, 0)), 4);
        Assert.Equal(0.25f * MathF.Sqrt(2), Vector3.Distance(inner, new Vector3(1, 0, 0)), 4);
        Assert.Equal(0.25f, MathF.Abs(outer.Y), 4);
        Assert.Equal(0.25f, MathF.Abs(inner.Y), 4);
    }

    /// <summary>The shaders' reading of Extra, written out: raylib hands it over scaled to unit length.</summary>
    private static (float Length, float Flags, Vector2 Dir) ReadImpostor(Vector3 extra)
    {
        // The direction goes in with length 1, so after scaling the length of (Y, Z) is the scale
        // itself, and dividing by it restores all three values. (8, 0, 1) becomes about (0.992, 0,
        // 0.124), and 0.992 / 0.124 is 8 again. A zero direction could not be decoded.
        Vector3 n = Vector3.Normalize(extra);
        float k = new Vector2(n.Y, n.Z).Length();
        float coded = n.X / k;
        float flags = MathF.Floor(coded / 1000f) * 1000f;
        return (coded - flags, flags, new Vector2(n.Y, n.Z) / k);
    }

    /// <summary>
    /// 998 lies just under the limit of 1000, where the length would start to read as a flag.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(7.25f, QuadBatch.StartJoinFlag + QuadBatch.EndJoinFlag)]
    [InlineData(998f, QuadBatch.EndJoinFlag)]
    public void Shape_data_survives_being_scaled_to_unit_length(float length, float flags)
    {
        var dir = Vector2.Normalize(new Vector2(0.6f, -0.8f));
        (float l, float f, Vector2 d) = ReadImpostor(new Vector3(length + flags, dir.X, dir.Y));
        Assert.Equal(length, l, 2);
        Assert.Equal(flags, f);
        Assert.True(Vector2.Distance(dir, d) < 1e-4f);
    }

    [Fact]
    public void A_shadow_keeps_its_inner_radius_through_the_scaling()
    {
        var batch = new QuadBatch(1);
        batch.AddSphere(Vector3.Zero, 0.5f, Front, Color.Black);
        batch.SetShadowInner(0, 0.4f);
        foreach (BatchVertex x in batch.Vertices)
        {
            Vector3 n = Vector3.Normalize(x.Extra);
            // Scaling changes Y and Z by the same factor, so their ratio still gives the inner
            // radius.
            Assert.Equal(0.4f, n.Y / n.Z, 4);
            Assert.Equal(0f, n.X / n.Z, 4);
        }
    }
}
