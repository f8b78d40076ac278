using System.Numerics;

namespace Blockyard.Engine;

/// <summary>Settings of a runtime.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Rethrow exceptions from component callbacks instead of logging them (tests).</summary>
    public bool ThrowOnCallbackError { get; init; }

    /// <summary>Seed of <see cref="Rand"/> at start.</summary>
    public int Seed { get; init; } = 12345;

    /// <summary>
    /// Collect the managed heap fully once a scene is built (the game does; tests, which load scenes by the
    /// hundred side by side, do not): what the last scene and the loading left goes while the screen waits, and
    /// what the new scene keeps settles into the old generation at once instead of some minutes into play, when
    /// the collector would take new memory for it.
    /// </summary>
    public bool SettleHeapOnSceneLoad { get; init; }
}

/// <summary>
/// The engine's running world: every scene object, the frame loop, time, input, physics and the platform.
/// One runtime is current at a time (<see cref="Current"/>); tests make a fresh one for each case.
///
/// A frame, on one thread: read input; fixed steps of <see cref="GameClock.FixedDelta"/> (each: FixedUpdate,
/// physics step with its breaks and contacts, routines waiting for the step), at most
/// <see cref="GameClock.MaxStepsPerFrame"/> a frame, after which the game runs slow instead of stalling (a frame
/// longer than that, a hitch, only <see cref="GameClock.StepsAfterHitch"/>, and a frame after one that asked
/// <see cref="GameClock.LetBacklogGo"/> only one);
/// Update; routines; LateUpdate; draw; end-of-frame routines; destruction; scene change.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? t_current;
    private static Runtime? s_current;

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _update = new();
    private readonly List<Component> _fixedUpdate = new();
    private readonly List<Component> _lateUpdate = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject obj, double at)> _destroyLater = new();
    private bool _objectsDirty;
    private SceneInfo? _pendingScene;
    private bool _disposed;

    public Runtime(IPlatform platform, RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Platform = platform;
        SetCurrent(this);
        Log.ResetOnce();
        Rand.Seed(Options.Seed);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The runtime that game code talks to.</summary>
    public static Runtime Current => t_current ?? s_current ?? throw new InvalidOperationException("No runtime is running.");

    public static bool HasCurrent => (t_current ?? s_current) != null;

    private static void SetCurrent(Runtime? r)
    {
        t_current = r;
        s_current = r;
    }

    public RuntimeOptions Options { get; }
    public IPlatform Platform { get; }
    public GameClock Clock { get; } = new();
    public InputState InputState { get; } = new();
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public long FrameCount { get; private set; }
    public SceneInfo? ActiveScene { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Asked in a frame in which the player closed the window: true keeps the window open this time (the game asks
    /// the player first and quits itself on their answer). Unset, or a handler that fails, closes at once: a close
    /// is never swallowed by a fault.
    /// </summary>
    public Func<bool>? CloseVeto { get; set; }

    internal HashSet<Camera> Cameras { get; } = new();

    /// <summary>Called after input is read, before the fixed steps (the interface's pointer events).</summary>
    public event Action? EarlyUpdate;

    /// <summary>Called after LateUpdate, before drawing.</summary>
    public event Action? BeforeRender;

    /// <summary>Called by a drawing backend after the 3D view, to paint the interface on top.</summary>
    public event Action<IUiPainter>? DrawOverlay;

    /// <summary>Paints the interface (backends call this once a frame after the 3D view).</summary>
    public void PaintOverlay(IUiPainter painter) => Raise(DrawOverlay, painter, static (h, p) => h(p), nameof(DrawOverlay));

    private void Raise(Action? handlers, string what) => Raise(handlers, 0, static (h, _) => h(), what);

    /// <summary>Calls every handler of an engine event; one that throws is logged and the others still run.</summary>
    private void Raise<T, TArg>(T? handlers, TArg arg, Action<T, TArg> call, string what) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                call(d, arg);
            }
            catch (Exception e) when (!Options.ThrowOnCallbackError)
            {
                Log.Error($"{what} handler {d.Method.DeclaringType?.Name}.{d.Method.Name} failed: {e}");
            }
        }
    }

    /// <summary>Every live scene object, roots and children, in creation order.</summary>
    public IEnumerable<SceneObject> Objects
    {
        get
        {
            foreach (var o in _objects)
            {
                if (!o.Destroyed) yield return o;
            }
        }
    }

    public IEnumerable<SceneObject> Roots => Objects.Where(o => o.Transform.Parent == null);

    public void Quit() => QuitRequested = true;

    /// <summary>Runs one frame of the loop.</summary>
    public void RunFrame()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Runtime));
        SetCurrent(this);
        InputState.BeginFrame();
        float frame = Platform.BeginFrame(InputState);
        AdvanceClock(frame);
        Raise(EarlyUpdate, nameof(EarlyUpdate));

        RunStarts();
        RunFixedSteps();
        RunStarts();

        Each(_update, Phase.Update);
        Routines.Resume(RoutineKind.NextFrame);
        Each(_lateUpdate, Phase.LateUpdate);

        Physics.Interpolate(Clock.Alpha);
        Raise(BeforeRender, nameof(BeforeRender));
        Platform.Render(this);
        Platform.Audio.Update();
        Routines.Resume(RoutineKind.EndOfFrame);
        Platform.EndFrame();

        ProcessDestroyLater();
        ProcessDestroyQueue();
        if (_pendingScene != null)
        {
            var s = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(s);
        }
        FrameCount++;
        if (Platform.CloseRequested && !VetoesClose()) QuitRequested = true;
    }

    private bool VetoesClose()
    {
        if (CloseVeto is not { } veto) return false;
        try
        {
            return veto();
        }
        catch (Exception e) when (!Options.ThrowOnCallbackError)
        {
            Log.Error($"The question before closing the window failed, so the window closes: {e}");
            return false;
        }
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !QuitRequested; i++) RunFrame();
    }

    private void AdvanceClock(float frame)
    {
        float unscaled = Math.Clamp(frame, 0f, Clock.MaxDelta);
        Clock.UnscaledDelta = unscaled;
        Clock.UnscaledTime += unscaled;
        Clock.Delta = unscaled * Clock.Scale;
        Clock.Time += Clock.Delta;
        Clock.Accumulator += Clock.Delta;
    }

    private void RunFixedSteps()
    {
        float dt = Clock.FixedDelta;
        int steps = 0;
        // A hitch makes up only a couple of steps; frames shorter than the most a frame may run keep real time.
        if (Clock.Delta >= (GameClock.MaxStepsPerFrame + 1) * dt) Clock.Accumulator = Math.Min(Clock.Accumulator, GameClock.StepsAfterHitch * dt);
        // The frame before did a one-off piece of work and asked for its time not to be made up: one step, and what is
        // left below a step kept, so that frames at the step's pace run as they would have.
        if (Clock.TakeBacklogLetGo() && Clock.Accumulator >= 2 * dt) Clock.Accumulator = dt + Clock.Accumulator % dt;
        // A small tolerance keeps a 50 Hz step from slipping a frame through rounding at 1/60 s frames.
        while (Clock.Accumulator >= dt - 1e-7 && steps < GameClock.MaxStepsPerFrame)
        {
            Clock.Accumulator -= dt;
            Clock.FixedTime += dt;
            Clock.InFixedStep = true;
            try
            {
                Each(_fixedUpdate, Phase.FixedUpdate);
                Physics.Step(dt);
                Routines.Resume(RoutineKind.FixedStep);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
            steps++;
        }
        if (steps == GameClock.MaxStepsPerFrame && Clock.Accumulator > dt)
        {
            // Too far behind: drop the rest and run in slow motion rather than stall.
            Clock.Accumulator = dt * 0.999;
        }
        if (Clock.Accumulator < 0) Clock.Accumulator = 0;
        Clock.Alpha = (float)Math.Clamp(Clock.Accumulator / dt, 0.0, 1.0);
    }

    private enum Phase { Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy }

    private void Call(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Awake: c.Awake(); break;
                case Phase.OnEnable: c.OnEnable(); break;
                case Phase.Start: c.Start(); break;
                case Phase.Update: c.Update(); break;
                case Phase.FixedUpdate: c.FixedUpdate(); break;
                case Phase.LateUpdate: c.LateUpdate(); break;
                case Phase.OnDisable: c.OnDisable(); break;
                case Phase.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e) when (!Options.ThrowOnCallbackError)
        {
            Log.Error($"{phase} of {c.GetType().Name} on '{c.Object.Name}' failed: {e}");
        }
    }

    /// <summary>Runs a callback for a component, logging what it throws (contacts, joint breaks, events).</summary>
    public void Safely(Component c, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (!Options.ThrowOnCallbackError)
        {
            Log.Error($"{what} of {c.GetType().Name} on '{c.Object.Name}' failed: {e}");
        }
    }

    /// <summary>As <see cref="Safely(Component, string, Action)"/>, with what the callback needs passed in, so a call every frame allocates nothing.</summary>
    public void Safely<TState>(Component c, string what, TState state, Action<TState> action)
    {
        try
        {
            action(state);
        }
        catch (Exception e) when (!Options.ThrowOnCallbackError)
        {
            Log.Error($"{what} of {c.GetType().Name} on '{c.Object.Name}' failed: {e}");
        }
    }

    private void Each(List<Component> list, Phase phase)
    {
        // Components enabled during the pass wait for the next frame.
        int n = list.Count;
        bool stale = false;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Live) { stale = true; continue; }
            if (!c.Started) continue;
            Call(c, phase);
        }
        if (stale) RemoveStale(list);
    }

    // Its own method: a lambda capturing the list in Each would cost an allocation on every pass, stale or not.
    private void RemoveStale(List<Component> list) => list.RemoveAll(c => !c.Live && Unlist(c, list));

    private bool Unlist(Component c, List<Component> list)
    {
        if (list == _update) c.InUpdate = false;
        else if (list == _fixedUpdate) c.InFixedUpdate = false;
        else if (list == _lateUpdate) c.InLateUpdate = false;
        return true;
    }

    private void RunStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = false;
            if (!c.Live || c.Started) continue;
            c.Started = true;
            Call(c, Phase.Start);
        }
        _pendingStart.Clear();
    }

    internal void Register(SceneObject obj) => _objects.Add(obj);

    internal void OnComponentAdded(Component c)
    {
        if (!c.Object.ActiveInHierarchy) return;
        Wake(c);
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, Phase.Awake);
        }
        if (c.Enabled && !c.Live && !c.IsDestroyed && c.Object.ActiveInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        c.Live = true;
        Call(c, Phase.OnEnable);
        if (!c.Live) return;
        if (c.Info.HasUpdate && !c.InUpdate) { c.InUpdate = true; _update.Add(c); }
        if (c.Info.HasFixedUpdate && !c.InFixedUpdate) { c.InFixedUpdate = true; _fixedUpdate.Add(c); }
        if (c.Info.HasLateUpdate && !c.InLateUpdate) { c.InLateUpdate = true; _lateUpdate.Add(c); }
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        Call(c, Phase.OnDisable);
    }

    /// <summary>Wakes the components of a template's objects once all their fields are set.</summary>
    internal void Construct(SceneObject root)
    {
        var all = new List<SceneObject>();
        Collect(root, all);
        foreach (var o in all) o.Constructed = true;
        if (!root.ActiveInHierarchy) return;
        foreach (var o in all)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray()) Wake(c);
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children) Collect(child.Object, into);
    }

    // The objects and components a SetActive walks, used as stacks: a handler that calls SetActive again walks
    // its own part past the end and leaves the lists as it found them, so turning things on and off costs no garbage.
    private readonly List<SceneObject> _activeBranch = new();
    private readonly List<Component> _activeComponents = new();

    internal void OnHierarchyActiveChanged(SceneObject obj, bool active)
    {
        int from = _activeBranch.Count, componentsFrom = _activeComponents.Count;
        CollectActiveBranch(obj, _activeBranch);
        int to = _activeBranch.Count;
        try
        {
            for (int i = from; i < to; i++)
            {
                var o = _activeBranch[i];
                if (!o.Constructed || o.Destroyed) continue;
                // The components as they were, as a handler may add or remove some.
                var components = o.Components;
                int first = _activeComponents.Count;
                for (int k = 0; k < components.Count; k++) _activeComponents.Add(components[k]);
                int last = _activeComponents.Count;
                for (int k = first; k < last; k++)
                {
                    if (active) Wake(_activeComponents[k]);
                    else Disable(_activeComponents[k]);
                }
                _activeComponents.RemoveRange(first, last - first);
            }
        }
        finally
        {
            _activeBranch.RemoveRange(from, _activeBranch.Count - from);
            _activeComponents.RemoveRange(componentsFrom, _activeComponents.Count - componentsFrom);
        }
    }

    private static void CollectActiveBranch(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children)
        {
            if (child.Object.ActiveSelf) CollectActiveBranch(child.Object, into);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Object.Constructed || c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c);
        else Disable(c);
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.DestroyQueued) return;
        var all = new List<SceneObject>();
        Collect(obj, all);
        foreach (var o in all)
        {
            o.DestroyQueued = true;
            foreach (var c in o.Components.ToArray()) NotifyDestroyRequested(c);
        }
        _destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.DestroyQueued) return;
        NotifyDestroyRequested(c);
        _componentDestroyQueue.Add(c);
    }

    private void NotifyDestroyRequested(Component c)
    {
        if (c.DestroyQueued) return;
        c.DestroyQueued = true;
        Safely(c, "OnDestroyRequested", c.OnDestroyRequested);
    }

    internal void QueueDestroyLater(SceneObject obj, double at) => _destroyLater.Add((obj, at));

    private void ProcessDestroyLater()
    {
        if (_destroyLater.Count == 0) return;
        double now = Clock.Time;
        for (int i = _destroyLater.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _destroyLater[i];
            if (obj.Destroyed) { _destroyLater.RemoveAt(i); continue; }
            if (now >= at - 1e-9)
            {
                _destroyLater.RemoveAt(i);
                QueueDestroy(obj);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        // Destroying may queue more (OnDestroy of one object destroying another): loop until quiet.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
        if (_objectsDirty)
        {
            _objects.RemoveAll(o => o.Destroyed);
            _objectsDirty = false;
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Object.Destroyed) { c.IsDestroyed = true; return; }
        Disable(c);
        if (c.Awoken) Call(c, Phase.OnDestroy);
        c.IsDestroyed = true;
        c.Object.RemoveComponent(c);
    }

    /// <summary>Destroys an object and everything below it now: OnDisable of all, then OnDestroy of all.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.Destroyed) return;
        var all = new List<SceneObject>();
        Collect(obj, all);
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (!c.DestroyQueued) NotifyDestroyRequested(c);
                Disable(c);
            }
        }
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.Awoken && !c.IsDestroyed) Call(c, Phase.OnDestroy);
                c.IsDestroyed = true;
            }
        }
        obj.Transform.DetachFromParentForDestroy();
        foreach (var o in all)
        {
            o.Destroyed = true;
            o.DestroyQueued = true;
        }
        _objectsDirty = true;
    }

    internal void RequestScene(SceneInfo scene) => _pendingScene = scene;

    internal void LoadSceneNow(SceneInfo scene)
    {
        foreach (var root in Roots.ToArray())
        {
            if (!root.SurvivesSceneLoad) DestroyNow(root);
        }
        _destroyQueue.RemoveAll(o => o.Destroyed);
        _objects.RemoveAll(o => o.Destroyed);
        ActiveScene = scene;
        Log.Info($"Scene \"{scene.Name}\" loading.");
        scene.Build();
        Scenes.RaiseLoaded(scene);
        if (Options.SettleHeapOnSceneLoad)
        {
            // Twice: the first moves the young survivors up one generation, the second into the oldest.
            GC.Collect();
            GC.Collect();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var root in Roots.ToArray()) DestroyNow(root);
        _objects.Clear();
        Physics.Dispose();
        Platform.Dispose();
        _disposed = true;
        if (t_current == this) t_current = null;
        if (s_current == this) s_current = null;
    }

    /// <summary>Pretend window size for layout done before a platform reports one.</summary>
    public Vector2 ScreenSize => Platform.ScreenSize;
}
