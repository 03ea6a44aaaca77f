using System.Numerics;

namespace Vorlo.Engine;

/// <summary>
/// A backend without a window for tests: time advances a fixed step a frame, keys come from a script,
/// drawing is recorded as a list of commands and sounds as a list of plays.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly HeadlessRenderer _renderer = new();
    private readonly HeadlessAudio _audio;
    private long _frame;
    private double _time;

    public HeadlessBackend(InputScript? script = null, double frameStep = 1.0 / 60)
    {
        Script = script ?? new InputScript();
        FrameStep = frameStep;
        _audio = new HeadlessAudio(() => _time);
    }

    public string Name => "headless";
    public InputScript Script { get; }

    /// <summary>Real seconds each frame lasts.</summary>
    public double FrameStep { get; set; }

    public bool CloseRequested { get; set; }
    public double RealTime => _time;
    public int TargetFrameRate { get; set; }
    public IAudioDevice Audio => _audio;
    public HeadlessAudio AudioLog => _audio;
    public HeadlessRenderer Renderer => _renderer;

    /// <summary>Keys held by the test in addition to the script.</summary>
    public HashSet<Key> HeldKeys { get; } = new();
    public HashSet<GamepadButton> HeldButtons { get; } = new();
    public Vector2 Stick { get; set; }

    /// <summary>Keys pressed and let go before the next frame begins (cleared once that frame has read them).</summary>
    public HashSet<Key> TappedKeys { get; } = new();

    public void Open(HostOptions options, ShaderLibrary shaders)
    {
        _renderer.Resize(options.CanvasWidth, options.CanvasHeight);
        _renderer.Shaders = shaders;
    }

    public void PollInput(InputState state)
    {
        _frame++;
        _time += FrameStep;
        var keys = new HashSet<Key>(Script.KeysForFrame(_frame));
        keys.UnionWith(HeldKeys);
        state.Update(keys, HeldButtons, Stick, HeldButtons.Count > 0, TappedKeys);
        TappedKeys.Clear();
    }

    public IRenderer BeginDraw()
    {
        _renderer.Begin();
        return _renderer;
    }

    public void EndDraw() { }

    public PixelImage CaptureCanvas() => _renderer.Rasterize();

    public void Dispose() { }
}

