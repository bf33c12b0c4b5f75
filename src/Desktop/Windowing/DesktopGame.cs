using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Zorvik.Desktop.Audio;
using R3;
using Zorvik.Desktop.Rendering;
using Zorvik.Desktop.Sharing;
using Zorvik.Desktop.Ui;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Platform;

namespace Zorvik.Desktop.Windowing;

/// <summary>
/// The window: feeds the keyboard, mouse, controllers and focus to the runtime, runs one runtime frame per window
/// frame, draws the scene and the UI over it, and keeps its size and fullscreen state.
/// </summary>
public sealed class DesktopGame : Game, IScreenCapture
{
    /// <summary>The longest frame the game is told about: a stall (a dragged window, a busy machine) is not caught up.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>The game's fixed step; a run counted in frames (--frames) takes one per window frame.</summary>
    public const float CountedFrameSeconds = 1f / 60f;

    /// <summary>The game frames a start-up may take before its first screen without the window drawing or waiting for real time.</summary>
    private const int StartupFrames = 10;

    private readonly GraphicsDeviceManager _graphics;
    private readonly HostSession _session;
    private readonly ISceneBoot _boot;
    private readonly BackgroundBoot _booting;
    private readonly HostOptions _options;
    private readonly WindowInput _input;
    private readonly CancellationToken _stop;
    private WindowSettings _window;
    private SceneRenderer? _sceneRenderer;
    private UiRenderer? _uiRenderer;
    private bool _applyingSize;
    private long _frames;
    private bool _finishing;
    private double _unsteppedSeconds;
    private readonly FrameStats _stats;
    private readonly List<Action<Picture?>> _captures = new();
    private IDisposable? _fullscreenWatch;
    private bool _firstScreenShown;
    private StatsOverlay? _overlay;
    private IDisposable? _heldUntilDevice;

    /// <param name="booting">The game's boot, already running beside the window; the first frame waits for it.</param>
    /// <param name="window">The stored window state, read before the boot started.</param>
    public DesktopGame(HostSession session, ISceneBoot boot, BackgroundBoot booting, WindowSettings window, HostOptions options,
        FrameStats? stats = null, CancellationToken stop = default)
    {
        _stats = stats ?? FrameStats.InMemory();
        _stop = stop;
        _session = session;
        _boot = boot;
        _booting = booting;
        _options = options;
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        _window = window.FittedTo(display.Width, display.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _window.Width,
            PreferredBackBufferHeight = _window.Height,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = true,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            GraphicsProfile = GraphicsProfile.HiDef,
            HardwareModeSwitch = false,
            IsFullScreen = _window.Fullscreen,
        };
        if (_window.Fullscreen)
        {
            _graphics.PreferredBackBufferWidth = display.Width;
            _graphics.PreferredBackBufferHeight = display.Height;
        }
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Zorvik";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnClientSizeChanged();
        _input = new WindowInput(Window, session.Runtime.Input, session.Runtime.Log);
        Activated += (_, _) => _input.Focus(true);
        Deactivated += (_, _) => _input.Focus(_boot.PlaysOnWithoutFocus);
        session.Runtime.Platform.Screen.Capture = this;
    }

    /// <summary>
    /// Smooth edges (on unless set otherwise before <see cref="Game.Run()"/>); some displays (a virtual X screen)
    /// cannot make such a device.
    /// </summary>
    public bool MultiSampling
    {
        get => _graphics.PreferMultiSampling;
        set => _graphics.PreferMultiSampling = value;
    }

    /// <summary>The boot was taken over by this window (it may have failed): from here on, errors are the game's.</summary>
    public bool BootStarted { get; private set; }

    public bool ScreenshotSaved { get; private set; }

    public bool ScreenshotFailed { get; private set; }

    public long FramesRun => _frames;

    private GameRuntime Runtime => _session.Runtime;

    /// <summary>Kept until this window's graphics device is made, then let go (also when none could be made).</summary>
    public void HoldUntilDeviceMade(IDisposable held) => _heldUntilDevice = held;

