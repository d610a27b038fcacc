namespace Encore.Engine.Core;

/// <summary>The headless back end: reads only injected input and draws through the headless render device, which keeps state only.</summary>
public sealed class NullFrameBackend : IFrameBackend
{
    public static readonly NullFrameBackend Instance = new();

    private NullFrameBackend()
    {
    }

    public void PollInput(Runtime runtime) => runtime.Input.Poll();

    public void Render(Runtime runtime) => runtime.Graphics.RenderFrame();

    public void BeginOverlay(Runtime runtime) { }

    public void EndFrame(Runtime runtime) { }
}
