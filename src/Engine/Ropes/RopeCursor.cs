namespace Ropefall.Engine.Ropes;

/// <summary>Changes the length of the rope on its object, adding or removing particles at <see cref="CursorMu"/>.</summary>
public sealed class RopeCursor : Component
{
    /// <summary>Where along the rope links are added or removed (0 = start, 1 = end).</summary>
    public float CursorMu = 0.5f;

    /// <summary>Sets the rope's rest length to <paramref name="length"/>.</summary>
    public void ChangeLength(float length)
    {
        RopeActorBase? rope = Owner.GetComponent<RopeActorBase>();
        if (rope is null) { Logging.Log.Error($"RopeCursor on '{Name}': no rope on the object."); return; }
        rope.ChangeLength(length, CursorMu);
    }
}

/// <summary>Pins a rope's named particle group to a target object, which the rope then follows.</summary>
public sealed class ParticleAttachment : Component
{
    [Authored] private Transform? _target;
    [Authored] private string _group = "";

    /// <summary>The object the particles follow.</summary>
    public Transform? Target
    {
        get => _target;
        set { _target = value; Refresh(); }
    }

    /// <summary>Name of the particle group (a control point's name).</summary>
    public string ParticleGroup
    {
        get => _group;
        set { _group = value ?? ""; Refresh(); }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    private void Refresh()
    {
        if (Owner.GetComponent<RopeActorBase>() is { } rope && rope.IsActiveAndEnabled) rope.RefreshPins();
    }
}
