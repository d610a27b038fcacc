/*
 * Drives a SceneSwitcher through pushes and pops over small scenes written to a temporary folder,
 * and checks what it leaves behind: loaded and active scenes, camera tags and targets, the stack
 * of names, the overlay and the log. The constructor assembles the switcher by hand and waits for
 * Boot, so a test begins after the initial load. Push and Pop call the switcher and step frames
 * until the target scene is active. They do not end the transition; a test that needs it ended
 * calls OnPushCompleted itself.
 */
using Encore.Engine.Animation;
using Encore.Engine.Logging;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

namespace Encore.App.Tests.Projects;

/// <summary>
/// xUnit creates a new instance for each test case, so each has its own runtime, folder and
/// switcher, and no stack or log carries over.
/// </summary>
public sealed class SceneSwitcherTests : IDisposable
{
    /// <summary>
    /// The only state has no transitions, so a trigger that has been set is not consumed by one and
    /// IsTriggerSet can still see it frames later.
    /// </summary>
    private const string Controller = """
    { "type": "AnimationController", "fields": {
        "parameters": [ { "name": "Push", "type": "Trigger" }, { "name": "Pop", "type": "Trigger" } ],
        "layers": [ { "states": [ { "name": "Idle" } ] } ] } }
    """;

    private readonly SceneFolder _folder = new();
    private readonly SceneSwitcher _switcher;
    private readonly Animator _animator;
    private readonly SceneObject _overlay;

