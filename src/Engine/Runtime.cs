using Ropefall.Engine.Input;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Routines;

namespace Ropefall.Engine;

/// <summary>A part of the engine stepped by the frame loop at a fixed place (physics, tweens, drawing).</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first among systems of the same phase.</summary>
    int Order => 0;
}

/// <summary>Stepped once per physics step, after the components' fixed updates (a physics world).</summary>
public interface IFixedStepSystem : IEngineSystem
{
    void FixedStep(float deltaTime);
}

/// <summary>Stepped once per frame after the routines, before the after-update calls (tweens).</summary>
public interface IFrameSystem : IEngineSystem
{
    void Update(float deltaTime, float unscaledDeltaTime);
}

/// <summary>Draws the frame after the after-update calls.</summary>
public interface IRenderSystem : IEngineSystem
{
    void Render();

    /// <summary>Where the profiler counts this system's time.</summary>
    FramePhase Phase => FramePhase.SceneDrawing;
}

/// <summary>
/// One running engine: scene, clocks, input, routines and the systems the frame loop steps.
/// Frame order: input → fixed steps (fixed updates, physics with contact callbacks, routines
/// waiting for the step) → first updates → updates → routines → frame systems (tweens) →
/// after-updates → drawing → end-of-frame routines → scheduled destructions.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;

    private readonly List<IFixedStepSystem> _fixedSystems = [];
    private readonly List<IFrameSystem> _frameSystems = [];
    private readonly List<IRenderSystem> _renderSystems = [];
    private readonly Dictionary<Type, object> _services = [];
    private bool _inFrame;
    private Storage.IKeyValueStore _store = new Storage.InMemoryKeyValueStore();
    private Resources.ResourceStore? _resources;

    /// <summary>
    /// The calendar clock (UTC dates for records and first-session times). Separate from
    /// <see cref="Time"/>, which measures play; tests set a fixed one so no result depends on the hour.
    /// </summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    public Runtime(IClock? clock = null)
    {
        Time = new GameTime();
        if (clock is not null) Time.Clock = clock;
        Input = new InputState();
        Scene = new Scene(this);
        Routines = new RoutineRunner(this);
        _current = this;
    }

    /// <summary>The runtime this thread works with (the last one created or stepped on it).</summary>
    public static Runtime? Current => _current;

    public static Runtime RequireCurrent() =>
        _current ?? throw new InvalidOperationException("No engine runtime is running on this thread.");

    public GameTime Time { get; }
    public InputState Input { get; }
    public Scene Scene { get; }
    public RoutineRunner Routines { get; }

    /// <summary>Real time per frame and phase; the host closes each frame after presenting it.</summary>
    public FrameProfiler Profiler { get; set; } = new();

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame => _inFrame;

    /// <summary>The persistent key-value store; in memory until the host opens the durable one.</summary>
    public Storage.IKeyValueStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Assets by name; the content folder next to the executable unless the host sets another.</summary>
    public Resources.ResourceStore Resources
    {
        get => _resources ??= Engine.Resources.ResourceStore.ForApplication();
        set => _resources = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public event Action<bool>? ApplicationPauseChanged;
    public event Action? ApplicationQuitting;

    /// <summary>Makes this the runtime of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public void AddSystem(IEngineSystem system)
    {
        if (system is IFixedStepSystem f) Insert(_fixedSystems, f);
        if (system is IFrameSystem u) Insert(_frameSystems, u);
        if (system is IRenderSystem r) Insert(_renderSystems, r);
    }

    public void RemoveSystem(IEngineSystem system)
    {
        if (system is IFixedStepSystem f) _fixedSystems.Remove(f);
        if (system is IFrameSystem u) _frameSystems.Remove(u);
        if (system is IRenderSystem r) _renderSystems.Remove(r);
    }

    private static void Insert<T>(List<T> list, T item) where T : IEngineSystem
    {
        if (list.Contains(item)) return;
        int i = list.Count;
        while (i > 0 && list[i - 1].Order > item.Order) i--;
        list.Insert(i, item);
    }

    /// <summary>A shared service by type (the store, the resources, a physics world).</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>
    /// The service of type <typeparamref name="T"/>; on first use it is made by
    /// <paramref name="create"/> and registered both as a service and as a frame system.
    /// </summary>
    public T GetOrAddSystem<T>(Func<Runtime, T> create) where T : class, IEngineSystem
    {
        T? system = GetService<T>();
        if (system is not null) return system;
        system = create(this);
        SetService(system);
        AddSystem(system);
        return system;
    }

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with the runtime.");

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time, in the order written down in docs/ARCHITECTURE.md ("The frame loop").</summary>
    public void Frame(double deltaSeconds)
    {
        if (_inFrame) throw new InvalidOperationException("A frame is already running.");
        RunAheadIfAsked();
        _inFrame = true;
        _current = this;
        try
        {
            Time.BeginFrame(deltaSeconds);
            Log.Frame = Time.FrameCount;
            Profiler.BeginFrame(Time.FrameCount, FramePhase.Input);
            Input.BeginFrame(Time.FrameCount);
            Profiler.Switch(FramePhase.Update);
            Scene.CommitPending();

            while (Time.NextFixedStep())
            {
                Time.InFixedStep = true;
                Scene.RunFixedUpdate();
                float dt = Time.FixedDeltaTime;
                Profiler.Switch(FramePhase.Physics);
                for (int i = 0; i < _fixedSystems.Count; i++) Guard(_fixedSystems[i], dt);
                Profiler.Switch(FramePhase.Update);
                Routines.AfterFixedStep();
                Time.InFixedStep = false;
            }

            Scene.RunStart();
            Scene.RunUpdate();
            Routines.AfterUpdate();
            float delta = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
            for (int i = 0; i < _frameSystems.Count; i++)
            {
                try { _frameSystems[i].Update(delta, unscaled); }
                catch (Exception ex) { Log.Exception(ex, _frameSystems[i].GetType().Name); }
            }
            Scene.RunLateUpdate();
            for (int i = 0; i < _renderSystems.Count && !_runningAhead; i++)
            {
                Profiler.Switch(_renderSystems[i].Phase);
                try { _renderSystems[i].Render(); }
                catch (Exception ex) { Log.Exception(ex, _renderSystems[i].GetType().Name); }
            }
            Profiler.Switch(FramePhase.Update);
            Routines.EndOfFrame();
            Scene.EndOfFrame();
        }
        finally
        {
            Time.InFixedStep = false;
            Time.EndFrame();
            _inFrame = false;
            Profiler.EndUpdate();
        }
    }

    private static void Guard(IFixedStepSystem system, float dt)
    {
        try { system.FixedStep(dt); }
        catch (Exception ex) { Log.Exception(ex, system.GetType().Name); }
    }

    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Scene.Broadcast(paused, quit: false);
        ApplicationPauseChanged?.Invoke(paused);
    }

    /// <summary>Tells every component and listener that the application quits; the host then stops.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Scene.Broadcast(false, quit: true);
        ApplicationQuitting?.Invoke();
        _store.Save();
    }

    public void Dispose()
    {
        foreach (object s in _services.Values)
            if (s is IDisposable d) d.Dispose();
        _services.Clear();
        _store.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
