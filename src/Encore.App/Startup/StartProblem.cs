using ApiManagement;
using Encore.Engine.Scenes;

/// <summary>
/// The loading screen's answer to a start that could not load the album (offline on a first start, with nothing
/// stored; the content service gone): the waiting line gives way to <see cref="problem"/>, which says what is wrong
/// and offers <see cref="Retry"/>, the start run again on the user's word once the network is back.
/// </summary>
public sealed class StartProblem : Component
{
    /// <summary>The card saying what is wrong, with its retry button; shown while the start has failed.</summary>
    public SceneObject? problem;

    /// <summary>What the screen shows while the start runs (the progress line, the status); hidden while it has failed.</summary>
    public List<SceneObject> whileLoading = new();

    private ApiManager? _api;

    /// <summary>Runs the start again.</summary>
    public void Retry() => Api?.RetryStart();

    protected override void OnUpdate()
    {
        var failed = Api?.StartFailed == true;
        if (problem is not null && problem.ActiveSelf != failed) problem.SetActive(failed);
        foreach (var shown in whileLoading)
            if (shown.ActiveSelf == failed) shown.SetActive(!failed);
    }

    private ApiManager? Api => _api ??= Runtime.Scenes.Find(UIController.GAME_CONTROL)?.GetComponent<ApiManager>();
}
