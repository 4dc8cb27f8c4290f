using System.Numerics;
using Ropefall.Engine.Desktop.Rendering;

namespace Ropefall.Engine.Desktop.Tests;

public class QuadBatchTests
{
    private static readonly QuadBasis Front = new(Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);

    [Fact]
    public void A_ball_is_one_quad_spanning_its_radius_with_corner_coordinates()
    {
        var batch = new QuadBatch(1);
        batch.AddSphere(new Vector3(1, 2, 0), 0.5f, Front, Color.Red, lift: 0.5f);
        Assert.Equal(1, batch.QuadCount);
        ReadOnlySpan<BatchVertex> v = batch.Vertices;
        Vector3 centre = Vector3.Zero;
        foreach (BatchVertex x in v)
        {
            Assert.Equal(1f, MathF.Abs(x.Uv.X), 5);
            Assert.Equal(1f, MathF.Abs(x.Uv.Y), 5);
            Assert.Equal(0f, x.Extra.X);
            Assert.Equal((255, 0, 0, 255), (x.R, x.G, x.B, x.A));
            Assert.Equal(0.5f, MathF.Abs(x.Position.X - 1), 5);
            Assert.Equal(0.5f, MathF.Abs(x.Position.Y - 2), 5);
            Assert.Equal(-0.5f, x.Position.Z, 5); // lifted towards the viewer
            centre += x.Position / 4;
        }
        Assert.True(Vector3.Distance(centre, new Vector3(1, 2, -0.5f)) < 1e-5f);
    }

    [Fact]
    public void A_segment_quad_covers_both_round_ends_and_carries_its_length_in_radii()
    {
        var batch = new QuadBatch(1);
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
        batch.AddSphere(Vector3.Zero, float.NaN, Front, Color.White);
        batch.AddPolyline([], 0.5f, Front, Color.White);
        Assert.Equal(0, batch.QuadCount);
        for (int i = 0; i < 100; i++) batch.AddSphere(new Vector3(i, 0, 0), 0.1f, Front, Color.White);
        Assert.Equal(100, batch.QuadCount);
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
}
