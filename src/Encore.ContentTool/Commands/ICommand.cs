namespace Encore.ContentTool.Commands;

/// <summary>One sub-command of the content tool.</summary>
public interface ICommand
{
    /// <summary>The word that selects the command on the command line.</summary>
    string Name { get; }

    /// <summary>One line describing the options.</summary>
    string Usage { get; }

    /// <summary>Runs with the arguments after the command name; returns the process exit code.</summary>
    int Run(CommandOptions options, TextWriter output);
}
