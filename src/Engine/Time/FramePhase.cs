namespace Ropefall.Engine;

/// <summary>The parts of a frame whose time the profiler keeps apart.</summary>
public enum FramePhase
{
    /// <summary>Reading the input devices.</summary>
    Input,
    /// <summary>Components, routines, tweens and the other per-frame work.</summary>
    Update,
    /// <summary>The physics worlds' steps, with their contact callbacks.</summary>
    Physics,
    /// <summary>Drawing the scene: meshes, ropes, balls, labels, post-processing.</summary>
    SceneDrawing,
    /// <summary>Drawing the interface over the scene.</summary>
    InterfaceDrawing,
    /// <summary>Handing the picture to the screen, with any wait for the frame-rate cap or vsync.</summary>
    Present,
}

public static class FramePhases
{
    public const int Count = 6;

    public static string Name(FramePhase phase) => phase switch
    {
        FramePhase.Input => "input",
        FramePhase.Update => "update",
        FramePhase.Physics => "physics",
        FramePhase.SceneDrawing => "scene drawing",
        FramePhase.InterfaceDrawing => "interface drawing",
        FramePhase.Present => "present",
        _ => phase.ToString(),
    };
}
