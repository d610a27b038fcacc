namespace Encore.Engine.Core;

/// <summary>A back end that reads no input and draws nothing.</summary>
public sealed class NullFrameBackend : IFrameBackend
{
    public static readonly NullFrameBackend Instance = new();

    private NullFrameBackend()
    {
    }

    public void PollInput(Runtime runtime) { }

    public void Render(Runtime runtime) { }

    public void BeginOverlay(Runtime runtime) { }

    public void EndFrame(Runtime runtime) { }
}
