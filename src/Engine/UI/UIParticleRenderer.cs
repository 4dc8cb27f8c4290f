/*
 * Turns each particle of the system on the same object into two triangles in the canvas vertex
 * stream. NeedsRebuild compares the system's version with the one last built, and OnPopulateMesh
 * records that version before writing the quads. Both reach the system through one cached lookup.
 */
using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>
/// Draws the particle system on the same object as part of its canvas: one quad per particle,
/// sized in interface units, coloured and turned per particle, textured by the system's material.
/// </summary>
public sealed class UIParticleRenderer : Graphic
{
    private int _builtVersion = -1;
    private ParticleSystem? _system;

    /// <summary>
    /// Keeps the found component until it stops existing; while there is none, each read searches
    /// the owner again.
    /// </summary>
    public ParticleSystem? System => _system.Exists() ? _system : _system = Owner.GetComponent<ParticleSystem>();

    public override Texture2D? MainTexture => System?.Texture ?? Material.MainTexture;

    public UIParticleRenderer() => RaycastTarget = false;

    protected override bool NeedsRebuild() => System is { } s && s.Version != _builtVersion;

    protected override void OnPopulateMesh(UIVertexStream stream, Rect rect)
    {
        ParticleSystem? s = System;
        if (s is null) return;
        _builtVersion = s.Version;
        ReadOnlySpan<Particle> ps = s.Particles;
        bool world = s.SimulationSpace == ParticleSimulationSpace.World;
        // Only centres go through this matrix; size and rotation are applied afterwards along
        // local axes.
        Matrix4x4 toLocal = world ? Transform.WorldToLocalMatrix : Matrix4x4.Identity;
        Color tint = Color;
        stream.EnsureCapacity(ps.Length * 6);
        for (int i = 0; i < ps.Length; i++)
        {
            Particle p = ps[i];
            Vector3 c = world ? Vector3.Transform(p.Position, toLocal) : p.Position;
            float h = p.Size * 0.5f;
            float rad = p.Rotation * Rotations.Deg2Rad;
            // Half-axes of the quad, ay being ax turned a quarter anticlockwise: size 10 at 90°
            // gives ax (0, 5) and ay (-5, 0).
            var ax = new Vector3(MathF.Cos(rad) * h, MathF.Sin(rad) * h, 0);
            var ay = new Vector3(-ax.Y, ax.X, 0);
            c.Z = 0;
            Color32 col = p.Color * tint;
            var bl = new UIVertex(c - ax - ay, col, new Vector2(0, 0));
            var tl = new UIVertex(c - ax + ay, col, new Vector2(0, 1));
            var tr = new UIVertex(c + ax + ay, col, new Vector2(1, 1));
            var br = new UIVertex(c + ax - ay, col, new Vector2(1, 0));
            stream.AddTriangle(bl, tl, tr);
            stream.AddTriangle(tr, br, bl);
        }
    }
}
