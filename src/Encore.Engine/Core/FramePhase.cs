namespace Encore.Engine.Core;

/// <summary>The phases of one frame, in the order the frame loop runs them.</summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    None,
    Input,
    FirstFrame,
    Update,
    Routines,
    LateUpdate,
    Render,
    EndOfFrame,
    Overlay,
}
