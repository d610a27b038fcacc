using System.Globalization;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Rendering.Text;
using Encore.Engine.Windowing.Audio;
using Encore.Engine.Windowing.Images;
using Encore.Engine.Windowing.Input;
using Encore.Engine.Windowing.Rendering;
using Raylib_cs;
using Encore.Engine.Core;

namespace Encore.Engine.Windowing.Hosting;

/// <summary>
/// A native window and the back ends that draw, read input and sound through it. Open it before the
/// runtime, build the runtime with <see cref="Backends"/>, then drive it with a <see cref="WindowHost"/>;
/// dispose it after the runtime. One window per process (a Raylib limit).
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private readonly WindowRenderDevice _device;
    private readonly WindowInputSource _input;
    private readonly Letterbox _letterbox;
    private bool _open;

    /// <summary>
    /// Threads of Mesa's software rasteriser (llvmpipe), which otherwise takes one per core. Measured with the
    /// performer placed at 540x960 (docs/performance.md): 8 threads draw the frame as fast as 15, and fewer
    /// leave cores to the decoder, the transfers and the other programs of the machine.
    /// </summary>
    private static int SoftwareRasteriserThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    private RaylibWindow(WindowOptions options, Log log, string rasteriserThreads)
    {
        _letterbox = new Letterbox(options);
        _open = true;
        _letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _device = new WindowRenderDevice(log, new Fonts(), _letterbox);
        Renderer = $"{_device.RendererName}, LP_NUM_THREADS={rasteriserThreads}";
        _input = new WindowInputSource(log);
        Frame = new WindowBackend(_letterbox);
        Backends = new HostBackends
        {
            Frame = Frame,
            RenderDevice = _device,
            Input = _input,
            OpenAudio = RaylibAudioOutput.TryOpen,
            Images = new RaylibImageDecoder(),
        };
    }

    /// <summary>The back ends to build the runtime with.</summary>
    public HostBackends Backends { get; }

    internal WindowBackend Frame { get; }

    /// <summary>The GL renderer (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)") and the rasteriser threads asked of a software one.</summary>
    public string Renderer { get; }

    /// <summary>Width of the app's screen: the part of the window it draws in (see <see cref="Letterbox"/>).</summary>
    public int Width => _letterbox.Width;

    /// <summary>Height of the app's screen.</summary>
    public int Height => _letterbox.Height;

    /// <exception cref="InvalidOperationException">The window could not be opened (no display).</exception>
    public static RaylibWindow Open(WindowOptions options, Log log)
    {
        // Read when the GL driver loads; a value in the environment wins.
        var rasteriserThreads = NativeEnvironment.SetDefault("LP_NUM_THREADS", SoftwareRasteriserThreads.ToString(CultureInfo.InvariantCulture));
        var flags = ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        // Esc is the back action of the engine (Input.Back), not a way to close the window at once.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new RaylibWindow(options, log, rasteriserThreads);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _device.Dispose();
        _letterbox.Dispose();
        _input.Dispose();
        Raylib.CloseWindow();
    }
}
