using System.Numerics;

namespace Ropefall.Engine.UI.Kit;

/// <summary>
/// Rounded rectangles of any corner radius from the one atlas circle: the circle cut as a
/// nine-slice sprite whose density makes its half-width the wanted radius, so corners stay crisp
/// at every size. One sprite per whole-unit radius, made on first use.
/// </summary>
public static class RoundedSprites
{
    private static readonly Dictionary<int, Sprite> Made = [];
    private static readonly object Gate = new();

    public static Sprite Get(float radius)
    {
        int key = Math.Max(2, (int)MathF.Round(radius));
        lock (Gate)
        {
            if (Made.TryGetValue(key, out Sprite? s)) return s;
            Sprite circle = UiSprites.Shared.Circle;
            float half = circle.Rect.Width * 0.5f;
            s = new Sprite(circle.Texture, circle.Rect, new Vector2(0.5f, 0.5f), 100f * half / key, new Vector4(half)) { Name = "Rounded " + key };
            Made[key] = s;
            return s;
        }
    }
}
