using Encore.Engine.Physics;
using Encore.Engine.Responses;
using Encore.Engine.Scenes;

namespace Generics.Variables;

/// <summary>
/// Hit points in a shared variable, lowered by each damage dealer that enters the trigger volume; tells
/// <see cref="DamageEvent"/> of each hit and <see cref="DeathEvent"/> of every entry while the points are 0 or less.
/// </summary>
public sealed class UnitHealth : Component, ITriggerHandler
{
    public FloatVariable? HP;

    public bool ResetHP;

    public FloatReference StartingHP = new();

    public BoundResponses DamageEvent = new();

    public BoundResponses DeathEvent = new();

    protected override void OnFirstFrame() => Reset(HP, ResetHP, StartingHP);

    public void OnTriggerEntered(Collider other)
    {
        if (TakeDamage(HP, other)) DamageEvent.Invoke();
        if (HP is { Value: <= 0 }) DeathEvent.Invoke();
    }

    internal static void Reset(FloatVariable? hp, bool reset, FloatReference starting)
    {
        if (reset && hp is not null) hp.SetValue(starting.Value);
    }

    /// <returns>Whether the other object dealt damage.</returns>
    internal static bool TakeDamage(FloatVariable? hp, Collider other)
    {
        if (hp is null || other.GetComponent<DamageDealer>() is not { } dealer) return false;
        hp.ApplyChange(-dealer.DamageAmount.Value);
        return true;
    }
}