/// <summary>Records what would have been drawn; can also rasterize it roughly for inspection.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public abstract record Command;
    public sealed record TextureCommand(Texture Texture, RectF Source, RectF Destination, Color Tint, bool FlipX, bool FlipY, Material? Material) : Command;
    public sealed record RectCommand(RectF Rect, Color Color, bool Filled) : Command;
    public sealed record TextCommand(string Text, Vector2 Position, Color Color, int Scale, BitmapFont Font) : Command;
    /// <summary>Later draws touch only this rectangle (null: the whole canvas).</summary>
    public sealed record ClipCommand(RectInt? Clip) : Command;

    private readonly List<Command> _commands = new();
    private Color _clear = Color.Black;

    /// <summary>The shaders materials are drawn through (the host's, once the backend is open).</summary>
    public ShaderLibrary Shaders { get; set; } = new();

    public int CanvasWidth { get; private set; } = 640;
    public int CanvasHeight { get; private set; } = 360;
    public IReadOnlyList<Command> Commands => _commands;
    public IEnumerable<string> Texts => _commands.OfType<TextCommand>().Select(t => t.Text);

    internal void Resize(int w, int h) { CanvasWidth = w; CanvasHeight = h; }
    internal void Begin() => _commands.Clear();

    public void Clear(Color color) { _clear = color; _commands.Clear(); }

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint, bool flipX = false, bool flipY = false, Material? material = null)
    {
        // An unknown shader fails where it is drawn, as on the desktop, not later when a frame is captured.
        if (material != null) Shaders.For(material);
        _commands.Add(new TextureCommand(texture, source, destination, tint, flipX, flipY, material));
    }

    public void FillRect(RectF rect, Color color) => _commands.Add(new RectCommand(rect, color, true));

    public void DrawRect(RectF rect, Color color, int thickness = 1) => _commands.Add(new RectCommand(rect, color, false));

    public float DrawText(BitmapFont font, string text, Vector2 position, Color color, int scale = 1)
    {
        _commands.Add(new TextCommand(text, position, color, scale, font));
        return font.MeasureWidth(text, scale);
    }

    public void SetClip(RectInt? clip) => _commands.Add(new ClipCommand(clip));

    /// <summary>A picture of the recorded frame: rectangles, textures (nearest sampling, materials shaded on the CPU) and text.</summary>
    public PixelImage Rasterize()
    {
        var img = new PixelImage(CanvasWidth, CanvasHeight);
        var whole = new RectInt(0, 0, CanvasWidth, CanvasHeight);
        var clip = whole;
        Fill(img, new RectF(0, 0, CanvasWidth, CanvasHeight), _clear, clip);
        foreach (var c in _commands)
        {
            switch (c)
            {
                case ClipCommand k: clip = k.Clip ?? whole; break;
                case RectCommand r when r.Filled: Fill(img, r.Rect, r.Color, clip); break;
                case RectCommand r:
                    Fill(img, new RectF(r.Rect.x, r.Rect.y, r.Rect.width, 1), r.Color, clip);
                    Fill(img, new RectF(r.Rect.x, r.Rect.Bottom - 1, r.Rect.width, 1), r.Color, clip);
                    Fill(img, new RectF(r.Rect.x, r.Rect.y, 1, r.Rect.height), r.Color, clip);
                    Fill(img, new RectF(r.Rect.Right - 1, r.Rect.y, 1, r.Rect.height), r.Color, clip);
                    break;
                case TextCommand text: DrawText(img, text, clip); break;
                case TextureCommand t:
                    var src = t.Material is { } material ? Shaders.For(material).Apply(t.Texture.Image, material) : t.Texture.Image;
                    for (var y = 0; y < (int)t.Destination.height; y++)
                    for (var x = 0; x < (int)t.Destination.width; x++)
                    {
                        var u = t.FlipX ? t.Destination.width - 1 - x : x;
                        var v = t.FlipY ? t.Destination.height - 1 - y : y;
                        var sx = (int)(t.Source.x + u * t.Source.width / t.Destination.width);
                        var sy = (int)(t.Source.y + v * t.Source.height / t.Destination.height);
                        if ((uint)sx >= src.Width || (uint)sy >= src.Height) continue;
                        var (pr, pg, pb, pa) = src.GetPixel(sx, sy);
                        if (pa < 128) continue;
                        var dx = (int)t.Destination.x + x;
                        var dy = (int)t.Destination.y + y;
                        if (clip.Contains(dx, dy)) img.SetPixel(dx, dy, pr, pg, pb);
                    }
                    break;
            }
        }
        return img;
    }

    private static void DrawText(PixelImage img, TextCommand t, RectInt clip)
    {
        var x = (int)t.Position.X;
        foreach (var cp in BitmapFont.CodePoints(t.Text))
        {
            var g = t.Font.GlyphFor(cp);
            if (g != null)
                for (var gy = 0; gy < BitmapFont.GlyphHeight; gy++)
                for (var gx = 0; gx < g.Width; gx++)
                    if (g.IsSet(gx, gy))
                        Fill(img, new RectF(x + gx * t.Scale, (int)t.Position.Y + gy * t.Scale, t.Scale, t.Scale), t.Color, clip);
            x += t.Font.Advance(cp) * t.Scale;
        }
    }

    private static void Fill(PixelImage img, RectF r, Color c, RectInt clip)
    {
        var top = Math.Max((int)r.y, clip.y);
        var bottom = Math.Min((int)r.Bottom, clip.Top);
        var left = Math.Max((int)r.x, clip.x);
        var right = Math.Min((int)r.Right, clip.Right);
        for (var y = top; y < bottom; y++)
        for (var x = left; x < right; x++)
            img.SetPixel(x, y, c);
    }
}

