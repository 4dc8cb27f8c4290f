/*
 * Supplies a circle shape to the Collider2D base, which rebuilds the fixture whenever the radius
 * changes.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Physics2D;

/// <summary>A circle centred on the object.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [Authored] private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Rebuild(); } }

    internal override Shape? CreateShape()
    {
        // The negated comparison catches NaN as well as zero and negative radii; null means no
        // fixture is made.
        if (!(_radius > 0) || !float.IsFinite(_radius))
        {
            Log.Error($"CircleCollider2D on '{Name}': radius must be positive (got {_radius}); the collider has no shape.");
            return null;
        }
        return new CircleShape(_radius, 1f);
    }
}
