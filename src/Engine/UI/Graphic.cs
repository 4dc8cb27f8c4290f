using System.Numerics;
using Ropefall.Engine.Rendering;

namespace Ropefall.Engine.UI;

/// <summary>Changes a graphic's vertex stream after the graphic built it (outlines, shine bands).</summary>
public interface IMeshModifier
{
    void ModifyMesh(UIVertexStream stream);
}

/// <summary>Changes the material a graphic renders with (masking, per-graphic copies).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>
/// Something drawn on a canvas. It builds a triangle list in its rectangle's local space into a
/// reusable <see cref="Mesh"/>; the <see cref="IMeshModifier"/> components on its object then
/// rewrite that list, in component order. Rebuilds happen in the layout pass when the vertices
/// or layout were marked dirty or the rectangle changed. Group alpha (<see cref="InheritedAlpha"/>)
/// and the selectable tint (<see cref="TintColor"/>) are not baked in: the drawing side multiplies
/// the vertex colours by them, so fades do not rebuild meshes.
/// </summary>
public abstract class Graphic : Component
{
    private static readonly Material SharedDefaultMaterial = new() { Name = "Default UI Material" };

    [Authored] private Color _color = Color.White;
    [Authored] private Material? _material;
    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget = true;

    private readonly UIVertexStream _mesh = new(6);
    private bool _verticesDirty = true;
    private bool _layoutDirty = true;
    private bool _materialDirty = true;
    private Rect _builtRect;
    private RectTransform? _rect;

    /// <summary>The material every graphic without its own uses. Shared: copy it before changing anything.</summary>
    public static Material DefaultMaterial => SharedDefaultMaterial;

    public RectTransform RectTransform => _rect.Exists() ? _rect : _rect = RectTransform.Of(Owner);

    public virtual Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    /// <summary>This graphic's material, or the default one.</summary>
    public virtual Material Material
    {
        get => _material ?? DefaultMaterial;
        set { if (ReferenceEquals(_material, value)) return; _material = value; SetMaterialDirty(); }
    }

    /// <summary>True when a material was set (not the shared default).</summary>
    public bool HasOwnMaterial => _material is not null;

    /// <summary>The material after every <see cref="IMaterialModifier"/> on the object and the stencil of the <see cref="Mask"/> above: what is drawn.</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            Material m = Material;
            var comps = Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IMaterialModifier mod && comps[i].IsActiveAndEnabled) m = mod.GetModifiedMaterial(m);
            if (StencilMask is { StencilValue: > 0 } mask)
                m = StencilMaterials.Get(m, mask.StencilValue, StencilMaterials.Equal, StencilMaterials.Keep, mask.Bits, 0, 15);
            return m;
        }
    }

    /// <summary>The nearest <see cref="Mask"/> above this graphic that clips it (as of the last pass), or null.</summary>
    public Mask? StencilMask { get; internal set; }

    /// <summary>The texture the mesh's UVs refer to.</summary>
    public virtual Texture2D? MainTexture => Material.MainTexture;

    /// <summary>Multiplier the drawing side applies on top of the vertex colours (selectable tints, toggle marks).</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Product of the canvas groups above, as of the last layout pass.</summary>
    public float InheritedAlpha { get; internal set; } = 1f;

    /// <summary>Whether the canvas groups above let pointer events hit this graphic, as of the last pass.</summary>
    public bool GroupBlocksRaycasts { get; internal set; } = true;

    /// <summary>The nearest <see cref="RectMask2D"/> above this graphic (as of the last pass), or null.</summary>
    public RectMask2D? ClipMask { get; internal set; }

    /// <summary>Index in the root canvas's draw list, as of the last pass.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The nearest enclosing canvas (as of the last pass; looked up when none ran yet).</summary>
    public Canvas? Canvas
    {
        get => CanvasCache.Exists() ? CanvasCache : CanvasCache = Canvas.Enclosing(Owner);
        internal set => CanvasCache = value;
    }

    internal Canvas? CanvasCache;

    /// <summary>The finished vertex stream (after mesh effects), in the rectangle's local space.</summary>
    public UIVertexStream Mesh => _mesh;

    /// <summary>Bumped on every rebuild; the drawing side re-uploads when it moves.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>Bumped when the material was marked dirty.</summary>
    public int MaterialVersion { get; private set; }

    public bool IsVerticesDirty => _verticesDirty;
    public bool IsLayoutDirty => _layoutDirty;
    public bool IsMaterialDirty => _materialDirty;

    public void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Size-dependent state changed (text layout, native sizes); rebuilds the vertices too.</summary>
    public void SetLayoutDirty()
    {
        _layoutDirty = true;
        _verticesDirty = true;
    }

    public void SetMaterialDirty()
    {
        _materialDirty = true;
        MaterialVersion++;
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetMaterialDirty();
    }

    /// <summary>Sizes the rectangle to the content's natural size, where the graphic has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Whether a screen point hits this graphic (inside its rectangle by default).</summary>
    public virtual bool Raycast(Vector2 screen, Camera? camera) => RectTransform.ContainsScreenPoint(screen, camera);

    /// <summary>Rebuilds now if anything marked it or the rectangle changed.</summary>
    public void RebuildIfDirty()
    {
        Rect r = RectTransform.Rect;
        if (r != _builtRect) _layoutDirty = _verticesDirty = true;
        if (NeedsRebuild()) _verticesDirty = true;
        if (_verticesDirty) Rebuild();
        _materialDirty = false;
    }

    /// <summary>Builds the vertex stream and runs the mesh effects over it.</summary>
    public void Rebuild()
    {
        Rect r = RectTransform.Rect;
        if (_layoutDirty) UpdateLayout(r);
        _mesh.Clear();
        OnPopulateMesh(_mesh, r);
        var comps = Owner.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier mod && comps[i].IsActiveAndEnabled) mod.ModifyMesh(_mesh);
        _builtRect = r;
        _verticesDirty = false;
        _layoutDirty = false;
        MeshVersion++;
    }

    /// <summary>Size-dependent preparation before the mesh is built (text layout).</summary>
    protected virtual void UpdateLayout(Rect rect) { }

    /// <summary>A chance to ask for a rebuild each pass (animated content).</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>Fills the stream; the default is a quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(UIVertexStream stream, Rect rect) =>
        stream.AddQuad(rect.Min, rect.Max, Vector2.Zero, Vector2.One, Color);

    protected override void OnEnable()
    {
        UiSystem.For(Runtime);
        CanvasCache = null;
        SetAllDirty();
    }

    protected override void OnDisable() => Depth = -1;
}

/// <summary>A mesh effect component: marks its graphic for rebuilding when it comes and goes.</summary>
public abstract class BaseMeshEffect : Component, IMeshModifier
{
    public Graphic? Graphic => Owner.GetComponent<Graphic>();

    public abstract void ModifyMesh(UIVertexStream stream);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();
    protected override void OnDisable() => Graphic?.SetVerticesDirty();
}
