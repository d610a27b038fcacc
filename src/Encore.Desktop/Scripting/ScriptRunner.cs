using System.Collections;
using System.Numerics;
using Encore.Engine.Core;
using Encore.Engine.Input;
using Encore.Engine.UI;
using Encore.Engine.UI.Checking;

namespace Encore.Desktop.Scripting;

/// <summary>
/// Runs a script's steps against a running app, one call before each frame: input is injected into the
/// runtime's simulated input (so it acts alike in the window and headless), texts and controls are found among
/// the visible UI, and times are seconds on the runtime's time provider (real seconds in the window, stepped ones
/// headless). A step that needs frames (a tap's press and release, a wait)
/// goes on in the following calls; the steps after it start in the call in which it ends.
/// </summary>
public sealed class ScriptRunner
{
    // The mouse's finger: a scripted tap is what a click is.
    private const int Finger = 0;

    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly Runtime _runtime;
    private readonly Action<string>? _requestScreenshot;
    private long? _started;
    private int _next;
    private IEnumerator? _running;
    // A film in progress: the frames still to save and the next frame's number.
    private FilmStep? _film;
    private int _filmed;

    /// <param name="requestScreenshot">Saves a PNG of the window at the end of the next frame; null headless.</param>
    public ScriptRunner(IReadOnlyList<ScriptStep> steps, Runtime runtime, Action<string>? requestScreenshot)
    {
        _steps = steps;
        _runtime = runtime;
        _requestScreenshot = requestScreenshot;
    }

    public ScriptOutcome Outcome { get; private set; } = ScriptOutcome.Running;

    private SimulatedInput Input => _runtime.Input.Simulated;

    private double Now => _started is { } started ? _runtime.TimeProvider.GetElapsedTime(started).TotalSeconds : 0;

    private ScriptCoordinates Coordinates => new(_runtime.AppInfo.ScreenWidth, _runtime.AppInfo.ScreenHeight);

    /// <summary>Runs the steps due before the coming frame.</summary>
    public void BeforeFrame()
    {
        _started ??= _runtime.TimeProvider.GetTimestamp();
        FilmComingFrame();
        while (Outcome == ScriptOutcome.Running)
        {
            if (_running is null)
            {
                if (_next == _steps.Count)
                {
                    Outcome = ScriptOutcome.Finished;
                    _runtime.Log.Info("Script finished");
                    return;
                }
                var step = _steps[_next++];
                _runtime.Log.Info($"Script line {step.Line}: {step.Source}");
                _running = Run(step);
            }
            if (_running.MoveNext()) return;
            _running = null;
        }
    }

    private IEnumerator Run(ScriptStep step) => step switch
    {
        WaitStep wait => Wait(wait),
        TapTextStep tap => TapText(tap),
        TapPointStep tap => Tap(Coordinates.ToScreen(tap.Point)),
        DragStep drag => Drag(drag),
        KeyStep key => HoldKey(key),
        SleepStep sleep => Sleep(sleep.Seconds),
        ScreenshotStep shot => Screenshot(shot),
        FilmStep film => Film(film),
        DumpStep dump => Dump(dump),
        CheckStep check => Check(check),
        SetStep set => Set(set),
        ExploreStep explore => Explore(explore),
        QuitStep => Quit(),
        CrashStep crash => throw new ScriptedCrashException(crash.Message),
        _ => throw new ArgumentOutOfRangeException(nameof(step), step, "a step the runner does not know"),
    };

