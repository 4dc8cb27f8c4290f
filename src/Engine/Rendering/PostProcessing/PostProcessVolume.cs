using System.Numerics;

namespace Ropefall.Engine.Rendering.PostProcessing;

/// <summary>
/// Applies a profile to the cameras whose post-process layer sees this volume's object layer.
/// A global volume applies everywhere; a local one inside the box <see cref="size"/> around its
/// object (in the object's local space), fading out over <see cref="blendDistance"/> outside it.
/// Higher <see cref="priority"/> blends later and so wins; <see cref="weight"/> (0–1) scales how
/// much it moves values.
/// </summary>
public sealed class PostProcessVolume : Component
{
    public bool isGlobal;
    public float weight = 1f;
    public float priority;
    public float blendDistance;
    public Vector3 size = Vector3.One;
    /// <summary>Shared with clones of this volume: editing it changes all of them.</summary>
    public PostProcessProfile? profile;

    protected override void OnEnable() => PostProcessVolumes.For(Runtime).Add(this);

    protected override void OnDisable() => PostProcessVolumes.For(Runtime).Remove(this);

    /// <summary>
    /// How much of this volume reaches a trigger at <paramref name="point"/>: 1 inside (or when
    /// global), falling linearly to 0 at <see cref="blendDistance"/> outside the box.
    /// </summary>
    public float Influence(Vector3 point)
    {
        if (isGlobal) return 1f;
        Vector3 half = size * 0.5f;
        Vector3 local = Transform.InverseTransformPoint(point);
        Vector3 closest = Vector3.Clamp(local, -half, half);
        if (closest == local) return 1f;
        if (!(blendDistance > 0f)) return 0f;
        float distance = Vector3.Distance(Transform.TransformPoint(closest), point);
        return Math.Clamp(1f - distance / blendDistance, 0f, 1f);
    }
}

/// <summary>The live volumes of a runtime, in the order they were enabled.</summary>
public sealed class PostProcessVolumes
{
    private readonly List<PostProcessVolume> _volumes = [];

    public static PostProcessVolumes For(Runtime runtime)
    {
        PostProcessVolumes? v = runtime.GetService<PostProcessVolumes>();
        if (v is null)
        {
            v = new PostProcessVolumes();
            runtime.SetService(v);
        }
        return v;
    }

    public IReadOnlyList<PostProcessVolume> All => _volumes;

    internal void Add(PostProcessVolume v)
    {
        if (!_volumes.Contains(v)) _volumes.Add(v);
    }

    internal void Remove(PostProcessVolume v) => _volumes.Remove(v);
}
