using System.Numerics;

namespace Zendrik.Utility.GenericUtilities;

// Fields of the common kinds are set through compiled setters: the same value as the general
// path gives, without boxing it or setting it by reflection.
public static partial class SaveSystemDeserializer
{
    /// <summary>Sets what the general path would read for the kind; false when it would read nothing (the next field of the name is tried).</summary>
    private static bool TryStoreTyped(Delegate setter, SaveKind kind, object owner, JsonNode node)
    {
        if (node.Kind == JsonNodeKind.Null) return false;
        switch (kind)
        {
            case SaveKind.Int32:
                if (!TryReadWhole(node, int.MinValue, int.MaxValue, out long i)) return false;
                ((Action<object, int>)setter)(owner, (int)i);
                return true;
            case SaveKind.Int64:
                if (!TryReadWhole(node, long.MinValue, long.MaxValue, out long l)) return false;
                ((Action<object, long>)setter)(owner, l);
                return true;
            case SaveKind.Single:
                if (node is not JsonNumber f) return false;
                ((Action<object, float>)setter)(owner, (float)f.Number);
                return true;
            case SaveKind.Double:
                if (node is not JsonNumber d) return false;
                ((Action<object, double>)setter)(owner, d.Number);
                return true;
            case SaveKind.Boolean:
                if (node is not JsonBoolean b) return false;
                ((Action<object, bool>)setter)(owner, b.Boolean);
                return true;
            case SaveKind.Text:
                ((Action<object, string>)setter)(owner, DeserializeToString(node));
                return true;
            case SaveKind.Vector2:
                if (!TryVector2(node, out Vector2 v2)) return false;
                ((Action<object, Vector2>)setter)(owner, v2);
                return true;
            case SaveKind.Vector3:
                if (!TryVector3(node, out Vector3 v3)) return false;
                ((Action<object, Vector3>)setter)(owner, v3);
                return true;
            default:
                return false;
        }
    }
}
