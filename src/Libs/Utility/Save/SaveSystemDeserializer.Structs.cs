/*
 * Reads vectors, quaternions, colours, rectangles and bounds. Only a node that is neither object
 * nor array gives null, which leaves the target as it was; a container gives a value even when it
 * is empty. Get chooses between lookup by name and by position for each component. The two Try
 * methods serve both the boxed readers here and the typed setters in TryStoreTyped, so both routes
 * yield the same vector.
 */
using System.Globalization;
using System.Numerics;
using Ropefall.Engine;

namespace Zendrik.Utility.GenericUtilities;

// Engine structs: from an object by component name (texts holding numbers count) or from an
// array by position (numbers only); a missing or unreadable component is 0.
public static partial class SaveSystemDeserializer
{
    /// <summary>
    /// Text is parsed with the invariant culture whatever the device's language: "1,234.5" gives
    /// 1234.5, and "abc" gives 0.
    /// </summary>
    private static float Component(JsonTape tape, int node)
    {
        if (node < 0) return 0f;
        return tape.Kind(node) switch
        {
            JsonTokenKind.Number => (float)tape.Number(node),
            JsonTokenKind.String => float.TryParse(tape.Chars(node), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float f) ? f : 0f,
            _ => 0f,
        };
    }

    /// <summary>
    /// Stricter than Component: [1,"2"] read as a Vector2 gives (1, 0), while {"x":1,"y":"2"} gives
    /// (1, 2).
    /// </summary>
    private static float Element(JsonTape tape, int node) =>
        node >= 0 && tape.Kind(node) == JsonTokenKind.Number ? (float)tape.Number(node) : 0f;

    /// <summary>
    /// Key and index must name the same component, or the object and array forms of one value would
    /// read differently.
    /// </summary>
    private static float Get(JsonTape tape, int node, string key, int index) =>
        tape.IsObject(node) ? Component(tape, tape.Member(node, key)) : Element(tape, tape.Child(node, index));

    private static object? ReadVector2(JsonTape tape, int node) => TryVector2(tape, node, out Vector2 v) ? v : null;

    private static object? ReadVector3(JsonTape tape, int node) => TryVector3(tape, node, out Vector3 v) ? v : null;

    /// <summary>
    /// The result tells whether there was a container, not whether its components were readable:
    /// [5] gives (5, 0) and true, a bare 5 gives false.
    /// </summary>
    private static bool TryVector2(JsonTape tape, int node, out Vector2 v)
    {
        bool ok = tape.IsContainer(node);
        v = ok ? new Vector2(Get(tape, node, "x", 0), Get(tape, node, "y", 1)) : default;
        return ok;
    }

    private static bool TryVector3(JsonTape tape, int node, out Vector3 v)
    {
        bool ok = tape.IsContainer(node);
        v = ok ? new Vector3(Get(tape, node, "x", 0), Get(tape, node, "y", 1), Get(tape, node, "z", 2)) : default;
        return ok;
    }

    private static object? ReadVector4(JsonTape tape, int node) =>
        tape.IsContainer(node) ? new Vector4(Get(tape, node, "x", 0), Get(tape, node, "y", 1), Get(tape, node, "z", 2), Get(tape, node, "w", 3)) : null;

    private static object? ReadQuaternion(JsonTape tape, int node) =>
        tape.IsContainer(node) ? new Quaternion(Get(tape, node, "x", 0), Get(tape, node, "y", 1), Get(tape, node, "z", 2), Get(tape, node, "w", 3)) : null;

    /// <summary>
    /// A missing alpha is 0 like other components, so {"r":1} gives a fully transparent colour.
    /// </summary>
    private static object? ReadColor(JsonTape tape, int node) =>
        tape.IsContainer(node) ? new Color(Get(tape, node, "r", 0), Get(tape, node, "g", 1), Get(tape, node, "b", 2), Get(tape, node, "a", 3)) : null;

    private static object? ReadRect(JsonTape tape, int node) =>
        tape.IsContainer(node) ? new Rect(Get(tape, node, "x", 0), Get(tape, node, "y", 1), Get(tape, node, "width", 2), Get(tape, node, "height", 3)) : null;

    /// <summary>
    /// The array form nests two vectors, centre first: [[1,2,3],[4,5,6]] has centre (1, 2, 3) and
    /// extents (4, 5, 6).
    /// </summary>
    private static object? ReadBounds(JsonTape tape, int node)
    {
        if (!tape.IsContainer(node)) return null;
        int center = tape.IsObject(node) ? tape.Member(node, "center") : tape.Child(node, 0);
        int extents = tape.IsObject(node) ? tape.Member(node, "extents") : tape.Child(node, 1);
        return new Bounds { Center = AsVector3(tape, center), Extents = AsVector3(tape, extents) };
    }

    /// <summary>
    /// A part that is no vector becomes zero, so one bad half does not discard the other.
    /// </summary>
    private static Vector3 AsVector3(JsonTape tape, int node) => TryVector3(tape, node, out Vector3 v) ? v : Vector3.Zero;
}
