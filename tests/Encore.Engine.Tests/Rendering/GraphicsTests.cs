/*
 * Runs the engine without a window and checks what gets drawn, in which order, with which
 * material, light and texture. The tests build a scene through `_engine`, advance it with
 * `Host.Step`, then read counters such as `RenderedFrames`, the painter's recorded commands, or a
 * journal that `Panel` fills as it is drawn. `EndOfFrameCapture` hands a screen capture back to
 * its test through a callback. xUnit creates a new `GraphicsTests` per test case, so no scene,
 * camera or screen size carries over.
 */
using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Scenes;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Rendering;

/// <summary>
/// Screen-space drawable that leaves two traces per draw: its name in `Journal`, which shows order,
/// and one `FillRect` command in the painter, which shows that something was drawn.
/// </summary>
public sealed class Panel : Component, IScreenSpaceDrawable
{
    public int Order;
    /// <summary>
    /// May stay null, in which case only the painter records the draw.
    /// </summary>
    public List<string>? Journal;

    public int SortOrder => Order;

    public Camera? TargetCamera;

    /// <summary>
    /// Implemented explicitly because the public field already takes the name, and a field cannot
    /// satisfy an interface property.
    /// </summary>
    Camera? IScreenSpaceDrawable.TargetCamera => TargetCamera;

    public void DrawScreenSpace()
    {
        Journal?.Add(Name);
        Runtime.Graphics.Painter.FillRect(new Rect(0, 0, 10, 10), Color.White);
    }
}

