using Encore.Engine.Scenes;

/// <summary>
/// Writes a line to the log when a bound response calls it; the start scene answers <c>OnApplicationLoaded</c>
/// with it until the menu takes over.
/// </summary>
public sealed class LogLine : Component
{
    /// <summary>Writes <paramref name="message"/> to the log as an info line.</summary>
    public void Write(string message) => Runtime.Log.Info(message);
}
