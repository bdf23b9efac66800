using Fusheng.Desktop.Audio;
using Fusheng.Desktop.Fonts;
using Fusheng.Desktop.Hosting;
using Fusheng.Desktop.Input;
using Fusheng.Desktop.Rendering;
using Fusheng.Engine;
using Fusheng.Shell;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using AudioEngine = Fusheng.Engine.AudioEngine;

namespace Fusheng.Desktop;

/// <summary>
/// The desktop window: steps the game loop from MonoGame's update, draws the node tree on a
/// canvas of the window's own shape (see <see cref="Letterbox.Fill"/>), feeds mouse, touch and
/// keys to the engine, and in screenshot mode saves a frame and closes.
/// </summary>
public sealed class FushengGame : Game
{
    public const string WindowTitle = "浮生周记";

    private const float MaxFrameSeconds = 0.1f;
    private const float ScreenshotFrameSeconds = 1f / 60f;

    private HostOptions _options;
    private readonly Action<GameLoop, int?> _boot;
    private readonly GraphicsDeviceManager _graphics;
    private GameFont? _font;
    private readonly TouchSample[] _touchBuffer = new TouchSample[16];
    private GameLoop? _loop;
    private AudioEngine? _audio;
    private NodeRenderer? _renderer;
    private InputFeeder? _input;
    private Letterbox _box;
    private int _framesDrawn;
    private bool _f11WasDown;
    private bool _wasActive = true;
    private bool _touchScreen;
    private bool _resizing;
    private Point _windowedSize;
    private int _failedSteps;
    private int _failedDraws;
    private readonly bool _offscreen;
    private bool _refused;
    // The offscreen modes, each in its own file: at most one of the three is set.
    private readonly ScreenshotRun? _screenshot;
    private readonly MeasuredRun? _measured;
    private readonly ScriptedRun? _script;
    private int _framesStepped;
    // A frame that comes out as the one on screen is not drawn again: the window keeps its
    // picture. It is still redrawn this often, and at once after anything that may have spoiled it.
    private const float RefreshSeconds = 0.25f;
    private float _sinceShown;
    private bool _mustRedraw = true;
    private bool _presentSkipped;
    // Screenshot and scripted runs draw every frame: they are paced by drawing, and what answers
    // in real time must answer by the same frame as it always has.
    private readonly bool _skipUnchanged;

    public FushengGame(HostOptions options, LoadedFont font, Action<GameLoop, int?> boot)
        : this(options, boot) => UseFont(new GameFont(font));

