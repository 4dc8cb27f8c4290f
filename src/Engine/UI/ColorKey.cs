/*
 * Pairs a color with a time; the constructor stores both as given, without clamping.
 */
namespace Ropefall.Engine.UI;

public struct ColorKey
{
    public float Time;
    public Color Color;
    public ColorKey(float time, Color color) { Time = time; Color = color; }
}
