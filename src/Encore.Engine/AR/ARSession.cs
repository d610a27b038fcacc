using System.Collections;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR;

/// <summary>
/// The AR layer's session component. On the desktop the device is simulated: an availability check ends in the
/// state the <c>ar.support</c> setting names, at once unless <see cref="checkSeconds"/> gives it a phone's moment; an installation takes a
/// moment and leaves the device ready. Every change of <see cref="State"/> is announced through
/// <see cref="StateChanged"/>.
/// </summary>
public sealed class ARSession : Component
{
    /// <summary>Seconds of game time an availability check takes: none by default, the simulated device is known at once.</summary>
    public float checkSeconds;

    /// <summary>Seconds the AR software installation takes.</summary>
    public float installSeconds = 1f;

    /// <summary>With <see cref="ARSupport.Checking"/>: seconds after the check until the device reports Ready.</summary>
    public float stateChangeSeconds = 2f;

    private ARSupport? _support;
    private Routine? _readyReport;

    /// <summary>The session state; None until the first check.</summary>
    public ARSessionState State { get; private set; } = ARSessionState.None;

    /// <summary>Raised on every change of <see cref="State"/>, on the main thread.</summary>
    public event Action<ARSessionStateChangedEventArgs>? StateChanged;

    /// <summary>
    /// A routine that checks whether the device supports AR and leaves the outcome in <see cref="State"/>.
    /// A device that is already known (unsupported, ready or installing) answers from what it knows.
    /// </summary>
    /// <exception cref="Configuration.SettingsException">The <c>ar.support</c> setting names no known outcome.</exception>
    public IEnumerator CheckAvailability()
    {
        _support ??= ARSupportSetting.Read(Runtime.Settings);
        if (State is ARSessionState.None or ARSessionState.CheckingAvailability or ARSessionState.NeedsInstall)
        {
            SetState(ARSessionState.CheckingAvailability);
            if (checkSeconds > 0) yield return new WaitForSeconds(checkSeconds);
            SetState(_support switch
            {
                ARSupport.Unsupported => ARSessionState.Unsupported,
                ARSupport.NeedsInstall => ARSessionState.NeedsInstall,
                ARSupport.Checking => ARSessionState.CheckingAvailability,
                _ => ARSessionState.Ready,
            });
            if (_support == ARSupport.Checking && _readyReport is not { IsRunning: true })
                _readyReport = StartRoutine(ReportReadyLater());
        }
    }

    /// <summary>
    /// A routine that installs the AR software: the state is Installing while it runs and Ready afterwards. Does
    /// nothing unless the state is NeedsInstall.
    /// </summary>
    public IEnumerator Install()
    {
        if (State != ARSessionState.NeedsInstall) yield break;
        SetState(ARSessionState.Installing);
        yield return new WaitForSeconds(installSeconds);
        _support = ARSupport.Ready;
        SetState(ARSessionState.Ready);
    }

    // The simulated device finishes its own check a while after the app stopped waiting for it.
    private IEnumerator ReportReadyLater()
    {
        yield return new WaitForSeconds(stateChangeSeconds);
        _support = ARSupport.Ready;
        SetState(ARSessionState.Ready);
    }

    private void SetState(ARSessionState state)
    {
        if (State == state) return;
        State = state;
        StateChanged?.Invoke(new ARSessionStateChangedEventArgs(state));
    }
}
