using ApiManagement;
using Encore.Engine.AR;
using Encore.Engine.Core;
using Encore.Engine.Scenes;
using Generics.Events;
using Generics.Variables;

namespace Encore.App.Tests.Startup;

/// <summary>The parts of the start scene that start-up tests build in code.</summary>
public sealed record StartScene(ARSession Session, DownloadManager Downloads, ApiManager Api, ProjectManager? Projects)
{
    /// <summary>
    /// Builds a listener that calls <paramref name="onLoaded"/> when <paramref name="loaded"/> is raised, then
    /// "GameControl" with the AR session, download manager, <see cref="ApiManager"/> (and the project manager when
    /// asked), in the start scene's order, and enables it: the start begins.
    /// </summary>
    public static StartScene Build(Runtime runtime, GameEvent loaded, Action onLoaded, BoolVariable highEnd,
        float? stateChangeSeconds = null, bool withProjectManager = false)
    {
        var scene = runtime.Scenes.CreateScene("Start");
        var menu = new SceneObject("Menu", scene);
        menu.SetActive(false);
        var listener = menu.AddComponent<GameEventListener>();
        listener.Event = loaded;
        listener.Response.AddListener(onLoaded);
        menu.SetActive(true);

        var gameControl = new SceneObject("GameControl", scene);
        gameControl.SetActive(false);
        var session = gameControl.AddComponent<ARSession>();
        if (stateChangeSeconds is { } seconds) session.stateChangeSeconds = seconds;
        var downloads = gameControl.AddComponent<DownloadManager>();
        var api = gameControl.AddComponent<ApiManager>();
        var projects = withProjectManager ? gameControl.AddComponent<ProjectManager>() : null;
        api.highEnd = highEnd;
        api.OnApplicationLoaded = loaded;
        gameControl.SetActive(true);
        return new StartScene(session, downloads, api, projects);
    }
}