    protected override void LoadContent()
    {
        StartupTrace.Mark("window and device made");
        _heldUntilDevice?.Dispose();
        _heldUntilDevice = null;
        _sceneRenderer = new SceneRenderer(GraphicsDevice, Runtime.Log);
        _uiRenderer = new UiRenderer(GraphicsDevice);
        _overlay = new StatsOverlay(GraphicsDevice);
        var pp = GraphicsDevice.PresentationParameters;
        Runtime.Log.Info($"window {pp.BackBufferWidth}x{pp.BackBufferHeight}{(_graphics.IsFullScreen ? " fullscreen" : "")}, " +
                         $"{GraphicsDevice.GraphicsProfile} profile, {pp.MultiSampleCount}x multisampling");
        StartupTrace.Mark("renderers made");
        // Without a sound device the game runs silent (the audio side says so once).
        MonoGameAudioDevice.TryCreate(Runtime.Log, out var audio);
        StartupTrace.Mark("sound device");
        // While the game still boots, the driver gets its drawing programs ready for the first frame.
        if (!_booting.Ended)
        {
            _sceneRenderer.WarmUp();
            _uiRenderer.WarmUp();
            StartupTrace.Mark("drawing warmed up");
        }
        BootStarted = true;
        try
        {
            _booting.Join();
        }
        finally
        {
            // Sound before the first frame, so nothing the game plays goes to the silent device.
            Runtime.Audio.AttachDevice(audio);
        }
        StartupTrace.Mark("boot done");
        if (SdlClipboard.TryCreate(out var clipboardProblem) is { } clipboard) _session.Pictures.Clipboard = clipboard;
        else Runtime.Log.Warning($"no clipboard: {clipboardProblem}; shared messages are not copied");
        // F11 and the settings dialog share one fullscreen state; the window follows it.
        var fullscreen = Runtime.Platform.Screen.Fullscreen;
        _fullscreenWatch = fullscreen.Skip(1).Subscribe(this, static (on, self) => self.SetFullscreen(on));
        if (fullscreen.Value != _graphics.IsFullScreen) SetFullscreen(fullscreen.Value);
    }

    protected override void Update(GameTime gameTime)
    {
        _stats.BeginUpdate();
        HandleWindowKeys();
        // The back buffer follows the client area, so pointer pixels and drawing pixels agree.
        // Focus is checked every frame as well as on its events, so a change the events missed still counts.
        // A replay takes its input from the file alone; it and a recording play on without focus.
        var pp = GraphicsDevice.PresentationParameters;
        _input.Update(IsActive || _boot.PlaysOnWithoutFocus, Math.Max(1, pp.BackBufferWidth), Math.Max(1, pp.BackBufferHeight), devices: _options.Replay == null);
        RunSteps(gameTime);
        _stats.EndUpdate(Runtime.Clock.Time);
        _frames++;
        // Finish after this frame is drawn, so a screenshot still catches it.
        if (_boot.QuitRequested || _stop.IsCancellationRequested) _finishing = true;
        base.Update(gameTime);
    }

    /// <summary>The frame just updated is the run's last: it is drawn (or saved as the screenshot) and the window closes.</summary>
    private bool LastFrame => _finishing || (_options.Frames is { } count && _frames >= count);

    // What the game shows before its first screen is never seen for long: drawing it only delays
    // that screen. Decided here rather than by suppressing the draw in Update, whose flag would
    // outlive the window's first update (never drawn) and skip the next frame too.
    protected override bool BeginDraw() => (!StartingUp || LastFrame || _captures.Count > 0) && base.BeginDraw();

    /// <summary>
    /// The game has not shown its first screen yet and is still within its start-up frames: a
    /// start-up that takes longer draws as usual.
    /// </summary>
    private bool StartingUp => !_firstScreenShown && Runtime.FrameNumber < StartupFrames && !_boot.AtFirstScreen;

    /// <summary>
    /// The game moves in whole fixed steps, as many as the real time that passed holds, so the
    /// window's frame rate never changes what happens (a replay plays as it was recorded).
    /// </summary>
    private void RunSteps(GameTime gameTime)
    {
        var steps = 1;
        if (_options.Frames == null)
        {
            _unsteppedSeconds += FrameSeconds(gameTime);
            steps = (int)Math.Floor((_unsteppedSeconds + 1e-6) / CountedFrameSeconds);
            _unsteppedSeconds = Math.Max(0, _unsteppedSeconds - steps * (double)CountedFrameSeconds);
            // The start-up chain counts frames, not seconds: it does not wait for real time to pass.
            if (steps == 0 && StartingUp) steps = 1;
        }
        for (var i = 0; i < steps; i++)
        {
            _boot.BeforeFrame();
            Runtime.Frame(CountedFrameSeconds);
            _boot.AfterFrame();
        }
    }

