using Ropefall.Engine;

namespace Ropefall.Game.Level;

/// <summary>The layers level content lives on; the move controllers search pins and spots by them.</summary>
public static class GameLayers
{
    public const int Pin = 8;
    public const int Spot = 9;
    public const int Ball = 10;

    public static int PinMask => 1 << Pin;
    public static int SpotMask => 1 << Spot;

    /// <summary>Names the game's layers; safe to call more than once.</summary>
    public static void Register()
    {
        Layers.SetName(Pin, "Pin");
        Layers.SetName(Spot, "Spot");
        Layers.SetName(Ball, "Ball");
    }
}
