namespace Brakkon.Engine;

/// <summary>How a host runs: seed, folders, frame rate and platform facts.</summary>
public sealed class HostOptions
{
    /// <summary>Seeds every random source, so a run replays exactly.</summary>
    public int Seed { get; init; }

    /// <summary>Folder of the preference store and log; null keeps the store in memory and writes no log file.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Frames per second of <see cref="GameHost.Step"/>.</summary>
    public int FrameRate { get; init; } = 60;

    public bool MobilePlatform { get; init; }

    public string SystemLanguage { get; init; } = "English";

    /// <summary>Echo log lines to stderr (tests turn this off).</summary>
    public bool EchoLog { get; init; } = true;

    /// <summary>Frames a background scene load or unload takes.</summary>
    public int BackgroundLoadFrames { get; init; } = 6;

    /// <summary>At most this many physics steps per frame; a slow frame slows the game instead of spiralling.</summary>
    public int MaxPhysicsStepsPerFrame { get; init; } = 8;
}

/// <summary>
/// Something drawn over the whole game that pauses it while it is up (a full-screen ad): see
/// <see cref="GameHost.Cover"/>. Its panel lives on a canvas of its own above the game's.
/// </summary>
public interface IScreenCover
{
    /// <summary>Runs every covered frame, after input and the UI event routing, with the real seconds that passed.</summary>
    void CoverUpdate(float unscaledDeltaTime);
}

