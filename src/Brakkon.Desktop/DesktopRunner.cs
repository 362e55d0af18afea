using System.Diagnostics;
using System.Text;
using Brakkon.Desktop.Audio;
using Brakkon.Desktop.Rendering;
using Brakkon.Engine;
using Raylib_cs;

namespace Brakkon.Desktop;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>Opens without decorations over the whole monitor (when not <see cref="Fullscreen"/>).</summary>
    public bool Borderless { get; init; }

    public bool VSync { get; init; }

    /// <summary>Shows frame rate, frame time, draw calls and drawing allocations in a corner.</summary>
    public bool ShowFps { get; init; }

    /// <summary>Quit after this many real seconds.</summary>
    public double? Seconds { get; init; }

    /// <summary>Where to save a PNG of the last frame before quitting.</summary>
    public string? ScreenshotPath { get; init; }
}

/// <summary>What a window run measured, for the report.</summary>
public sealed class WindowStats
{
    /// <summary>Frames after this count are measured for the per-frame averages (JIT and first uploads excluded).</summary>
    public int WarmupFrames { get; init; } = 60;

    public int Frames { get; internal set; }
    public double DrawCallsPerFrame { get; internal set; }
    public double RenderAllocatedBytesPerFrame { get; internal set; }
    public double RenderMsPerFrame { get; internal set; }
}

/// <summary>
/// The desktop window: opens it, runs the host frame by frame at the target rate with measured real time, draws
/// the world and the UI in the host's render hook, plays the audio model, and closes cleanly.
/// </summary>
public sealed class DesktopRunner : IDisposable
{
    private const int DefaultFrameRate = 60;

    private readonly GameHost _host;
    private readonly WindowOptions _options;
    private readonly RaylibInput _input = new();
    private FontLibrary? _fonts;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private AudioPlayer? _audio;
    private FpsOverlay? _overlay;
    private string? _pendingScreenshot;
    private bool _open;
    private bool _minimised;
    private bool _everFocused;
    private int _windowedWidth;
    private int _windowedHeight;
    private int _displayVersion;
    private bool _borderless;

    // Measured over frames after warm-up.
    private long _allocSum;
    private long _drawCallSum;
    private double _renderMsSum;
    private int _measured;
    private int _frames;

    private DesktopRunner(GameHost host, WindowOptions options)
    {
        _host = host;
        _options = options;
    }

    public WindowStats Stats { get; } = new();

    /// <summary>Draw calls of the last drawn frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Managed bytes the last drawn frame allocated while drawing.</summary>
    public long LastRenderAllocatedBytes { get; private set; }

    /// <summary>
    /// Opens the window, or returns null with a reason when it cannot (no display, the native library missing);
    /// the caller can then run headless.
    /// </summary>
    public static DesktopRunner? TryOpen(GameHost host, WindowOptions options, out string? reason)
    {
        reason = null;
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "no display (DISPLAY and WAYLAND_DISPLAY are unset)";
            return null;
        }

        var runner = new DesktopRunner(host, options);
        try
        {
            runner.Open();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = $"the native raylib library did not load: {e.Message}";
            return null;
        }
        catch (InvalidOperationException e)
        {
            // The window opened but cannot draw (the world shader did not compile).
            runner.Dispose();
            reason = e.Message;
            return null;
        }

        if (!runner._open)
        {
            reason = "the window did not open (no OpenGL 3.3 display?)";
            return null;
        }

