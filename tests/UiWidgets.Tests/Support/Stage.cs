using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Input;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets.Tests.Support;

/// <summary>
/// A headless frame with one overlay canvas of 720 × 1280 at scale 1 (layout units are screen
/// pixels, the canvas centre is (360, 640)), frames of 1/64 s so times add up exactly, and
/// scripted input. Objects are built inactive, so fields are set before their components are created.
/// </summary>
public sealed class Stage : IDisposable
{
    public const float Frame = 1f / 64f;

    public Stage()
    {
        Input = new ScriptedInput();
        Host = new HeadlessHost(Frame, Input);
        SceneObject root = Host.Scene.CreateObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public Canvas Canvas { get; }
    public float Now => Host.Time.Time;
    public long FrameCount => Host.Time.FrameCount;

    /// <summary>A new inactive object under <paramref name="parent"/> (the canvas by default) with a centred rectangle.</summary>
    public SceneObject Object(string name, SceneObject? parent = null, Vector2? size = null, Vector2? at = null)
    {
        SceneObject o = Host.Scene.CreateObject(name, (parent ?? Canvas.Owner).Transform);
        o.SetActive(false);
        RectTransform rt = o.GetRectTransform();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size ?? new Vector2(100, 100);
        rt.AnchoredPosition = at ?? Vector2.Zero;
        return o;
    }

    public T Add<T>(string name, SceneObject? parent = null, Vector2? size = null, Vector2? at = null) where T : Component, new() =>
        Object(name, parent, size, at).AddComponent<T>();

    /// <summary>A white 64 × 64 sprite of its own texture.</summary>
    public static Sprite Sprite(string name = "Sprite", int size = 64)
    {
        var tex = new Texture2D(size, size) { Name = name };
        tex.Fill(Color32.White);
        return Ropefall.Engine.UI.Sprite.Create(tex);
    }

    public void Run(double seconds) => Host.RunSeconds(seconds);

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void Dispose() => Host.Dispose();
}
