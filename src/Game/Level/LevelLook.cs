using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Rendering;

namespace Ropefall.Game.Level;

/// <summary>The palette and materials of level content, shared by every level.</summary>
public static class LevelLook
{
    public static readonly Color SkyTop = Color.FromBytes(0x86, 0xCF, 0xFF);
    public static readonly Color SkyBottom = Color.FromBytes(0xFF, 0xE9, 0xF2);

    public static readonly Material[] BallMaterials =
    [
        Glossy(0xFF, 0x4D, 0x6D), Glossy(0xFF, 0xC8, 0x3D), Glossy(0x4D, 0x9D, 0xFF),
        Glossy(0x5C, 0xD6, 0x7A), Glossy(0xB0, 0x7C, 0xFF), Glossy(0xFF, 0x8F, 0x5A),
    ];

    public static readonly Color[] RopeColors =
    [
        Color.FromBytes(0xFF, 0x9F, 0x1C), Color.FromBytes(0x2E, 0xC4, 0xB6), Color.FromBytes(0xFF, 0x5C, 0x8A),
        Color.FromBytes(0x7B, 0x6C, 0xFF),
    ];

    public static readonly Material PinHead = new(Color.FromBytes(0xF4, 0xF6, 0xFF), ShaderKind.Glossy) { Name = "Pin", Smoothness = 0.8f };
    public static readonly Material PinCollar = new(Color.FromBytes(0xFF, 0xC8, 0x3D), ShaderKind.Glossy) { Name = "PinCollar", Smoothness = 0.9f };
    public static readonly Material SpotRim = new(Color.FromBytes(0xFF, 0xFF, 0xFF), ShaderKind.Lit) { Name = "Spot", Smoothness = 0.3f };
    /// <summary>A free spot while a pin is being moved.</summary>
    public static readonly Material SpotFree = new(Color.FromBytes(0xFF, 0xE0, 0x6B), ShaderKind.Lit) { Name = "SpotFree", Smoothness = 0.3f };
    /// <summary>The spot a moving pin lands on if put down now.</summary>
    public static readonly Material SpotTarget = new(Color.FromBytes(0x2E, 0xD1, 0x5A), ShaderKind.Glossy) { Name = "SpotTarget", Smoothness = 0.6f };
    public static readonly Material PinGhost = new(Color.FromBytes(0xFF, 0xFF, 0xFF).WithAlpha(0.55f), ShaderKind.Lit) { Name = "PinGhost" };
    /// <summary>The lifted pin in tap mode.</summary>
    public static readonly Material PinSelected = new(Color.FromBytes(0xFF, 0xE0, 0x6B), ShaderKind.Glossy) { Name = "PinSelected", Smoothness = 0.8f };
    public static readonly Material SpotHole = new(Color.FromBytes(0x9A, 0xA8, 0xE8), ShaderKind.Lit) { Name = "SpotHole", Smoothness = 0.1f };
    public static readonly Material Finish = new(Color.FromBytes(0x5C, 0xD6, 0x7A), ShaderKind.Lit) { Name = "Finish", Smoothness = 0.5f };
    public static readonly Material Gate = new(Color.FromBytes(0x8E, 0x6C, 0xFF).WithAlpha(0.8f), ShaderKind.Lit) { Name = "Gate" };
    public static readonly Material Hazard = new(Color.FromBytes(0xE8, 0x3A, 0x4F), ShaderKind.Glossy) { Name = "Hazard", Smoothness = 0.6f };
    public static readonly Material Wall = new(Color.FromBytes(0xC9, 0xD3, 0xF5), ShaderKind.Lit) { Name = "Wall", Smoothness = 0.3f };
    public static readonly Material Surface = new(Color.FromBytes(0xE3, 0xE8, 0xFF), ShaderKind.Lit) { Name = "Surface" };

    public static readonly Color PinLine = Color.FromBytes(0xFF, 0xFF, 0xFF);
    public static readonly Material PinBar = new(Color.FromBytes(0x5B, 0x66, 0xA8), ShaderKind.Glossy) { Name = "PinBar", Smoothness = 0.6f };

    public static readonly Color GateLabel = Color.White;
    public static readonly Color GateLabelOutline = Color.FromBytes(0x5A, 0x3F, 0xC0);
    // Dark ink in a white outline: one of the two stands out on any part of the level (at least
    // 4.5 : 1 against the sky, the walls and each other).
    public static readonly Color HintLabel = Color.FromBytes(0x06, 0x10, 0x2A);
    public static readonly Color HintLabelOutline = Color.White;

    private static Material Glossy(byte r, byte g, byte b) => new(Color.FromBytes(r, g, b), ShaderKind.Glossy) { Name = "Ball", Smoothness = 0.85f };

    /// <summary>A rotation that lays a built-in cylinder (axis y) along the view axis, as a disc facing the camera.</summary>
    public static readonly Quaternion FacingCamera = Rotations.FromEuler(90, 0, 0);
}

/// <summary>Gives each new ball one of the palette's materials, in turn.</summary>
public sealed class BallPainter : Component
{
    protected override void OnCreate()
    {
        MeshRenderer? renderer = GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (renderer is null) return;
        int i = BallPaintOrder.For(Runtime).Next();
        renderer.Material = LevelLook.BallMaterials[(i & int.MaxValue) % LevelLook.BallMaterials.Length];
    }
}

/// <summary>Frames the level: puts the main camera so <see cref="Height"/> world units fill the screen's height around <see cref="Center"/>.</summary>
public sealed class CameraFraming : Component
{
    public Vector2 Center;
    public float Height = 18f;

    protected override void OnCreate() => Apply();

    public void Apply()
    {
        Camera? camera = Camera.Main(Scene);
        if (camera is null) return;
        float distance = Height * 0.5f / MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad);
        camera.Transform.Position = new Vector3(Center.X, Center.Y, -distance);
        camera.Transform.Rotation = Quaternion.Identity;
    }
}