        return runner;
    }

    /// <summary>Saves the next drawn frame as a PNG (a script's screenshot step).</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    private unsafe void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // No MSAA: software GL pays about 2.5x per frame for it.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (_options.VSync ? ConfigFlags.VSyncHint : 0));
        var title = "Brakkon\0"u8;
        fixed (byte* t = title)
        {
            Raylib.InitWindow(_options.Width, _options.Height, (sbyte*)t);
        }

        if (!Raylib.IsWindowReady())
        {
            return;
        }

        _open = true;
        _windowedWidth = _options.Width;
        _windowedHeight = _options.Height;
        FitToMonitor();

        // Escape is the game's pause and back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        if (_options.Fullscreen)
        {
            ToggleFullscreen();
        }
        else if (_options.Borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            _borderless = true;
        }

        _fonts = new FontLibrary();
        _scene = new SceneRenderer();
        _ui = new UiRenderer(_fonts, _scene.Textures);
        _ui.InstallMeasurer();
        _audio = new AudioPlayer();
        if (_options.ShowFps)
        {
            _overlay = new FpsOverlay(_fonts);
        }

        GlfwMouseHook.Install();
        var display = _host.Services.Get<DisplayRequest>();
        display.applied = true;
        _displayVersion = display.version; // the window opened as asked; later changes are the player's
        _host.AddInputSource(_input);
        _host.Services.Get<SystemClipboard>().SetText = Raylib.SetClipboardText;
        _host.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _host.Render = DrawFrame;
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits or the time is up. <paramref name="onFrame"/> gets each
    /// frame's work time in milliseconds and its managed allocations.
    /// </summary>
    public void Run(Action<double, long>? onFrame = null)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var limit = _options.Seconds ?? double.PositiveInfinity;
        while (!Raylib.WindowShouldClose() && !_host.QuitRequested)
        {
            var frameStart = Stopwatch.GetTimestamp();
            var now = clock.Elapsed.TotalSeconds;
            if (now >= limit)
            {
                break;
            }

            var dt = (float)Math.Min(now - last, 0.25);
            last = now;

            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                // Through the request, so the settings keep the choice and a later settings change does not undo it.
                _host.Services.Get<DisplayRequest>().ToggleFullscreen(Raylib.IsWindowFullscreen());
            }

            TrackWindowState();
            ApplyDisplayRequest();
            _host.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            var alloc = GC.GetAllocatedBytesForCurrentThread();
            _host.RunFrame(dt);
            _audio?.Update(_host.AudioView);
            var workMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            onFrame?.Invoke(workMs, GC.GetAllocatedBytesForCurrentThread() - alloc);
            _overlay?.AddFrame(workMs);

            WaitForNextFrame(frameStart, _host.Services.Get<DisplayRequest>().frameCap);
        }

        if (_options.ScreenshotPath is { } path)
        {
            // Draw the final state once more and read it back before the buffers swap.
            _pendingScreenshot = path;
            DrawFrame();
        }
    }

    private void DrawFrame()
    {
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        var calls = _scene!.Draw(_host.RenderView);
        calls += _ui!.Draw();
        if (_overlay is not null)
        {
            calls += _overlay.Draw(LastDrawCalls, LastRenderAllocatedBytes);
        }

        // Measured before a screenshot, whose file work is not drawing.
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        LastRenderAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        LastDrawCalls = calls;
        if (_pendingScreenshot is { } shot)
        {
            _pendingScreenshot = null;
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(shot);
            Raylib.EndDrawing();
            return;
        }

        Raylib.EndDrawing();
        _frames++;
        if (_frames > Stats.WarmupFrames)
        {
            _measured++;
            _allocSum += LastRenderAllocatedBytes;
            _drawCallSum += calls;
            _renderMsSum += ms;
            Stats.DrawCallsPerFrame = (double)_drawCallSum / _measured;
            Stats.RenderAllocatedBytesPerFrame = (double)_allocSum / _measured;
            Stats.RenderMsPerFrame = _renderMsSum / _measured;
        }
        else
        {
            Stats.DrawCallsPerFrame = calls;
            Stats.RenderAllocatedBytesPerFrame = LastRenderAllocatedBytes;
            Stats.RenderMsPerFrame = ms;
        }

        Stats.Frames = _frames;
    }

    /// <summary>Reads the drawn back buffer and writes it to exactly <paramref name="path"/> (raylib's own screenshot call picks its own folder).</summary>
    private static unsafe void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var image = Raylib.LoadImageFromScreen();
            var bytes = Encoding.UTF8.GetBytes(full + "\0");
            bool ok;
            fixed (byte* p = bytes)
            {
                ok = Raylib.ExportImage(image, (sbyte*)p);
            }

            Raylib.UnloadImage(image);
            if (ok)
            {
                Log.Info($"screenshot saved to {full}");
            }
            else
            {
                Log.Error($"could not save the screenshot to {full}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not save the screenshot to {path}: {e.Message}");
        }
    }

    private void TrackWindowState()
    {
        // A window that never had focus (a virtual display without a window manager) is not "unfocused" to the
        // game: only a loss after focus was seen counts, so headless-like runs do not pause themselves.
        var focused = Raylib.IsWindowFocused();
        _everFocused |= focused;
        if (_everFocused)
        {
            _host.SetFocus(focused);
        }

        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _host.SetPaused(minimised);
        }
    }

    /// <summary>Follows the game's display settings when they change: mode, windowed size, vsync and the overlay.</summary>
    private void ApplyDisplayRequest()
    {
        var d = _host.Services.Get<DisplayRequest>();
        if (d.version == _displayVersion)
        {
            return;
        }

        _displayVersion = d.version;
        var fullscreen = Raylib.IsWindowFullscreen();
        if (d.mode != DisplayMode.Fullscreen && fullscreen)
        {
            ToggleFullscreen();
        }

        if (d.mode != DisplayMode.Borderless && _borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            _borderless = false;
        }

        _windowedWidth = d.width;
        _windowedHeight = d.height;
        if (d.mode == DisplayMode.Windowed && (Raylib.GetScreenWidth() != d.width || Raylib.GetScreenHeight() != d.height))
        {
            Raylib.SetWindowSize(d.width, d.height);
            FitToMonitor();
        }

        if (d.mode == DisplayMode.Borderless && !_borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            _borderless = true;
        }

        if (d.mode == DisplayMode.Fullscreen && !Raylib.IsWindowFullscreen())
        {
            ToggleFullscreen();
        }

        if (d.vsync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        if (d.showFps && _overlay is null)
        {
            _overlay = new FpsOverlay(_fonts!);
        }
        else if (!d.showFps && !_options.ShowFps)
        {
            _overlay = null;
        }
    }

    /// <summary>A window size from a hand-edited settings file never exceeds the monitor it opens on.</summary>
    private void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (_windowedWidth <= mw && _windowedHeight <= mh))
        {
            return;
        }

        _windowedWidth = Math.Min(_windowedWidth, mw);
        _windowedHeight = Math.Min(_windowedHeight, mh);
        if (!Raylib.IsWindowFullscreen())
        {
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
    }

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
    }

    /// <summary>
    /// Sleeps, then spins, up to the next frame time. Pacing here rather than in raylib keeps the measured frame
    /// time free of the wait.
    /// </summary>
    private static void WaitForNextFrame(long frameStart, int playerCap)
    {
        // The player's frame cap wins; 0 is no cap (vsync, if on, still paces the swap).
        if (playerCap == 0)
        {
            return;
        }

        var target = playerCap > 0 ? playerCap : Application.targetFrameRate > 0 ? Application.targetFrameRate : DefaultFrameRate;
        var frameTicks = Stopwatch.Frequency / target;
        var deadline = frameStart + frameTicks;
        var remainingMs = (deadline - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
        if (remainingMs > 2.0)
        {
            Thread.Sleep((int)(remainingMs - 1.5));
        }

        while (Stopwatch.GetTimestamp() < deadline)
        {
            Thread.SpinWait(64);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        _host.Render = null;
        _host.RemoveInputSource(_input);
        _audio?.Dispose();
        _ui?.Dispose();
        _scene?.Dispose();
        _fonts?.Dispose();
        Raylib.CloseWindow();
    }
}