    private IEnumerator Wait(WaitStep step)
    {
        var deadline = Now + step.Seconds;
        while (!VisibleUi.Collect(_runtime).Exists(e => e.Text.Contains(step.Text, StringComparison.Ordinal)))
        {
            if (Now >= deadline)
            {
                Fail(step, $"no visible text held \"{step.Text}\" within {step.Seconds:0.###} s");
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator TapText(TapTextStep step)
    {
        var deadline = Now + step.Seconds;
        Vector2? point;
        while ((point = VisibleUi.FindTapPoint(_runtime, step.Text)) is null)
        {
            if (Now >= deadline)
            {
                Fail(step, $"no visible control showing \"{step.Text}\" could be tapped within {step.Seconds:0.###} s");
                yield break;
            }
            yield return null;
        }
        var tap = Tap(point.Value);
        while (tap.MoveNext()) yield return null;
    }

    // Press and release in separate frames, then one frame for the release to be seen.
    private IEnumerator Tap(Vector2 screenPoint)
    {
        Input.Press(Finger, screenPoint);
        yield return null;
        Input.Release(Finger);
        yield return null;
    }

    private IEnumerator Drag(DragStep step)
    {
        Input.Press(Finger, Coordinates.ToScreen(step.From));
        yield return null;
        var start = Now;
        while (Now - start < step.Seconds)
        {
            var t = (float)((Now - start) / step.Seconds);
            Input.Move(Finger, Coordinates.ToScreen(Vector2.Lerp(step.From, step.To, t)));
            yield return null;
        }
        Input.Move(Finger, Coordinates.ToScreen(step.To));
        yield return null;
        Input.Release(Finger);
        yield return null;
    }

    private IEnumerator HoldKey(KeyStep step)
    {
        Input.KeyDown(step.Key);
        yield return null;
        var hold = Sleep(step.Seconds);
        while (hold.MoveNext()) yield return null;
        Input.KeyUp(step.Key);
        yield return null;
    }

    private IEnumerator Sleep(double seconds)
    {
        var until = Now + seconds;
        while (Now < until) yield return null;
    }

    private IEnumerator Screenshot(ScreenshotStep step)
    {
        if (_requestScreenshot is null)
        {
            _runtime.Log.Info($"Script line {step.Line}: screenshot skipped, there is no window");
            yield break;
        }
        _requestScreenshot(step.Path);
        // The shot is taken at the end of the coming frame; the next step waits for it.
        yield return null;
    }

    private IEnumerator Film(FilmStep step)
    {
        if (_requestScreenshot is null)
        {
            _runtime.Log.Info($"Script line {step.Line}: film skipped, there is no window");
            yield break;
        }
        _film = step;
        _filmed = 0;
        // The coming frame is the first one filmed; the next steps run beside the film.
        FilmComingFrame();
    }

    private void FilmComingFrame()
    {
        if (_film is not { } film || _requestScreenshot is null) return;
        _filmed++;
        var extension = Path.GetExtension(film.Path);
        _requestScreenshot(film.Path[..^extension.Length] + "-" + _filmed.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + extension);
        if (_filmed == film.Frames) _film = null;
    }

    private IEnumerator Dump(DumpStep step)
    {
        try
        {
            UiDumpFile.Write(step.Path, VisibleUi.Collect(_runtime), Coordinates);
            _runtime.Log.Info($"Script line {step.Line}: visible UI written to {Path.GetFullPath(step.Path)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(step, "the dump could not be written: " + ex.Message);
        }
        yield break;
    }

    // In the window the screen's own pixels, from a screenshot of the coming frame, give the contrast; headless only the layout is checked.
    private IEnumerator Check(CheckStep step)
    {
        IPixelSource? pixels = null;
        if (_requestScreenshot is not null && _runtime.Graphics.Images is { } decoder)
        {
            var shot = Path.Combine(Path.GetTempPath(), $"encore-check-{Environment.ProcessId}.png");
            File.Delete(shot);
            _requestScreenshot(shot);
            var until = Now + 10;
            while (!File.Exists(shot) && Now < until) yield return null;
            if (File.Exists(shot))
            {
                var picture = decoder.Decode(File.ReadAllBytes(shot), ".png", shot);
                File.Delete(shot);
                if (picture is not null && picture.Width == _runtime.AppInfo.ScreenWidth && picture.Height == _runtime.AppInfo.ScreenHeight)
                    pixels = new TexturePixels(picture);
            }
        }
        var boxes = UiCheck.Collect(_runtime);
        var faults = UiCheck.Check(step.Screen, boxes, pixels);
        foreach (var fault in faults) _runtime.Log.Error("UI check: " + fault);
        _runtime.Log.Info($"UI check of {step.Screen}: {boxes.Count} texts, {faults.Count} faults{(pixels is null ? ", contrast not measured" : "")}");
    }

    private IEnumerator Set(SetStep step)
    {
        _runtime.Settings.Set(step.Key, step.Value);
        yield break;
    }

    private IEnumerator Explore(ExploreStep step)
    {
        var seed = _runtime.Settings.GetString(DesktopSettings.ExploreSeed) is { Length: > 0 } chosen
            ? _runtime.Settings.GetInt(DesktopSettings.ExploreSeed)
            : Random.Shared.Next();
        var explorer = new Explorer(_runtime, seed, step.Steps, () => Now, step.HomeText ?? _runtime.Strings["menu.album.showTracks"],
            measuresText: _requestScreenshot is not null);
        var run = explorer.Run();
        while (run.MoveNext()) yield return null;
        if (explorer.Fault is { } fault) Fail(step, fault);
    }

    private IEnumerator Quit()
    {
        Outcome = ScriptOutcome.Quit;
        yield break;
    }

    private void Fail(ScriptStep step, string problem)
    {
        Outcome = ScriptOutcome.Failed;
        _runtime.Log.Error($"Script line {step.Line} ({step.Source}): {problem}");
    }
}
