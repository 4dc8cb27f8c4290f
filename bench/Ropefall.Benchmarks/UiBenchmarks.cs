/*
 * Measures a headless frame of a canvas with 100 rows, both while some graphics change and while
 * nothing does. Setup builds the rows through Child, collects the bars, dials and labels in lists,
 * and runs a few frames so that first-time work is done before timing. The changing benchmark
 * walks through those lists using a frame counter that persists between calls, then steps the
 * host; the idle one only steps it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.UI;

namespace Ropefall.Benchmarks;

/// <summary>
/// An interface of 500 graphics (sliced panels, filled bars, radial fills, labels with outlines)
/// where 50 change each frame; one op is one headless frame: events, layout walk and rebuilds.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<Image> _fills = [];
    private readonly List<TextLabel> _labels = [];
    /// <summary>
    /// Built once in Setup, so that formatting strings is not part of the measured frame.
    /// </summary>
    private readonly string[] _texts = new string[100];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < _texts.Length; i++) _texts[i] = $"<b>Level</b> <color=#FFCC00>{i}</color>";
        SceneObject root = _host.Scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var tex = new Texture2D(64, 64);
        Sprite panel = Sprite.Create(tex, new Vector4(16, 16, 16, 16));
        for (int i = 0; i < 100; i++)
        {
            SceneObject row = _host.Scene.CreateObject("row" + i, root.Transform);
            RectTransform rt = RectTransform.Of(row);
            rt.SizeDelta = new Vector2(600, 40);
            rt.AnchoredPosition = new Vector2(0, 600 - i * 12);
            row.AddComponent<CanvasGroup>();
            Image bg = row.AddComponent<Image>();
            bg.Sprite = panel;
            bg.Type = ImageType.Sliced;

            // Inside the lambda, i is the new Image and hides the row index. Each row adds its bar
            // and then its dial, so _fills ends with 200 entries.
            _fills.Add(Child<Image>(row, "bar", new Vector2(-100, 0), new Vector2(300, 20), i => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; }));
            _fills.Add(Child<Image>(row, "dial", new Vector2(200, 0), new Vector2(30, 30), i => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial360; }));
            Child<Image>(row, "icon", new Vector2(-270, 0), new Vector2(30, 30), _ => { });
            TextLabel label = Child<TextLabel>(row, "label", new Vector2(0, 0), new Vector2(200, 30), l => { l.FontSize = 20; l.Text = "Level"; });
            label.Owner.AddComponent<Outline>();
            _labels.Add(label);
        }
        _host.RunFrames(5);
    }

    /// <summary>
    /// Places the rectangle first, then adds the graphic and runs setup on it, all under the given
    /// parent.
    /// </summary>
    private T Child<T>(SceneObject parent, string name, Vector2 pos, Vector2 size, Action<T> setup) where T : Graphic, new()
    {
        SceneObject o = _host.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        T g = o.AddComponent<T>();
        setup(g);
        return g;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>40 fill changes and 10 label changes, then one frame.</summary>
    [Benchmark]
    public void FrameWith50Changes()
    {
        int f = _frame++;
        for (int k = 0; k < 40; k++)
        {
            // Frame 0 takes entries 0 to 39 and frame 1 takes 40 to 79, so all 200 are visited
            // every five frames.
            Image img = _fills[(f * 40 + k) % _fills.Count];
            // An image comes round again with f five higher, so its amount moves by 0.05 (wrapping
            // below 1) and is a real change each time.
            img.FillAmount = ((f + k) % 100) / 100f;
        }
        // Ten labels a frame cover all 100 in ten frames. By then the text index has moved on by
        // ten, so a label never gets the text it already shows.
        for (int k = 0; k < 10; k++)
            _labels[(f * 10 + k) % _labels.Count].Text = _texts[(f + k) % _texts.Length];
        _host.Step();
    }

    /// <summary>The same interface with nothing changing: the cost of the walk alone.</summary>
    [Benchmark]
    public void FrameIdle() => _host.Step();
}
