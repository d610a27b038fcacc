using Encore.Engine.Physics;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

namespace Generics.Elements;

/// <summary>Carries an element; is destroyed when an object whose element defeats it enters its trigger volume.</summary>
public sealed class Elemental : Component, ITriggerHandler
{
    public AttackElement? Element;

    public Text? Label;

    protected override void OnEnabled()
    {
        if (Label is not null) Label.text = Element is null ? "" : System.IO.Path.GetFileName(Element.Path).Split('.')[0];
    }

    public void OnTriggerEntered(Collider other)
    {
        if (Element is null || other.GetComponent<Elemental>()?.Element is not { } attacker) return;
        if (attacker.DefeatedElements.Contains(Element)) SceneObject.Destroy();
    }
}
