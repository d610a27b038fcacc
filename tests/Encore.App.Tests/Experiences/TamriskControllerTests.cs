/*
 * Checks how the image-tracking experience moves from scanning to resizing, and how its scale,
 * help and close actions act on the scene. Build assembles an AR origin with a one-image library
 * and a canvas carrying the controller. One test lets the simulated camera find the cover; the
 * others call the controller directly, so they can choose exactly which changes it sees.
 */
using System.Numerics;
using Encore.Engine.Animation;
using Encore.Engine.AR;
using Encore.Engine.AR.Simulation;
using Encore.Engine.Scenes;

namespace Encore.App.Tests.Experiences;

public sealed class TamriskControllerTests : IDisposable
{
    private readonly ExperienceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private (TamriskController Controller, SceneObject Resize, Animator Animator, ARTrackedImageManager Images) Build()
    {
        var origin = _fx.AddOrigin();
        var images = origin.AddComponent<ARTrackedImageManager>();
        // The library name is what a simulated image must carry to be recognised, so it has to
        // match the one given to the cover.
        images.referenceLibrary = new ReferenceImageLibrary { images = { new ReferenceImage { name = "AlbumCover", size = new Vector2(0.3f, 0.3f) } } };
        origin.SetActive(true);
        // The canvas is activated only after the overlays and the image manager are assigned, so
        // the controller wakes with them in place.
        var canvas = _fx.Create(TamriskController.ClipCanvasName, active: false);
        var animator = canvas.AddComponent<Animator>();
        animator.controller = ExperienceFixture.Triggers(TamriskController.FadeOutTrigger);
        var controller = canvas.AddComponent<TamriskController>();
        // Begins hidden, so its appearance marks the switch to the resize step.
        var resize = _fx.Create("Resize", active: false);
        controller.resizeOverlay = resize;
        controller.helpOverlay = _fx.Create("Help");
        controller.m_TrackedImageManager = images;
        canvas.SetActive(true);
        return (controller, resize, animator, images);
    }

    /// <summary>
    /// Builds an event with the given numbers of blank images and none removed; the controller's
    /// reaction is tested on the counts alone.
    /// </summary>
    private static TrackablesChangedEventArgs<ARTrackedImage> Changes(int added, int updated) =>
        new(Enumerable.Range(0, added).Select(_ => new ARTrackedImage()).ToArray(),
            Enumerable.Range(0, updated).Select(_ => new ARTrackedImage()).ToArray(), []);

    [Fact]
    public void Looking_at_the_cover_on_the_table_switches_scanning_to_the_resize_step()
    {
        var (_, resize, animator, images) = Build();
        var cover = _fx.Create("Album Cover");
        cover.Transform.Position = new Vector3(0, 0.755f, 0.6f);
        cover.AddComponent<SimulatedImage>().referenceImageName = "AlbumCover";
        // From 1.4 high, the cover lies 0.645 lower and 0.6 ahead, about 47 degrees down. A pitch
        // of 55 therefore keeps it some 8 degrees above the centre of the view.
        ExperienceFixture.Look(images.Origin.Camera!.SceneObject, new Vector3(0, 1.4f, 0), pitchDown: 55);

        // Recognition takes frames to happen, so the host runs until the overlay shows, for at
        // most 120.
        Assert.True(_fx.Host.RunUntil(() => resize.ActiveSelf, maxFrames: 120));
        Assert.True(animator.IsTriggerSet(TamriskController.FadeOutTrigger));
    }

    [Fact]
    public void Only_added_images_show_the_resize_step_and_fade_the_scan_out_and_two_at_once_keep_it_shown()
    {
        var (controller, resize, animator, _) = Build();
        _fx.Host.Step();

        controller.OnTrackedImagesChanged(Changes(added: 0, updated: 2));
        Assert.False(resize.ActiveSelf);
        Assert.False(animator.IsTriggerSet(TamriskController.FadeOutTrigger));

        // Two images in one event catch a controller that toggles per image: it would show the
        // overlay and hide it again.
        controller.OnTrackedImagesChanged(Changes(added: 2, updated: 0));
        Assert.True(resize.ActiveSelf);
        Assert.True(animator.IsTriggerSet(TamriskController.FadeOutTrigger));

        // Lost and found again is an update: the hidden step stays hidden.
        resize.SetActive(false);
        // Cleared by hand, so that a second fade-out would be visible in the check below.
        animator.ResetTrigger(TamriskController.FadeOutTrigger);
        controller.OnTrackedImagesChanged(Changes(added: 0, updated: 1));
        Assert.False(resize.ActiveSelf);
        Assert.False(animator.IsTriggerSet(TamriskController.FadeOutTrigger));
    }

    [Fact]
    public void ScaleContent_of_a_half_halves_the_performance_from_the_next_frame_and_help_and_close_do_their_part()
    {
        var (controller, _, _, _) = Build();
        var performer = _fx.Create("Performer");
        // The performer is not assigned to the controller; the factor has to reach this component
        // without a reference from the test.
        performer.AddComponent<ScaleContent>();
        _fx.Host.Step();
        Assert.Equal(Vector3.One, performer.Transform.LocalScale);

        controller.ScaleContent(0.5f);
        // Still unscaled right after the call, because the component applies the factor in its
        // next frame.
        Assert.Equal(Vector3.One, performer.Transform.LocalScale);
        _fx.Host.Step();
        Assert.Equal(new Vector3(0.5f), performer.Transform.LocalScale);

        controller.HideHelp();
        Assert.False(controller.helpOverlay!.ActiveSelf);
        controller.Close();
        // Closing leaves the experience by exactly one pop.
        Assert.Equal(1, _fx.Pops);
    }
}
