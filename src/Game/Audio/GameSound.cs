namespace Ropefall.Game.Audio;

/// <summary>The game's sound effects; <see cref="GameSounds.Name"/> is what the play record and the console show.</summary>
public enum GameSound
{
    Pop,
    Arrive,
    Gate,
    PickUp,
    Snap,
    Creak,
    Tap,
    Win,
    Fail,
    Bump,
}

public static class GameSounds
{
    public const string MenuMusic = "music-menu";
    public const string GameMusic = "music-game";

    private static readonly string[] Names = ["pop", "arrive", "gate", "pick-up", "snap", "creak", "tap", "win", "fail", "bump"];

    public static string Name(GameSound sound) => Names[(int)sound];

    public static int Count => Names.Length;
}
