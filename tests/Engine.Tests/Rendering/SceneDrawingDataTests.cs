/*
 * Checks the data that drawing and sound depend on: mesh faces, normals and bounds, line
 * positions, distance gain and playback clocks. The mesh and gain tests call the engine types
 * directly. The line and playback tests build objects in a HeadlessHost scene, and RunFrames moves
 * sound forward by the host's frame delta, so no real time or audio device is involved. The class
 * has no fields, so each test sets up what it needs.
 */
using System.Numerics;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Rendering;

namespace Ropefall.Engine.Tests.RenderingData;

public class SceneDrawingDataTests
{
    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Box)]
    public void Built_in_closed_shapes_have_outward_faces_and_normals(PrimitiveType type)
    {
        Mesh m = Mesh.GetPrimitive(type);
        Assert.True(m.IsReadOnly);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        int[] t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = m.Vertices[t[i]], b = m.Vertices[t[i + 1]], c = m.Vertices[t[i + 2]];
            // The cross product follows the winding a, b, c. These shapes are convex and surround
            // the origin, so a face points outwards exactly when its normal agrees in sign with
            // the direction from the origin to the triangle's centre.
            Vector3 face = Vector3.Cross(b - a, c - a);
            // Below 1e-12 squared, the cross product is shorter than 1e-6, and the sign of a dot
            // product with it would be rounding noise.
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers
            Vector3 centre = (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, centre) > 0, $"{type} triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(m.Normals[t[i]], face) > 0, $"{type} vertex normal disagrees with its face");
        }
        // Sphere and box fill a unit cube; capsule and cylinder are one unit wide and two units
        // tall along Y.
        Assert.Equal(type == PrimitiveType.Sphere || type == PrimitiveType.Box ? new Vector3(1) : new Vector3(1, 2, 1), m.Bounds.Size);
    }

    [Fact]
    public void Built_in_meshes_refuse_edits_and_run_time_meshes_recompute_normals_and_bounds()
    {
        Assert.Throws<InvalidOperationException>(() => Mesh.GetPrimitive(PrimitiveType.Quad).Vertices = []);

        var m = new Mesh("spot");
        m.Vertices = [new(0, 0, 0), new(0, 2, 0), new(3, 0, 0)];
        // Only indices 0 to 2 exist for three vertices, so 5 is out of range. The next case fails
        // on length, because two indices do not make a whole triangle.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Triangles = [0, 1, 5]);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
        // Read after the refused assignments, so the increase checked below must come from the
        // accepted edit or the recalculations.
        int before = m.Version;
        m.Triangles = [0, 1, 2];
        m.RecalculateNormals();
        m.RecalculateBounds();
        Assert.True(m.Version > before);
        // The edges from vertex 0 are (0, 2, 0) and (3, 0, 0); their cross product is (0, 0, -6),
        // which normalizes to -Z.
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n)); // faces the default camera
        Assert.Equal(new Vector3(1.5f, 1, 0), m.Bounds.Center);
        Assert.Equal(new Vector3(3, 2, 0), m.Bounds.Size);
    }

    [Fact]
    public void Line_positions_grow_keep_their_values_and_come_out_in_world_space()
    {
        using var host = new HeadlessHost();
        SceneObject o = host.Scene.CreateObject("line");
        o.Transform.Position = new Vector3(10, 0, 0);
        LineRenderer line = o.AddComponent<LineRenderer>();
        // PositionCount has not been assigned yet, so this also requires a new line to start with
        // at least two positions.
        line.SetPosition(1, new Vector3(1, 1, 0));
        line.PositionCount = 40;
        Assert.Equal(new Vector3(1, 1, 0), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(39));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(40, Vector3.One));

        IPolylineSource source = line;
        var pts = new Vector3[source.PointCount];
        line.UseWorldSpace = false;
        source.CopyPoints(pts);
        // In local mode the object's position is added: (1, 1, 0) plus (10, 0, 0). In world mode
        // below, the stored value comes out unchanged.
        Assert.Equal(new Vector3(11, 1, 0), pts[1]);
        line.UseWorldSpace = true;
        source.CopyPoints(pts);
        Assert.Equal(new Vector3(1, 1, 0), pts[1]);

        LineRenderer copy = host.Scene.Clone(o, null).GetComponent<LineRenderer>()!;
        copy.SetPosition(1, Vector3.Zero);
        Assert.Equal(new Vector3(1, 1, 0), line.GetPosition(1)); // clones own their positions
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(25.5f, 0.5f)]
    [InlineData(50f, 0f)]
    [InlineData(10000f, 0f)]
    public void Positional_volume_fades_linearly_between_min_and_max_distance(float distance, float gain)
    {
        // Between the limits the gain is (50 - distance) / (50 - 1), so 25.5 gives 24.5 / 49 =
        // 0.5. Distances outside the limits clamp to 1 or 0.
        Assert.Equal(gain, AudioSource.DistanceGain(distance, 1f, 50f), 4);
    }

    [Fact]
    public void Sources_play_stop_and_loop_on_their_own_clock_without_a_device()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        SceneObject ear = host.Scene.CreateObject("ear");
        ear.AddComponent<AudioListener>();
        AudioSource s = host.Scene.CreateObject("src").AddComponent<AudioSource>();
        s.Clip = AudioClip.Tone("beep", 440, 0.35f);
        s.SpatialBlend = 1f;
        s.Play();
        host.RunFrames(2);
        Assert.True(s.IsPlaying);
        // Two frames of 0.1 s reach 0.2 s of a 0.35 s clip; two more reach 0.4 s and end it.
        Assert.Equal(0.2f, s.PlaybackPosition, 3);
        host.RunFrames(2);
        Assert.False(s.IsPlaying); // ran past the clip's end

        s.Loop = true;
        s.Play();
        host.RunFrames(5);
        Assert.True(s.IsPlaying);
        // Play starts again from zero after the clip has ended, so five frames give 0.5 s, which
        // wraps once to 0.15 s.
        Assert.Equal(0.5f % 0.35f, s.PlaybackPosition, 3);

        // Both objects are still at the origin, and a SpatialBlend of 1 leaves distance in full
        // control of the volume.
        Assert.Equal(1f, s.EffectiveVolume(ear.Transform.Position), 4);
        ear.Transform.Position = new Vector3(10000, 0, 0); // the way to silence positional sounds
        Assert.Equal(0f, s.EffectiveVolume(ear.Transform.Position), 4);
        s.Stop();
        Assert.False(s.IsPlaying);
    }
}
