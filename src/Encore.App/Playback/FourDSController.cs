using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Responses;
using Encore.Engine.Scenes;
using Encore.Engine.Serialization;

/// <summary>
/// Turns the sequence player's frame number into scene events: actions fired once given frames have passed, a
/// warning near the end, and the loop point (the frame going backwards), where it fires its responses and closes
/// the player, or, when <see cref="m_Loop"/> is set, reopens it and plays the sequence again from the start with
/// the last mesh kept on screen until the next one is ready.
/// </summary>
public sealed class FourDSController : Component
{
    private const int NearEndFrames = 60;

    internal Plugin4DS? m_Plugin4DS;
    [Serialized] internal Material? m_DefaultMat;
    [Serialized] internal FramesAction[] m_ActionsOnFrames = Array.Empty<FramesAction>();
    [Serialized] internal bool m_Loop;
    internal int m_LastActiveFrame;
    internal List<FramesAction> m_Triggered = new();
    public BoundResponses LoopPointReached = new();
    public BoundResponses LoopPointAlmostReached = new();
    internal bool m_LoopPointAlmostReported;

    // A replay asked for the near end to be reported again, once the player has left it.
    private bool _nearEndAgain;

    /// <summary>Lets another component's play and pause responses drive the player; the slider responses get nothing.</summary>
    public void PropagateEvents(BoundResponses onPlay, BoundResponses onPause, BoundResponses onSliderShow, BoundResponses onSliderHide)
    {
        onPlay.AddListener(() => m_Plugin4DS?.Play(true));
        onPause.AddListener(() => m_Plugin4DS?.Play(false));
    }

    /// <summary>Forgets the fired actions and closes the player.</summary>
    public void Clear()
    {
        m_Triggered.Clear();
        m_Plugin4DS?.Close();
    }

    protected override void OnFirstFrame()
    {
        m_Triggered = new List<FramesAction>();
        m_Plugin4DS = GetComponent<Plugin4DS>();
        if (GetComponent<MeshRenderer>() is { } renderer) renderer.SharedMaterial = m_DefaultMat;
        m_LastActiveFrame = 0;
    }

    /// <summary>The performance plays again from its start (a replay): its near end is reported once more when it comes.</summary>
    public void ReportNearEndAgain() => _nearEndAgain = true;

    protected override void OnUpdate()
    {
        // A sequence still opening (over the network, or a file still downloading) has no frames yet, not none: the
        // near end and the actions wait for it.
        if (m_Plugin4DS is not { IsOpening: false } player) return;
        // The frame this pass sees; after a loop point the actions below it fire in this same pass.
        var frame = player.CurrentFrame;

        if (_nearEndAgain && frame <= player.SequenceNbOfFrames - NearEndFrames)
        {
            _nearEndAgain = false;
            m_LoopPointAlmostReported = false;
        }

        if (frame > player.SequenceNbOfFrames - NearEndFrames && !m_LoopPointAlmostReported)
        {
            m_LoopPointAlmostReported = true;
            Runtime.Log.Warning("Looppoint almost reached");
            LoopPointAlmostReached.Invoke();
        }

        if (frame < m_LastActiveFrame)
        {
            Runtime.Log.Warning($"Looppoint reached: {frame} / {m_LastActiveFrame}");
            player.Play(false);
            LoopPointReached.Invoke();
            if (m_Loop)
            {
                // Closing would take the performer off screen for the frames the fresh opening needs.
                m_Triggered.Clear();
                player.Reopen();
                player.Play(true);
            }
            else
            {
                Clear();
            }
        }

        foreach (var action in m_ActionsOnFrames)
        {
            if (!(action.frames < frame) || m_Triggered.Contains(action)) continue;
            m_Triggered.Add(action);
            Runtime.Log.Info("Action wasn't triggered");
            action.triggerOnFrames?.Invoke();
            Runtime.Log.Info("triggered");
        }

        // A reopened player counts from the start again (0), so the next loop point is the next wrap.
        m_LastActiveFrame = player.CurrentFrame;
    }

    protected override void OnDisabled()
    {
        Runtime.Log.Info("on disable");
        Clear();
    }
}
