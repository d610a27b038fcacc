namespace Encore.Desktop.Scripting;

/// <summary>Where a script run stands.</summary>
public enum ScriptOutcome
{
    /// <summary>Steps remain.</summary>
    Running,
    /// <summary>Every step ran; the app goes on under its other limits.</summary>
    Finished,
    /// <summary>A quit step ran: the app stops at once.</summary>
    Quit,
    /// <summary>A wait or tap found nothing in time: the app stops with an error.</summary>
    Failed,
}
