using System.Numerics;
using Ropefall.Engine;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>Small operations on transforms, objects, arrays and lists.</summary>
public static partial class Extensions
{
    public static void SetPositionX(this Transform transform, float value)
    {
        Vector3 p = transform.Position;
        transform.Position = p with { X = value };
    }

    public static void SetPositionY(this Transform transform, float value)
    {
        Vector3 p = transform.Position;
        transform.Position = p with { Y = value };
    }

    public static void SetPositionZ(this Transform transform, float value)
    {
        Vector3 p = transform.Position;
        transform.Position = p with { Z = value };
    }

    public static void SetLocalPositionX(this Transform transform, float value)
    {
        Vector3 p = transform.LocalPosition;
        transform.LocalPosition = p with { X = value };
    }

    public static void SetLocalPositionY(this Transform transform, float value)
    {
        Vector3 p = transform.LocalPosition;
        transform.LocalPosition = p with { Y = value };
    }

    public static void SetLocalPositionZ(this Transform transform, float value)
    {
        Vector3 p = transform.LocalPosition;
        transform.LocalPosition = p with { Z = value };
    }

    public static void SetEulerAnglesX(this Transform transform, float value)
    {
        Vector3 e = transform.EulerAngles;
        transform.EulerAngles = e with { X = value };
    }

    public static void SetEulerAnglesY(this Transform transform, float value)
    {
        Vector3 e = transform.EulerAngles;
        transform.EulerAngles = e with { Y = value };
    }

    public static void SetEulerAnglesZ(this Transform transform, float value)
    {
        Vector3 e = transform.EulerAngles;
        transform.EulerAngles = e with { Z = value };
    }

    public static void SetLocalEulerAnglesX(this Transform transform, float value)
    {
        Vector3 e = transform.LocalEulerAngles;
        transform.LocalEulerAngles = e with { X = value };
    }

    public static void SetLocalEulerAnglesY(this Transform transform, float value)
    {
        Vector3 e = transform.LocalEulerAngles;
        transform.LocalEulerAngles = e with { Y = value };
    }

    public static void SetLocalEulerAnglesZ(this Transform transform, float value)
    {
        Vector3 e = transform.LocalEulerAngles;
        transform.LocalEulerAngles = e with { Z = value };
    }

    public static void SetLocalScaleX(this Transform transform, float value)
    {
        Vector3 s = transform.LocalScale;
        transform.LocalScale = s with { X = value };
    }

    public static void SetLocalScaleY(this Transform transform, float value)
    {
        Vector3 s = transform.LocalScale;
        transform.LocalScale = s with { Y = value };
    }

    public static void SetLocalScaleZ(this Transform transform, float value)
    {
        Vector3 s = transform.LocalScale;
        transform.LocalScale = s with { Z = value };
    }

    /// <summary>Attaches to <paramref name="parent"/> and lines up with it: zero position, no rotation, unit scale.</summary>
    public static void SetParentAndResetTransform(this Transform transform, Transform? parent)
    {
        transform.SetParent(parent);
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    /// <summary>Schedules every child object for destruction at the end of the frame.</summary>
    public static void DestroyAllChildren(this Transform transform)
    {
        // Scheduled children stay in the list until the frame ends, so the walk sees each once.
        Scene scene = transform.Object.Scene;
        for (int i = 0; i < transform.ChildCount; i++) scene.Destroy(transform.GetChild(i).Object);
    }

    /// <summary>A new array of row <paramref name="row"/> of a two-dimensional array (first index = row).</summary>
    public static T[] GetRowCopy<T>(this T[,] array, int row)
    {
        int columns = array.GetLength(1);
        var copy = new T[columns];
        for (int c = 0; c < columns; c++) copy[c] = array[row, c];
        return copy;
    }

    /// <summary>A new array of column <paramref name="column"/> of a two-dimensional array.</summary>
    public static T[] GetColumnCopy<T>(this T[,] array, int column)
    {
        int rows = array.GetLength(0);
        var copy = new T[rows];
        for (int r = 0; r < rows; r++) copy[r] = array[r, column];
        return copy;
    }

    /// <summary>Shuffles in place, from the end, with the shared random generator.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        IRandomSource random = SharedRandom.Source;
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Shuffles in place, from the end, with the shared random generator.</summary>
    public static void Shuffle<T>(this T[] array)
    {
        IRandomSource random = SharedRandom.Source;
        int n = array.Length;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (array[k], array[n]) = (array[n], array[k]);
        }
    }
}
