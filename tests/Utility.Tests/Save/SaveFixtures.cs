/*
 * Supplies the types that the save format tests write with SaveSystemSerializer and read with
 * SaveSystemDeserializer. Many fields start with a value other than their type's default, so a
 * test can tell a field the reader left alone from one it set to zero. Field order, names and
 * initial values show up in the expected texts, so changing one here breaks assertions in the test
 * classes. Static fields are shared by all tests that use them.
 */
using System.Collections;
using System.Numerics;
using Ropefall.Engine;
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Save;

// Small value holders for the save format tests. Fields are public and named as the save text names them.
#pragma warning disable CA2211, CS0649

public class FloatBox { public float Value = -99f; }
public class DoubleBox { public double Value = -99d; }
public class IntBox { public int Value = 7; }
public class LongBox { public long Value = 7; }
public class ByteBox { public byte Value = 9; }
public class TextBox { public string? Value; }
public class CharBox { public char Value; }
public class ObjectBox { public object? Value; }

public enum Fruit { Apple, Banana, Cherry }

/// <summary>
/// Banana is 1, so a read that gives Apple (0) differs from a field left alone.
/// </summary>
public class EnumBox { public Fruit Value = Fruit.Banana; }
public class EnumListBox { public List<Fruit> Values = []; }

public class SizeHolder
{
    public Vector2 size;
    public string? label;
}

/// <summary>
/// The null sits in the last field, where a careless writer would leave a comma before the brace.
/// </summary>
public class TailNull
{
    public int first = 1;
    public string? last;
}

public class Shapes
{
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q;
    public Color color;
    public Rect rect;
    public Bounds bounds;
}

public class Inner
{
    public int A;
    public int B;
}

public class Outer
{
    public Inner? inner;
}

/// <summary>
/// The two names differ only in case, so a reader that ignored case would fill the wrong field.
/// </summary>
public class CaseBox
{
    public int Value = 1;
    public int value = 2;
}

public class BaseFields
{
    public int BaseValue = 10;
    public int Shared = 20;
}

/// <summary>
/// Shared hides the base field of that name. Both are written, so the text of one object holds the
/// name twice.
/// </summary>
public class DerivedFields : BaseFields
{
    public new int Shared = 30;
    public int Own = 40;
    public const int Constant = 99;
    public static int Counter = 5;
}

/// <summary>
/// With no parameterless constructor, a new Pair needs two arguments. Extra allows a third member,
/// more than the constructor has parameters.
/// </summary>
public class Pair
{
    public int X;
    public int Y;
    public int Extra;

    public Pair(int x, int y)
    {
        X = x;
        Y = y;
    }
}

public class Lists
{
    public List<float>? floats;
    public int[]? ints;
    public List<string?>? texts;
    public List<object?>? anything;
    public ArrayList? untyped;
    public List<Vector3>? points;
    public List<int?>? optionals;
    /// <summary>
    /// Written as an array, but a read leaves it null.
    /// </summary>
    public HashSet<int>? set;
}

public class Maps
{
    public Dictionary<int, string>? byNumber;
    public Dictionary<string, string>? byText;
    public Dictionary<string, int>? counts;
    public IDictionary<string, float>? viaInterface;
    public Hashtable? table;
}

/// <summary>
/// The field is called map here and in TextKeyed, so one text can be read into either.
/// </summary>
public class IntKeyed { public Dictionary<int, string>? map; }
public class TextKeyed { public Dictionary<string, string>? map; }

public class Optionals
{
    public int? count;
    public Vector3? point;
}

public class SelfReference
{
    public SelfReference? next;
}

public class ReadOnlyStatic
{
    public static readonly int Fixed = 3;
}

public struct Plain
{
    public int a;
    public string? b;
}

public class StructHolder { public Plain plain; }

/// <summary>Every kind the format knows, for round trips and as fuzz seed.</summary>
public class Everything
{
    public bool flag = true;
    public int number = -42;
    public byte small = 200;
    /// <summary>
    /// Fifteen digits, which keeps it below the limit of 10^15 for reading a long back.
    /// </summary>
    public long big = 123456789012345;
    public float ratio = 0.25f;
    public double precise = 1.0 / 3.0;
    public Fruit fruit = Fruit.Cherry;
    public string text = "say \"hi\" \\ {[,:]}";
    public char letter = ',';
    public int? maybe = 5;
    public Vector2 v2 = new(1, 2);
    public Vector3 v3 = new(1, 2, 3);
    public Quaternion q = new(0, 0, 0, 1);
    public Color color = new(1, 0.5f, 0, 1);
    public Rect rect = new(1, 2, 3, 4);
    public Bounds bounds = new() { Center = new Vector3(1, 2, 3), Extents = new Vector3(0.5f) };
    public List<float> floats = [1, 2.5f, -3];
    public int[] ints = [1, 2, 3];
    public List<string?> texts = ["a", null, "c"];
    public List<Fruit> fruits = [Fruit.Apple, Fruit.Cherry];
    public Dictionary<int, string> byNumber = new() { [1] = "one", [2] = "two" };
    public Dictionary<string, Vector2> byText = new() { ["here"] = new(1, 1) };
    public Inner inner = new() { A = 1, B = 2 };
    public List<Inner> inners = [new() { A = 3 }, new() { B = 4 }];
    public Plain plain = new() { a = 1, b = "x" };
    /// <summary>
    /// Comes back as an object array with 1 as a double, yet is written as the same text again.
    /// </summary>
    public object? anything = new List<object?> { 1, "two", true, null };
}

public class VectorChain
{
    public VectorChain? next;
    /// <summary>
    /// Adds one more level of nesting below the last link.
    /// </summary>
    public System.Numerics.Vector2 v = new(1, 2);
}

public class FrameworkValues
{
    public DateTime when;
    public Guid id;
    public Uri? address;
    public Version? version;
}
