using System.Collections;
using Encore.Engine.Animation;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

/// <summary>
/// Moves between scenes with a stack of scene names and an animated transition from a still snapshot of
/// the scene being left to the live picture of the scene being entered. A push hides the scene it leaves
/// (its active root objects are deactivated and remembered); a pop unloads it. Every scene is loaded
/// additively beside the switcher's own.
/// </summary>
public sealed class SceneSwitcher : Component
{
    public const string TransitionCameraTag = "TransitionCamera";
    public const string PopCameraTag = "PopCamera";

    public Animator? transitionAnimator;

    public RawImage? oldImage;

    public RawImage? currentImage;

    public RawImage? newImage;

    public string initialScene = "";

    public Camera? canvasCamera;

    public SceneObject? transitionCanvas;

    public string sceneToLoad = "";

    public string sceneToUnload = "";

    public TransitionType currentTransition;

    private RenderTexture? _oldSceneTexture;

    private RenderTexture? _newSceneTexture;

    public bool unloadPreviousScene;

    public Dictionary<string, List<SceneObject>> toggleOnPushPop = new();

    public Stack<string> stack = new();

    // Whether the transition in progress put its scene on the stack, so a failed load can take it off again.
    private bool _pushedToStack;

    // The transition animator's own speed while it is held at the transition's first pose.
    private float? _heldSpeed;

    /// <summary>The snapshot of the scene being left.</summary>
    public RenderTexture? OldSceneTexture => _oldSceneTexture;

    /// <summary>The live picture of the scene being entered.</summary>
    public RenderTexture? NewSceneTexture => _newSceneTexture;

    protected override void OnEnabled()
    {
        MakeTextures();
        toggleOnPushPop = new Dictionary<string, List<SceneObject>>();
        sceneToLoad = initialScene;
        Runtime.Scenes.LoadSceneAsync(initialScene);
    }

    protected override void OnDestroyed()
    {
        ReleaseTextures();
        Runtime.Input.Back.Held = false;
    }

    public void LoadInitialScene(string scene) => StartRoutine(LoadScene(scene, TransitionType.Push, true, false));

    public void OnPush(string s) => StartRoutine(LoadScene(s, TransitionType.Push, false, false));

    public void OnPop()
    {
        if (stack.Count < 2) return;
        stack.Pop();
        var top = stack.Peek();
        if (string.IsNullOrEmpty(top)) return;
        Runtime.Log.Info(isSceneLoaded(top) ? "Should just enable objects" : "Loading " + top);
        // A return plays the push animation and puts the scene returned to on the stack again.
        StartRoutine(LoadScene(top, TransitionType.Push, true, false));
    }

    public IEnumerator LoadScene(string newScene, TransitionType transitionType, bool unloadPrevious, bool omitFromStack)
    {
        // A window resized since the last transition would stretch textures of the old size over the new screen.
        if (_oldSceneTexture is null || _oldSceneTexture.Width != Runtime.AppInfo.ScreenWidth || _oldSceneTexture.Height != Runtime.AppInfo.ScreenHeight)
            MakeTextures();
        Runtime.Log.Info("Loading scene " + newScene);
        Runtime.Log.Info("Unloading scene " + sceneToLoad);
        unloadPreviousScene = unloadPrevious;
        sceneToUnload = sceneToLoad;
        sceneToLoad = newScene;
        currentTransition = transitionType;

        var found = Runtime.Scenes.FindWithTag(TransitionCameraTag);
        var camera = found?.GetComponent<Camera>() ?? Runtime.Graphics.MainCamera;
        Runtime.Log.Warning(camera?.ToString() ?? "null");
        Runtime.Log.Warning(found?.ToString() ?? "null");

        if (camera is not null)
        {
            camera.TargetTexture = _oldSceneTexture;
            camera.Render();
        }
        if (canvasCamera is not null) canvasCamera.Enabled = true;
        SetOverlayShown(true);
        Runtime.Input.Back.Held = true;
        HoldFirstPose();
        if (camera is not null) camera.TargetTexture = null;

        if (!omitFromStack) stack.Push(newScene);
        _pushedToStack = !omitFromStack;
        OnTargetTextureSet();
        yield return null;
    }

    public void OnTargetTextureSet()
    {
        Runtime.Log.Info("Going to unload " + sceneToUnload);
        if (unloadPreviousScene)
        {
            Runtime.Scenes.UnloadSceneAsync(sceneToUnload, _ => SceneUnloaded());
            return;
        }

        var hidden = new List<SceneObject>();
        foreach (var root in Runtime.Scenes.GetSceneByName(sceneToUnload)?.GetRootObjects() ?? Array.Empty<SceneObject>())
        {
            if (!root.ActiveInHierarchy) continue;
            root.SetActive(false);
            hidden.Add(root);
            if (root.Tag != TransitionCameraTag) continue;
            if (root.GetComponent<Camera>() is { } camera) camera.Enabled = false;
            root.Tag = PopCameraTag;
        }
        toggleOnPushPop[sceneToUnload] = hidden;
        SceneUnloaded();
    }

