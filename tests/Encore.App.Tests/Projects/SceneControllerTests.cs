/*
 * Checks how SceneController trades the main canvas for a loaded scene and back. The constructor
 * writes two scenes and an animator controller to a SceneFolder and wires canvas, animator and
 * controller in a scene called "Main". The tests call OpenScene or CloseScene, check what has
 * changed at once, then step frames to see what follows the load or unload.
 */
using Encore.Engine.Animation;
using Encore.Engine.Scenes;

namespace Encore.App.Tests.Projects;

public sealed class SceneControllerTests : IDisposable
{
    /// <summary>
    /// The only state has no transitions that could use up a trigger, so a trigger once set can
    /// still be seen after many frames.
    /// </summary>
    private const string Controller = """
    { "type": "AnimationController", "fields": {
        "parameters": [ { "name": "ShowLoadingScreen", "type": "Trigger" }, { "name": "HideLoadingScreen", "type": "Trigger" } ],
        "layers": [ { "states": [ { "name": "Idle" } ] } ] } }
    """;

    private readonly SceneFolder _folder = new();
    private readonly SceneController _controller;
    private readonly SceneObject _canvas;
    private readonly Animator _animator;

    public SceneControllerTests()
    {
        _folder.Write("Loading.controller.json", Controller);
        _folder.WriteScene("First", "Untagged");
        _folder.WriteScene("Second", "Untagged");
        var scene = _folder.Runtime.Scenes.CreateScene("Main");
        _canvas = new SceneObject("Main Canvas", scene);
        _animator = _canvas.AddComponent<Animator>();
        _animator.controller = _folder.Runtime.Assets.Load<AnimationController>("Loading.controller.json");
        _controller = new SceneObject("Controller", scene).AddComponent<SceneController>();
        _controller.mainCanvas = _canvas;
        _controller.mainAnimator = _animator;
    }

    public void Dispose() => _folder.Dispose();

    private bool IsLoaded(string name) => _folder.Runtime.Scenes.GetSceneByName(name) is not null;

    [Fact]
    public void Opening_shows_the_loading_screen_and_hides_the_canvas_once_the_scene_has_loaded()
    {
        _controller.OpenScene("First");
        Assert.True(_animator.IsTriggerSet("ShowLoadingScreen"));
        // The canvas must stay until the load is done, or nothing would be on screen in between.
        Assert.True(_canvas.ActiveSelf);

        Assert.True(_folder.Host.RunUntil(() => !_canvas.ActiveSelf, 300));
        Assert.True(IsLoaded("First"));
        Assert.True(_animator.IsTriggerSet("HideLoadingScreen"));
    }

    [Fact]
    public void Two_opens_in_a_row_start_two_loads_and_keep_the_second()
    {
        _controller.OpenScene("First");
        _controller.OpenScene("Second");
        // The field holds only the latest load. The first one is not cancelled, as the wait below
        // for both scenes shows.
        Assert.Equal("Second", _controller.loadOperation!.SceneName);

        Assert.True(_folder.Host.RunUntil(() => IsLoaded("First") && IsLoaded("Second"), 300));
    }

    [Fact]
    public void Closing_shows_the_canvas_at_once_before_the_scene_has_gone()
    {
        _controller.OpenScene("First");
        Assert.True(_folder.Host.RunUntil(() => !_canvas.ActiveSelf, 300));

        _controller.CloseScene("First");
        Assert.True(_canvas.ActiveSelf);
        // The unload has only been requested so far; one frame step completes it.
        Assert.True(IsLoaded("First"));
        _folder.Host.Step();
        Assert.False(IsLoaded("First"));
    }
}
