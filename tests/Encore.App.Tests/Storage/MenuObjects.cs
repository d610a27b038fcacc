using Encore.App.Tests.Sequences;
using Encore.Engine.Scenes;

namespace Encore.App.Tests.Storage;

/// <summary>Objects of the shipped menu scene by path below "Main Canvas", or by a path's last segments anywhere in it.</summary>
internal static class MenuObjects
{
    public static SceneObject Canvas(SequenceFixture f) => f.Startup.Runtime.Scenes.Find(SequenceDownloader.MAIN_CANVAS)!;

    /// <summary>Hides the menu as the scene switcher's push does, and shows it again as the return does.</summary>
    public static void HideAndShowAgain(SequenceFixture f)
    {
        var canvas = Canvas(f);
        canvas.SetActive(false);
        canvas.SetActive(true);
    }

    /// <summary>"DownloadScreen/Panel/Cancel" from the canvas, or "Row Vellmoor/Remove": the object named by the last segment under the one before.</summary>
    public static SceneObject Find(SequenceFixture f, string path)
    {
        var canvas = Canvas(f).Transform;
        var found = canvas.Find(path)?.SceneObject ?? canvas.SceneObject.SelfAndDescendants().FirstOrDefault(o => EndsWith(o, path.Split('/')));
        return found ?? throw new InvalidOperationException($"no '{path}' in the menu");
    }

    private static bool EndsWith(SceneObject o, string[] names)
    {
        var at = o.Transform;
        for (var i = names.Length - 1; i >= 0; i--)
        {
            if (at is null || at.SceneObject.Name != names[i]) return false;
            at = at.Parent;
        }
        return true;
    }
}
