using System.Numerics;
using Vorlo.Engine;

namespace Vorlo.Bench;

/// <summary>Draws into nothing, counting the calls: what a frame costs without the headless recorder.</summary>
internal sealed class CountingRenderer : IRenderer
{
    public long Draws;
    public int CanvasWidth { get; private set; } = 640;
    public int CanvasHeight { get; private set; } = 360;

    public void Resize(int w, int h) => (CanvasWidth, CanvasHeight) = (w, h);
    public void Clear(Color color) => Draws++;
    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint, bool flipX = false, bool flipY = false, Material? material = null) => Draws++;
    public void FillRect(RectF rect, Color color) => Draws++;
    public void DrawRect(RectF rect, Color color, int thickness = 1) => Draws++;

    public float DrawText(BitmapFont font, string text, Vector2 position, Color color, int scale = 1)
    {
        Draws++;
        return 0;
    }

    public void SetClip(RectInt? clip) { }
}

/// <summary>
/// No window: draw calls are counted, sounds are taken by the headless device and never heard, no key is
/// pressed, and time steps by a 60th of a second.
/// </summary>
internal sealed class CountingBackend : IBackend
{
    private static readonly Key[] NoKeys = [];
    private static readonly GamepadButton[] NoButtons = [];
    private double _time;

    public CountingBackend() => Audio = new HeadlessAudio(() => _time);

    public CountingRenderer Renderer { get; } = new();
    public string Name => "counting";
    public bool CloseRequested => false;
    public double RealTime => _time;
    public int TargetFrameRate { get; set; }
    public IAudioDevice Audio { get; }

    public void Open(HostOptions options, ShaderLibrary shaders) => Renderer.Resize(options.CanvasWidth, options.CanvasHeight);

    public void PollInput(InputState state)
    {
        _time += 1.0 / 60;
        state.Update(NoKeys, NoButtons, Vector2.Zero, false);
    }

    public IRenderer BeginDraw() => Renderer;
    public void EndDraw() { }
    public PixelImage CaptureCanvas() => new(Renderer.CanvasWidth, Renderer.CanvasHeight);
    public void Dispose() { }
}
