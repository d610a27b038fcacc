using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

namespace Generics.Sets;

/// <summary>Shows how many members a set has, rewriting its label only when the count changes.</summary>
public sealed class ThingMonitor : Component
{
    public ThingRuntimeSet? Set;

    public Text? Text;

    public int previousCount = -1;

    protected override void OnEnabled() => Show();

    protected override void OnUpdate()
    {
        if (Set is not null && Set.Items.Count != previousCount) Show();
    }

    private void Show()
    {
        if (Set is null) return;
        previousCount = Set.Items.Count;
        if (Text is not null) Text.text = "There are " + previousCount + " things.";
    }
}
