using System.Text.Json;

namespace Encore.EndToEnd.Desktop;

/// <summary>What the desktop app ships, as its own build lists it in its deps file.</summary>
public sealed class ShippedAssembliesTests
{
    // The desktop's build output beside this test's: .../tests/EndToEnd/bin/CONFIG/TFM/ -> .../src/Encore.Desktop/bin/CONFIG/TFM/.
    private static string DesktopDepsFile()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var root = output.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Encore.Desktop", "bin", configuration, framework, "Encore.Desktop.deps.json");
    }

    [Fact]
    public void The_app_ships_neither_the_S3_SDK_nor_the_content_tool()
    {
        using var deps = JsonDocument.Parse(File.ReadAllText(DesktopDepsFile()));
        var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToList();

        Assert.Contains("Encore.Authoring", libraries);
        Assert.DoesNotContain(libraries, name => name.StartsWith("AWSSDK", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain("Encore.ContentTool", libraries);
    }
}
