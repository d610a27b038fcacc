using System.Collections;
using System.Globalization;
using ApiManagement;
using Encore.Engine.Configuration;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;

/// <summary>
/// Drives one project through the road of a track without a menu, for the desktop demo: when <see cref="Begin"/>
/// is called (bound to the application-loaded event) and the setting "demo.project" names a project id of the
/// catalogue, it downloads that project with the user's consent taken as given, starts it with a push and pops
/// it again after <see cref="popAfterSeconds"/>. Sits on "GameControl" beside the managers.
/// </summary>
public sealed class ProjectDemo : Component
{
    public const string ProjectSetting = "demo.project";

    /// <summary>When "true" the project stays on show until it closes itself (its close button).</summary>
    public const string StaySetting = "demo.stay";

    /// <summary>Wait before the download, so that the transition to the menu has ended when the project is pushed.</summary>
    public float startAfterSeconds = 1f;

    /// <summary>How long the project scene stays on show.</summary>
    public float popAfterSeconds = 3f;

    public void Begin()
    {
        var id = Runtime.Settings.GetString(ProjectSetting);
        if (id.Length == 0) return;
        StartRoutine(Run(id));
    }

    private IEnumerator Run(string id)
    {
        var api = GetComponent<ApiManager>() ?? throw new InvalidOperationException($"{this} needs the ApiManager on its scene object");
        var projects = GetComponent<ProjectManager>() ?? throw new InvalidOperationException($"{this} needs the ProjectManager on its scene object");
        var project = api.getSelectedApp()?.projects.FirstOrDefault(p => p.id.ToString(CultureInfo.InvariantCulture) == id);
        if (project is null)
        {
            Runtime.Log.Warning($"Project demo: the catalogue has no project {id}");
            yield break;
        }

        yield return new WaitForSeconds(startAfterSeconds);
        bool? downloaded = null;
        projects.DownloadProjects([project], [], ok => downloaded = ok, _ => { }, (bytes, answer) =>
        {
            Runtime.Log.Info($"Project demo: downloading {bytes} bytes for {project.name}");
            answer(true);
        });
        yield return new WaitUntil(() => downloaded is not null);
        if (downloaded != true)
        {
            Runtime.Log.Error($"Project demo: the download of {project.name} failed");
            yield break;
        }

        yield return projects.StartProject(project, null, true);
        if (Runtime.Settings.GetString(StaySetting).Length > 0 && Runtime.Settings.GetBool(StaySetting)) yield break;
        yield return new WaitForSeconds(popAfterSeconds);
        projects.popProject();
    }
}
