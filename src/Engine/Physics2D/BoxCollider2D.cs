/*
 * Supplies a rectangle polygon to the Collider2D base, which rebuilds the fixture whenever the
 * size changes.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Ropefall.Engine.Logging;
using Vector2 = System.Numerics.Vector2;

namespace Ropefall.Engine.Physics2D;

/// <summary>A box of <see cref="Size"/> centred on the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Authored] private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { _size = value; Rebuild(); } }

    internal override Shape? CreateShape()
    {
        // Negated comparisons reject NaN along with zero and negative sizes; null leaves the
        // collider without a fixture.
        if (!(_size.X > 0) || !(_size.Y > 0) || !float.IsFinite(_size.X) || !float.IsFinite(_size.Y))
        {
            Log.Error($"BoxCollider2D on '{Name}': size must be positive (got {_size}); the collider has no shape.");
            return null;
        }
        // CreateRectangle takes half extents: size 1 by 1 spans -0.5 to 0.5.
        return new PolygonShape(PolygonTools.CreateRectangle(_size.X / 2, _size.Y / 2), 1f);
    }
}
