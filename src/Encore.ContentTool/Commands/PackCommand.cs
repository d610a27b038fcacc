/*
 * Reads a content project and packs it for one platform, printing a line per bundle with its hash
 * and file, then the manifest bundle's path.
 */
using Encore.ContentTool.Packing;

namespace Encore.ContentTool.Commands;

/// <summary><c>pack</c>: builds the bundles and the manifest bundle of a content project into a storage folder.</summary>
public sealed class PackCommand : ICommand
{
    /// <inheritdoc />
    public string Name => "pack";

    /// <inheritdoc />
    public string Usage => "pack --project DIR --out STORAGE_DIR [--platform Android]";

    /// <inheritdoc />
    public int Run(CommandOptions options, TextWriter output)
    {
        var projectFolder = options.Text("project");
        var outputFolder = options.Text("out");
        var platform = options.Optional("platform") ?? "Android";
        // Runs after the three reads, which mark their names as known, and before anything is
        // packed.
        options.RejectUnknown();

        var project = ContentProject.Read(projectFolder);
        foreach (var bundle in BundlePacker.Pack(project, outputFolder, platform))
            output.WriteLine($"Packed {bundle.Name} {bundle.Hash} -> {bundle.File}");
        // The platform names both folder and file, so the default gives
        // STORAGE_DIR/Android/Android.
        output.WriteLine($"Wrote the manifest bundle {Path.Combine(Path.GetFullPath(outputFolder), platform, platform)}");
        return 0;
    }
}