    public void SceneUnloaded()
    {
        if (isSceneLoaded(sceneToLoad))
        {
            ShowHidden(sceneToLoad, _newSceneTexture);
            TriggerTransition();
            return;
        }

        Runtime.Scenes.LoadSceneAsync(sceneToLoad, operation =>
        {
            if (operation.Scene is null)
            {
                UndoTransition();
                return;
            }
            Runtime.Scenes.SetActiveScene(operation.Scene);
            if (TransitionCamera() is { } camera) camera.TargetTexture = _newSceneTexture;
            TriggerTransition();
        });
    }

    public void OnPushCompleted()
    {
        ReleaseHold();
        if (canvasCamera is not null) canvasCamera.Enabled = false;
        if (TransitionCamera() is { } camera) camera.TargetTexture = null;
        SetOverlayShown(false);
        Runtime.Input.Back.Held = false;
        // From here taps and Esc reach the scene again: a script or a test of the window waits for this line.
        Runtime.Log.Info("Screen change finished: " + sceneToLoad);
    }

    public bool isSceneLoaded(string sceneName_no_extention)
    {
        for (var i = 0; i < Runtime.Scenes.SceneCount; i++)
            if (Runtime.Scenes.GetSceneAt(i).Name == sceneName_no_extention) return true;
        return false;
    }

    // Shows a scene hidden by a push again: its recorded objects are activated, its camera is tagged for
    // transitions again and renders into the target (the screen when null).
    private void ShowHidden(string scene, RenderTexture? target)
    {
        Runtime.Scenes.SetActiveScene(Runtime.Scenes.GetSceneByName(scene)!);
        foreach (var obj in toggleOnPushPop.GetValueOrDefault(scene) ?? new List<SceneObject>())
        {
            obj.SetActive(true);
            if (obj.Tag != PopCameraTag) continue;
            if (obj.GetComponent<Camera>() is { } camera)
            {
                camera.Enabled = true;
                camera.TargetTexture = target;
            }
            obj.Tag = TransitionCameraTag;
        }
    }

    // The scene being entered failed to load (the scene manager has logged why). Nothing would ever end the
    // transition, so it is undone: the name leaves the stack, the scene that was left is shown again when it
    // is still loaded, and the overlay with its still snapshot goes away.
    private void UndoTransition()
    {
        var failed = sceneToLoad;
        if (_pushedToStack && stack.Count > 0 && stack.Peek() == failed) stack.Pop();
        _pushedToStack = false;
        sceneToLoad = sceneToUnload;
        var back = isSceneLoaded(sceneToLoad);
        Runtime.Log.Error(back
            ? "Could not enter scene " + failed + ", showing " + sceneToLoad + " again"
            : "Could not enter scene " + failed + ", and " + sceneToLoad + " is no longer loaded");
        if (back) ShowHidden(sceneToLoad, null);
        OnPushCompleted();
    }

    private Camera? TransitionCamera() =>
        Runtime.Scenes.FindWithTag(TransitionCameraTag)?.GetComponent<Camera>() ?? Runtime.Graphics.MainCamera;

    private void TriggerTransition()
    {
        ReleaseHold();
        if (currentTransition is TransitionType.Push or TransitionType.Pop)
            transitionAnimator?.SetTrigger(TransitionName);
    }

    private string TransitionName => currentTransition == TransitionType.Push ? "Push" : "Pop";

    // From the frame the snapshot is taken until the scene entered is in, the overlay shows the transition's first
    // pose (the snapshot whole), held: never the picture an earlier transition left in the new scene's texture.
    private void HoldFirstPose()
    {
        if (transitionAnimator is null || currentTransition is not (TransitionType.Push or TransitionType.Pop)) return;
        transitionAnimator.Play(TransitionName, -1, 0f);
        _heldSpeed ??= transitionAnimator.speed;
        transitionAnimator.speed = 0;
    }

    private void ReleaseHold()
    {
        if (_heldSpeed is not { } speed || transitionAnimator is null) return;
        transitionAnimator.speed = speed;
        _heldSpeed = null;
    }

    private void SetOverlayShown(bool shown)
    {
        if (transitionCanvas is { Transform.ChildCount: > 0 } overlay) overlay.Transform.GetChild(0).SceneObject.SetActive(shown);
    }

    // The two textures at the current screen size, handed to the images as the transition shows them.
    private void MakeTextures()
    {
        ReleaseTextures();
        var width = Runtime.AppInfo.ScreenWidth;
        var height = Runtime.AppInfo.ScreenHeight;
        _oldSceneTexture = new RenderTexture(width, height, 24) { Name = "Old scene" };
        _newSceneTexture = new RenderTexture(width, height, 24) { Name = "New scene" };
        if (oldImage is not null) oldImage.texture = _newSceneTexture;
        if (currentImage is not null) currentImage.texture = _oldSceneTexture;
        if (newImage is not null) newImage.texture = _newSceneTexture;
    }

    private void ReleaseTextures()
    {
        _oldSceneTexture?.Destroy();
        _newSceneTexture?.Destroy();
    }
}
