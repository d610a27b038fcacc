using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Encore.Engine.Core;
using Encore.Engine.Input;
using Encore.Engine.Logging;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.UI;
using Encore.Engine.UI.Checking;

namespace Encore.Desktop.Scripting;

/// <summary>
/// The seeded explorer: a bounded run of random taps on controls and on the screen, double taps, drags, scrolls
/// and keys, chosen by a <see cref="Random"/> from the seed, so the same seed makes the same choices again. After
/// each action it waits for the screen to settle and checks that no error line was written (a failing component
/// or routine logs one), that no more than one scene shows controls a tap reaches, that the settled screen passes
/// the UI check's layout (no text boxes over each other; in the window also every text in its box), that the user
/// is never left without a control or a way back, and that Esc always leads back: it changes the screen or the
/// back handler that answers it, and pressed again and again it reaches the first screen. The first fault ends
/// the run with a line naming the seed, the step and the action.
/// </summary>
internal sealed class Explorer : ILogSink
{
    /// <summary>How long a screen may take to settle before it is checked anyway (download bars never settle).</summary>
    private const double SettleSeconds = 4;

    /// <summary>How long the user may be left with no control and no back handler.</summary>
    private const double StuckSeconds = 30;

    private static readonly Key[] OtherKeys = [Key.Tab, Key.Enter, Key.Space, Key.R, Key.W, Key.A, Key.S, Key.D];

    private readonly Runtime _runtime;
    private readonly int _seed;
    private readonly int _steps;
    private readonly Random _random;
    private readonly Func<double> _now;
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly string _home;
    private readonly bool _measuresText;
    private int _step;
    private string _action = "start";

    /// <param name="homeText">A text only the first screen (the album page) shows, for the check that Esc leads back to it.</param>
    /// <param name="measuresText">Whether the painter measures texts in their font (the window), so the UI check's fit holds; headless only overlaps are checked.</param>
    public Explorer(Runtime runtime, int seed, int steps, Func<double> now, string homeText, bool measuresText)
    {
        _measuresText = measuresText;
        _runtime = runtime;
        _seed = seed;
        _steps = steps;
        _random = new Random(seed);
        _now = now;
        _home = homeText;
    }

    /// <summary>Why the run stopped early, once it has; null while it holds.</summary>
    public string? Fault { get; private set; }

    private SimulatedInput Input => _runtime.Input.Simulated;

    private Vector2 Screen => new(_runtime.AppInfo.ScreenWidth, _runtime.AppInfo.ScreenHeight);

