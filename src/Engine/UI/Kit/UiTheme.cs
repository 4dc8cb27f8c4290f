using System.Numerics;

namespace Ropefall.Engine.UI.Kit;

/// <summary>A coloured face and the darker slab shown under it (chunky buttons, ribbons).</summary>
public readonly record struct UiSwatch(Color Face, Color Shade);

/// <summary>
/// The looks every screen built with <see cref="UiKit"/> shares: the palette, the font and the
/// sprite style of each <see cref="UiShape"/>. One theme per runtime; a game sets its own with
/// <see cref="Use"/> before it builds its screens, and anything built without one gets
/// <see cref="Default"/>. Copy with <c>with</c> to change a few roles.
/// </summary>
public sealed record UiTheme
{
    /// <summary>The font family of labels; null leaves the font library's default.</summary>
    public string? Font { get; init; }

    // Text and lines on light surfaces, and captions over the scene.
    public Color Ink { get; init; } = Color.FromBytes(0x2B, 0x2F, 0x5E);
    public Color InkSoft { get; init; } = Color.FromBytes(0x6A, 0x70, 0x9C);
    public Color Outline { get; init; } = Color.FromBytes(0x2B, 0x2F, 0x5E);

    // Surfaces.
    public Color Card { get; init; } = Color.White;
    public Color CardRow { get; init; } = Color.FromBytes(0xEE, 0xF3, 0xFF);
    public Color Pill { get; init; } = new(1f, 1f, 1f, 0.92f);
    public Color Dim { get; init; } = Color.FromBytes(0x2B, 0x2F, 0x5E, 0xA8);
    public Color Veil { get; init; } = new(1f, 1f, 1f, 0.16f);
    public Color Shadow { get; init; } = Color.FromBytes(0x1E, 0x22, 0x50, 0x4C);
    public Color ToggleOff { get; init; } = Color.FromBytes(0xC9, 0xCE, 0xE3);
    public Color SkyTop { get; init; } = Color.FromBytes(0x86, 0xCF, 0xFF);
    public Color SkyBottom { get; init; } = Color.FromBytes(0xFF, 0xC9, 0xE0);

    // Chunky faces, by meaning.
    public UiSwatch Positive { get; init; } = new(Color.FromBytes(0x4C, 0xD1, 0x6E), Color.FromBytes(0x2A, 0x9E, 0x4E));
    public UiSwatch Warning { get; init; } = new(Color.FromBytes(0xFF, 0x9F, 0x1C), Color.FromBytes(0xD9, 0x6C, 0x06));
    public UiSwatch Info { get; init; } = new(Color.FromBytes(0x4D, 0x9D, 0xFF), Color.FromBytes(0x2C, 0x6B, 0xD6));
    public UiSwatch Danger { get; init; } = new(Color.FromBytes(0xFF, 0x5C, 0x8A), Color.FromBytes(0xD6, 0x3A, 0x66));
    public UiSwatch Gold { get; init; } = new(Color.FromBytes(0xFF, 0xC8, 0x3D), Color.FromBytes(0xE0, 0x95, 0x10));

    /// <summary>Bright colours for decoration: confetti, bubbles, dots.</summary>
    public IReadOnlyList<Color> Accents { get; init; } =
    [
        Color.FromBytes(0xFF, 0x4D, 0x6D), Color.FromBytes(0xFF, 0xC8, 0x3D), Color.FromBytes(0x4D, 0x9D, 0xFF),
        Color.FromBytes(0x5C, 0xD6, 0x7A), Color.FromBytes(0xB0, 0x7C, 0xFF), Color.FromBytes(0xFF, 0x8F, 0x5A),
    ];

    // Flat dialogs over the game (consent, messages, placeholders): quieter than the game's own screens.
    public Color DialogInk { get; init; } = Color.FromBytes(0x26, 0x2B, 0x4A);
    public Color DialogMuted { get; init; } = Color.FromBytes(0x5E, 0x64, 0x82);
    public Color DialogBackdrop { get; init; } = new(0.06f, 0.07f, 0.16f, 0.72f);
    public Color DialogShadow { get; init; } = new(0.04f, 0.05f, 0.15f, 0.45f);
    public Color Accept { get; init; } = Color.FromBytes(0x2F, 0xB8, 0x5E);
    public Color Secondary { get; init; } = Color.FromBytes(0xE6, 0xE8, 0xF2);
    public Color Link { get; init; } = Color.FromBytes(0x2F, 0x6B, 0xE8);
    public Color Toast { get; init; } = new(0.1f, 0.11f, 0.2f, 0.9f);

    // Sprite styles: corner radii in interface units.
    /// <summary>A button's corners as a share of its shorter side, up to <see cref="ButtonCornerMax"/>.</summary>
    public float ButtonCorner { get; init; } = 0.36f;
    public float ButtonCornerMax { get; init; } = 40f;
    public float CardCorner { get; init; } = 44f;

    public static UiTheme Default { get; } = new();

    /// <summary>The theme of <paramref name="runtime"/>: the one set with <see cref="Use"/>, else <see cref="Default"/>.</summary>
    public static UiTheme For(Runtime runtime) => runtime.GetService<UiTheme>() ?? Default;

    public static UiTheme Of(SceneObject o) => For(o.Scene.Runtime);

    /// <summary>Makes <paramref name="theme"/> the look of everything built on <paramref name="runtime"/> from now on.</summary>
    public static void Use(Runtime runtime, UiTheme theme) => runtime.SetService(theme);

    /// <summary>The sprite of a shape at a size; null draws a plain rectangle.</summary>
    public Sprite? SpriteFor(UiShape shape, Vector2 size)
    {
        float shortSide = MathF.Min(size.X, size.Y);
        return shape switch
        {
            UiShape.Circle => UiSprites.Shared.Circle,
            UiShape.Pill => RoundedSprites.Get(shortSide * 0.5f),
            UiShape.Button => RoundedSprites.Get(MathF.Min(shortSide * ButtonCorner, ButtonCornerMax)),
            UiShape.Card => RoundedSprites.Get(CardCorner),
            _ => null,
        };
    }

    /// <summary>Gives an image its shape's sprite for its current size (sliced when the sprite has borders).</summary>
    public void ApplyShape(Image image, UiShape shape)
    {
        Sprite? sprite = SpriteFor(shape, image.RectTransform.SizeDelta);
        image.Sprite = sprite;
        image.Type = sprite is { HasBorder: true } ? ImageType.Sliced : ImageType.Simple;
    }
}
