using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Platform;

namespace Encore.Engine.Core;

/// <summary>What a runtime is built from; everything left out takes its default.</summary>
public sealed record RuntimeOptions
{
    /// <summary>The settings; the engine's defaults when left out.</summary>
    public Settings Settings { get; init; } = new(EngineSettings.Catalog);

    public Log Log { get; init; } = new();

    /// <summary>
    /// The runtime's <see cref="Runtime.TimeProvider"/>: the system's for a window, the host's
    /// <see cref="Hosting.ManualTimeSource"/> for a headless run (a <see cref="Hosting.HeadlessHost"/> then steps it).
    /// </summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>How URLs are handed to the desktop; the default runs the desktop's opener.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>Drawing, input, sound and picture decoding; a window host's back ends, or the headless ones.</summary>
    public HostBackends Backends { get; init; } = HostBackends.Headless;
}
