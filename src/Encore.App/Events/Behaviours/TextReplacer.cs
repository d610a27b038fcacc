using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

namespace Generics.Variables;

/// <summary>Shows a string variable in a label when enabled, and every frame with <see cref="AlwaysUpdate"/>.</summary>
public sealed class TextReplacer : Component
{
    public Text? Text;

    public StringVariable? Variable;

    public bool AlwaysUpdate;

    protected override void OnEnabled() => Show();

    protected override void OnUpdate()
    {
        if (AlwaysUpdate) Show();
    }

    private void Show()
    {
        if (Text is not null && Variable is not null) Text.text = Variable.Value;
    }
}
