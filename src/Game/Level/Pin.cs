using System.Numerics;
using Ropefall.Engine;
using Ropefall.Game.Audio;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Tweening;

/// <summary>A piece the player moves between spots; the ropes tied to it follow.</summary>
public class Pin : Component
{
    public const string PinTag = "Pin";

    private Spot? _connectedSpot;
    private Vector3 _startPosition;
    private Tween _move;

    /// <summary>A partner pin; only <see cref="GetDistance"/> reads it.</summary>
    public Pin? Sibling;

    /// <summary>The pin's head, drawn in the selected look while a tap move has lifted it.</summary>
    public MeshRenderer? Head;
    public Material? PlainLook;
    public Material? SelectedLook;

    public Spot? ConnectedSpot => _connectedSpot;
    public Vector3 StartPosition => _startPosition;

    public void Init() => FindConnection();

    /// <summary>Attaches, at once, to the spot the pin stands on (the last one found wins).</summary>
    public void FindConnection()
    {
        var found = new List<Collider>();
        PhysicsWorld.Of(Runtime).OverlapSphere(Transform.Position, 0.1f, found);
        foreach (Collider c in found)
        {
            if (!c.Owner.CompareTag(Spot.SpotTag)) continue;
            Spot? spot = c.Owner.GetComponent<Spot>();
            if (spot is not null) Snap(spot, 0f);
        }
    }

    /// <summary>Occupies <paramref name="spot"/> and moves there, or goes back when it is taken.</summary>
    public void Snap(Spot spot, float duration)
    {
        if (!spot.IsEmpty())
        {
            Reset();
            return;
        }
        if (_connectedSpot is not null && _connectedSpot) _connectedSpot.Release();
        _connectedSpot = spot;
        spot.Connect(this);
        if (duration > 0f) SoundBoard.Play(this, GameSound.Snap);
        Vector3 p = spot.Transform.Position;
        _startPosition = new Vector3(p.X, p.Y, 0f);
        MoveTo(duration);
    }

    /// <summary>Back to the rest position in 0.2 s.</summary>
    public void Reset() => MoveTo(0.2f);

    /// <summary>Shows the pin as lifted (selected) or plain.</summary>
    public void SetSelected(bool selected)
    {
        Material? look = selected ? SelectedLook : PlainLook;
        if (Head is not null && Head && look is not null) Head.Material = look;
    }

    public float GetDistance(Vector3 position) => Sibling is null ? 0f : Vector3.Distance(Sibling.Transform.Position, position);

    private void MoveTo(float duration)
    {
        _move.Kill();
        _move = Transform.MoveTo(_startPosition, duration);
    }
}
