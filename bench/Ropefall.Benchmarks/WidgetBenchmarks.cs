using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets;

namespace Ropefall.Benchmarks;

/// <summary>
/// The widget library's hot paths: one headless frame of a currency burst of 200 icons in flight
/// (after warm-up; the pool already holds them), against the same frame with the HUD idle; and
/// one rebuild of an outlined quad's geometry by <see cref="UIOutline"/>, against the same
/// rebuild without the effect. Both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class WidgetBenchmarks
{
    private HeadlessHost _burstHost = null!, _idleHost = null!;
    private CurrencyHudWidget _burst = null!;
    private Image _outlined = null!, _plain = null!;
    private HeadlessHost _meshHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_burstHost, _burst) = Hud();
        (_idleHost, _) = Hud();
        _burst.AddCurrencyWithAnimation(1000, new Vector2(360, 200), 1f, 200);
        _burstHost.RunFrames(3);

        _meshHost = new HeadlessHost();
        SceneObject canvas = _meshHost.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        _outlined = Quad(canvas, "Outlined");
        _outlined.Owner.AddComponent<UIOutline>();
        _plain = Quad(canvas, "Plain");
        _meshHost.RunFrames(2);
        _outlined.Rebuild();
    }

    private static (HeadlessHost, CurrencyHudWidget) Hud()
    {
        var host = new HeadlessHost(1f / 60f);
        SceneObject canvas = host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject o = host.Scene.CreateObject("Hud", canvas.Transform);
        o.SetActive(false);
        RectTransform.Of(o).AnchoredPosition = new Vector2(0, 500);
        Image icon = host.Scene.CreateObject("Icon", o.Transform).AddComponent<Image>();
        icon.Sprite = Sprite.Create(new Texture2D(64, 64));
        TextLabel label = host.Scene.CreateObject("Amount", o.Transform).AddComponent<TextLabel>();
        CanvasGroup container = host.Scene.CreateObject("Particles", o.Transform).AddComponent<CanvasGroup>();
        CurrencyHudWidget hud = o.AddComponent<CurrencyHudWidget>();
        (hud.currencyIconImage, hud.currencyAmountText, hud.particleContainer, hud.groupParticleCount) = (icon, label, container, 200);
        // A top speed of 0 keeps the icons in flight (updated every frame, never arriving) however long the run.
        hud.maxParticleSpeed = 0f;
        o.SetActive(true);
        host.RunFrames(3);
        return (host, hud);
    }

    private static Image Quad(SceneObject canvas, string name)
    {
        Image img = canvas.Scene.CreateObject(name, canvas.Transform).AddComponent<Image>();
        RectTransform.Of(img.Owner).SizeDelta = new Vector2(100, 40);
        return img;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _burstHost.Dispose();
        _idleHost.Dispose();
        _meshHost.Dispose();
    }

    [Benchmark(Description = "frame with 200 currency icons in flight")]
    public void CurrencyBurstFrame() => _burstHost.Step();

    [Benchmark(Baseline = true, Description = "frame with the currency HUD idle")]
    public void IdleHudFrame() => _idleHost.Step();

    [Benchmark(Description = "UIOutline rebuild of a quad (30 vertices)")]
    public void OutlineRebuild() => _outlined.Rebuild();

    [Benchmark(Description = "plain rebuild of a quad (6 vertices)")]
    public void PlainRebuild() => _plain.Rebuild();
}
