/*
 * Drives the explore script step against a hand-built screen and reads the result from the
 * captured log. The constructor builds a sound screen; xUnit makes a new instance for each case,
 * so a case can break its screen without touching the others. Explore sets the seed, then
 * alternates the script runner and the headless host until the runner has an outcome. Moves and
 * Fault pick the explorer's lines out of the log, and the tests compare those: equal moves for
 * equal seeds, and one matching fault for each broken invariant.
 */
using System.Numerics;
using Encore.Desktop;
using Encore.Desktop.Scripting;
using Encore.Engine.Input;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;
using Encore.Engine.UI;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;
using Encore.Engine.UI.Layout;
using Encore.TestKit;

namespace Encore.EndToEnd.Desktop;

/// <summary>
/// The seeded explorer on a small screen made in code, in a headless runtime on stepped time: a home screen with
/// three buttons, one of which opens a sheet that Esc or its own button closes. Stepped time makes a run depend
/// on its seed alone, so replays and each invariant's fault are exact.
/// </summary>
public sealed class ExplorerTests : IDisposable
{
    /// <summary>
    /// The desktop catalog is needed because explore.seed is one of the desktop app's settings. The
    /// folder is handed over, and the runtime's Dispose removes it.
    /// </summary>
    private readonly TestRuntime _test = new(folder: new TempFolder("encore-explorer-"), catalog: DesktopSettings.Catalog);
    private readonly Scene _scene;
    private readonly SceneObject _canvas;
    private readonly SceneObject _sheet;
    /// <summary>
    /// Kept in a field so that the fault cases can empty its event or switch it off.
    /// </summary>
    private readonly BackHandler _sheetBack;

    public ExplorerTests()
    {
        _scene = _test.Runtime.Scenes.CreateScene("Home");
        _canvas = Canvas(_scene);
        // The text "Home" is what the explore step is given to recognise the first screen by, so
        // the two have to agree.
        Label(_canvas, "Title", "Home", new(0, 380), new(400, 60));
        Button(_canvas, "Left", new(-160, 0)).onClick.AddListener(() => _test.Runtime.Log.Info("Left pressed"));
        Button(_canvas, "Right", new(160, 0)).onClick.AddListener(() => _test.Runtime.Log.Info("Right pressed"));
        _sheet = Panel(_canvas, "Sheet");
        Button(_canvas, "Open", new(0, -300)).onClick.AddListener(() => _sheet.SetActive(true));
        Button(_sheet, "Close", new(0, -100)).onClick.AddListener(() => _sheet.SetActive(false));
        _sheetBack = _sheet.AddComponent<BackHandler>();
        _sheetBack.onBack.AddListener(() => _sheet.SetActive(false));
        // Hidden only after everything is wired, so a run starts on the plain home screen with
        // nothing to go back to.
        _sheet.SetActive(false);
    }

    public void Dispose() => _test.Dispose();

    private SceneObject Canvas(Scene scene)
    {
        var root = new SceneObject("Canvas", scene);
        // Positions and sizes below are in units of this 540 by 960 screen, measured from its
        // centre.
        root.AddComponent<Canvas>().referenceResolution = new Vector2(540, 960);
        root.AddComponent<UiRect>();
        return root;
    }

