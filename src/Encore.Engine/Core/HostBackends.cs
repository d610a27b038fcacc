using Encore.Engine.AR.Cameras;
using Encore.Engine.Audio.Output;
using Encore.Engine.Logging;
using Encore.Engine.Input;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.Core;

/// <summary>
/// The back ends a runtime is built with: frame hooks, drawing, input, sound, picture decoding and cameras.
/// Left out, each is the headless one: no drawing (state only), injected input, silence, no picture decoding,
/// no camera.
/// </summary>
public sealed record HostBackends
{
    public static HostBackends Headless { get; } = new();

    public IFrameBackend Frame { get; init; } = NullFrameBackend.Instance;

    /// <summary>What draws; null draws nothing and keeps the drawing state.</summary>
    public IRenderDevice? RenderDevice { get; init; }

    /// <summary>Where input comes from; null reads the runtime's simulated input.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Opens the sound output when the first audio player plays; null (or null returned) means silence.</summary>
    public Func<Log, IAudioOutput?>? OpenAudio { get; init; }

    /// <summary>Decodes picture files (PNG, JPEG) for sprites; null means sprites cannot show pictures.</summary>
    public IImageDecoder? Images { get; init; }

    /// <summary>Opens real cameras for the AR layer; null means the AR layer always looks at the simulated room.</summary>
    public IARCameraProvider? Cameras { get; init; }
}
