using System.Numerics;

namespace Ropefall.Game.Level.Content;

/// <summary>One level as its data file describes it; see docs/levels.md for the schema.</summary>
public sealed class LevelDefinition
{
    public string File = "";
    public string Name = "";
    /// <summary>Most pin moves the level needs; the solver searches up to this many.</summary>
    public int Moves = 1;
    /// <summary>Moves the player may make (at least <see cref="Moves"/>); room to win in a move or two more than the fewest.</summary>
    public int MoveLimit = 3;
    public Vector2 CameraCenter;
    /// <summary>World units visible from bottom to top of the portrait screen.</summary>
    public float CameraHeight = 18f;
    /// <summary>Balls below this height are lost.</summary>
    public float KillHeight = -12f;
    public List<EmitterDefinition> Emitters = [];
    public List<Vector2> Balls = [];
    public List<SpotDefinition> Spots = [];
    public List<PinDefinition> Pins = [];
    public List<RopeDefinition> Ropes = [];
    public List<BoxDefinition> Multipliers = [];
    public List<BoxDefinition> Hazards = [];
    public BoxDefinition Finish = new();
    public List<WallDefinition> Walls = [];
    public List<SurfaceDefinition> SpotSurfaces = [];
    public List<List<string>> PinLines = [];
    public List<LabelDefinition> Labels = [];
    /// <summary>Things the designer should look at; they do not keep the level out of play.</summary>
    public List<string> Warnings = [];
}

public sealed class EmitterDefinition
{
    public Vector2 Position;
    public int Count = 5;
}

public sealed class SpotDefinition
{
    public string Id = "";
    public Vector2 Position;
    public float Size = 0.55f;
}

public sealed class PinDefinition
{
    public string Id = "";
    public Vector2 Position;
    public string? Sibling;
}

public sealed class RopeDefinition
{
    public string Start = "";
    public string End = "";
    /// <summary>Rest length over the distance between the pins at build time.</summary>
    public float Slack = 1.05f;
    public float Thickness = 0.14f;
    /// <summary>Extra control points between the ends, in world space (optional).</summary>
    public List<Vector2> Via = [];
}

/// <summary>An axis-aligned box: gate, hazard or finish zone.</summary>
public sealed class BoxDefinition
{
    public Vector2 Position;
    public Vector2 Size = new(2, 1);
    /// <summary>Copies per ball, for gates (2 to 8).</summary>
    public int Factor = 2;
}

public sealed class WallDefinition
{
    public Vector2 From;
    public Vector2 To;
    public float Thickness = 0.6f;
}

public sealed class SurfaceDefinition
{
    public Vector2 Position;
    public List<Vector2> Corners = [];
}

public sealed class LabelDefinition
{
    public string Text = "";
    /// <summary>The hint with tap controls, when it differs from <see cref="Text"/> (the drag wording).</summary>
    public string? Tap;
    public Vector2 Position;
    public float Size = 0.6f;
}
