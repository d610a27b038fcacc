namespace Encore.Engine.Core;

/// <summary>
/// What a host plugs into the frame loop: reading input before the components run, drawing the scenes, and
/// the overlay at the end. The headless host keeps state without drawing.
/// </summary>
public interface IFrameBackend
{
    void PollInput(Runtime runtime);

    void Render(Runtime runtime);

    void BeginOverlay(Runtime runtime);

    void EndFrame(Runtime runtime);
}
