using Encore.Engine.Physics;
using Encore.Engine.Scenes;

namespace Generics.Variables;

/// <summary>Hit points in a shared variable, lowered by each damage dealer that enters the trigger volume.</summary>
public sealed class SimpleUnitHealth : Component, ITriggerHandler
{
    public FloatVariable? HP;

    public bool ResetHP;

    public FloatReference StartingHP = new();

    protected override void OnFirstFrame() => UnitHealth.Reset(HP, ResetHP, StartingHP);

    public void OnTriggerEntered(Collider other) => UnitHealth.TakeDamage(HP, other);
}
