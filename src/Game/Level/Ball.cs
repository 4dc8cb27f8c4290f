using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Ropes;
using Ropefall.Game.Audio;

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
            SoundBoard.Play(this, GameSound.Pop, 0.5f + 0.5f * SoundBoard.Impact(contact.RelativeVelocity.Length(), 0f, 5f));
            Owner.SetActive(false);
            return;
        }
        if (!_complete && contact.Other.Owner.CompareTag(FinishTag)) Arrive();
        else SoundBoard.Play(this, GameSound.Bump, SoundBoard.Impact(contact.RelativeVelocity.Length()));
    }

    /// <summary>
    /// The ball has reached the finish: by touching the cup, or by coming to rest inside it on
    /// other balls (<see cref="FinishZone"/>). Reported once.
    /// </summary>
    public void Arrive()
    {
        if (_complete) return;
        _complete = true;
        SoundBoard.Play(this, GameSound.Arrive, 0.6f + 0.4f * SoundBoard.Impact(_rigidbody is { } body ? body.Velocity.Length() : 0f, 0f, 6f));
        if (_collider is not CapsuleCollider capsule) return;
        capsule.Center = Vector3.Zero;
        capsule.Height = 0.5f;
        OnComplete?.Invoke();
    }

    protected override void OnTriggerEnter(Collider trigger)
    {
        if (!trigger.Owner.CompareTag(MultiplierTag) || Dublicated) return;
        Dublicated = true;
        Multiplier? gate = trigger.Owner.GetComponent<Multiplier>();
        if (gate is null) return;
        SoundBoard.Play(this, GameSound.Gate);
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
