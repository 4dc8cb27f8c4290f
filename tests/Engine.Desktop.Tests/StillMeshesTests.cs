using System.Numerics;
using Ropefall.Engine.Desktop.Rendering;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Rendering;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>
/// Which meshes the static layer may draw: a mesh joins once it has looked the same for a while
/// and must leave the moment anything its drawing reads changes, or the frame would show it
/// where it was.
/// </summary>
public class StillMeshesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly StillMeshes _still = new();
    private readonly List<MeshRenderer> _renderers = [];
    private readonly MeshRenderer _box;

    public StillMeshesTests()
    {
        _box = Mesh("Box", PrimitiveType.Box, new Material(Color.White));
        Mesh("Ball", PrimitiveType.Sphere, new Material(Color.White));
    }

    public void Dispose() => _host.Dispose();

    private MeshRenderer Mesh(string name, PrimitiveType shape, Material material)
    {
        SceneObject o = _host.Scene.CreateObject(name);
        o.AddComponent<MeshFilter>().Use(shape);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Material = material;
        return r;
    }

    /// <summary>One frame: looks at the scene's renderers and redraws the layer when told it is stale; whether it was.</summary>
    private bool Frame()
    {
        _renderers.Clear();
        _host.Scene.FindAll(_renderers);
        bool stale = _still.Update(_renderers, Layers.AllMask);
        if (stale) _still.TakeStill();
        return stale;
    }

    /// <summary>Frames until the box is in the layer; how many layer redraws that took.</summary>
    private int Settle()
    {
        int redraws = 0;
        for (int i = 0; i <= StillMeshes.StillAfterFrames; i++)
            if (Frame()) redraws++;
        Assert.True(_still.IsCached(_box), "The box should be in the layer after resting.");
        return redraws;
    }

    [Fact]
    public void A_resting_mesh_joins_once_and_then_the_layer_is_left_alone()
    {
        Assert.Equal(1, Settle());
        Assert.Equal(1, _still.CachedCount); // the ball is drawn as an impostor, never by the layer
        for (int i = 0; i < 30; i++) Assert.False(Frame(), $"Frame {i} redrew the layer with nothing changed.");
    }

    public static TheoryData<string, Action<MeshRenderer>> Changes => new()
    {
        { "moved", r => r.Transform.Position += new Vector3(0.01f, 0, 0) },
        { "recoloured", r => r.Material!.Color = Color.Red },
        { "material swapped", r => r.Material = new Material(Color.White, ShaderKind.Glossy) },
        { "hidden", r => r.Enabled = false },
        { "shadow turned off", r => r.CastShadows = false },
        { "mesh edited", r => r.Mesh!.MarkChanged() },
        { "destroyed", r => r.Owner.Scene.DestroyImmediate(r.Owner) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cached_mesh_that_changes_leaves_the_layer_on_that_frame(string change, Action<MeshRenderer> apply)
    {
        Settle();
        apply(_box);
        Assert.True(Frame(), $"The layer was not redrawn when the box was {change}.");
        Assert.False(_still.IsCached(_box), $"The box stayed in the layer when {change}.");
        Assert.Equal(0, _still.CachedCount);
    }

    [Fact]
    public void A_moving_mesh_stays_out_until_it_rests_again()
    {
        Settle();
        int redraws = 0;
        for (int i = 0; i < 40; i++)
        {
            _box.Transform.Position += new Vector3(0.01f, 0, 0);
            if (Frame()) redraws++;
        }
        Assert.Equal(1, redraws); // leaving; no redraw per frame while it moves
        Assert.Equal(1, Settle());
    }

    [Fact]
    public void A_translucent_mesh_is_never_cached()
    {
        _box.Material!.Color = Color.White.WithAlpha(0.5f);
        for (int i = 0; i < 3 * StillMeshes.StillAfterFrames; i++) Frame();
        Assert.False(_still.IsCached(_box));
    }
}
