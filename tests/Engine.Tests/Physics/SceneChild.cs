using System.Globalization;
using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Physics;

namespace Ropefall.Engine.Tests.Physics;

/// <summary>
/// The rope scene of the determinism test, and this assembly's entry point so the test can run
/// it in fresh processes: `dotnet Ropefall.Engine.Tests.dll rope-scene [--multi-threaded]` prints
/// every ball's and rope particle's position, exactly (the bits of each float).
/// </summary>
public static class SceneChild
{
    public const string Command = "rope-scene";

    /// <summary>Enough balls to pile up several deep, so the thread pool has contacts to share out.</summary>
    public const int Balls = 150;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != Command || args.Length > 2 || (args.Length == 2 && args[1] != "--multi-threaded"))
        {
            Console.Error.WriteLine($"usage: Ropefall.Engine.Tests {Command} [--multi-threaded]");
            return 2;
        }
        foreach (string line in Lines(Run(multiThreaded: args.Length == 2))) Console.Out.WriteLine(line);
        return 0;
    }

    /// <summary><see cref="Balls"/> balls dropped on a rope, 2 s on the virtual clock; the poses at the end.</summary>
    public static Vector3[] Run(bool multiThreaded)
    {
        using var host = new HeadlessHost();
        PhysicsWorld.Of(host.Runtime).MultiThreaded = multiThreaded;
        RopeTests.RopeScene s = RopeTests.MakeRope(host);
        List<SceneObject> balls = RopeTests.DropBalls(host, Balls, 2.5f, 0.6f);
        host.RunSeconds(2);
        return [.. balls.Select(b => b.Transform.Position), .. s.Rope.Particles.ToArray()];
    }

    public static IEnumerable<string> Lines(Vector3[] positions) =>
        positions.Select(p => string.Create(CultureInfo.InvariantCulture,
            $"{BitConverter.SingleToInt32Bits(p.X):X8} {BitConverter.SingleToInt32Bits(p.Y):X8} {BitConverter.SingleToInt32Bits(p.Z):X8}"));
}
