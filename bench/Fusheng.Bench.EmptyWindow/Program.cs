using FontStashSharp;
using Fusheng.Desktop.Fonts;
using Fusheng.Desktop.Hosting;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// fusheng-empty-window --frames N --measure FILE [--font FILE] [--image PNG]
// A 540×960 window cleared to the game's paper colour with one Chinese label, stepped as fast as
// it draws (no vertical sync), exactly as the game host runs when it measures itself. Give it the
// game's font (bench/window/measure.sh passes the one the game's --measure names): a collection
// is cut to its first face as the game cuts it. With --image it draws that picture instead (a
// screenshot of a page of the game) as one opaque textured quad over the window: the floor, what
// the page's pixels cost the rasteriser whatever draws them.
StartUpMarks.Mark("main");
var frames = 600;
string? measure = null;
string? image = null;
var font = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--measure": measure = args[i + 1]; break;
        case "--font": font = args[i + 1]; break;
        case "--image": image = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var face = File.ReadAllBytes(font);
if (OpenTypeFile.IsCollection(face)) face = OpenTypeFile.ExtractFace(face);
using var game = new EmptyWindow(frames, measure, face, font, image);
StartUpMarks.Mark("window made");
game.Run();
return 0;

internal sealed class EmptyWindow : Game
{
    private static readonly Color Paper = new(0xF3, 0xEB, 0xDD);
    private static readonly Color Ink = new(0x2B, 0x24, 0x1F);

    private readonly int _frames;
    private readonly string? _measure;
    private readonly byte[] _font;
    private readonly string _fontPath;
    private readonly string? _imagePath;
    private Texture2D? _image;
    private readonly FrameMeter _meter;
    private SpriteBatch? _batch;
    private FontSystem? _fonts;

    public EmptyWindow(int frames, string? measure, byte[] font, string fontPath, string? image)
    {
        _fontPath = fontPath;
        _imagePath = image;
        _frames = frames;
        _meter = new FrameMeter(frames);
        _measure = measure;
        _font = font;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
        Window.Title = "empty window";
    }

    protected override void LoadContent()
    {
        StartUpMarks.Mark("load content");
        _batch = new SpriteBatch(GraphicsDevice);
        _fonts = new FontSystem();
        _fonts.AddFont(_font);
        if (_imagePath is not null) _image = Texture2D.FromFile(GraphicsDevice, _imagePath);
        StartUpMarks.Mark("renderer made");
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_meter.Frames == 0) StartUpMarks.Mark("first draw");
        GraphicsDevice.Clear(Paper);
        if (_image is not null)
        {
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
            _batch.Draw(_image, new Rectangle(0, 0, GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height), Color.White);
            _batch.End();
        }
        else
        {
            _batch!.Begin();
            _batch.DrawString(_fonts!.GetFont(64), "浮生周记", new Vector2(140, 420), Ink);
            _batch.End();
        }
        base.Draw(gameTime);
        if (_meter.Frames == 0) StartUpMarks.Mark("first drawn");
        _meter.FrameDrawn();
        if (_meter.Frames < _frames) return;
        if (_measure != null)
        {
            _meter.Extra["font"] = _fontPath;
            _meter.Extra["startUpMs"] = StartUpMarks.SinceProcessStart();
            _meter.Write(_measure, "empty window");
        }
        Exit();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _batch?.Dispose();
            _fonts?.Dispose();
            _image?.Dispose();
        }
        base.Dispose(disposing);
    }
}