    void ILogSink.Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) _errors.Enqueue(message);
    }

    /// <summary>Runs the steps, one frame per call of MoveNext; ends early on the first fault.</summary>
    public IEnumerator Run()
    {
        _runtime.Log.Info($"Explorer seed {_seed}: {_steps} steps (replay with --set explore.seed={_seed})");
        _runtime.Log.AddSink(this);
        try
        {
            for (_step = 1; _step <= _steps && Fault is null; _step++)
            {
                var act = Act();
                while (act.MoveNext()) yield return null;
                _runtime.Log.Info($"Explorer step {_step}: {_action}");
                var check = Settle();
                while (check.MoveNext()) yield return null;
            }
            var home = GoHome();
            while (Fault is null && home.MoveNext()) yield return null;
        }
        finally
        {
            _runtime.Log.RemoveSink(this);
        }
        if (Fault is null) _runtime.Log.Info($"Explorer seed {_seed}: {_steps} steps, every check held");
    }

    private IEnumerator Act()
    {
        var controls = Controls();
        var roll = _random.NextDouble();
        var back = _runtime.Input.Back.Handlers.Count > 0;
        // Mostly the controls, so a run gets through the sheets and downloads into the experiences.
        if (roll < 0.07 && back) return Escape();
        if (roll < 0.67 && controls.Count > 0) return TapControl(controls[_random.Next(controls.Count)], twice: _random.NextDouble() < 0.2);
        if (roll < 0.75) return Tap(RandomPoint(), "tap");
        if (roll < 0.83) return Drag();
        if (roll < 0.88) return Scroll();
        if (roll < 0.95) return HoldKey(OtherKeys[_random.Next(OtherKeys.Length)]);
        return Dwell();
    }

    private IEnumerator TapControl(VisibleUiElement control, bool twice)
    {
        var at = control.ScreenRect.Center;
        var tap = Tap(at, $"{(twice ? "double tap" : "tap")} {control.Path}{(control.Text.Length > 0 ? $" \"{control.Text}\"" : "")}");
        while (tap.MoveNext()) yield return null;
        if (!twice) yield break;
        tap = Tap(at, _action);
        while (tap.MoveNext()) yield return null;
    }

    private IEnumerator Tap(Vector2 at, string action)
    {
        _action = action == "tap" ? $"tap {Shown(at)}" : action;
        Input.Press(0, at);
        yield return null;
        Input.Release(0);
        yield return null;
    }

    private IEnumerator Drag()
    {
        Vector2 from = RandomPoint(), to = RandomPoint();
        var seconds = 0.1 + _random.NextDouble() * 0.4;
        _action = $"drag {Shown(from)} {Shown(to)} {seconds:0.00}";
        Input.Press(0, from);
        yield return null;
        var start = _now();
        while (_now() - start < seconds)
        {
            Input.Move(0, Vector2.Lerp(from, to, (float)((_now() - start) / seconds)));
            yield return null;
        }
        Input.Move(0, to);
        yield return null;
        Input.Release(0);
        yield return null;
    }

    private IEnumerator Scroll()
    {
        var at = RandomPoint();
        var delta = new Vector2(0, (float)(_random.NextDouble() * 10 - 5));
        _action = $"scroll {delta.Y:0.0} at {Shown(at)}";
        Input.MovePointer(at);
        Input.Scroll(delta);
        yield return null;
    }

    private IEnumerator HoldKey(Key key)
    {
        var seconds = _random.NextDouble() * 0.4;
        _action = $"key {key} {seconds:0.00}";
        Input.KeyDown(key);
        yield return null;
        var until = _now() + seconds;
        while (_now() < until) yield return null;
        Input.KeyUp(key);
        yield return null;
    }

    private IEnumerator Dwell()
    {
        var seconds = 0.5 + _random.NextDouble() * 2.5;
        _action = $"wait {seconds:0.0} s";
        var until = _now() + seconds;
        while (_now() < until) yield return null;
    }

    // Esc must change the screen's back handler: close the top screen, or leave it for the one below.
    private IEnumerator Escape()
    {
        if (_step <= _steps) _action = "key Escape";
        var before = TopHandler();
        var shown = Layout();
        Input.KeyDown(Key.Escape);
        yield return null;
        Input.KeyUp(Key.Escape);
        yield return null;
        var until = _now() + SettleSeconds;
        while (TopHandler() == before && Layout() == shown && _now() < until) yield return null;
        if (TopHandler() == before && Layout() == shown) Fail($"Esc left the screen as it was ({before!.SceneObject.Name} answers it)");
    }

    private BackHandler? TopHandler() => _runtime.Input.Back.Handlers is { Count: > 0 } handlers ? handlers[^1] : null;

    // After the run Esc, again and again, comes back to the album page, with nothing left to go back to.
    private IEnumerator GoHome()
    {
        _step = _steps + 1;
        _action = "Esc until nothing is left to go back to";
        _runtime.Log.Info($"Explorer step {_step}: {_action}");
        for (var presses = 0; presses < 12 && TopHandler() is not null; presses++)
        {
            var escape = Escape();
            while (escape.MoveNext()) yield return null;
            if (Fault is not null) yield break;
            var settle = Settle();
            while (settle.MoveNext()) yield return null;
            if (Fault is not null) yield break;
        }
        if (TopHandler() is { } left) Fail($"twelve presses of Esc did not reach the first screen ({left.SceneObject.Name} still answers it)");
        else if (!VisibleUi.Collect(_runtime).Exists(e => e.Text == _home)) Fail($"Esc ended where nothing goes back, but not on the first screen (\"{_home}\" is not shown)");
    }

    // Waits until the controls stand still for a few frames (or the time is up), then checks the screen.
    private IEnumerator Settle()
    {
        var until = _now() + SettleSeconds;
        var stuckSince = _now();
        string? last = null;
        var still = 0;
        var settled = false;
        while (true)
        {
            yield return null;
            if (TakeError() is { } error)
            {
                Fail("an error was logged: " + error);
                yield break;
            }
            var layout = Layout();
            still = layout == last ? still + 1 : 0;
            last = layout;
            var controls = Controls().Count;
            if (controls > 0 || TopHandler() is not null) stuckSince = _now();
            else if (_now() - stuckSince > StuckSeconds)
            {
                Fail($"for {StuckSeconds:0} s the screen had no control to press and nothing to go back to");
                yield break;
            }
            if (still >= 3) settled = true;
            // A screen with no control to press yet (a transition, a loading screen) is waited for longer; one that
            // only Esc leads on from is left to the next action after that.
            if ((settled || _now() >= until) && (controls > 0 || _now() >= until + StuckSeconds)) break;
        }
        if (settled) CheckScreen();
    }

    private void CheckScreen()
    {
        var controls = Controls();
        var scenes = controls.Select(c => c.Object!.Scene).Distinct().ToList();
        // No control at all is judged by the stuck check (a back handler may still lead on).
        if (scenes.Count > 1)
        {
            Fail($"{scenes.Count} scenes show controls at once ({string.Join(", ", scenes.Select(s => s?.Name ?? "none").Order(StringComparer.Ordinal))})");
            return;
        }
        var screen = $"explorer seed {_seed} step {_step}";
        var boxes = UiCheck.Collect(_runtime);
        if ((_measuresText ? UiCheck.Check(screen, boxes, null) : UiCheck.Overlaps(screen, boxes)) is [var first, ..] faults)
            Fail($"the UI check found {faults.Count} faults, the first: {first}");
    }

    // Where every visible thing stands: what a change of screen changes.
    private string Layout() => string.Join("|", VisibleUi.Collect(_runtime).Select(e => e.Path + e.ScreenRect));

    // The controls a tap at their centre reaches now (not those under a sheet's backdrop), in a fixed order, so
    // one seed picks the same one on the same screen.
    private List<VisibleUiElement> Controls() =>
        VisibleUi.Collect(_runtime).Where(e => VisibleUi.Reachable(_runtime, e)).OrderBy(e => e.Path, StringComparer.Ordinal).ToList();

    private string? TakeError() => _errors.TryDequeue(out var error) ? error : null;

    private Vector2 RandomPoint() => new((float)_random.NextDouble() * Screen.X, (float)_random.NextDouble() * Screen.Y);

    private static string Shown(Vector2 point) => string.Create(CultureInfo.InvariantCulture, $"{point.X:0} {point.Y:0}");

    private void Fail(string problem)
    {
        Fault = $"Explorer seed {_seed}, step {_step} ({_action}): {problem} (replay with --set explore.seed={_seed})";
    }
}
