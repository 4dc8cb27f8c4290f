using System.Numerics;
using System.Runtime.InteropServices;
using Ropefall.Engine.Rendering;
using EngineMaterial = Ropefall.Engine.Rendering.Material;
using EngineMesh = Ropefall.Engine.Rendering.Mesh;

namespace Ropefall.Engine.Desktop.Rendering;

/// <summary>
/// Which mesh renderers have looked the same for a while, and so belong in the static layer.
/// A renderer is compared frame to frame by everything its drawing reads (world matrix, mesh
/// and version, material values, shadow flag, visibility). One that moves leaves the layer at
/// once (the layer is redrawn without it); one at rest joins after <see cref="StillAfterFrames"/>,
/// so a pin held still for a moment in a drag does not redraw the layer twice.
/// Translucent meshes are never cached: what moves behind them must show through.
/// </summary>
internal sealed class StillMeshes
{
    public const int StillAfterFrames = 12;

    private struct Entry
    {
        public Matrix4x4 World;
        public EngineMesh? Mesh;
        public int MeshVersion;
        public EngineMaterial? Material;
        public Color Color;
        public string? Texture;
        public ShaderKind Shader;
        public float Smoothness;
        public bool Casts, Visible;
        public int StillFrames;
        public bool Cached;
        public int SeenFrame;

        public readonly bool SameAs(in Entry o) =>
            World == o.World && ReferenceEquals(Mesh, o.Mesh) && MeshVersion == o.MeshVersion
            && ReferenceEquals(Material, o.Material) && Color == o.Color && ReferenceEquals(Texture, o.Texture)
            && Shader == o.Shader && Smoothness == o.Smoothness && Casts == o.Casts && Visible == o.Visible;
    }

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = [];
    private int _frame, _cachedCount;

    /// <summary>Meshes drawn by the static layer, not by the frame.</summary>
    public int CachedCount => _cachedCount;

    /// <summary>Looks at this frame's renderers; true when the layer no longer matches them.</summary>
    public bool Update(List<MeshRenderer> renderers, int mask)
    {
        _frame++;
        bool stale = false;
        int cachedSeen = 0;
        foreach (MeshRenderer r in renderers)
        {
            EngineMesh? mesh = r.Mesh;
            if (mesh is null || mesh.Primitive == PrimitiveType.Sphere) continue;
            EngineMaterial? m = r.Material;
            var now = new Entry
            {
                World = r.Transform.LocalToWorldMatrix,
                Mesh = mesh,
                MeshVersion = mesh.Version,
                Material = m,
                Color = m?.Color ?? Color.White,
                Texture = m?.TextureName,
                Shader = m?.Shader ?? ShaderKind.Lit,
                Smoothness = m?.Smoothness ?? 0.5f,
                Casts = r.CastShadows,
                Visible = r.Enabled && (mask & (1 << r.Owner.Layer)) != 0,
            };
            ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, r, out bool existed);
            if (existed && e.SameAs(now)) e.StillFrames++;
            else
            {
                bool cached = existed && e.Cached;
                e = now;
                e.Cached = cached;
            }
            e.SeenFrame = _frame;
            bool wanted = e.Visible && e.StillFrames >= StillAfterFrames && e.Color.A >= 1f;
            if (e.Cached) cachedSeen++;
            if (e.Cached != wanted) stale = true;
        }
        // A cached renderer that is no longer in the scene must leave the layer too.
        if (cachedSeen != _cachedCount) stale = true;
        if (_entries.Count > renderers.Count + 64) Prune();
        return stale;
    }

    /// <summary>True when the layer drew (or is to draw) this renderer.</summary>
    public bool IsCached(MeshRenderer r) => _entries.TryGetValue(r, out Entry e) && e.Cached && e.SeenFrame == _frame;

    /// <summary>The layer is being redrawn: what is at rest now goes into it.</summary>
    public void TakeStill()
    {
        _cachedCount = 0;
        foreach (MeshRenderer r in _entries.Keys)
        {
            ref Entry e = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, r);
            e.Cached = e.SeenFrame == _frame && e.Visible && e.StillFrames >= StillAfterFrames && e.Color.A >= 1f;
            if (e.Cached) _cachedCount++;
        }
    }

    /// <summary>The layer is not in use (another camera, or it could not be made): everything is drawn by the frame.</summary>
    public void DropAll()
    {
        foreach (MeshRenderer r in _entries.Keys) CollectionsMarshal.GetValueRefOrNullRef(_entries, r).Cached = false;
        _cachedCount = 0;
    }

    private void Prune()
    {
        _gone.Clear();
        foreach (KeyValuePair<MeshRenderer, Entry> kv in _entries)
            if (kv.Value.SeenFrame != _frame) _gone.Add(kv.Key);
        foreach (MeshRenderer r in _gone) _entries.Remove(r);
    }
}
