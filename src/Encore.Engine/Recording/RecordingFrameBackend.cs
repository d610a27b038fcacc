using Encore.Engine.Core;

namespace Encore.Engine.Recording;

/// <summary>
/// Wraps a host's frame back end so that the screen recorder sees every finished frame: after the overlay is
/// drawn and before the inner back end ends the frame (and presents it), the recorder captures and delivers
/// its notifications.
/// </summary>
public sealed class RecordingFrameBackend : IFrameBackend
{
    private readonly IFrameBackend _inner;
    private readonly ScreenRecorder _recorder;

    public RecordingFrameBackend(IFrameBackend inner, ScreenRecorder recorder)
    {
        _inner = inner;
        _recorder = recorder;
    }

    public void PollInput(Runtime runtime) => _inner.PollInput(runtime);

    public void Render(Runtime runtime) => _inner.Render(runtime);

    public void BeginOverlay(Runtime runtime) => _inner.BeginOverlay(runtime);

    public void EndFrame(Runtime runtime)
    {
        _recorder.EndOfFrame(runtime.Clock.RealTime);
        _inner.EndFrame(runtime);
    }
}
