using System.Collections;
using Encore.Engine.Animation;
using Encore.Engine.Scenes;

/// <summary>
/// Opens a scene beside the current one behind an animated loading screen, hiding the main canvas once it
/// has loaded, and closes it again, showing the canvas at once. Its operations are bound in scenes.
/// </summary>
public sealed class SceneController : Component
{
    public SceneObject? mainCanvas;

    public Animator? mainAnimator;

    public SceneObject? loadingScreen;

    public SceneOperation? loadOperation;

    public void OpenScene(string scene)
    {
        mainAnimator?.SetTrigger("ShowLoadingScreen");
        StartRoutine(Load(scene));
    }

    public void CloseScene(string scene)
    {
        Runtime.Scenes.UnloadSceneAsync(scene);
        mainCanvas?.SetActive(true);
    }

    private IEnumerator Load(string scene)
    {
        var operation = Runtime.Scenes.LoadSceneAsync(scene);
        loadOperation = operation;
        yield return operation;
        mainCanvas?.SetActive(false);
        mainAnimator?.SetTrigger("HideLoadingScreen");
    }
}
