namespace Encore.ContentTool.Commands;

/// <summary>A command line that the tool cannot run; the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);
