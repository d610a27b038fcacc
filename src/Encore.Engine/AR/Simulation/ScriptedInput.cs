using System.Numerics;
using Encore.Engine.Input;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR.Simulation;

/// <summary>What one step of a scripted input does.</summary>
public enum ScriptedAction
{
    /// <summary>A finger goes down at <see cref="ScriptedInputStep.from"/> and moves to <see cref="ScriptedInputStep.to"/> over the step's frames, then lifts.</summary>
    Drag,

    /// <summary>A finger goes down at <see cref="ScriptedInputStep.from"/> and lifts on the next frame.</summary>
    Tap,

    /// <summary>
    /// <see cref="ScriptedInputStep.key"/> is held for the game time of the step's frames at 60 per second, so
    /// keys that turn or walk the camera by time go as far on a slow machine as on a fast one.
    /// </summary>
    Key,
}

/// <summary>One step of a scripted input, starting at a frame.</summary>
[Serializable]
public sealed class ScriptedInputStep
{
    public int frame;

    public ScriptedAction action;

    /// <summary>Screen point as a fraction of the screen (0..1, origin top-left).</summary>
    public Vector2 from = new(0.5f, 0.5f);

    public Vector2 to = new(0.5f, 0.5f);

    public Key key;

    /// <summary>Frames a drag or a key press takes.</summary>
    public int frames = 30;
}

/// <summary>
/// Plays touches from a list of steps into the injected input, so a demo scene can be run unattended (tests,
/// screenshots). It plays only when the setting <see cref="SettingKey"/> is on; otherwise it does nothing.
/// </summary>
public sealed class ScriptedInput : Component
{
    public const string SettingKey = "ar.scriptedInput";

    public List<ScriptedInputStep> steps = new();

    private const int Finger = 0;
    private const double StepSeconds = 1.0 / 60;
    private long _startFrame;
    private bool _active;
    private readonly Dictionary<ScriptedInputStep, double> _keyDownAt = new();

    protected override void OnEnabled()
    {
        _active = Runtime.Settings.GetString(SettingKey).Length > 0 && Runtime.Settings.GetBool(SettingKey);
        if (!_active) return;
        _startFrame = Runtime.Clock.FrameCount;
        _keyDownAt.Clear();
        Runtime.Log.Info($"Scripted input: {steps.Count} steps");
    }

    protected override void OnUpdate()
    {
        if (!_active) return;
        var input = Runtime.Input.Simulated;
        var frame = Runtime.Clock.FrameCount - _startFrame;
        var screen = new Vector2(Runtime.AppInfo.ScreenWidth, Runtime.AppInfo.ScreenHeight);
        foreach (var step in steps)
        {
            var into = frame - step.frame;
            var length = step.action == ScriptedAction.Tap ? 1 : Math.Max(1, step.frames);
            if (into < 0 || (into > length && step.action != ScriptedAction.Key)) continue;
            if (step.action == ScriptedAction.Key)
            {
                HoldKey(step, input, into);
                continue;
            }
            if (into == length)
            {
                input.Release(Finger);
                continue;
            }
            var t = step.action == ScriptedAction.Tap ? 0 : (float)into / length;
            input.Press(Finger, Vector2.Lerp(step.from, step.to, t) * screen);
        }
    }

    private void HoldKey(ScriptedInputStep step, SimulatedInput input, long into)
    {
        var now = Runtime.Clock.Time;
        if (!_keyDownAt.TryGetValue(step, out var downAt))
        {
            if (into != 0) return;
            _keyDownAt[step] = now;
            input.KeyDown(step.key);
            return;
        }
        if (double.IsNaN(downAt) || now - downAt < Math.Max(1, step.frames) * StepSeconds) return;
        input.KeyUp(step.key);
        _keyDownAt[step] = double.NaN;
    }
}
