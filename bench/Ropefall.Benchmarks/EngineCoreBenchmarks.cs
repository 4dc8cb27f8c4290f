using BenchmarkDotNet.Attributes;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;

namespace Ropefall.Benchmarks;

/// <summary>One frame of the loop with many components whose per-frame call does nothing.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private sealed class Empty : Component
    {
        // Overridden so the component joins the per-frame list: the benchmark times the calls alone.
        protected override void OnUpdate() { }
    }

    private HeadlessHost _host = null!;

    [Params(10_000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1f / 60f);
        for (int i = 0; i < Components / 10; i++)
        {
            SceneObject o = _host.Scene.CreateObject("o" + i);
            for (int k = 0; k < 10; k++) o.AddComponent<Empty>();
        }
        _host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}

/// <summary>Cloning a 200-object template with 400 components, then destroying the copy.</summary>
[MemoryDiagnoser]
public class CloneBenchmarks
{
    /// <summary>Values, references into the template (remapped to the copy) and an array: what cloning copies.</summary>
    private sealed class RemappedFields : Component
    {
        public float Speed = 1;
        public int Count = 2;
        public SceneObject? Link;
        public RemappedFields? Sibling;
        public float[] Values = [1, 2, 3];
    }

    private sealed class Marker : Component
    {
        public string Label = "m";
        public Transform? Target;
    }

    private HeadlessHost _host = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _template = SceneObject.CreateTemplate("level", _host.Scene);
        RemappedFields? previous = null;
        for (int i = 0; i < 199; i++)
        {
            SceneObject o = _host.Scene.CreateObject("child" + i, (i % 10 == 0 ? _template : _template.Transform.GetChild(_template.Transform.ChildCount - 1).Object).Transform);
            var p = o.AddComponent<RemappedFields>();
            p.Link = _template;
            p.Sibling = previous;
            previous = p;
            o.AddComponent<Marker>().Target = o.Transform;
        }
        _template.AddComponent<RemappedFields>();
        _template.AddComponent<Marker>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void CloneAndDestroy()
    {
        SceneObject copy = _host.Scene.Clone(_template);
        _host.Scene.DestroyImmediate(copy);
    }
}
