/*
 * Drives the props of an experience (the end of the scene, a flight along markers, the unlocking
 * of a rocket, a floor mark) through a running fixture and checks the scene objects and log lines
 * they leave behind. Each test builds its small scene by hand, calls the prop and, where the
 * effect takes time, steps the host. The analytics facade is static, so the constructor binds it
 * to this fixture's runtime and Dispose unbinds it before the fixture goes.
 */
using System.Numerics;
using Encore.App.Tests.Analytics;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;

namespace Encore.App.Tests.Experiences;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which the static facade needs: a
/// second class attaching its own runtime midway would divert the log lines checked here.
/// </summary>
[Collection(AnalyticsFacadeCollection.Name)]
public sealed class PropsTests : IDisposable
{
    /// <summary>
    /// Event name, parameter and wording are all part of the match, so a change to any of them
    /// fails both tests that expect the line.
    /// </summary>
    private const string EndedLine = "Logging event volumetric_ended / name: vellmoor, if it wasn't a debug build. But it is. So no events are logged.";
    private readonly ExperienceFixture _fx = new();

    public PropsTests()
    {
        // Reset comes first so that nothing a previous test attached survives; the runtime is
        // attached before its default analytics instance is registered.
        AnalyticsController.Reset();
        AnalyticsController.Attach(_fx.Runtime);
        AnalyticsController.register(_fx.Runtime.Analytics.DefaultInstance);
    }

    public void Dispose()
    {
        // The facade lets go of the runtime before the fixture disposes it, so no static reference
        // to a disposed runtime reaches the next test.
        AnalyticsController.Reset();
        _fx.Dispose();
    }

    /// <summary>
    /// Puts a controller on the given object and runs one frame so that it has started. The flag is
    /// written only after that frame, so the value the test asked for stands whatever the start
    /// does.
    /// </summary>
    private RecordingController Recording(SceneObject on, SceneObject panel, bool hasRecorded)
    {
        var controller = on.AddComponent<RecordingController>();
        controller.previewImage = panel;
        _fx.Host.Step();
        controller.hasRecorded = hasRecorded;
        return controller;
    }

    [Fact]
    public void The_end_shows_the_configured_panel_with_its_recording_controller_and_logs_the_end_of_the_scene()
    {
        // Both panels start inactive, so finding them active later can only be the work of the
        // trigger.
        var panel = _fx.Create("End Panel", active: false);
        var preview = _fx.Create("Preview Panel", active: false);
        var theEnd = _fx.Create("The End").AddComponent<TheEnd>();
        theEnd.endPanelAndroid = panel;
        theEnd.recordingController = Recording(_fx.Create("Record"), preview, hasRecorded: true);
        // A running recording is needed here: without it the later check that the recorder is idle
        // would pass even if the end never stopped it.
        _fx.Runtime.Recorder.StartRecording(false);

        theEnd.TriggerTheEnd();

        Assert.Same(panel, theEnd.endPanel);
        Assert.True(panel.ActiveSelf);
        Assert.True(preview.ActiveSelf);
        Assert.False(_fx.Runtime.Recorder.IsRecording);
        // The absent line shows that the configured panel was used and the search by name was not
        // entered.
        Assert.False(_fx.Logged(LogLevel.Info, "NOT FOUND"));
        Assert.True(_fx.Logged(LogLevel.Info, EndedLine));
    }

    [Fact]
    public void The_end_without_a_recording_controller_still_shows_the_panel_and_logs()
    {
        var panel = _fx.Create("End Panel", active: false);
        var theEnd = _fx.Create("The End").AddComponent<TheEnd>();
        theEnd.endPanelAndroid = panel;

        // No recording controller is assigned, so this call must get through a null one and still
        // reach the panel and the log.
        theEnd.TriggerTheEnd();

        Assert.True(panel.ActiveSelf);
        Assert.True(_fx.Logged(LogLevel.Info, EndedLine));
    }

    [Fact]
    public void The_end_without_a_panel_falls_back_to_the_clip_canvas()
    {
        // With no panel configured, the canvas and its child are found by these names. The
        // recording controller sits on the same canvas and is picked up from there, as the last
        // checks show.
        var canvas = _fx.Create(TheEnd.ClipCanvasName);
        var fallback = _fx.Create(TheEnd.FallbackPanelName, canvas.Transform, active: false);
        var preview = _fx.Create("Preview Panel");
        var recording = Recording(canvas, preview, hasRecorded: false);
        var theEnd = _fx.Create("The End").AddComponent<TheEnd>();

        theEnd.TriggerTheEnd();

        Assert.True(_fx.Logged(LogLevel.Info, "NOT FOUND"));
        Assert.Same(fallback, theEnd.endPanel);
        Assert.True(fallback.ActiveSelf);
        Assert.Same(recording, theEnd.recordingController);
        // The preview began active, and nothing has been recorded, so it has to end up hidden.
        Assert.False(preview.ActiveSelf);
    }

