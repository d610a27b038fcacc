using System.Globalization;
using System.Text.RegularExpressions;

namespace Encore.ContentTool.Capture;

/// <summary>
/// A folder of per-frame OBJ or PLY meshes, in the order of the number in their file names (the last run of
/// digits); the numbers must follow each other without a gap. A mesh without a texture of its own takes the
/// picture beside it with its base name (.png, .jpg, .jpeg), if there is one.
/// </summary>
public sealed partial class MeshFolderFrames : ICaptureFrames
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    private readonly string[] _files;

    public MeshFolderFrames(string folder, float frameRate)
    {
        if (!Directory.Exists(folder)) throw new CaptureException($"{Path.GetFullPath(folder)} is no folder");
        var numbered = new List<(long Number, string File)>();
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (Path.GetExtension(file).ToLowerInvariant() is not (".obj" or ".ply")) continue;
            var digits = Digits().Matches(Path.GetFileNameWithoutExtension(file));
            if (digits.Count == 0) throw new CaptureException($"{file}: the file name holds no frame number");
            numbered.Add((long.Parse(digits[^1].Value, CultureInfo.InvariantCulture), Path.GetFullPath(file)));
        }
        if (numbered.Count == 0) throw new CaptureException($"{Path.GetFullPath(folder)} holds no .obj or .ply frames");
        numbered.Sort((a, b) => a.Number.CompareTo(b.Number));
        for (int i = 1; i < numbered.Count; i++)
        {
            if (numbered[i].Number == numbered[i - 1].Number)
                throw new CaptureException($"{numbered[i - 1].File} and {numbered[i].File} both hold frame number {numbered[i].Number}");
            if (numbered[i].Number != numbered[i - 1].Number + 1)
                throw new CaptureException($"{Path.GetFullPath(folder)}: frame number {numbered[i - 1].Number + 1} is missing (between {Path.GetFileName(numbered[i - 1].File)} and {Path.GetFileName(numbered[i].File)})");
        }
        _files = numbered.Select(n => n.File).ToArray();
        FrameRate = frameRate;
    }

    public int Count => _files.Length;

    public float FrameRate { get; }

    public string Describe(int index) => $"frame {index} ({_files[index]})";

    public CaptureMesh Read(int index)
    {
        var file = _files[index];
        var mesh = Path.GetExtension(file).Equals(".obj", StringComparison.OrdinalIgnoreCase) ? ObjReader.Read(file) : PlyReader.Read(file);
        if (mesh.Texture is not null) return mesh;
        var beside = PictureExtensions.Select(e => Path.ChangeExtension(file, e)).FirstOrDefault(File.Exists);
        return beside is null ? mesh : mesh with { Texture = CaptureTexture.FromFile(beside) };
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();
}
