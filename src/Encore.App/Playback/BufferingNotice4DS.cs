using Encore.Engine.Scenes;
using Encore.Engine.Serialization;
using Encore.Engine.UI.Graphics;

/// <summary>
/// Says so while the performer stands still because its sequence waits for bytes that have not arrived (a file
/// still downloading): the panel shows once the player has waited <see cref="_showAfter"/> seconds, with the
/// download's progress on its bar, and hides on the frame play resumes. It watches its player, or, while that is not
/// in play (a template that a tracked image clones), the playing one of its own scene.
/// </summary>
public sealed class BufferingNotice4DS : Component
{
    [Serialized] internal Plugin4DS? _plugin4DS;
    [Serialized] internal SceneObject? _panel;
    [Serialized] internal Image? _progressFill;
    // A wait shorter than this passes unseen, so a frame that comes just late makes nothing blink.
    [Serialized] internal float _showAfter = 0.3f;
    private double _waitingSince = double.NaN;
    private SequenceDownloader? _downloader;
    private Plugin4DS? _found;
    private double _nextLook;

    /// <summary>Whether the panel shows now.</summary>
    public bool IsShown => _panel is { ActiveSelf: true };

    protected override void OnFirstFrame()
    {
        _downloader = Runtime.Scenes.Find(UIController.GAME_CONTROL)?.GetComponent<SequenceDownloader>();
        _panel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (_panel is null) return;
        var now = Runtime.Clock.RealTime;
        if (Watched() is not { IsWaitingForData: true }) _waitingSince = double.NaN;
        else if (double.IsNaN(_waitingSince)) _waitingSince = now;
        var show = !double.IsNaN(_waitingSince) && now - _waitingSince >= _showAfter;
        if (show != _panel.ActiveSelf) _panel.SetActive(show);
        if (show && _progressFill is not null && _downloader is not null) _progressFill.fillAmount = _downloader.currentProgress / 100f;
    }

    /// <summary>The player it watches now; the scene's is looked for at most twice a second.</summary>
    internal Plugin4DS? Watched()
    {
        if (_plugin4DS is { SceneObject.ActiveInHierarchy: true }) return _plugin4DS;
        var now = Runtime.Clock.RealTime;
        if (_found is { SceneObject.ActiveInHierarchy: true } || now < _nextLook) return _found;
        _nextLook = now + 0.5;
        _found = Runtime.Scenes.FindComponents<Plugin4DS>().FirstOrDefault(p => p.SceneObject.Scene == SceneObject.Scene);
        return _found;
    }
}
