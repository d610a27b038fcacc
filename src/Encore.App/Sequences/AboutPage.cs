using System.Reflection;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

/// <summary>
/// The app's own page about the album (credits, the tracks, the app's version), which "MEER OVER HET ALBUM" opens
/// while the <c>album.url</c> setting is <c>encore:about</c>, its default.
/// </summary>
public sealed class AboutPage : Component
{
    /// <summary>The page's root, shown by <see cref="Open"/> and hidden by <see cref="Close"/>.</summary>
    public SceneObject? page;

    /// <summary>The line that shows the app's version.</summary>
    public Text? versionText;

    public void Open()
    {
        if (versionText is not null) versionText.text = Runtime.Strings.Format("about.version", Version);
        page?.SetActive(true);
    }

    public void Close() => page?.SetActive(false);

    /// <summary>The app's version: the informational version of the program's assembly, without its build metadata.</summary>
    public static string Version
    {
        get
        {
            var assembly = Assembly.GetEntryAssembly() ?? typeof(AboutPage).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                          ?? assembly.GetName().Version?.ToString() ?? "0";
            return version.Split('+')[0];
        }
    }
}
