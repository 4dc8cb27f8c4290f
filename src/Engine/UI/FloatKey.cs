/*
 * Pairs a time with a value, keeping both unchecked as given.
 */
namespace Ropefall.Engine.UI;

public struct FloatKey
{
    public float Time;
    public float Value;
    public FloatKey(float time, float value) { Time = time; Value = value; }
}
