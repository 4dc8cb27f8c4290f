using System.Numerics;
using Ropefall.Engine.Rendering;

namespace Ropefall.Engine.Ropes;

/// <summary>Hands the particles of the rope on its object to the renderer as a thick strip.</summary>
public sealed class RopeRenderer : Component, IPolylineSource
{
    public Color RopeColor = new(1f, 0.62f, 0.11f, 1f);
    /// <summary>Drawn width over the rope's collision thickness (ropes look best a little fatter).</summary>
    public float WidthScale = 1.6f;

    private RopeActorBase? _rope;

    private RopeActorBase? Rope => _rope is not null && _rope ? _rope : _rope = GetComponent<RopeActorBase>();

    public int PointCount => Rope is { } r && IsActiveAndEnabled ? r.ParticleCount : 0;

    public void CopyPoints(Span<Vector3> destination) => Rope?.CopyParticlesTo(destination);

    public float Width => (Rope?.Thickness ?? 0.1f) * WidthScale;

    public Color Color => RopeColor;
}
