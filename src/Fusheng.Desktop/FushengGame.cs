using Fusheng.Desktop.Fonts;
using Fusheng.Desktop.Hosting;
using Fusheng.Desktop.Rendering;
using Fusheng.Engine;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Fusheng.Desktop;

/// <summary>
/// The desktop window: steps the game loop from MonoGame's update, draws the node tree
/// letterboxed to 9:16, feeds input, and in screenshot mode saves a frame and closes.
/// </summary>
public sealed class FushengGame : Game
{
    private const float MaxFrameSeconds = 0.1f;
    private const float ScreenshotFrameSeconds = 1f / 60f;

    private readonly HostOptions _options;
    private readonly LoadedFont _font;
    private readonly GraphicsDeviceManager _graphics;
    private SpriteBatch? _batch;
    private FontSystem? _fonts;
    private int _framesDrawn;
    private bool _f11WasDown;

    public FushengGame(HostOptions options, LoadedFont font)
    {
        _options = options;
        _font = font;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = options.ScreenshotPath is null,
            HardwareModeSwitch = false,
        };
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "浮生周记";
        if (options.ScreenshotPath is not null)
        {
            // Screenshot frames are stepped with a fixed duration as fast as the machine goes.
            IsFixedTimeStep = false;
        }
    }

    /// <summary>The process exit code once Run returns.</summary>
    public int ExitCode { get; private set; } = Program.ExitOk;

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _fonts = new FontSystem();
        _fonts.AddFont(_font.Data);
    }

    protected override void Update(GameTime gameTime)
    {
        var keys = Keyboard.GetState();
        var f11 = keys.IsKeyDown(Keys.F11);
        if (f11 && !_f11WasDown)
        {
            _graphics.ToggleFullScreen();
        }

        _f11WasDown = f11;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        var last = _options.ScreenshotPath is not null && _framesDrawn + 1 >= _options.Frames;
        RenderTarget2D? target = null;
        if (last)
        {
            target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight);
            GraphicsDevice.SetRenderTarget(target);
        }

        GraphicsDevice.Clear(Color.Black);
        _batch!.Begin();
        _batch.Draw(WhitePixel(), new Rectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height), new Color(40, 36, 32));
        var font = _fonts!.GetFont(MathF.Round(48 * box.Scale));
        font.DrawText(_batch, "浮生周记 — 一周一世", new System.Numerics.Vector2(box.X + 60 * box.Scale, box.Y + 200 * box.Scale), Color.White);
        _batch.End();
        _framesDrawn++;

        if (target is not null)
        {
            GraphicsDevice.SetRenderTarget(null);
            ScreenCapture.SavePng(target, _options.ScreenshotPath!);
            target.Dispose();
            Exit();
        }

        base.Draw(gameTime);
    }

    private Texture2D? _white;

    private Texture2D WhitePixel()
    {
        if (_white is null)
        {
            _white = new Texture2D(GraphicsDevice, 1, 1);
            _white.SetData([Color.White]);
        }

        return _white;
    }
}
