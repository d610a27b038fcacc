namespace Encore.Desktop.Scripting;

/// <summary>A script line that is not a step.</summary>
public sealed class ScriptFormatException : FormatException
{
    public ScriptFormatException(int line, string problem)
        : base($"line {line}: {problem}") => Line = line;

    public int Line { get; }
}
