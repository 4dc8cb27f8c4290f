using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Ropes;

/// <summary>A falling ball: reports arrival once when it touches the finish, is removed by hazards, multiplied by gates.</summary>
public class Ball : Component
{
    public const string BallTag = "Ball";
    public const string EnemyTag = "Enemy";
    public const string FinishTag = "Finish";
    public const string MultiplierTag = "Multiplier";

    private RigidBody? _rigidbody;
    private Collider? _collider;
    private MeshRenderer? _meshRenderer;
    private RopeCollider? _ropeCollider;
    private bool _complete;

    /// <summary>Set once the ball has passed a gate, and on every copy a gate makes.</summary>
    public bool Dublicated;

    public event Action? OnComplete;

    public bool IsComplete => _complete;
    public RigidBody? Body => _rigidbody;

    protected override void OnCreate()
    {
        _rigidbody = GetComponent<RigidBody>();
        _collider = GetComponent<Collider>();
        _meshRenderer = GetComponent<MeshRenderer>();
        _ropeCollider = GetComponent<RopeCollider>();
    }

    /// <summary>The level manager's hold (false) or go (true); balls take no action on it.</summary>
    public void UpdateState(bool state)
    {
    }

    protected override void OnContactBegin(in Contact contact)
    {
        SceneObject otherBodyObject = contact.OtherBody is { } body && body ? body.Owner : contact.OtherObject;
        if (otherBodyObject.CompareTag(EnemyTag))
        {
            Owner.SetActive(false);
            return;
        }
        if (!_complete && contact.Other.Owner.CompareTag(FinishTag))
        {
            _complete = true;
            if (_collider is not CapsuleCollider capsule) return;
            capsule.Center = Vector3.Zero;
            capsule.Height = 0.5f;
            OnComplete?.Invoke();
        }
    }

    protected override void OnTriggerEnter(Collider trigger)
    {
        if (!trigger.Owner.CompareTag(MultiplierTag) || Dublicated) return;
        Dublicated = true;
        Multiplier? gate = trigger.Owner.GetComponent<Multiplier>();
        if (gate is null) return;
        int factor = gate.MultiplierFactor;
        Transform? parent = Transform.Parent;
        Vector3 position = Transform.Position;
        for (int i = 0; i < factor; i++)
        {
            SceneObject copy = Scene.Clone(Owner, position, Transform.Rotation, parent);
            copy.GetComponent<Ball>()!.Dublicated = true;
        }
    }
}

/// <summary>Places a row of balls along its own x axis when the level is built.</summary>
public class Emitter : Component
{
    public Ball? BallTemplate;
    public int BallCount = 5;

    protected override void OnCreate()
    {
        if (BallTemplate is null) return;
        for (int i = 0; i < BallCount; i++)
        {
            Ball ball = Scene.Clone(BallTemplate, Transform);
            ball.Transform.LocalPosition = new Vector3(0.7f * i, 0, 0);
        }
    }
}

/// <summary>A gate that copies each fresh ball entering its trigger <see cref="MultiplierFactor"/> times.</summary>
public class Multiplier : Component
{
    /// <summary>Copies per ball, 2 to 8.</summary>
    public int MultiplierFactor = 2;

    protected override void OnStart()
    {
        TextLabel? label = GetComponentInChildren<TextLabel>();
        if (label is not null) label.Text = "x" + MultiplierFactor.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A hazard: destroys any ball that touches it, within the contact.</summary>
public class Enemy : Component
{
    protected override void OnContactBegin(in Contact contact)
    {
        SceneObject other = contact.OtherBody is { } body && body ? body.Owner : contact.OtherObject;
        if (other.CompareTag(Ball.BallTag)) Scene.DestroyImmediate(other);
    }
}
