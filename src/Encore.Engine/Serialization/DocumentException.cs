namespace Encore.Engine.Serialization;

/// <summary>A scene or asset document that cannot be loaded: names the file and the JSON path of the fault.</summary>
public sealed class DocumentException : Exception
{
    public DocumentException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file} at {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public string File { get; }

    public string JsonPath { get; }

    public string Problem { get; }
}
