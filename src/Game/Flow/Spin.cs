using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

/// <summary>Turns its object slowly (the rays behind the winning face).</summary>
public class Spin : Component
{
    public float degreesPerSecond = 15f;

    private float _angle;

    protected override void OnUpdate()
    {
        _angle = (_angle + degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * Rotations.Deg2Rad);
    }
}
