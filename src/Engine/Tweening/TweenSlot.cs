using System.Numerics;

namespace Ropefall.Engine.Tweening;

/// <summary>Life and state bits of a node, kept in its slot so one read tells a frame what to do.</summary>
[Flags]
internal enum SlotFlags : ushort
{
    None = 0,
    Alive = 1 << 0,
    Playing = 1 << 1,
    Nested = 1 << 2,
    Ticked = 1 << 3,
    Started = 1 << 4,
    Completed = 1 << 5,
    HasOnUpdate = 1 << 6,
    HasPending = 1 << 7,
    Unscaled = 1 << 8,
    EngineTarget = 1 << 9,
    HasOnStepComplete = 1 << 10,

    /// <summary>The bits that decide whether a frame may take the in-cycle path.</summary>
    InCycleMask = Alive | Playing | Nested | Ticked | Started | Completed | HasOnUpdate | HasPending,

    /// <summary>What those bits must be: a started, playing top-level node with no callback or control waiting.</summary>
    InCycleWant = Alive | Playing | Ticked | Started,

    /// <summary>A node the system updates at all: alive, playing, not inside a sequence.</summary>
    UpdateMask = Alive | Playing | Nested,
    UpdateWant = Alive | Playing,
}

/// <summary>How the in-cycle path writes a tween's value; None sends every frame the general way.</summary>
internal enum InCycleWrite : byte
{
    None,
    /// <summary>From.X + (To.X − From.X) × eased through an <c>Action&lt;T, float&gt;</c> on the target.</summary>
    FloatSetter,
    Position,
    LocalPosition,
    LocalScale,
}

/// <summary>
/// What a frame of a playing tween reads and writes, in one array owned by the tween system and
/// ordered like its update list: with tens of thousands of tweens an update is bound by memory,
/// and walking 72-byte slots in order costs a fraction of chasing 300-byte nodes. The node keeps
/// the rest (getter, plugin, callbacks, sequence layout).
/// </summary>
internal struct TweenSlot
{
    internal object? Target;
    internal Delegate? Setter;
    internal double Elapsed;
    internal float Duration;
    internal float Delay;
    internal int Loops;
    internal int CompletedLoops;

    // x, y, z of the start and end values; w (a colour's alpha) stays on the node.
    internal Vector3 From;
    internal Vector3 To;
    internal SlotFlags Flags;
    internal Ease Ease;
    internal LoopType LoopType;
    internal InCycleWrite Write;
}