    private float FrameSeconds(GameTime gameTime)
    {
        if (_options.Frames != null) return CountedFrameSeconds;
        var seconds = (float)gameTime.ElapsedGameTime.TotalSeconds;
        return float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, MaxFrameSeconds) : 0f;
    }

    protected override void Draw(GameTime gameTime)
    {
        _stats.BeginDraw();
        var last = LastFrame;
        if (_captures.Count > 0) DeliverCaptures();
        if (last && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
        else DrawFrame();
        if (last) Exit();
        base.Draw(gameTime);
    }

    // Draw time includes presenting the frame: a software renderer does much of its work there.
    protected override void EndDraw()
    {
        base.EndDraw();
        _stats.EndDraw();
        if (!_firstScreenShown && BootStarted && _boot.AtFirstScreen)
        {
            _firstScreenShown = true;
            Runtime.Log.Info($"start-up: first screen drawn at frame {_frames}");
            StartupTrace.Mark("first screen drawn");
        }
    }

    private void DrawFrame()
    {
        _sceneRenderer!.Draw(Runtime);
        _uiRenderer!.Draw(Runtime);
        _overlay?.Draw(_stats);
    }

    /// <summary>A picture of the next drawn frame, handed to the game at the start of the frame after.</summary>
    public void Capture(Action<Picture?> done) => _captures.Add(done);

    private void DeliverCaptures()
    {
        Picture? picture = null;
        try
        {
            var (width, height, rgba) = Screenshot.CapturePixels(GraphicsDevice, DrawFrame);
            picture = new Picture(width, height, rgba);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Runtime.Log.Error($"the screen could not be captured ({ex.Message})");
        }
        var waiting = _captures.ToArray();
        _captures.Clear();
        foreach (var done in waiting) Runtime.MainThread.Post(() => done(picture));
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var saved = Screenshot.Capture(GraphicsDevice, path, DrawFrame);
            Runtime.Log.Info($"screenshot saved to '{saved}'");
            ScreenshotSaved = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Runtime.Log.Error($"screenshot '{path}' could not be written ({ex.Message})");
            ScreenshotFailed = true;
        }
    }

    // The window's own keys, as their events came: they never reach the game.
    private void HandleWindowKeys()
    {
        var fullscreen = _input.TakeWindowKey(Keys.F11);
        var screenshot = _input.TakeWindowKey(Keys.F12);
        var overlay = _input.TakeWindowKey(Keys.F3);
        if (!IsActive) return;
        if (overlay) _overlay?.Toggle();
        if (fullscreen) Runtime.Platform.Screen.Fullscreen.Value = !_graphics.IsFullScreen;
        if (screenshot) Capture(picture =>
        {
            if (picture != null) _session.Pictures.SaveScreenshot(picture);
        });
    }

    private void SetFullscreen(bool goingFullscreen)
    {
        if (goingFullscreen == _graphics.IsFullScreen) return;
        if (goingFullscreen)
        {
            var bounds = Window.ClientBounds;
            if (WindowSettings.IsSaneSize(bounds.Width, bounds.Height)) _window = _window with { Width = bounds.Width, Height = bounds.Height };
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = display.Width;
            _graphics.PreferredBackBufferHeight = display.Height;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _window.Width;
            _graphics.PreferredBackBufferHeight = _window.Height;
        }
        _applyingSize = true;
        try
        {
            _graphics.HardwareModeSwitch = false;
            _graphics.IsFullScreen = goingFullscreen;
            _graphics.ApplyChanges();
        }
        finally
        {
            _applyingSize = false;
        }
        _window = _window with { Fullscreen = goingFullscreen };
        _window.Save(Runtime.Settings);
        var pp = GraphicsDevice.PresentationParameters;
        Runtime.Log.Info($"{(goingFullscreen ? "fullscreen" : "windowed")} {pp.BackBufferWidth}x{pp.BackBufferHeight}");
    }

    private void OnClientSizeChanged()
    {
        if (_applyingSize) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width != _graphics.PreferredBackBufferWidth || bounds.Height != _graphics.PreferredBackBufferHeight)
        {
            _applyingSize = true;
            try
            {
                _graphics.PreferredBackBufferWidth = bounds.Width;
                _graphics.PreferredBackBufferHeight = bounds.Height;
                _graphics.ApplyChanges();
            }
            finally
            {
                _applyingSize = false;
            }
        }
        if (!_graphics.IsFullScreen && WindowSettings.IsSaneSize(bounds.Width, bounds.Height))
            _window = _window with { Width = bounds.Width, Height = bounds.Height };
    }

    /// <summary>Keeps the window's size and fullscreen state for the next run.</summary>
    public void SaveWindowState() => _window.Save(Runtime.Settings);

    protected override void UnloadContent()
    {
        _fullscreenWatch?.Dispose();
        _fullscreenWatch = null;
        var screen = Runtime.Platform.Screen;
        if (screen.Capture == this) screen.Capture = null;
        screen.HasWindow = false;
        _overlay?.Dispose();
        _input.Dispose();
        _uiRenderer?.Dispose();
        _sceneRenderer?.Dispose();
        base.UnloadContent();
    }
}