    private static UiRect Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var rect = new SceneObject(name, parent.Transform).AddComponent<UiRect>();
        (rect.anchoredPosition, rect.sizeDelta) = (position, size);
        return rect;
    }

    private static Text Label(SceneObject parent, string name, string text, Vector2 position, Vector2 size)
    {
        // The label takes no raycasts, so text on a button does not catch the press meant for the
        // button.
        var label = Rect(parent, name, position, size).SceneObject.AddComponent<Text>();
        (label.text, label.fontSize, label.raycastTarget) = (text, 20, false);
        return label;
    }

    private static Button Button(SceneObject parent, string name, Vector2 position)
    {
        // Every button is 200 by 60. Left and Right, centred at -160 and 160, thus span -260 to
        // -60 and 60 to 260, which keeps them apart and within the 270 on either side.
        var rect = Rect(parent, name, position, new(200, 60));
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        // The caption is in capitals while the object keeps its name: "Open" shows OPEN, but the
        // moves are logged by path, as in Canvas/Open.
        Label(rect.SceneObject, "Label", name.ToUpperInvariant(), Vector2.Zero, new(180, 40));
        return button;
    }

    private static SceneObject Panel(SceneObject parent, string name)
    {
        // Full width and 400 high around y = -200, so it covers the screen from y = -400 to 0.
        var panel = Rect(parent, name, new(0, -200), new(540, 400)).SceneObject;
        panel.AddComponent<Image>();
        return panel;
    }

    /// <summary>Runs "explore STEPS Home" with the seed, frame by frame, and returns the runner's outcome.</summary>
    private ScriptOutcome Explore(int seed, int steps)
    {
        // Set on each call, since one test runs several seeds in the same runtime.
        _test.Runtime.Settings.Set(DesktopSettings.ExploreSeed, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var runner = new ScriptRunner(ScriptParser.Parse($"explore {steps} Home"), _test.Runtime, requestScreenshot: null);
        // The cap turns a run that never ends into a failed test: the method then returns Running,
        // which no test expects.
        for (var frame = 0; frame < 200_000 && runner.Outcome == ScriptOutcome.Running; frame++)
        {
            runner.BeforeFrame();
            // BeforeFrame may have ended the run, so the outcome is read again and no frame is
            // stepped after the end.
            if (runner.Outcome == ScriptOutcome.Running) _test.Host.Step();
        }
        return runner.Outcome;
    }

    private IEnumerable<string> Moves() => _test.Captured.Messages(LogLevel.Info).Where(m => m.StartsWith("Explorer step ", StringComparison.Ordinal));

    /// <summary>
    /// Requires exactly one such error and returns it. An error that lacks the explorer's seed,
    /// like "Right went wrong" logged by a button, does not count.
    /// </summary>
    private string Fault() => Assert.Single(_test.Captured.Messages(LogLevel.Error), m => m.Contains("Explorer seed", StringComparison.Ordinal));

    [Fact]
    public void A_seed_makes_the_same_moves_again_and_another_seed_others_and_each_run_ends_home()
    {
        Assert.Equal(ScriptOutcome.Finished, Explore(seed: 5, steps: 60));
        // Copied to a list because the log is cleared before the next run, while these moves are
        // still needed for both comparisons.
        var first = Moves().ToList();
        Assert.Contains("Explorer seed 5: 60 steps (replay with --set explore.seed=5)", _test.Captured.Messages(LogLevel.Info));
        Assert.Contains("Explorer seed 5: 60 steps, every check held", _test.Captured.Messages(LogLevel.Info));
        // Moves with "Esc until" in them are not counted towards the 60 steps asked for.
        Assert.Equal(60, first.Count(m => !m.Contains("Esc until", StringComparison.Ordinal)));
        Assert.Contains(first, m => m.Contains("tap Canvas/Open", StringComparison.Ordinal));
        Assert.Contains(first, m => m.EndsWith("key Escape", StringComparison.Ordinal));
        Assert.False(_sheet.ActiveSelf);

        // The replay goes on in the same runtime. It can match only because the first run ended
        // where it began, with the sheet closed.
        _test.Captured.Clear();
        Assert.Equal(ScriptOutcome.Finished, Explore(seed: 5, steps: 60));
        Assert.Equal(first, Moves());

        _test.Captured.Clear();
        Assert.Equal(ScriptOutcome.Finished, Explore(seed: 6, steps: 60));
        Assert.NotEqual(first, Moves());
    }

    [Theory]
    [InlineData("error", "an error was logged: Right went wrong")]
    [InlineData("esc", "Esc left the screen as it was (Sheet answers it)")]
    [InlineData("overlap", "the UI check found 1 faults, the first: explorer seed 5 step")]
    [InlineData("two scenes", "2 scenes show controls at once (Home, Other)")]
    [InlineData("stuck", "for 30 s the screen had no control to press and nothing to go back to")]
    [InlineData("no way home", "Esc ended where nothing goes back, but not on the first screen (\"Home\" is not shown)")]
    public void Each_broken_invariant_stops_the_run_with_its_seed_its_step_and_its_action(string broken, string problem)
    {
        // Each case damages one thing on the sound screen before the run starts.
        switch (broken)
        {
            case "error":
                // Added beside the existing listener, so a press on Right logs its usual line and
                // an error.
                _canvas.Transform.Find("Right")!.SceneObject.GetComponent<Button>()!.onClick.AddListener(() => _test.Runtime.Log.Error("Right went wrong"));
                break;
            case "esc":
                // With an empty event the handler still answers Esc, but the sheet stays open.
                _sheetBack.onBack = new();
                break;
            case "overlap":
                // Same centre as the Close button and wider than it (300 against 200), so the two
                // overlap as soon as the sheet is open.
                Label(_sheet, "Note", "A note over the button", new(0, -100), new(300, 40));
                break;
            case "two scenes":
                Button(Canvas(_test.Runtime.Scenes.CreateScene("Other")), "Elsewhere", new(0, 200));
                break;
            case "stuck":
                // Left opens the sheet, which covers the whole screen and has lost its own button and Esc.
                (_sheet.GetComponent<UiRect>()!.anchoredPosition, _sheet.GetComponent<UiRect>()!.sizeDelta) = (Vector2.Zero, new Vector2(540, 960));
                _sheet.Transform.Find("Close")!.SceneObject.SetActive(false);
                // Switched off, the handler no longer answers Esc at all, unlike in the "esc"
                // case, where it answers and does nothing.
                _sheetBack.Enabled = false;
                _canvas.Transform.Find("Open")!.SceneObject.SetActive(false);
                _canvas.Transform.Find("Left")!.SceneObject.GetComponent<Button>()!.onClick.AddListener(() => _sheet.SetActive(true));
                break;
            case "no way home":
                // The buttons work as before, but the text that marks the first screen is gone, so
                // the way back ends on a screen not recognised as home.
                _canvas.Transform.Find("Title")!.SceneObject.SetActive(false);
                break;
        }

        // 200 steps rather than 60, to give the random moves more room to reach the broken part.
        Assert.Equal(ScriptOutcome.Failed, Explore(seed: 5, steps: 200));

        var fault = Fault();
        Assert.StartsWith("Script line 1 (explore 200 Home): Explorer seed 5, step ", fault);
        Assert.True(fault.Contains(problem, StringComparison.Ordinal), fault);
        Assert.EndsWith("(replay with --set explore.seed=5)", fault);
        // The step and the action named are the last move logged.
        var last = Moves().Last()["Explorer step ".Length..];
        // Splits the move at its first colon. From "17: tap Canvas/Open" it takes "17" and, two
        // characters after the colon's position, "tap Canvas/Open", and so expects "step 17 (tap
        // Canvas/Open)". Later colons stay in the action.
        Assert.Contains($"step {last.Split(':')[0]} ({last[(last.IndexOf(':') + 2)..]})", fault);
    }
}
