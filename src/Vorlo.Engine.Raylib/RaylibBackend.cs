using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Vorlo.Engine.RaylibBackend;

/// <summary>
/// The desktop backend: a resizable raylib window showing the canvas scaled by the largest whole number
/// that fits, letterboxed in black. All drawing goes to a render texture of the canvas size.
/// F11 and Alt+Enter switch full screen; the game never sees those keys.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    // raylib has one window per process.
    private static RaylibBackend? _openInstance;

    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly HashSet<GamepadButton> _buttons = new();
    private readonly HashSet<Key> _swallowed = new();
    private readonly List<KeyboardKey> _queued = new();
    private HostOptions? _options;
    private RenderTexture2D _canvas;
    private RaylibRenderer? _renderer;
    private RaylibAudio _audio = new(false);
    private int _frameRate = 60;
    private bool _open;
    private bool _drawing;

    public string Name => "raylib";

    /// <summary>Draw materials with their shaders on the GPU (off: always from copies recoloured by the shaders' CPU rules).</summary>
    public bool UseShaders { get; init; } = true;

    public bool IsOpen => _open;

    /// <summary>True when materials of the named shader are drawn by it on the GPU rather than from recoloured copies.</summary>
    public bool RunsOnGpu(string shaderName) => _renderer?.RunsOnGpu(shaderName) ?? false;

    public bool CloseRequested => _open && Raylib.WindowShouldClose();

    public double RealTime => _open ? Raylib.GetTime() : 0;

    public int TargetFrameRate
    {
        get => _frameRate;
        set
        {
            var fps = Math.Clamp(value, 1, GameClock.MaxFrameRate);
            if (fps == _frameRate) return;
            _frameRate = fps;
            if (_open) Raylib.SetTargetFPS(fps);
        }
    }

    public IAudioDevice Audio => _audio;

    /// <summary>The size of the window's drawing area in pixels.</summary>
    public (int width, int height) WindowSize => _open ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (0, 0);

    /// <summary>Where the canvas lands in the window: whole-number scale, centred.</summary>
    public static (int x, int y, int width, int height, int scale) CanvasPlacement(int windowWidth, int windowHeight, int canvasWidth, int canvasHeight)
    {
        var scale = Math.Max(1, Math.Min(windowWidth / canvasWidth, windowHeight / canvasHeight));
        int w = canvasWidth * scale, h = canvasHeight * scale;
        return ((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, scale);
    }

    public void Open(HostOptions options, ShaderLibrary shaders)
    {
        if (_open) throw new InvalidOperationException("the window is already open");
        if (_openInstance != null) throw new InvalidOperationException("another raylib window is open; dispose its backend first");
        if (options.CanvasWidth <= 0 || options.CanvasHeight <= 0)
            throw new ArgumentException($"canvas size {options.CanvasWidth}x{options.CanvasHeight} is not positive");
        _options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Frames are drawn as fast as the display refreshes, and never faster than the target rate.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var width = Math.Max(options.WindowWidth, options.CanvasWidth);
        var height = Math.Max(options.WindowHeight, options.CanvasHeight);
        Raylib.InitWindow(width, height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        _open = true;
        _openInstance = this;
        Raylib.SetWindowMinSize(options.CanvasWidth, options.CanvasHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_frameRate);
        TrySetIcon(options);

        _canvas = Raylib.LoadRenderTexture(options.CanvasWidth, options.CanvasHeight);
        if (_canvas.Id == 0) throw new InvalidOperationException("the canvas render texture could not be made");
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Point);
        _renderer = new RaylibRenderer(options.CanvasWidth, options.CanvasHeight, UseShaders, shaders);

        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Info("no audio device; the game runs silent");
        _audio = new RaylibAudio(ready, ClipRenderWorker.FolderUnder(options.Paths));
    }

    /// <summary>The window icon, when the content folder has one ("art/icon.png").</summary>
    private static void TrySetIcon(HostOptions options)
    {
        try
        {
            var file = Path.Combine(options.ContentRoot, "art", "icon.png");
            if (!File.Exists(file)) return;
            var icon = PixelImage.LoadPng(file);
            fixed (byte* pixels = icon.Pixels)
            {
                Raylib.SetWindowIcon(new Image
                {
                    Data = pixels,
                    Width = icon.Width,
                    Height = icon.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                });
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Info($"window icon not set: {e.Message}");
        }
    }

    public void PollInput(InputState state)
    {
        if (!_open)
        {
            state.Update([], [], Vector2.Zero, false);
            return;
        }

        // Keys pressed since the last frame, including those already let go again.
        _queued.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queued.Add((KeyboardKey)k);

        HandleFullScreenKeys();

        _held.Clear();
        foreach (var (key, raylib) in KeyMap.Keys)
            if (Raylib.IsKeyDown(raylib) && !_swallowed.Contains(key)) _held.Add(key);
        // Every press counts, also a key let go and pressed again between two frames.
        _tapped.Clear();
        foreach (var raylib in _queued)
            if (KeyMap.TryFromRaylib(raylib, out var key) && !_swallowed.Contains(key))
                _tapped.Add(key);
        // A swallowed key comes back once it has been let go.
        _swallowed.RemoveWhere(k => !Raylib.IsKeyDown(KeyMap.ToRaylib(k)));

        _buttons.Clear();
        var index = FirstGamepad();
        var pad = index >= 0;
        var stick = Vector2.Zero;
        if (pad)
        {
            foreach (var (button, raylib) in KeyMap.Buttons)
                if (Raylib.IsGamepadButtonDown(index, raylib)) _buttons.Add(button);
            // raylib's y axis points down; ours up.
            stick = KeyMap.ApplyDeadZone(new Vector2(
                Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftX),
                -Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftY)));
        }
        state.Update(_held, _buttons, stick, pad, _tapped);
    }

    /// <summary>The first gamepad plugged in (a pad need not be the first the system knows), or -1.</summary>
    private static int FirstGamepad()
    {
        for (var i = 0; i < KeyMap.GamepadSlots; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    private void HandleFullScreenKeys()
    {
        var f11 = Raylib.IsKeyPressed(KeyboardKey.F11) || _queued.Contains(KeyboardKey.F11);
        var enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || _queued.Contains(KeyboardKey.Enter);
        var padEnter = Raylib.IsKeyPressed(KeyboardKey.KpEnter) || _queued.Contains(KeyboardKey.KpEnter);
        if (enter || padEnter)
        {
            // Alt held now, or pressed earlier in this frame's queue than the Enter (a quick chord).
            var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) || AltQueuedBeforeEnter();
            enter &= alt;
            padEnter &= alt;
        }
        if (f11) _swallowed.Add(Key.F11);
        if (enter) _swallowed.Add(Key.Enter);
        if (padEnter) _swallowed.Add(Key.KeypadEnter);
        if (f11 || enter || padEnter) ToggleFullScreen();
    }

    private bool AltQueuedBeforeEnter()
    {
        var alt = false;
        foreach (var k in _queued)
        {
            if (k is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
            else if (alt && k is KeyboardKey.Enter or KeyboardKey.KpEnter) return true;
        }
        return false;
    }

    /// <summary>Switches between the window and borderless full screen at the monitor's size.</summary>
    public void ToggleFullScreen()
    {
        if (!_open) return;
        Raylib.ToggleBorderlessWindowed();
    }

    public IRenderer BeginDraw()
    {
        var renderer = _renderer ?? throw new InvalidOperationException("the backend is not open");
        if (!_drawing)
        {
            Raylib.BeginTextureMode(_canvas);
            // Colour blends as usual; alpha accumulates as "over", so the canvas stays opaque where drawn.
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            _drawing = true;
        }
        return renderer;
    }

    public void EndDraw()
    {
        if (!_open) return;
        FinishCanvas();
        var options = _options!;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        var (x, y, w, h, _) = CanvasPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), options.CanvasWidth, options.CanvasHeight);
        // The render texture is stored bottom row first; a negative source height draws it upright.
        Raylib.DrawTexturePro(_canvas.Texture,
            new Rectangle(0, 0, options.CanvasWidth, -options.CanvasHeight),
            new Rectangle(x, y, w, h), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndDrawing();
    }

    /// <summary>Ends drawing onto the canvas, if a frame is being drawn.</summary>
    private void FinishCanvas()
    {
        if (!_drawing) return;
        _renderer?.ResetClip();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _drawing = false;
    }

    public PixelImage CaptureCanvas()
    {
        if (!_open || _options == null) throw new InvalidOperationException("the backend is not open");
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(_canvas.Texture);
        try
        {
            if (image.Data == null) throw new InvalidOperationException("the canvas could not be read back");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var result = new PixelImage(image.Width, image.Height);
            var stride = image.Width * 4;
            var source = new ReadOnlySpan<byte>(image.Data, stride * image.Height);
            // Row 0 of the render texture is the bottom of the canvas.
            for (var row = 0; row < image.Height; row++)
                source.Slice((image.Height - 1 - row) * stride, stride).CopyTo(result.Pixels.AsSpan(row * stride, stride));
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        FinishCanvas();
        _audio.Dispose();
        _audio = new RaylibAudio(false);
        _renderer?.Dispose();
        _renderer = null;
        Raylib.UnloadRenderTexture(_canvas);
        _canvas = default;
        Raylib.CloseWindow();
        _open = false;
        if (_openInstance == this) _openInstance = null;
    }
}
