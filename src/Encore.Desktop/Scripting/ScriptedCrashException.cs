namespace Encore.Desktop.Scripting;

/// <summary>The error a script's <c>crash</c> step raises in the frame loop, standing for any error nothing handles.</summary>
public sealed class ScriptedCrashException(string message) : Exception(message);