    public SceneSwitcherTests()
    {
        _folder.Write("Transition.controller.json", Controller);
        _folder.WriteScene("Boot", "Untagged");
        // Hidden starts inactive so that tests can tell roots the switcher hid, which must come
        // back, from roots that were hidden before, which must not.
        _folder.WriteScene("Menu", SceneSwitcher.TransitionCameraTag, ("MenuUI", true), ("Hidden", false));
        _folder.WriteScene("Project", SceneSwitcher.TransitionCameraTag, ("Content", true));

        var scene = _folder.Runtime.Scenes.CreateScene("Start");
        var holder = new SceneObject("Switcher", scene);
        // Enabling the switcher loads initialScene at once, so the holder stays inactive until all
        // fields below are assigned.
        holder.SetActive(false);
        var canvas = new SceneObject("TransitionCanvas", holder.Transform);
        _overlay = new SceneObject("Overlay", canvas.Transform);
        _overlay.SetActive(false);
        _animator = holder.AddComponent<Animator>();
        _animator.controller = _folder.Runtime.Assets.Load<AnimationController>("Transition.controller.json");
        _switcher = holder.AddComponent<SceneSwitcher>();
        _switcher.transitionAnimator = _animator;
        _switcher.oldImage = new SceneObject("Old", _overlay.Transform).AddComponent<RawImage>();
        _switcher.currentImage = new SceneObject("Current", _overlay.Transform).AddComponent<RawImage>();
        _switcher.newImage = new SceneObject("New", _overlay.Transform).AddComponent<RawImage>();
        _switcher.canvasCamera = canvas.AddComponent<Camera>();
        // Starts disabled, so that finding it enabled after a push proves the switcher did it.
        _switcher.canvasCamera.Enabled = false;
        _switcher.transitionCanvas = canvas;
        _switcher.initialScene = "Boot";
        holder.SetActive(true);
        Settle(() => Loaded("Boot") is not null);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Gives null while the scene is not loaded, which the tests use to prove an unload or a failed
    /// load.
    /// </summary>
    private Scene? Loaded(string name) => _folder.Runtime.Scenes.GetSceneByName(name);

    private SceneObject Root(string scene, string name) => Loaded(scene)!.GetRootObjects().Single(o => o.Name == name);

    /// <summary>
    /// Fails the test if the condition does not hold within 300 frames. The two further frames let
    /// work that follows the condition finish before the asserts.
    /// </summary>
    private void Settle(Func<bool> done)
    {
        Assert.True(_folder.Host.RunUntil(done, 300));
        _folder.Host.Step(2);
    }

    private void Push(string scene)
    {
        _switcher.OnPush(scene);
        // Waits for the scene to be active as well as loaded, since activation may come after
        // loading.
        Settle(() => Loaded(scene) is { } s && _folder.Runtime.Scenes.ActiveScene == s);
    }

    private void Pop()
    {
        _switcher.OnPop();
        // Fits just one case, going back from Project to Menu.
        Settle(() => Loaded("Project") is null && Loaded("Menu") is { } menu && _folder.Runtime.Scenes.ActiveScene == menu);
    }

    [Fact]
    public void Enabling_loads_the_initial_scene_without_stack_or_transition_and_hands_out_the_textures()
    {
        Assert.NotNull(Loaded("Boot"));
        Assert.Empty(_switcher.stack);
        Assert.False(_animator.IsTriggerSet("Push"));
        Assert.Equal("Boot", _switcher.sceneToLoad);
        // Two of the three images share the new scene's texture; only currentImage shows the old
        // one.
        Assert.Same(_switcher.NewSceneTexture, _switcher.oldImage!.texture);
        Assert.Same(_switcher.OldSceneTexture, _switcher.currentImage!.texture);
        Assert.Same(_switcher.NewSceneTexture, _switcher.newImage!.texture);
        Assert.Equal((540, 960, 24), (_switcher.OldSceneTexture!.Width, _switcher.OldSceneTexture.Height, _switcher.OldSceneTexture.DepthBits));
    }

    [Fact]
    public void A_push_snapshots_hides_and_retags_the_scene_on_show_and_loads_the_new_one_as_active()
    {
        Push("Menu");
        var menuCamera = Root("Menu", "MenuCamera");
        // Read before the push, so that a higher count afterwards proves the camera rendered once
        // more for the snapshot.
        var snapshotsBefore = menuCamera.GetComponent<Camera>()!.RenderedFrames;
        // Cleared so that the first messages checked below belong to this push.
        _folder.Log.Clear();

        Push("Project");

        Assert.Equal(new[] { "Loading scene Project", "Unloading scene Menu" }, _folder.Messages.Take(2));
        Assert.Contains("Going to unload Menu", _folder.Messages);
        Assert.True(menuCamera.GetComponent<Camera>()!.RenderedFrames > snapshotsBefore);
        Assert.False(menuCamera.ActiveSelf);
        Assert.False(Root("Menu", "MenuUI").ActiveSelf);
        // With Menu's camera retagged, only Project's camera still carries the transition tag, so
        // a search by that tag cannot find the hidden scene's camera.
        Assert.Equal(SceneSwitcher.PopCameraTag, menuCamera.Tag);
        Assert.False(menuCamera.GetComponent<Camera>()!.Enabled);
        // Hidden is missing because it was already inactive; only roots that the push switched off
        // are recorded.
        Assert.Equal(new[] { "MenuCamera", "MenuUI" }, _switcher.toggleOnPushPop["Menu"].Select(o => o.Name));

        Assert.Same(Loaded("Project"), _folder.Runtime.Scenes.ActiveScene);
        Assert.Same(_switcher.NewSceneTexture, Root("Project", "ProjectCamera").GetComponent<Camera>()!.TargetTexture);
        Assert.True(_animator.IsTriggerSet("Push"));
        Assert.True(_switcher.canvasCamera!.Enabled);
        Assert.True(_overlay.ActiveSelf);
        // The newest name comes first.
        Assert.Equal(new[] { "Project", "Menu" }, _switcher.stack);
    }

    [Fact]
    public void A_pop_to_a_hidden_scene_unloads_the_project_and_shows_the_recorded_objects_again()
    {
        Push("Menu");
        Push("Project");
        _folder.Log.Clear();

        Pop();

        // This message marks the path that shows a still loaded scene again; the next test expects
        // "Loading Menu" for the other path.
        Assert.Equal("Should just enable objects", _folder.Messages.First());
        Assert.Null(Loaded("Project"));
        var menuCamera = Root("Menu", "MenuCamera");
        Assert.True(menuCamera.ActiveSelf);
        Assert.True(Root("Menu", "MenuUI").ActiveSelf);
        // Was never recorded by the push, so the pop must leave it inactive.
        Assert.False(Root("Menu", "Hidden").ActiveSelf);
        Assert.Equal(SceneSwitcher.TransitionCameraTag, menuCamera.Tag);
        Assert.True(menuCamera.GetComponent<Camera>()!.Enabled);
        Assert.Same(_switcher.NewSceneTexture, menuCamera.GetComponent<Camera>()!.TargetTexture);
        Assert.Same(Loaded("Menu"), _folder.Runtime.Scenes.ActiveScene);
        // The depth stays at two: the top name changes from Project to Menu while the Menu below
        // it remains.
        Assert.Equal(new[] { "Menu", "Menu" }, _switcher.stack);
    }

    [Fact]
    public void A_pop_to_a_scene_unloaded_meanwhile_loads_it_anew()
    {
        Push("Menu");
        Push("Project");
        // Unloads Menu without telling the switcher, so its stack still names a scene that is
        // gone.
        _folder.Runtime.Scenes.UnloadSceneAsync("Menu");
        Settle(() => Loaded("Menu") is null);
        _folder.Log.Clear();

        Pop();

        Assert.Equal("Loading Menu", _folder.Messages.First());
        Assert.NotNull(Loaded("Menu"));
        Assert.Null(Loaded("Project"));
        Assert.Same(Loaded("Menu"), _folder.Runtime.Scenes.ActiveScene);
        Assert.Same(_switcher.NewSceneTexture, Root("Menu", "MenuCamera").GetComponent<Camera>()!.TargetTexture);
    }

    [Fact]
    public void A_pop_with_one_name_on_the_stack_does_nothing()
    {
        Push("Menu");
        _folder.Log.Clear();

        // Called directly because the helper's condition already holds here and would prove
        // nothing. The five frames give an unwanted load or unload time to appear in the log.
        _switcher.OnPop();
        _folder.Host.Step(5);

        Assert.Empty(_folder.Messages);
        Assert.Equal(new[] { "Menu" }, _switcher.stack);
        Assert.NotNull(Loaded("Menu"));
    }

    /// <summary>
    /// Two kinds of failure: Nowhere has no document at all, while Broken has one whose component
    /// type does not exist.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("Broken")]
    public void A_push_whose_scene_fails_to_load_is_undone_and_the_scene_left_is_shown_again(string failing)
    {
        _folder.Write("Scenes/Broken.scene.json", """{ "name": "Broken", "objects": [ { "name": "X", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        Push("Menu");
        // Ends the first transition, so the overlay and canvas camera are off before the failing
        // push and must be off again after it.
        _switcher.OnPushCompleted();
        _folder.Log.Clear();

        _switcher.OnPush(failing);
        // Waits for the error message, since the failing scene itself never becomes loaded.
        Settle(() => _folder.Messages.Any(m => m.StartsWith("Could not enter scene ")));

        Assert.Contains("Could not enter scene " + failing + ", showing Menu again", _folder.Log.Messages(LogLevel.Error));
        Assert.Null(Loaded(failing));
        Assert.Equal(new[] { "Menu" }, _switcher.stack);
        Assert.Equal("Menu", _switcher.sceneToLoad);
        Assert.False(_overlay.ActiveSelf);
        Assert.False(_switcher.canvasCamera!.Enabled);
        Assert.Same(Loaded("Menu"), _folder.Runtime.Scenes.ActiveScene);
        var menuCamera = Root("Menu", "MenuCamera");
        Assert.True(menuCamera.ActiveSelf && Root("Menu", "MenuUI").ActiveSelf);
        Assert.False(Root("Menu", "Hidden").ActiveSelf);
        Assert.Equal(SceneSwitcher.TransitionCameraTag, menuCamera.Tag);
        Assert.True(menuCamera.GetComponent<Camera>()!.Enabled);
        // A null target means the camera draws to the screen. After a successful pop it still
        // draws into the new scene's texture until the transition ends.
        Assert.Null(menuCamera.GetComponent<Camera>()!.TargetTexture);

        // The switcher is whole again: the next push works as ever.
        Push("Project");
        Assert.Equal(new[] { "Project", "Menu" }, _switcher.stack);
    }

    [Fact]
    public void The_end_of_the_animation_hands_the_screen_back_to_the_scene_camera()
    {
        Push("Menu");
        // Stands in for the end of the animation, which the test's controller does not have.
        _switcher.OnPushCompleted();

        Assert.False(_switcher.canvasCamera!.Enabled);
        Assert.False(_overlay.ActiveSelf);
        Assert.Null(Root("Menu", "MenuCamera").GetComponent<Camera>()!.TargetTexture);
        Assert.Equal("Screen change finished: Menu", _folder.Log.Messages(LogLevel.Info).Last());
    }

    [Fact]
    public void Esc_during_a_transition_is_held_and_answers_again_once_it_has_ended()
    {
        var back = _folder.Runtime.Input.Back;
        // OnPushCompleted is left out on purpose, so the transition is still running when the
        // presses arrive.
        Push("Menu");

        // Impatient presses while the screen changes: none acts, so none quits the app with no handler left.
        back.Press();
        back.Press();
        Assert.False(back.QuitRequested);
        Assert.Equal(2, _folder.Log.Messages(LogLevel.Info).Count(m => m == "Back: held while the screen changes"));

        _switcher.OnPushCompleted();
        // No back handler is registered, so a press that gets through asks to quit; that shows the
        // hold has been released.
        back.Press();
        Assert.True(back.QuitRequested);
    }

    [Fact]
    public void A_transition_after_the_screen_changed_size_makes_its_textures_at_the_new_size()
    {
        Push("Menu");
        _switcher.OnPushCompleted();
        // Keeps the old texture itself, because the property returns its replacement after the
        // next push.
        var before = _switcher.OldSceneTexture!;

        _folder.Runtime.AppInfo.SetScreenSize(380, 675);
        Push("Project");

        Assert.True(before.IsDestroyed);
        Assert.Equal((380, 675), (_switcher.OldSceneTexture!.Width, _switcher.OldSceneTexture.Height));
        Assert.Equal((380, 675), (_switcher.NewSceneTexture!.Width, _switcher.NewSceneTexture.Height));
        // The images must have been given the replacements, or they would still point to destroyed
        // textures.
        Assert.Same(_switcher.OldSceneTexture, _switcher.currentImage!.texture);
        Assert.Same(_switcher.NewSceneTexture, _switcher.newImage!.texture);
        Assert.Same(_switcher.NewSceneTexture, _switcher.oldImage!.texture);
        Assert.Same(_switcher.NewSceneTexture, Root("Project", "ProjectCamera").GetComponent<Camera>()!.TargetTexture);
    }
}
