using System.Numerics;
using Ropefall.Engine;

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
