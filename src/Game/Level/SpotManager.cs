/*
 * Builds the surface once, when the component starts: child positions go through the Triangulator,
 * and the resulting vertices and indices feed both the drawn mesh and the collider, so the two
 * share one shape.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;

/// <summary>Turns its children's positions (a polygon in its x-y plane) into a flat surface with a collider.</summary>
public class SpotManager : Component
{
    protected override void OnStart()
    {
        Transform t = Transform;
        var points = new Vector2[t.ChildCount];
        for (int i = 0; i < points.Length; i++)
        {
            // Child order is the order of the polygon's corners, so children must follow the
            // outline; either direction works.
            Vector3 p = t.GetChild(i).LocalPosition;
            points[i] = new Vector2(p.X, p.Y);
        }
        int[] triangles = new Game.Utils.Triangulator(points).Triangulate();
        var vertices = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) vertices[i] = new Vector3(points[i].X, points[i].Y, 0f);

        var mesh = new Mesh("SpotSurface") { Vertices = vertices, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        Owner.AddComponent<MeshRenderer>();
        Owner.AddComponent<MeshFilter>().Mesh = mesh;
        Owner.AddComponent<MeshCollider>().SetMesh(vertices, triangles);
    }
}
