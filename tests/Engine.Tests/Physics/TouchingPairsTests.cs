using System.Numerics;
using Jitter2.Dynamics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Physics;

namespace Ropefall.Engine.Tests.Physics;

/// <summary>
/// The step-by-step pair tracker must report exactly the begins a full scan of the contact buffer
/// would: the same pairs, at the same first slot, while balls bounce, pile up, sleep, are lifted
/// clear, destroyed, and while a collider turns into a trigger and back.
/// </summary>
public class TouchingPairsTests
{
    [Fact]
    public void Reports_the_begins_of_a_full_scan_step_for_step()
    {
        using var host = new HeadlessHost();
        PhysicsWorld world = PhysicsWorld.Of(host.Runtime);
        Build.Floor(host);
        var balls = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            SceneObject b = Build.Ball(host, new Vector3(-3 + (i % 10) * 0.55f, 0.5f + (i / 10) * 0.6f, 0));
            b.GetComponent<CapsuleCollider>()!.Restitution = i % 3 == 0 ? 0.7f : 0f;
            balls.Add(b);
        }
        var tracker = new TouchingPairs();
        var reference = new FullScan();
        var begins = new List<TouchingPairs.Begin>();
        int reported = 0;
        for (int step = 0; step < 600; step++)
        {
            if (step == 150) foreach (SceneObject b in balls.Take(10)) b.Transform.Position += new Vector3(0, 2, 0);
            if (step == 250)
            {
                foreach (SceneObject b in balls.Skip(30)) host.Scene.Destroy(b);
                tracker.Invalidate();
            }
            if (step == 300 || step == 340)
            {
                Collider c = balls[12].GetComponent<CapsuleCollider>()!;
                c.IsTrigger = !c.IsTrigger;
                tracker.Invalidate();
            }
            host.Step(0.01f);
            Span<ContactData> contacts = world.JWorld.RawData.Contacts;
            Dictionary<ulong, Collider> shapes = ShapeMap(host);
            begins.Clear();
            tracker.Update(contacts, shapes, begins);
            List<(int, long, long)> expected = reference.Update(contacts, shapes);
            Assert.Equal(expected, begins.Select(b => (b.Slot, Math.Min(b.A.Id, b.B.Id), Math.Max(b.A.Id, b.B.Id))).ToList());
            Assert.Equal(reference.Touching, tracker.Count);
            reported += begins.Count;
        }
        // the scene must have made real work: many begins, and some pairs still touching
        Assert.True(reported > 60, $"only {reported} begins");
        Assert.True(tracker.Count > 20, $"only {tracker.Count} pairs touching at the end");
    }

    private static Dictionary<ulong, Collider> ShapeMap(HeadlessHost host)
    {
        var map = new Dictionary<ulong, Collider>();
        foreach (SceneObject o in host.Scene.Roots)
            foreach (Collider c in o.GetComponentsInChildren<Collider>())
                foreach (Jitter2.Collision.Shapes.RigidBodyShape s in c.Shapes) map[s.ShapeId] = c;
        return map;
    }

    /// <summary>The plain way: every pair of every used slot, against the set of the step before.</summary>
    private sealed class FullScan
    {
        private HashSet<(long, long)> _now = [], _before = [];

        public int Touching => _now.Count;

        public List<(int, long, long)> Update(Span<ContactData> contacts, Dictionary<ulong, Collider> shapes)
        {
            (_now, _before) = (_before, _now);
            _now.Clear();
            var begins = new List<(int, long, long)>();
            for (int i = 0; i < contacts.Length; i++)
            {
                ref ContactData cd = ref contacts[i];
                if (cd.UsageMask == 0) continue;
                if (!shapes.TryGetValue(cd.Key.Key1, out Collider? a) || !shapes.TryGetValue(cd.Key.Key2, out Collider? b)) continue;
                if (ReferenceEquals(a, b) || a.IsTrigger || b.IsTrigger) continue;
                var key = (Math.Min(a.Id, b.Id), Math.Max(a.Id, b.Id));
                if (_now.Add(key) && !_before.Contains(key)) begins.Add((i, key.Item1, key.Item2));
            }
            return begins;
        }
    }
}
