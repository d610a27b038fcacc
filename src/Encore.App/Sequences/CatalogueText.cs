using ApiManagement;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

/// <summary>Writes a catalogue project's name or info line into the label on its object; without one the label keeps its text.</summary>
public sealed class CatalogueText : Component
{
    public int projectId;

    /// <summary>The info line instead of the name.</summary>
    public bool infoText;

    protected override void OnEnabled()
    {
        var project = Runtime.Scenes.Find(UIController.GAME_CONTROL)?.GetComponent<ApiManager>()?.getSelectedApp()?.projects
            .FirstOrDefault(p => p.id == projectId);
        var value = infoText ? project?.info_text : project?.name;
        if (!string.IsNullOrEmpty(value) && GetComponent<Text>() is { } label) label.text = value;
    }
}
