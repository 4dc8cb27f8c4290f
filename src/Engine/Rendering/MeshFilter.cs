namespace Ropefall.Engine.Rendering;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh;

    /// <summary>Points this filter at a shared built-in shape.</summary>
    public MeshFilter Use(PrimitiveType primitive)
    {
        Mesh = Mesh.GetPrimitive(primitive);
        return this;
    }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with a material at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Material? Material;
    public bool CastShadows = true;

    /// <summary>The mesh of the filter on the same object, looked up once.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter == null) _filter = GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    [NotCloned] private MeshFilter? _filter;
}
