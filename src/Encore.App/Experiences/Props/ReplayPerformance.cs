using Encore.Engine.Scenes;

/// <summary>
/// The end panel's replay: the panel goes and the performance starts again from its first frame, to end with the
/// panel again. Without a
/// <see cref="player"/> (a performer made from a template, as on the tracked cover) every performer shown in the
/// scene starts again.
/// </summary>
public sealed class ReplayPerformance : Component
{
    public SceneObject? endPanel;

    public Plugin4DS? player;

    public void Replay()
    {
        endPanel?.SetActive(false);
        var players = player is not null ? [player]
            : SceneObject.Scene?.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Plugin4DS>()).OfType<Plugin4DS>().ToArray() ?? [];
        foreach (var shown in players)
        {
            shown.GotoFrame(shown.FirstActiveFrame);
            shown.Play(true);
            // A performance played again ends again: its end panel rises once more.
            shown.GetComponent<FourDSController>()?.ReportNearEndAgain();
        }
        Runtime.Log.Info($"Replay: {players.Length} performance(s) from the start");
    }
}