/// <summary>
/// Owns the game loop. One frame, in this order:
/// <list type="number">
/// <item>clocks advance (scaled delta = min(real delta, maximum delta) × time scale);</item>
/// <item>input sources are polled; virtual buttons and axes are derived;</item>
/// <item>scene loads and unloads advance, completing ones build their scene (awake and enable run then);</item>
/// <item>Start runs for behaviours that became live;</item>
/// <item>physics steps from the accumulated scaled time: physics ticks, the physics step (bodies move, trigger
/// entry / stay / exit callbacks), then routines waiting on the physics step;</item>
/// <item>UI event routing (<see cref="BeforeUpdate"/>), Start for behaviours created by physics or UI callbacks, then frame ticks;</item>
/// <item>tweens advance (scaled or real time, times the global tween time scale);</item>
/// <item>delayed and repeating calls that are due, then routines waiting on frames, seconds and predicates;</item>
/// <item>late frame ticks;</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>destruction: delayed destructions that are due and every queued one take effect;</item>
/// <item>the preference store writes if it has pending changes; then the render view syncs and the render hook
/// draws the frame.</item>
/// </list>
/// Creating a host resets the engine statics, so hosts must not run at the same time. Each host has its own
/// <see cref="Services"/>, dropped when it is disposed.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly World _world;
    private double _accumulator;
    private volatile bool _quit; // set from a signal handler's thread
    private bool _quitDone;
    private IScreenCover? _cover;
    private bool _windowPaused;
    private bool _pauseSent;

    public GameHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Log.Reset();
        Log.EchoToConsole = Options.EchoLog;
        Resources.Reset();
        Application.ResetEvents();
        TweenManager.Reset();
        _world = new World();
        World.Current = _world;
        _world.Scenes.BackgroundFrames = Options.BackgroundLoadFrames;
        Random.Source = new SeededRandom(Options.Seed);
        if (Options.DataFolder is not null)
        {
            Directory.CreateDirectory(Options.DataFolder);
            Log.AttachFile(Options.DataFolder);
            Preferences.Current = new PreferenceStore(Path.Combine(Options.DataFolder, "prefs.json"));
        }
        else
        {
            Preferences.Current = PreferenceStore.InMemory();
        }

        Current = this;
        HostServices.RunHostResets();
    }

    /// <summary>The running host.</summary>
    public static GameHost? Current { get; private set; }

    public HostOptions Options { get; }

    /// <summary>This host's services: made on first use, none shared with another host, dropped on dispose.</summary>
    public HostServices Services => _world.Services;

    /// <summary>What a drawing backend reads in the render hook (brought up to date just before the hook runs).</summary>
    public IRenderView RenderView => _world.Render;

    /// <summary>What a sound backend follows after each frame.</summary>
    public IAudioView AudioView => _world.Audio;

    /// <summary>Called after every frame, once the frame's state is final.</summary>
    public Action? Render { get; set; }

    /// <summary>
    /// Runs each frame after input, scene loads and physics, just before the frame ticks: the UI event system
    /// routes pointer and navigation events here so this frame's updates already see what the UI took.
    /// </summary>
    internal Action? BeforeUpdate;

    public int Frames => _world.Clock.FrameCount;

    public bool QuitRequested => _quit;

    public bool IsFocused { get; private set; } = true;

    /// <summary>
    /// True when the last frame advanced or completed a background scene load or unload (a frame that built part of
    /// a scene, woke its objects or destroyed one): the frames a loading panel covers, for measuring.
    /// </summary>
    public bool SceneWorkLastFrame { get; private set; }
    /// <summary>True while a <see cref="IScreenCover"/> covers the screen and the game's frames stand still.</summary>
    public bool IsCovered => _cover is not null;

    /// <summary>The window is minimised (the backend said so through <see cref="SetPaused"/>).</summary>
    public bool IsMinimised => _windowPaused;

    /// <summary>Messages of exceptions thrown by game callbacks (each was logged and the frame went on).</summary>
    public IReadOnlyList<string> Exceptions => _world.Exceptions;

    public int LiveBehaviours => _world.LiveBehaviourCount;

    public int ObjectCount => _world.AllObjects.Count;

    public void RegisterScene(int buildIndex, string name, Action<Scene> build) =>
        _world.Scenes.Register(buildIndex, name, build);

    /// <summary>
    /// A scene built in steps: each <c>yield return share</c> ends a step and says how much of the build is done
    /// (0 to 1). A background load runs one step per frame; a load at once runs them all.
    /// </summary>
    public void RegisterScene(int buildIndex, string name, Func<Scene, IEnumerable<float>> steps) =>
        _world.Scenes.RegisterStepped(buildIndex, name, steps);

    public void AddInputSource(IInputSource source) => _world.Input.Sources.Add(source);

    public void RemoveInputSource(IInputSource source) => _world.Input.Sources.Remove(source);

    /// <summary>Tells the game the window size (pixels).</summary>
    public void SetScreenSize(int width, int height)
    {
        _world.Input.ScreenWidth = Math.Max(1, width);
        _world.Input.ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Runs whole frames of 1 / FrameRate seconds until <paramref name="seconds"/> of real time have passed.</summary>
    public void Step(float seconds)
    {
        var frames = (int)Math.Round(seconds * Options.FrameRate);
        StepFrames(frames);
    }

    public void StepFrames(int frames)
    {
        var dt = 1f / Options.FrameRate;
        for (var i = 0; i < frames && !_quit; i++)
        {
            RunFrame(dt);
        }
    }

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> real seconds.</summary>
    public void RunFrame(float unscaledDt)
    {
        World.Current = _world;
        var clock = _world.Clock;
        unscaledDt = Math.Max(0f, unscaledDt);
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaledDt;
        clock.UnscaledTime += unscaledDt;
        if (_cover is { } cover)
        {
            RunCoveredFrame(cover, unscaledDt);
            return;
        }

        var scaled = Math.Min(unscaledDt, clock.MaximumDeltaTime) * clock.TimeScale;
        clock.DeltaTime = scaled;
        clock.Time += scaled;

        _world.Input.Update(unscaledDt);
        SceneWorkLastFrame = _world.Scenes.BackgroundBusy;
        _world.Scenes.Process();
        _world.FlushStarts();

        _accumulator += scaled;
        var step = clock.FixedDeltaTime;
        var steps = 0;
        while (_accumulator >= step - 1e-9 && steps < Options.MaxPhysicsStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            clock.InFixedStep = true;
            clock.FixedTime += step;
            try
            {
                _world.FlushStarts();
                _world.RunFixedTicks();
                _world.Physics.Step(step);
                _world.Routines.RunFixedPhase();
            }
            finally
            {
                clock.InFixedStep = false;
            }

            step = clock.FixedDeltaTime;
        }

        if (steps == Options.MaxPhysicsStepsPerFrame && _accumulator > step)
        {
            _accumulator = step;
        }

        BeforeUpdate?.Invoke();
        _world.FlushStarts();
        _world.RunUpdates();
        TweenManager.Tick(clock.DeltaTime, clock.UnscaledDeltaTime, clock.FrameCount);
        _world.Invokes.Run(clock.Time);
        _world.Routines.RunFramePhase();
        _world.RunLateUpdates();
        _world.Routines.RunEndOfFramePhase();
        _world.CommitDestruction();
        Preferences.Current?.Tick(clock.UnscaledTime);
        if (Render is { } render)
        {
            _world.Render.Sync();
            render();
        }
    }

    /// <summary>
    /// A covered frame: real time and the frame count move on and input is read, but game time stands still and
    /// nothing of the game runs (no scene loads, physics, updates, tweens, delayed calls or routines). Only the UI
    /// event routing, so the cover's own buttons take input, and the cover's update run; then what it destroyed
    /// goes and the frame is drawn.
    /// </summary>
    private void RunCoveredFrame(IScreenCover cover, float unscaledDt)
    {
        var clock = _world.Clock;
        clock.DeltaTime = 0f;
        _world.Input.Update(unscaledDt);
        BeforeUpdate?.Invoke();
        try
        {
            cover.CoverUpdate(unscaledDt);
        }
        catch (Exception ex)
        {
            _world.ReportException(ex);
        }

        _world.CommitDestruction();
        Preferences.Current?.Tick(clock.UnscaledTime);
        if (Render is { } render)
        {
            _world.Render.Sync(gameFrame: false);
            render();
        }
    }

    /// <summary>
    /// Puts <paramref name="cover"/> over the whole game (a full-screen ad), which pauses it the way another window
    /// covering the application does: OnApplicationPause(true) goes out and the store is saved, every sound is
    /// suspended, and from the next frame game frames stand still (the time scale is not touched) while the cover's
    /// <see cref="IScreenCover.CoverUpdate"/> and the UI event routing go on. A second cover replaces the first
    /// without another notification.
    /// </summary>
    public void Cover(IScreenCover cover)
    {
        ArgumentNullException.ThrowIfNull(cover);
        World.Current = _world;
        _cover = cover;
        _world.Audio.suspended = true;
        ApplyPause();
    }

    /// <summary>Takes <paramref name="cover"/> away (nothing when another one is up): sound and game frames resume, then OnApplicationPause(false).</summary>
    public void Uncover(IScreenCover cover)
    {
        if (!ReferenceEquals(_cover, cover))
        {
            return;
        }

        World.Current = _world;
        _cover = null;
        _world.Audio.suspended = false;
        ApplyPause();
    }

    public void RequestQuit() => _quit = true;

    /// <summary>Focus changes reach every behaviour's OnApplicationFocus.</summary>
    public void SetFocus(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        _world.SendApplicationEvent(1, focused);
        Application.RaiseFocusChanged(focused);
    }

    /// <summary>Pausing (the window minimised) reaches OnApplicationPause and saves the store at once.</summary>
    public void SetPaused(bool paused)
    {
        _windowPaused = paused;
        ApplyPause();
    }

    /// <summary>The application is paused while the window is minimised or a cover is up; only changes are told.</summary>
    private void ApplyPause()
    {
        var paused = _windowPaused || _cover is not null;
        if (paused == _pauseSent)
        {
            return;
        }

        _pauseSent = paused;
        _world.SendApplicationEvent(0, paused);
        if (paused)
        {
            Preferences.Current?.Flush();
        }
    }

    /// <summary>Ends the run: quit notifications, then the store and the log are flushed. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (_quitDone)
        {
            return;
        }

        _quitDone = true;
        _quit = true;
        World.Current = _world;
        _world.SendApplicationEvent(2, false);
        try
        {
            Application.RaiseQuitting();
        }
        catch (Exception ex)
        {
            _world.ReportException(ex);
        }

        Preferences.Current?.FlushAtQuit();
        Log.DetachFile();
    }

    /// <summary>
    /// Shuts down, drops the services (disposing the disposable ones), then retires every object of this host:
    /// references that game statics still hold read as absent, so the next host starts clean.
    /// </summary>
    public void Dispose()
    {
        Shutdown();
        _world.Services.Drop();
        _world.RetireAll();
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }
}