public sealed class GraphicsTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A null `target` means the camera draws to the screen.
    /// </summary>
    private Camera AddCamera(string name, float depth, RenderTexture? target = null)
    {
        var camera = _engine.Create(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.TargetTexture = target;
        return camera;
    }

    [Fact]
    public void Cameras_draw_targets_first_then_the_screen_each_by_depth()
    {
        // Depths are picked so that neither creation order nor depth alone gives the expected
        // list: the target camera has the highest depth, 5, yet comes first, and the disabled one
        // has the lowest, -10, yet is absent.
        var screenLow = AddCamera("screen low", 0);
        var target = AddCamera("target", 5, new RenderTexture(16, 16));
        var screenHigh = AddCamera("screen high", -1);
        var off = AddCamera("off", -10);
        off.Enabled = false;

        Assert.Equal(new[] { target, screenHigh, screenLow }, _engine.Runtime.Graphics.Cameras);
        _engine.Host.Step(2);
        Assert.Equal(2, screenLow.RenderedFrames);
        Assert.Equal(2, target.TargetTexture!.RenderedFrames);
        Assert.Equal(0, off.RenderedFrames);
    }

    [Fact]
    public void Render_draws_once_now_into_the_target()
    {
        var camera = AddCamera("snapshot", 0);
        // Disabled, and no frame is stepped, so the single count can only come from the explicit
        // `Render` call.
        camera.Enabled = false;
        camera.TargetTexture = new RenderTexture(32, 32);
        camera.Render();
        Assert.Equal(1, camera.RenderedFrames);
        Assert.Equal(1, camera.TargetTexture.RenderedFrames);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_MainCamera()
    {
        // An untagged camera is no fallback: `MainCamera` stays null although this one is enabled.
        AddCamera("plain", 0);
        Assert.Null(_engine.Runtime.Graphics.MainCamera);
        var main = AddCamera("main", 0);
        main.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(main, _engine.Runtime.Graphics.MainCamera);
        // The camera's own `Enabled` is untouched here; deactivating its object is enough to drop
        // it.
        main.SceneObject.SetActive(false);
        Assert.Null(_engine.Runtime.Graphics.MainCamera);
    }

    /// <summary>
    /// On a 540 by 960 screen, (270, 480) is the centre. x = 540 is the right edge, +1, and y = 0
    /// is the top edge, also +1, so screen y grows downwards while view y grows upwards.
    /// </summary>
    [Theory]
    [InlineData(270, 480, 0, 0)]
    [InlineData(540, 480, 1, 0)]
    [InlineData(270, 0, 0, 1)]
    public void Screen_point_rays_leave_through_the_view(float x, float y, float ndcX, float ndcY)
    {
        _engine.Runtime.AppInfo.SetScreenSize(540, 960);
        var camera = AddCamera("eye", 0);
        camera.Transform.LocalPosition = new Vector3(0, 1, -5);
        var ray = camera.ScreenPointToRay(new Vector2(x, y));

        // 30 degrees is half the vertical view angle. At the right edge x is tan(30°) * 540/960,
        // about 0.577 * 0.5625 = 0.325, for a z of 1 before normalising.
        var tan = MathF.Tan(30 * MathF.PI / 180);
        var expected = Vector3.Normalize(new Vector3(ndcX * tan * camera.Aspect, ndcY * tan, 1));
        Assert.Equal(expected.X, ray.Direction.X, 4);
        Assert.Equal(expected.Y, ray.Direction.Y, 4);
        Assert.Equal(expected.Z, ray.Direction.Z, 4);
        // The reverse trip: a point 10 units along the ray must project back onto the starting
        // pixel, compared to one decimal because of float rounding.
        var back = camera.WorldToScreenPoint(ray.GetPoint(10));
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
    }

    [Fact]
    public void Screen_space_drawables_draw_after_the_cameras_by_sort_order()
    {
        var journal = new List<string>();
        // Created out of order, so drawing in creation order would fail the test. There is no
        // camera either: panels reach the screen without one.
        foreach (var (name, order) in new[] { ("top", 10), ("bottom", -1), ("middle", 3) })
        {
            var panel = _engine.Create(name).AddComponent<Panel>();
            panel.Order = order;
            panel.Journal = journal;
        }
        _engine.Host.Step();
        Assert.Equal(new[] { "bottom", "middle", "top" }, journal);
        var painter = Assert.IsType<RecordingPainter>(_engine.Runtime.Graphics.Painter);
        Assert.Equal(3, painter.Commands.Count(c => c.Kind == PaintKind.FillRect));
    }

    [Fact]
    public void A_drawable_bound_to_a_camera_is_drawn_by_that_camera_also_when_it_renders_once_now()
    {
        var journal = new List<string>();
        // Disabled below, so the frame loop skips it until the second half of the test.
        var snapshot = AddCamera("snapshot", 0, new RenderTexture(16, 16));
        snapshot.Enabled = false;
        var live = AddCamera("live", 0);
        foreach (var (name, camera) in new[] { ("menu ui", snapshot), ("live ui", live), ("screen ui", (Camera?)null) })
        {
            var panel = _engine.Create(name).AddComponent<Panel>();
            panel.TargetCamera = camera;
            panel.Journal = journal;
        }

        // All three panels share sort order 0. "live ui" comes first because its camera draws it;
        // the other two follow on the screen in creation order.
        _engine.Host.Step();
        // A drawable whose camera is off falls back to the screen, after the cameras.
        Assert.Equal(new[] { "live ui", "menu ui", "screen ui" }, journal);

        journal.Clear();
        snapshot.Enabled = true;
        // Taking the camera from `Cameras` also proves that enabling it lists it exactly once
        // without a step. Only its own panel may be drawn, so the other two must stay out of the
        // journal.
        _engine.Runtime.Graphics.Cameras.Single(c => c == snapshot).Render();
        Assert.Equal(new[] { "menu ui" }, journal);
    }

    [Fact]
    public void A_renderer_copies_its_shared_material_on_first_access()
    {
        var shared = new Material("_BaseMap") { Name = "stage" };
        var first = _engine.Create("a").AddComponent<MeshRenderer>();
        var second = _engine.Create("b").AddComponent<MeshRenderer>();
        first.SharedMaterial = shared;
        second.SharedMaterial = shared;

        // The first read of `Material` makes the copy and puts it in place of the shared one, so
        // later reads of both properties on this renderer return the copy. The other renderer
        // keeps `shared`.
        var own = first.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, first.Material);
        Assert.Same(own, first.SharedMaterial);
        own.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, second.SharedMaterial);
    }

    // A lit material draws a mesh in the scene's light only when the mesh has a normal per vertex; the headless
    // device decides it by the same rule as the window's shader.
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_mesh_is_drawn_lit_when_its_material_is_lit_and_it_has_normals(bool lit, bool normals, bool drawnLit)
    {
        AddCamera("eye", 0);
        var performer = _engine.Create("performer");
        var mesh = new Mesh { Name = "body" };
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        if (normals) mesh.SetNormals([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        mesh.SetTriangles([0, 1, 2]);
        performer.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = performer.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material { Lit = lit };
        _engine.Host.Step();
        // The mesh is drawn once in all three cases; missing normals or an unlit material change
        // only `DrawnLit`.
        Assert.Equal(1, renderer.DrawnFrames);
        Assert.Equal(drawnLit, renderer.DrawnLit);
    }

    [Fact]
    public void The_scene_light_is_the_ambient_plus_the_directional_light_a_surface_faces()
    {
        var lighting = new SceneLighting();
        // A surface facing the light gets ambient plus the full light; one facing away gets
        // exactly the ambient, so the negative side must be clamped to zero rather than
        // subtracted.
        var facing = lighting.Shade(lighting.DirectionToLight);
        var away = lighting.Shade(-lighting.DirectionToLight);
        var up = lighting.Shade(Vector3.UnitY);
        Assert.Equal(lighting.Ambient.R + lighting.Light.R, facing.R, 4);
        Assert.Equal(lighting.Ambient, away);
        Assert.InRange(up.G, lighting.Ambient.G + 0.8f * lighting.Light.G, facing.G); // the room's light comes from above
        Assert.True(lighting.Shade(new Vector3(0, -1, 0)).R < up.R);
    }

    [Fact]
    public void Materials_have_named_slots_and_draw_the_first_base_colour_slot()
    {
        var material = new Material("_BaseMap", "_UnlitColorMap");
        var main = new Texture2D(2, 2);
        var unlit = new Texture2D(2, 2);
        // Fills a base colour slot, since `_UnlitColorMap` is still empty and `DrawnTexture`
        // returns this texture.
        material.MainTexture = main;
        Assert.Same(main, material.DrawnTexture);
        material.SetTexture("_UnlitColorMap", unlit);
        // `_UnlitColorMap` wins once filled although the constructor names it second, so the
        // choice does not follow declaration order.
        Assert.Same(unlit, material.DrawnTexture);
        Assert.True(material.HasTexture("_MainTex"));
        Assert.False(material.HasTexture("_BaseColorMap"));
        Assert.Throws<ArgumentException>(() => material.SetTexture("_BaseColorMap", main));
    }

    [Fact]
    public void Headless_screen_capture_is_the_screen_size_in_the_screen_camera_colour()
    {
        _engine.Runtime.AppInfo.SetScreenSize(8, 4);
        var camera = AddCamera("screen", 0);
        camera.BackgroundColor = new Color(1, 0, 0);
        Texture2D? captured = null;
        // `Done` can be set after `AddComponent` because the capture routine starts only in the
        // first frame, inside `Step`.
        _engine.Create("capturer").AddComponent<EndOfFrameCapture>().Done = t => captured = t;
        _engine.Host.Step();
        Assert.NotNull(captured);
        Assert.Equal((8, 4, TextureFormat.RGBA32), (captured.Width, captured.Height, captured.Format));
        Assert.All(captured.GetPixels32(), t => Assert.Equal(new Color32(255, 0, 0), t));
        // The destination must match the 8 by 4 screen; a 2 by 2 texture is refused.
        Assert.Throws<ArgumentException>(() => _engine.Runtime.Graphics.CaptureScreen(new Texture2D(2, 2)));
    }
}

/// <summary>
/// Captures the screen once, at the end of the first frame it takes part in, and passes the texture
/// to `Done`.
/// </summary>
public sealed class EndOfFrameCapture : Component
{
    public Action<Texture2D>? Done;

    protected override void OnFirstFrame() => StartRoutine(Capture());

    private System.Collections.IEnumerator Capture()
    {
        // Waiting until the frame's end lets the cameras draw first; the capture would otherwise
        // be taken before this frame's picture exists.
        yield return new Encore.Engine.Routines.WaitForEndOfFrame();
        Done?.Invoke(Runtime.Graphics.CaptureScreen());
    }
}
