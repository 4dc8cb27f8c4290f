/*
 * Assembles a drag marker from a sphere head and a flattened ring under one root, both drawn with
 * the same material. The caller receives the root inactive and has to activate it before anything
 * shows.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Rendering;

namespace Ropefall.Game.Level;

/// <summary>The see-through pin that follows the finger during a drag; it has no collider, so balls never feel it.</summary>
public static class PinGhost
{
    public static SceneObject Build(Scene scene)
    {
        SceneObject root = scene.CreateObject("Pin Ghost");
        SceneObject head = scene.CreateObject("Head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0, -0.45f);
        head.Transform.LocalScale = new Vector3(0.46f);
        head.AddComponent<MeshFilter>().Use(PrimitiveType.Sphere);
        head.AddComponent<MeshRenderer>().Material = LevelLook.PinGhost;

        SceneObject ring = scene.CreateObject("Ring", root.Transform);
        ring.Transform.LocalPosition = new Vector3(0, 0, -0.25f);
        ring.Transform.LocalRotation = LevelLook.FacingCamera;
        // The cylinder is squashed to 0.04 along its own Y axis, which leaves a thin disc 0.75
        // wide for the rotation above to turn.
        ring.Transform.LocalScale = new Vector3(0.75f, 0.04f, 0.75f);
        ring.AddComponent<MeshFilter>().Use(PrimitiveType.Cylinder);
        ring.AddComponent<MeshRenderer>().Material = LevelLook.PinGhost;
        root.SetActive(false);
        return root;
    }
}
