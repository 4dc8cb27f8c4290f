using System.Numerics;

namespace Zendrik.Utility.GenericUtilities;

// Fields of the common kinds are set through compiled setters: the same value as the general
// path gives, without boxing it or setting it by reflection.
public static partial class SaveSystemDeserializer
{
    /// <summary>Sets what the general path would read for the kind; false when it would read nothing (the next field of the name is tried).</summary>
    private static bool TryStoreTyped(Delegate setter, SaveKind kind, object owner, JsonTape tape, int node)
    {
        if (tape.Kind(node) == JsonTokenKind.Null) return false;
        switch (kind)
        {
            case SaveKind.Int32:
                if (!TryReadWhole(tape, node, int.MinValue, int.MaxValue, out long i)) return false;
                ((Action<object, int>)setter)(owner, (int)i);
                return true;
            case SaveKind.Int64:
                if (!TryReadWhole(tape, node, long.MinValue, long.MaxValue, out long l)) return false;
                ((Action<object, long>)setter)(owner, l);
                return true;
            case SaveKind.Single:
                if (tape.Kind(node) != JsonTokenKind.Number) return false;
                ((Action<object, float>)setter)(owner, (float)tape.Number(node));
                return true;
            case SaveKind.Double:
                if (tape.Kind(node) != JsonTokenKind.Number) return false;
                ((Action<object, double>)setter)(owner, tape.Number(node));
                return true;
            case SaveKind.Boolean:
                if (tape.Kind(node) is not (JsonTokenKind.True or JsonTokenKind.False)) return false;
                ((Action<object, bool>)setter)(owner, tape.Kind(node) == JsonTokenKind.True);
                return true;
            case SaveKind.Text:
                ((Action<object, string>)setter)(owner, DeserializeToString(tape, node));
                return true;
            case SaveKind.Vector2:
                if (!TryVector2(tape, node, out Vector2 v2)) return false;
                ((Action<object, Vector2>)setter)(owner, v2);
                return true;
            case SaveKind.Vector3:
                if (!TryVector3(tape, node, out Vector3 v3)) return false;
                ((Action<object, Vector3>)setter)(owner, v3);
                return true;
            default:
                return false;
        }
    }
}