/// <summary>
/// Records sounds played; a voice ends when its clip's length has passed (a looping one when stopped) and knows
/// where in its clip it is, its intro played once and the rest looped from the clip's loop start. The headless
/// host never needs samples, so clips are not rendered, unless <see cref="Renders"/> is set: then clips are
/// made on that queue as on a desktop device, and a voice whose samples are not ready yet waits and starts in
/// the first frame they are.
/// </summary>
public sealed class HeadlessAudio : IAudioDevice
{
    private readonly Func<double> _now;
    private readonly List<Voice> _voices = new();

    public HeadlessAudio(Func<double> now) => _now = now;

    public bool Available => true;

    /// <summary>Every clip played, in order, with the second of the clip its loop continues at.</summary>
    public List<(AudioClip clip, float volume, bool loop, float loopStart)> Played { get; } = new();

    /// <summary>Every clip made ready ahead of play, in order.</summary>
    public List<AudioClip> Prepared { get; } = new();

    /// <summary>Where made clips are rendered, as on a desktop device (for tests of rendering); null: never.</summary>
    public ClipRenderWorker? Renders { get; set; }

    /// <summary>The voices sounding or waiting for their samples.</summary>
    public IEnumerable<Voice> Playing => _voices.Where(v => v.IsPlaying);

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Played.Add((clip, volume, loop, clip.LoopStart));
        var v = new Voice(clip, volume, loop, _now);
        if (Renders is { } renders && clip.IsRendered)
        {
            renders.Request(clip);
            if (renders.TryGet(clip, out _)) v.Begin();
        }
        else
        {
            v.Begin();
        }
        _voices.Add(v);
        return v;
    }

    public void Prepare(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Prepared.Add(clip);
        if (clip.IsRendered) Renders?.Prefetch(clip);
    }

    public void Update()
    {
        foreach (var v in _voices)
        {
            if (!v.IsWaiting || Renders is not { } renders) continue;
            if (renders.TryGet(v.Clip, out _)) v.Begin();
            else if (renders.StateOf(v.Clip) == ClipRenderState.Failed) v.Stop();
        }
        _voices.RemoveAll(v => !v.IsPlaying);
    }

    public void StopAll()
    {
        foreach (var v in _voices) v.Stop();
        _voices.Clear();
    }

    /// <summary>A recorded voice.</summary>
    public sealed class Voice : IAudioVoice
    {
        private readonly Func<double> _now;
        private float _volume;

        internal Voice(AudioClip clip, float volume, bool loop, Func<double> now)
        {
            Clip = clip;
            Loop = loop;
            _now = now;
            Volume = volume;
        }

        public AudioClip Clip { get; }
        public bool Loop { get; }

        public float Volume
        {
            get => _volume;
            set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        }

        /// <summary>The host's real time when the voice began to sound; null while it waits for its samples.</summary>
        public double? Started { get; private set; }

        public bool IsStopped { get; private set; }

        /// <summary>Asked to play, its samples not made yet.</summary>
        public bool IsWaiting => Started == null && !IsStopped;

        public bool IsPlaying => !IsStopped && (Started is not { } start || Loop || Clip.Length <= 0 || _now() - start < Clip.Length);

        /// <summary>Seconds into the clip being heard: once through, then round from the loop start when looping.</summary>
        public double Position
        {
            get
            {
                if (Started is not { } start) return 0;
                var t = Math.Max(0, _now() - start);
                var length = Clip.Length;
                if (length <= 0 || t < length) return t;
                if (!Loop) return length;
                var body = length - Clip.LoopStart;
                return body > 0 ? Clip.LoopStart + (t - length) % body : Clip.LoopStart;
            }
        }

        internal void Begin() => Started ??= _now();

        public void Stop() => IsStopped = true;
    }
}