    /// <summary>A window whose font comes later, through <see cref="UseFont"/> before <see cref="Game.Run()"/>.</summary>
    public FushengGame(HostOptions options, Action<GameLoop, int?> boot)
    {
        _options = options;
        _boot = boot;
        // A screenshot or a measurement steps fixed frames as fast as they draw, silently and without input.
        // So does a scripted run, whose input comes from its script alone.
        _script = options.ScriptPath is not null ? new ScriptedRun(InputScript.Load(options.ScriptPath)) : null;
        _screenshot = options.ScreenshotPath is { } shotPath ? new ScreenshotRun(shotPath, options.Frames) : null;
        _measured = options.MeasurePath is { } measurePath ? new MeasuredRun(measurePath, options.Frames) : null;
        var screenshot = _screenshot is not null || _measured is not null || _script is not null;
        _offscreen = screenshot;
        _skipUnchanged = _screenshot is null && _script is null && !options.DrawEveryFrame;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = !screenshot,
            HardwareModeSwitch = false,
            SupportedOrientations = DisplayOrientation.Portrait,
        };
        _windowedSize = new Point(options.WindowWidth, options.WindowHeight);
        (_startWidth, _startHeight) = (options.WindowWidth, options.WindowHeight);
        // The settings' switch: taken after the step in which it was pressed, as F11 is before one.
        // A scripted run plays into a real window and may switch it; a screenshot or a measurement keeps its size.
        WindowMode.Switch = _offscreen && _script is null ? null : wanted => _switchWanted = wanted;
        WindowMode.Report(false);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = WindowTitle;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Activated += (_, _) => _mustRedraw = true;
        Deactivated += (_, _) => _mustRedraw = true;
        // Screenshot frames are stepped with a fixed duration, as fast as the machine draws them.
        // A script plays at a player's pace, so what answers in real time (the channel's check, a
        // loading advertisement) answers within the frames a player would wait.
        IsFixedTimeStep = !screenshot || _script is not null;
        TargetElapsedTime = TimeSpan.FromSeconds(1d / 60d);
    }

    /// <summary>
    /// The options as the settings file completed them (read while the window was being made):
    /// the settings' window size, unless the command line gave one, and their seed. Before
    /// <see cref="UseFont"/> and <see cref="UseRemembered"/>; the window's kind of run (screenshot,
    /// measure, script) stays the command line's.
    /// </summary>
    public void UseSettledOptions(HostOptions settled)
    {
        ArgumentNullException.ThrowIfNull(settled);
        if (_font is not null)
        {
            throw new InvalidOperationException("the options are settled before the font is given");
        }

        _options = settled;
        if ((settled.WindowWidth, settled.WindowHeight) != (_startWidth, _startHeight))
        {
            _graphics.PreferredBackBufferWidth = settled.WindowWidth;
            _graphics.PreferredBackBufferHeight = settled.WindowHeight;
            _windowedSize = new Point(settled.WindowWidth, settled.WindowHeight);
            (_startWidth, _startHeight) = (settled.WindowWidth, settled.WindowHeight);
        }
    }

    /// <summary>Gives the window its font (the window disposes it); once, before it runs.</summary>
    public void UseFont(GameFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (_font is not null)
        {
            throw new InvalidOperationException("the window has its font already");
        }

        _font = font;
        UseScale(Letterbox.Fill(_startWidth, _startHeight).Scale);
    }

    private float _measuredScale;
    private ITextMeasurer? _measurer;

    /// <summary>Text is measured as it is drawn at the window's scale: a new scale, a new measurer.</summary>
    private void UseScale(float scale)
    {
        if (scale <= 0f || scale == _measuredScale || _font is null)
        {
            return;
        }

        _measuredScale = scale;
        _measurer = _font.AtScale(scale);
        TextMeasurer.Current = _measurer;
    }

    // Frames a new scale has held. A new measurer measures every text afresh (a long journal's
    // thousand entries take some milliseconds with the real font), so while a window is being
    // dragged to size, text is measured at the new scale once the size holds still.
    private const int SteadyFramesToMeasure = 6;
    private float _pendingScale;
    private int _pendingFrames;

    /// <summary>
    /// The scenes lay out in the window's canvas from the frame the window takes that shape, and
    /// measure text at its scale once the scale has held for a few frames.
    /// </summary>
    private void ApplyCanvas(in Letterbox box)
    {
        if (box.Scale <= 0f)
        {
            return; // minimised: the layout stays as it was
        }

        _loop?.Scenes.CanvasSize = box.CanvasSize;
        if (box.Scale == _measuredScale)
        {
            _pendingFrames = 0;
            return;
        }

        _pendingFrames = box.Scale == _pendingScale ? _pendingFrames + 1 : 0;
        _pendingScale = box.Scale;
        if (_pendingFrames >= SteadyFramesToMeasure)
        {
            UseScale(box.Scale);
            _mustRedraw = true;
        }
    }

    private GameFont Font => _font ?? throw new InvalidOperationException("the window was run without a font (UseFont)");

    private const int EveryDeviceDraws = 2048;
    private bool _graphicsChecked;

    /// <summary>Logs the graphics device and refuses a window larger than its textures; false when refused.</summary>
    private bool CheckGraphics()
    {
        _graphicsChecked = true;
        var maxTexture = GpuLimits.MaxTextureSize();
        Log.Info($"graphics: {GraphicsDevice.Adapter.Description}, textures up to {maxTexture?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "(unknown)"} pixels a side");
        if (maxTexture is { } limit && (_startWidth > limit || _startHeight > limit))
        {
            // Every frame is drawn into a texture of the window's size; a larger one cannot be made.
            Console.Error.WriteLine($"{Program.Name}: error: the window {_startWidth}x{_startHeight} is larger than "
                + $"this graphics card draws ({limit} pixels a side); give a smaller --window");
            ExitCode = Program.ExitBadInput;
            _refused = true;
            Exit();
            return false;
        }

        return true;
    }

    /// <summary>The process exit code once Run returns.</summary>
    public int ExitCode { get; private set; } = Program.ExitOk;

    public GameLoop? Loop => _loop;

    protected override void LoadContent()
    {
        StartUpMarks.Mark("load content");
        // Every device MonoGame opens draws textures of 2048 pixels a side; a larger window asks
        // the card before anything is drawn, any other asks once the first frame is up.
        if (Math.Max(_startWidth, _startHeight) > EveryDeviceDraws && !CheckGraphics())
        {
            return;
        }

        _graphicsChecked = Math.Max(_startWidth, _startHeight) > EveryDeviceDraws;
        // A boot beside the device lays its scene out with the font: it is done before anything
        // else here touches the font (it is done long before the device is up).
        var booting = _booting;
        _booting = null;
        booting?.GetAwaiter().GetResult();
        StartUpMarks.Mark("boot joined");
        _renderer = new NodeRenderer(GraphicsDevice, Font, new SpriteTextures(GraphicsDevice, AppPaths.PackageContentPath))
        {
            CountPixels = _measured is not null,
        };
        StartUpMarks.Mark("renderer made");
        Pictures.Renderer = new PictureRenderer(GraphicsDevice, _renderer);
        try
        {
            _touchScreen = TouchPanel.GetCapabilities().IsConnected;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            _touchScreen = false;
        }

        if (booting is null)
        {
            Boot();
        }

        _input = new InputFeeder(_loop!.Input);
    }

    private Task? _booting;

    /// <summary>
    /// Makes the game loop, its sound output and the first scene on a worker while
    /// <see cref="Game.Run()"/> sets up the graphics device, the longest wait of a start; the
    /// first frame then waits only for the device. Call once the font is in, before Run. Without
    /// it (or for a window so large that the card must be asked first) the same is done on the
    /// window's thread when the device is up.
    /// </summary>
    public void BootBesideTheDevice()
    {
        if (_booting is not null || _font is null || Math.Max(_startWidth, _startHeight) > EveryDeviceDraws)
        {
            return;
        }

        var windowThread = Thread.CurrentThread;
        _booting = StartUpWork.Start(() =>
        {
            try
            {
                Boot();
            }
            finally
            {
                // Nothing else this worker runs later may pass for the loop's thread, failed boot or not.
                _loop?.HandOverTo(windowThread);
            }
        });
    }

    /// <summary>The loop, the sound output, then the game's first scene; what was made stays in the fields should a step fail.</summary>
    private void Boot()
    {
        StartUpMarks.Mark("boot begun");
        _loop = new GameLoop();
        _loop.Scenes.CanvasSize = Letterbox.Fill(_startWidth, _startHeight).CanvasSize;
        _audio = AudioOutput.Start(_loop, silent: _offscreen);
        StartUpMarks.Mark("sound started");
        _boot(_loop, _options.Seed);
        StartUpMarks.Mark("booted");
    }

    protected override void Update(GameTime gameTime)
    {
        if (_refused)
        {
            return;
        }

        if (!_graphicsChecked && _framesDrawn > 0 && !CheckGraphics())
        {
            return;
        }

        if (_framesStepped == 0) StartUpMarks.Mark("first step");
        var loop = _loop!;
        var dt = _offscreen
            ? ScreenshotFrameSeconds
            : (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, MaxFrameSeconds);
        var pp = GraphicsDevice.PresentationParameters;
        _box = Letterbox.Fill(pp.BackBufferWidth, pp.BackBufferHeight);
        ApplyCanvas(_box);

        if (_script is not null)
        {
            _script.Feed(_framesStepped, loop, _input!, _box, dt);
        }
        else if (!_offscreen)
        {
            FeedInput(dt);
        }

        _framesStepped++;
        _sinceShown += dt;
        if (_listening is not null) TakeListeners();
        if (RaiseRequests?.TakeRequests() > 0)
        {
            RaiseWindow();
        }

        var allocatedBefore = _measured is { Measuring: true } ? GC.GetAllocatedBytesForCurrentThread() : 0;
        try
        {
            loop.Step(dt);
            _failedSteps = 0;
        }
        catch (Exception e)
        {
            // One broken frame should not end the player's life in the game; a stream of them is logged sparingly.
            if (_failedSteps++ < 5 || _failedSteps % 600 == 0)
            {
                Log.Exception(e, $"frame {loop.FrameCount} failed");
            }
        }

        if (_measured is { Measuring: true })
        {
            _measured.Count("stepAllocatedBytes", GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        }

        if (_switchWanted is { } wanted)
        {
            _switchWanted = null;
            if (wanted != _graphics.IsFullScreen) ToggleFullScreen();
        }

        if (loop.Failure is not null && ExitCode == Program.ExitOk)
        {
            // The game has shown the player what is wrong; the run as a whole has failed.
            ExitCode = Program.ExitFailure;
            Console.Error.WriteLine($"{Program.Name}: error: {loop.Failure}");
        }

        if (loop.QuitRequested || StopSignals?.Requested == true)
        {
            Exit();
        }

        base.Update(gameTime);
    }

    /// <summary>Where a second copy of the game, refused by the data folder's lock, asks this one to come to the front.</summary>
    public RaiseRequests? RaiseRequests { get; set; }

    /// <summary>Stop signals (Ctrl+C in a terminal, a logout) close the game as its window's close button does.</summary>
    internal StopSignals? StopSignals { get; set; }

    private Task<Program.Listeners?>? _listening;

    /// <summary>
    /// The listeners (<see cref="RaiseRequests"/>, <see cref="StopSignals"/>) come from start-up
    /// work that is still running: the window takes them in the first frame after they are up.
    /// Whoever started them closes them.
    /// </summary>
    internal void ListenWith(Task<Program.Listeners?> listening) => _listening = listening;

    private void TakeListeners()
    {
        if (_listening is not { IsCompleted: true } listening)
        {
            return;
        }

        _listening = null;
        if (listening.IsCompletedSuccessfully && listening.Result is { } listeners)
        {
            RaiseRequests = listeners.RaiseRequests;
            StopSignals = listeners.StopSignals;
        }
    }

    private void RaiseWindow()
    {
        var raised = WindowRaise.Raise(Window.Handle);
        _mustRedraw = true;
        Log.Info(raised
            ? "another copy of the game was started on this data folder: this window was brought to the front"
            : "another copy of the game was started on this data folder, but this window could not be raised (no SDL window)");
    }

    private void FeedInput(float dt)
    {
        var input = _input!;
        if (!IsActive)
        {
            if (_wasActive)
            {
                input.FocusLost();
            }

            _wasActive = false;
            return;
        }

        _wasActive = true;
        var keys = Keyboard.GetState();
        var f11 = keys.IsKeyDown(Keys.F11);
        if (f11 && !_f11WasDown)
        {
            ToggleFullScreen();
        }

        _f11WasDown = f11;
        input.FeedKeys(keys);
        input.FeedPad(GamePad.GetState(PlayerIndex.One));

        if (_touchScreen)
        {
            var touches = TouchPanel.GetState();
            var n = 0;
            foreach (var t in touches)
            {
                if (n == _touchBuffer.Length)
                {
                    break;
                }

                var state = t.State switch
                {
                    TouchLocationState.Pressed => TouchSampleState.Pressed,
                    TouchLocationState.Moved => TouchSampleState.Moved,
                    TouchLocationState.Released => TouchSampleState.Released,
                    _ => (TouchSampleState?)null,
                };
                if (state is { } s)
                {
                    _touchBuffer[n++] = new TouchSample(t.Id, new System.Numerics.Vector2(t.Position.X, t.Position.Y), s);
                }
            }

            input.FeedTouch(_touchBuffer.AsSpan(0, n), _box);
        }

        var mouse = Mouse.GetState();
        input.FeedMouse(new MouseSample(new System.Numerics.Vector2(mouse.X, mouse.Y), mouse.LeftButton == ButtonState.Pressed,
            mouse.ScrollWheelValue), _box, dt);
    }

    private void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }

        _resizing = true;
        _mustRedraw = true;
        try
        {
            _graphics.ToggleFullScreen();
        }
        finally
        {
            _resizing = false;
        }

        WindowMode.Report(_graphics.IsFullScreen);
        RememberWindow();
    }

    /// <summary>
    /// Takes what the preferences remember of the window (its size, unless the command line or
    /// the settings file gave one, and full screen); before <see cref="Game.Run()"/>. Screenshot,
    /// measured and scripted runs keep the window they were given and remember nothing.
    /// </summary>
    public void UseRemembered(Preferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (_offscreen)
        {
            return;
        }

        _remember = prefs;
        var remembered = false;
        if (!_options.WindowSizeGiven && WindowMode.RememberedSize(prefs, HostOptions.MinWindowSide, HostOptions.MaxWindowSide) is var (w, h))
        {
            remembered = true;
            _windowedSize = new Point(w, h);
            (_startWidth, _startHeight) = (w, h);
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
        }

        if (WindowMode.RememberedFullScreen(prefs))
        {
            remembered = true;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            (_startWidth, _startHeight) = (mode.Width, mode.Height);
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }

        WindowMode.Report(_graphics.IsFullScreen);
        Log.Info($"window {_startWidth}x{_startHeight}{(_graphics.IsFullScreen ? ", full screen" : "")}{(remembered ? ", as it was last left" : "")}");
    }

    private Preferences? _remember;
    private int _startWidth;
    private int _startHeight;
    private bool? _switchWanted;

    /// <summary>The window's size in a window and its mode, kept with the volumes (nothing for offscreen runs).</summary>
    private void RememberWindow()
    {
        if (_remember is null)
        {
            return;
        }

        var size = _graphics.IsFullScreen ? _windowedSize : new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
        if (size.X > 0 && size.Y > 0)
        {
            WindowMode.Remember(_remember, size.X, size.Y, _graphics.IsFullScreen);
        }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        _mustRedraw = true;
        if (_resizing || _graphics.IsFullScreen)
        {
            return;
        }

        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_refused)
        {
            return;
        }

        if (_framesDrawn == 0) StartUpMarks.Mark("first draw");
        var pp = GraphicsDevice.PresentationParameters;
        var width = pp.BackBufferWidth;
        var height = pp.BackBufferHeight;
        var box = Letterbox.Fill(width, height);
        // Glyphs are rasterised at their size on screen; after a resize the old sizes stay in the
        // atlas until it fills and is rebuilt from what is on screen.
        Font.BeginFrame();
        var capture = _screenshot?.WantsFrame(_framesDrawn) == true || _script?.WantsFrame == true;
        RenderTarget2D? target = null;
        if (capture)
        {
            target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
        }

        _presentSkipped = false;
        try
        {
            var redraw = !_skipUnchanged || capture || _mustRedraw || _sinceShown >= RefreshSeconds;
            var allocatedBefore = _measured is { Measuring: true } ? GC.GetAllocatedBytesForCurrentThread() : 0;
            _presentSkipped = !_renderer!.Draw(_loop!, box, width, height, redraw);
            if (_measured is { Measuring: true } measured)
            {
                measured.Count("drawAllocatedBytes", GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                measured.CountDrawn(_renderer.Stats);
            }

            if (!_presentSkipped)
            {
                _sinceShown = 0f;
                _mustRedraw = false;
            }

            _failedDraws = 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _mustRedraw = true;
            // A graphic that cannot be drawn costs its frame, not the game.
            if (_failedDraws++ < 5 || _failedDraws % 600 == 0)
            {
                Log.Exception(e, $"drawing frame {_loop!.FrameCount} failed");
            }
        }

        if (_framesDrawn == 0) StartUpMarks.Mark("first drawn");
        _framesDrawn++;
        if (_measured is not null && _measured.FrameDrawn(_framesDrawn))
        {
            if (!_measured.Write(_framesDrawn, Font.Path)) ExitCode = Program.ExitFailure;
            Exit();
        }

        if (target is not null)
        {
            GraphicsDevice.SetRenderTarget(null);
            if (_script is not null)
            {
                if (!_script.SaveShots(target, _framesStepped)) ExitCode = Program.ExitFailure;
            }
            else
            {
                if (!_screenshot!.Save(target, _framesDrawn)) ExitCode = Program.ExitFailure;
                Exit();
            }

            target.Dispose();
        }

        if (_script is not null && _script.Played(_framesStepped))
        {
            if (_script.FailureSummary is { } failure && ExitCode == Program.ExitOk)
            {
                Console.Error.WriteLine($"{Program.Name}: error: {failure}");
                ExitCode = Program.ExitFailure;
            }

            Log.Info($"script played to frame {_framesStepped}");
            Exit();
        }

        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // An unchanged frame was not drawn: presenting would show a back buffer that holds an older one.
        if (_presentSkipped)
        {
            _measured?.FramePresented(false);
            return;
        }

        _measured?.FramePresented(true);
        base.EndDraw();
        if (!_firstFrameShown)
        {
            // The sound hardware is opened beside the frames that follow the first, not before it.
            _firstFrameShown = true;
            AudioOutput.OpenHardware(_audio);
            FirstFrameShown?.Invoke();
        }
    }

    private bool _firstFrameShown;

    /// <summary>Once, on the window's thread, right after the first frame is presented: work the first frame did not need may start.</summary>
    public event Action? FirstFrameShown;

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_screenshot is not null && !_refused && !_screenshot.CheckAtExit(_framesDrawn))
        {
            ExitCode = Program.ExitFailure;
        }

        if (_script is not null && !_script.CheckAtExit(_framesStepped) && ExitCode == Program.ExitOk)
        {
            ExitCode = Program.ExitFailure;
        }

        RememberWindow();
        // Closing the window is the game quitting: its quit steps run (saves among them).
        _loop?.Quit();
        _audio?.Dispose();
        _audio = null;
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // A window that failed before its first frame lets a boot on its way finish first.
            try
            {
                _booting?.Wait();
            }
            catch (AggregateException)
            {
                // Reported where it mattered: the window never ran.
            }

            _renderer?.Dispose();
            if (_measurer is not null && ReferenceEquals(TextMeasurer.Current, _measurer))
            {
                TextMeasurer.Current = null!;
            }

            _font?.Dispose();
        }

        base.Dispose(disposing);
    }
}
