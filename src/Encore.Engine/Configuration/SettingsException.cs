namespace Encore.Engine.Configuration;

/// <summary>A settings source that cannot be used: a broken settings file, a bad argument or an unusable value.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
