namespace Engine;

/// <summary>
/// The frame loop. One <see cref="Frame"/> advances time, input, finished I/O, starts, fixed steps,
/// updates, routines, late updates, draws, end-of-frame routines and deferred destroys.
/// Only one loop is current at a time; disposing it resets the engine for the next.
/// </summary>
public sealed class GameLoop : IDisposable
{
    public static GameLoop Current { get; private set; }

    private readonly IClock _clock;
    private readonly SteppedClock _stepped;
    private readonly double _step;
    private readonly World _world = new();
    private readonly InputState _input = new();
    private readonly DrawList _draw = new();
    private readonly List<IDrawable> _drawables = new();
    private readonly Queue<Action<InputState>> _injected = new();
    private readonly bool _ownsFolders;
    private double _lastClock;
    private bool _disposed;

    /// <summary>How long a stepped frame waits for a running web request before it goes on.</summary>
    public TimeSpan IoWait { get; set; } = TimeSpan.FromMilliseconds(50);

    public IBackend Backend { get; }
    public AppFolders Folders { get; }
    public IClock Clock => _clock;

    /// <summary>Set when a behaviour or the window asks to stop.</summary>
    public bool QuitRequested => App.IsQuitting || Backend.CloseRequested;

    internal double ClockSeconds => _clock.Seconds;

    private GameLoop(IBackend backend, IClock clock, AppFolders folders, double step, bool ownsFolders)
    {
        if (Current != null) throw new InvalidOperationException("A game loop is already running; dispose it first.");
        Backend = backend;
        _clock = clock;
        _stepped = clock as SteppedClock;
        _step = step;
        _ownsFolders = ownsFolders;
        Folders = folders;
        App.Folders = folders;
        App.Reset();
        Time.Reset();
        Input.State = _input;
        World.Current = _world;
        Current = this;
        _lastClock = clock.Seconds;
        Screen.Width = backend.Width;
        Screen.Height = backend.Height;
        RenderDevice.Current = backend.Device;
    }

    /// <summary>A loop with the given backend and clock (the window uses the real clock).</summary>
    public static GameLoop Create(IBackend backend, IClock clock, AppFolders folders, double step = 1.0 / 60) =>
        new(backend, clock, folders, step, ownsFolders: false);

    /// <summary>A loop with no window and a stepped clock that moves <paramref name="step"/> seconds per frame.</summary>
    private const int MaxFixedStepsPerFrame = 10_000;

    public static GameLoop CreateHeadless(AppFolders folders = null, double step = 1.0 / 60)
    {
        bool owns = folders == null;
        return new GameLoop(new NullBackend(), new SteppedClock(), folders ?? AppFolders.CreateTemporary(), step, owns);
    }

    /// <summary>Queues a change to the next frame's input (pointer moves, presses, typing).</summary>
    public void InjectInput(Action<InputState> change) => _injected.Enqueue(change);

