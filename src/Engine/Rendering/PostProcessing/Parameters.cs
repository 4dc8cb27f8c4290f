using System.Numerics;

namespace Ropefall.Engine.Rendering.PostProcessing;

/// <summary>
/// One value of an effect's settings with its override flag. In a volume's profile only
/// overridden parameters take part in blending; the rest keep what lower volumes (or the
/// effect's defaults) gave them.
/// </summary>
public abstract class ParameterOverride
{
    public bool overrideState;

    /// <summary>Moves this parameter's value towards <paramref name="to"/>'s by <paramref name="t"/> (0–1).</summary>
    internal abstract void BlendTowards(ParameterOverride to, float t);

    /// <summary>Takes value and override flag from another parameter of the same kind.</summary>
    internal abstract void CopyFrom(ParameterOverride other);
}

/// <summary>A typed parameter; derived kinds say how two values blend.</summary>
public abstract class Parameter<T> : ParameterOverride
{
    public T value;

    protected Parameter(T value, bool overrideState = false)
    {
        this.value = value;
        this.overrideState = overrideState;
    }

    /// <summary>Sets the value and marks it overridden, so it wins over what lies below.</summary>
    public void Override(T x)
    {
        overrideState = true;
        value = x;
    }

    /// <summary>The value between <paramref name="from"/> and <paramref name="to"/> at <paramref name="t"/>.</summary>
    public abstract T Interp(T from, T to, float t);

    internal override void BlendTowards(ParameterOverride to, float t)
    {
        var other = (Parameter<T>)to;
        value = Interp(value, other.value, t);
        overrideState = true;
    }

    internal override void CopyFrom(ParameterOverride other)
    {
        var p = (Parameter<T>)other;
        value = p.value;
        overrideState = p.overrideState;
    }

    public static implicit operator T(Parameter<T> p) => p.value;

    public override string ToString() => $"{value} (override: {overrideState})";
}

public sealed class FloatParameter(float value = 0f, bool overrideState = false) : Parameter<float>(value, overrideState)
{
    public override float Interp(float from, float to, float t) => from + (to - from) * t;
}

/// <summary>Integers blend linearly and round to the nearest.</summary>
public sealed class IntParameter(int value = 0, bool overrideState = false) : Parameter<int>(value, overrideState)
{
    public override int Interp(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t);
}

/// <summary>Switches: any share of an overriding volume switches the value.</summary>
public sealed class BoolParameter(bool value = false, bool overrideState = false) : Parameter<bool>(value, overrideState)
{
    public override bool Interp(bool from, bool to, float t) => t > 0f ? to : from;
}

public sealed class ColorParameter(Color value, bool overrideState = false) : Parameter<Color>(value, overrideState)
{
    public ColorParameter() : this(Color.White) { }

    public override Color Interp(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);
}

public sealed class Vector2Parameter(Vector2 value = default, bool overrideState = false) : Parameter<Vector2>(value, overrideState)
{
    public override Vector2 Interp(Vector2 from, Vector2 to, float t) => Vector2.Lerp(from, to, t);
}
