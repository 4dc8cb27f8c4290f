using System.Numerics;

namespace Ropefall.Engine.Tweening;

// A node's fields. What a frame touches lives in the node's slot of its system (see TweenSlot);
// the rest stays here. A node has a slot from the moment it is rented until it is pooled again,
// and the slot moves when the system compacts its list, so nothing holds a ref into it: every
// access below goes through Slot afresh (a getter may build tweens and grow the array).
internal sealed partial class TweenNode
{
    internal TweenSystem System = null!;
    internal int Version;

    /// <summary>Index of this node's slot in its system; −1 while pooled.</summary>
    internal int Slot = -1;

    internal NodeKind Kind;

    private ref TweenSlot S => ref System.SlotAt(Slot);

    private bool Has(SlotFlags flag) => (S.Flags & flag) != 0;

    private void Set(SlotFlags flag, bool on)
    {
        ref TweenSlot s = ref S;
        s.Flags = on ? s.Flags | flag : s.Flags & ~flag;
    }

    // Life. A pooled node has no slot and is simply not alive.
    internal bool Alive { get => Slot >= 0 && Has(SlotFlags.Alive); set => Set(SlotFlags.Alive, value); }
    internal bool Playing { get => Has(SlotFlags.Playing); set => Set(SlotFlags.Playing, value); }
    internal bool Started { get => Has(SlotFlags.Started); set => Set(SlotFlags.Started, value); }
    internal bool Completed { get => Has(SlotFlags.Completed); set => Set(SlotFlags.Completed, value); }
    internal bool Ticked { get => Has(SlotFlags.Ticked); set => Set(SlotFlags.Ticked, value); }

    private TweenNode? _parent;

    internal TweenNode? Parent
    {
        get => _parent;
        set { _parent = value; Set(SlotFlags.Nested, value is not null); }
    }

    // Settings
    internal float Duration { get => S.Duration; set => S.Duration = value; }
    internal float Delay { get => S.Delay; set => S.Delay = value; }
    internal int Loops { get => S.Loops; set => S.Loops = value; }
    internal LoopType LoopType { get => S.LoopType; set => S.LoopType = value; }
    internal Ease Ease { get => S.Ease; set => S.Ease = value; }
    internal RotateMode RotateMode;
    internal bool Unscaled { get => Has(SlotFlags.Unscaled); set => Set(SlotFlags.Unscaled, value); }
    internal bool AutoKill = true;
    internal bool Relative;

    private EngineObject? _targetObject;

    /// <summary>What the tween drives; an engine object's destruction stops it.</summary>
    internal object? Target
    {
        get => S.Target;
        set
        {
            S.Target = value;
            _targetObject = value as EngineObject;
            Set(SlotFlags.EngineTarget, _targetObject is not null);
        }
    }

    internal bool TargetGone => _targetObject is { IsDestroyed: true };

    // Value
    internal TweenPlugin? Plugin;
    internal Delegate? Getter;
    internal Delegate? Setter { get => S.Setter; set => S.Setter = value; }
    internal TransformChannel Channel;
    internal int Axis = -1;
    internal Vector4 EndArg;
    private float _fromW, _toW;

    internal Vector4 From
    {
        get => new(S.From, _fromW);
        set { S.From = value.AsVector3(); _fromW = value.W; }
    }

    internal Vector4 To
    {
        get => new(S.To, _toW);
        set { S.To = value.AsVector3(); _toW = value.W; }
    }

    internal Quaternion QFrom;
    internal Quaternion QTo;
    internal float Vibrato;
    internal float Elasticity;

    // Callbacks
    internal Action? OnStart;
    private Action? _onUpdate;

    internal Action? OnUpdate
    {
        get => _onUpdate;
        set { _onUpdate = value; Set(SlotFlags.HasOnUpdate, value is not null); }
    }

    private Action? _onStepComplete;

    internal Action? OnStepComplete
    {
        get => _onStepComplete;
        set { _onStepComplete = value; Set(SlotFlags.HasOnStepComplete, value is not null); }
    }

    internal Action? OnComplete;
    internal Action? OnKill;

    // Playback
    internal double Elapsed { get => S.Elapsed; set => S.Elapsed = value; }
    internal int CompletedLoops { get => S.CompletedLoops; set => S.CompletedLoops = value; }
    private bool _moving;
    private PendingControl _pending;

    /// <summary>True while the node moves (its callbacks and setters may run): control from inside waits until it stops.</summary>
    internal bool Moving
    {
        get => _moving || (Slot >= 0 && System.InCycleSlot == Slot);
        set => _moving = value;
    }

    internal PendingControl Pending
    {
        get => _pending;
        set { _pending = value; Set(SlotFlags.HasPending, value != PendingControl.None); }
    }

    // Sequence: children sorted by start time; a child's place and where the sequence last put it.
    internal readonly List<TweenNode> Children = [];
    internal float SeqStart;
    internal float LastLocal = -1f;
    internal float LastAppendStart;
    internal float SeqPos = -1f;

    internal bool IsEndless => Loops < 0;

    /// <summary>Delay plus every loop: how long the node lasts inside a sequence.</summary>
    internal float Span => Delay + Duration * (Loops < 0 ? 1 : Loops);

    /// <summary>Clears what the node keeps itself once its slot is gone; a fresh slot comes with the next rent.</summary>
    internal void Reset()
    {
        Slot = -1;
        Kind = default;
        _parent = null;
        RotateMode = RotateMode.Fast;
        Relative = false;
        AutoKill = true;
        _targetObject = null;
        Plugin = null;
        Getter = null;
        Channel = default;
        Axis = -1;
        EndArg = default;
        _fromW = _toW = 0f;
        QFrom = QTo = Quaternion.Identity;
        Vibrato = Elasticity = 0f;
        OnStart = _onUpdate = _onStepComplete = OnComplete = OnKill = null;
        _moving = false;
        _pending = PendingControl.None;
        Children.Clear();
        SeqStart = LastAppendStart = 0f;
        LastLocal = -1f;
        SeqPos = -1f;
    }
}