    /// <summary>Runs one frame; a stepped clock first moves by the loop's step, or by <paramref name="seconds"/>.</summary>
    public void Frame(double? seconds = null)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameLoop));
        if (_stepped != null)
        {
            // A stepped clock would otherwise race ahead of real I/O: give a running request a
            // moment to finish before the next frame, so runs do not depend on the machine's speed.
            WebRequest.WaitForAnyIo(IoWait);
            _stepped.Advance(seconds ?? _step);
        }

        // Time.
        double now = _clock.Seconds;
        double unscaled = Math.Max(now - _lastClock, 0);
        // A stall on the wall clock must not throw the game far ahead; a stepped clock moves as told.
        if (_stepped == null) unscaled = Math.Min(unscaled, Time.MaximumDeltaTime);
        _lastClock = now;
        Time.FrameCount++;
        Time.RealtimeExact = now;
        Time.UnscaledDeltaTime = (float)unscaled;
        Time.UnscaledTimeExact += unscaled;
        double scaled = unscaled * Time.TimeScale;
        Time.DeltaTime = (float)scaled;
        Time.GameTimeExact += scaled;

        // Input.
        Screen.Width = Backend.Width;
        Screen.Height = Backend.Height;
        _input.BeginFrame();
        Backend.PollInput(_input);
        while (_injected.Count > 0) _injected.Dequeue()(_input);

        var systems = FrameSystems.All;
        Step(systems, Phase.BeforeUpdate);

        _world.RunStarts();

        // Fixed steps catch up with game time.
        double fixedDt = Math.Max(Time.FixedDeltaTime, 1e-4);
        float frameDelta = Time.DeltaTime;
        // A huge time scale would ask for endless steps in one frame: past the cap, the rest is skipped.
        int fixedSteps = 0;
        while (Time.FixedTimeExact + fixedDt <= Time.GameTimeExact + 1e-9)
        {
            if (++fixedSteps > MaxFixedStepsPerFrame)
            {
                Time.FixedTimeExact = Time.GameTimeExact;
                break;
            }
            Time.FixedTimeExact += fixedDt;
            Time.DeltaTime = (float)fixedDt;
            _world.RunFixedUpdates();
            Step(systems, Phase.FixedStep);
        }
        Time.DeltaTime = frameDelta;

        _world.RunUpdates();
        _world.RunRepeats();
        _world.Routines.StepFrame();
        Step(systems, Phase.AfterUpdate);
        Step(systems, Phase.Animate);
        _world.RunLateUpdates();
        Step(systems, Phase.BeforeDraw);

        DrawFrame();

        _world.Routines.StepEndOfFrame();
        _world.FlushDestroys();
    }

    private void DrawFrame()
    {
        _draw.Clear();
        _drawables.Clear();
        // By index: the roots are a read-only list, whose enumerator would be boxed every frame.
        var roots = _world.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].IsDestroyed && roots[i].ActiveSelf) roots[i].CollectDrawables(_drawables);
        // A stable order without allocating: drawables of equal order keep their hierarchy order.
        for (int i = 1; i < _drawables.Count; i++)
        {
            var d = _drawables[i];
            int order = d.DrawOrder, j = i - 1;
            for (; j >= 0 && _drawables[j].DrawOrder > order; j--) _drawables[j + 1] = _drawables[j];
            _drawables[j + 1] = d;
        }
        foreach (var d in _drawables)
        {
            try { d.Draw(_draw); }
            catch (Exception e) { Log.Exception(e); }
        }
        Gui.RunPass(_world, _draw);
        FrameRenderer.Render(Backend, _draw);
    }

    /// <summary>Runs n frames.</summary>
    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !QuitRequested; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds; false when it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (QuitRequested) return condition();
            Frame();
        }
        return condition();
    }

    /// <summary>Calls every woken behaviour's pause hook.</summary>
    public void Pause(bool paused) => _world.Broadcast(b => b.RunPause(paused));

    /// <summary>Tells every behaviour the application is quitting.</summary>
    public void NotifyQuit() => _world.Broadcast(b => b.RunQuit());

    public bool SaveScreenshot(string path) => Backend.SaveScreenshot(path);

    private enum Phase { BeforeUpdate, FixedStep, AfterUpdate, Animate, BeforeDraw }

    /// <summary>One step of every frame system, each guarded on its own, without a delegate per call.</summary>
    private static void Step(IFrameSystem[] systems, Phase phase)
    {
        foreach (var s in systems)
        {
            try
            {
                switch (phase)
                {
                    case Phase.BeforeUpdate: s.BeforeUpdate(); break;
                    case Phase.FixedStep: s.FixedStep(); break;
                    case Phase.AfterUpdate: s.AfterUpdate(); break;
                    case Phase.Animate: s.Animate(); break;
                    case Phase.BeforeDraw: s.BeforeDraw(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.DestroyAll();
        foreach (var s in FrameSystems.All) Guard(s.Reset);
        Scenes.Reset();
        Gui.Reset();
        Screen.Reset();
        Time.Reset();
        App.Reset();
        World.Current = null;
        Current = null;
        RenderDevice.Current = null;
        Input.State = new InputState();
        Backend.Dispose();
        if (_ownsFolders)
        {
            try { Directory.Delete(Path.GetDirectoryName(Folders.Streaming)!, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
