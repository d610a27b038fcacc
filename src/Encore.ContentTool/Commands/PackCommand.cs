/*
 * Turns a content project folder into bundles on disk and reports each one. The command only reads
 * the options and prints; ContentProject loads the project and BundlePacker does the building and
 * writing.
 */
using System.CommandLine;
using Encore.Authoring.Packing;

namespace Encore.ContentTool.Commands;

/// <summary><c>pack</c>: builds the bundles and the manifest bundle of a content project into a storage folder.</summary>
public sealed class PackCommand : Command
{
    private readonly Option<string> _project = new("--project") { Description = "The content project folder, holding bundles.json.", Required = true };
    private readonly Option<string> _out = new("--out") { Description = "The storage folder the bundles go into.", Required = true };
    /// <summary>
    /// Used twice in the output path, as folder and as file name: the default gives Android/Android
    /// under the storage folder.
    /// </summary>
    private readonly Option<string> _platform = new("--platform") { Description = "The platform folder and manifest bundle name.", DefaultValueFactory = _ => "Android" };

    public PackCommand()
        : base("pack", "Builds the bundles and the manifest bundle of a content project into a storage folder.")
    {
        Options.Add(_project);
        Options.Add(_out);
        Options.Add(_platform);
        SetAction(Run);
    }

    private int Run(ParseResult parsed)
    {
        var output = parsed.InvocationConfiguration.Output;
        var outputFolder = parsed.GetValue(_out)!;
        var platform = parsed.GetValue(_platform)!;
        var project = ContentProject.Read(parsed.GetValue(_project)!);
        // Each line pairs a bundle's name with its hash and the file it went to, in the order Pack
        // returns them.
        foreach (var bundle in BundlePacker.Pack(project, outputFolder, platform))
            output.WriteLine($"Packed {bundle.Name} {bundle.Hash} -> {bundle.File}");
        output.WriteLine($"Wrote the manifest bundle {Path.Combine(Path.GetFullPath(outputFolder), platform, platform)}");
        return 0;
    }
}
