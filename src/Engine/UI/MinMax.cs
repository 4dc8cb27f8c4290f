namespace Ropefall.Engine.UI;

/// <summary>A value drawn evenly between <see cref="Min"/> and <see cref="Max"/> (a constant when equal).</summary>
public struct MinMax
{
    public float Min, Max;

    public MinMax(float value) { Min = value; Max = value; }
    public MinMax(float min, float max) { Min = min; Max = max; }

    public static implicit operator MinMax(float value) => new(value);

    public readonly float Evaluate(float t) => Min + (Max - Min) * t;
}
