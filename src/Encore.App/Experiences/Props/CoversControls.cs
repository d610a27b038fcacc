using Encore.Engine.Scenes;

/// <summary>
/// A panel that takes the screen's controls away while it shows (the end panel over the size switch and the help
/// button): the listed objects are hidden when it is shown, and those it hid come back when it goes.
/// </summary>
public sealed class CoversControls : Component
{
    public List<SceneObject> controls = new();

    private readonly List<SceneObject> _hidden = new();

    protected override void OnEnabled()
    {
        foreach (var control in controls)
        {
            if (!control.ActiveSelf) continue;
            control.SetActive(false);
            _hidden.Add(control);
        }
    }

    protected override void OnDisabled()
    {
        foreach (var control in _hidden) control.SetActive(true);
        _hidden.Clear();
    }
}