    [Fact]
    public void A_path_of_two_markers_is_flown_in_the_duration_facing_along_it_and_the_prop_disappears_on_arrival()
    {
        var markers = _fx.Create("Path");
        // The order of the children is the order of the flight: A is created first and becomes the
        // start.
        _fx.Create("A", markers.Transform).Transform.Position = new Vector3(0, 1, 0);
        _fx.Create("B", markers.Transform).Transform.Position = new Vector3(0, 1, 4);
        var rocket = _fx.Create("Rocket");
        var fly = rocket.AddComponent<AnimateAlongPath>();
        fly.pathParent = markers;
        fly.duration = 1;

        fly.StartAnimation();
        Assert.True(fly.animationStarted);
        Assert.Equal([new Vector3(0, 1, 0), new Vector3(0, 1, 4)], fly.path);
        // Half of the one second duration covers half of the 4 units, so z is about 2; one decimal
        // leaves room for frame steps.
        _fx.Host.StepSeconds(0.5);
        Assert.Equal(2, rocket.Transform.Position.Z, 1);
        Assert.True(Vector3.Dot(rocket.Transform.Forward, Vector3.UnitZ) > 0.99f);
        Assert.True(rocket.ActiveSelf);
        // Now 1.1 seconds have passed. Unclamped motion would reach z = 4.4, so the exact end
        // position shows that the flight stops at the last marker.
        _fx.Host.StepSeconds(0.6);
        Assert.False(rocket.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 4), rocket.Transform.Position);
    }

    [Fact]
    public void Unlocking_frees_the_rocket_from_its_animated_parent_where_it_is()
    {
        var holder = _fx.Create("Holder");
        var arm = _fx.Create("Arm", holder.Transform);
        arm.Transform.LocalPosition = new Vector3(1, 2, 3);
        arm.Transform.LocalScale = new Vector3(2);
        var rocket = _fx.Create("Rocket", arm.Transform);
        rocket.Transform.LocalPosition = new Vector3(0, 1, 0);
        var unlock = arm.AddComponent<UnlockRocket>();
        unlock.rocket = rocket;
        // World values: the arm at (1, 2, 3) with scale 2 puts the rocket's local (0, 1, 0) at (1,
        // 4, 3), with a world scale of 2.
        var before = (rocket.Transform.Position, rocket.Transform.LossyScale);

        unlock.Unlock();
        // Moving the arm afterwards proves the release: a rocket still attached would be carried
        // along to (0, 2, 0).
        arm.Transform.LocalPosition = Vector3.Zero;

        Assert.Same(holder.Transform, rocket.Transform.Parent);
        Assert.Equal(before, (rocket.Transform.Position, rocket.Transform.LossyScale));
    }

    [Fact]
    public void The_front_mark_is_an_arrowhead_whose_tip_points_along_minus_z()
    {
        var front = _fx.Create("Front", active: false);
        // The shape is set while the object is inactive, so it is in place when activation builds
        // the mark.
        var mark = front.AddComponent<FloorDecal>();
        mark.shape = FloorDecal.Shape.Chevron;
        front.SetActive(true);
        var texture = (Encore.Engine.Rendering.Textures.Texture2D)mark.GetComponent<Encore.Engine.Rendering.Meshes.MeshRenderer>()!.Material!.MainTexture!;
        var texels = texture.GetPixels32();
        // Maps -1..1 on both axes to a texel: x = -0.55 falls at 0.225 of the width, y = -0.35 at
        // 0.325 of the height. Coordinates must stay below 1, since y = 1 would index past the
        // last row.
        byte AlphaAt(float x, float y) => texels[(int)((y + 1) / 2 * texture.Height) * texture.Width + (int)((x + 1) / 2 * texture.Width)].A;

        // Texture rows go along +z: the tip (towards -z) and both arms are drawn; the middle above the tip and the
        // corners are clear.
        Assert.All(new[] { AlphaAt(0, -0.35f), AlphaAt(-0.55f, 0.2f), AlphaAt(0.55f, 0.2f) }, a => Assert.Equal(255, a));
        Assert.All(new[] { AlphaAt(0, 0.25f), AlphaAt(0, -0.8f), AlphaAt(-0.9f, -0.9f) }, a => Assert.Equal(0, a));
    }
}
