using System.Numerics;

namespace Encore.Engine.Input;

/// <summary>
/// A device's input with injected input on top (a script driving the window): both sources' fingers and keys
/// count, and a finger the injected source holds replaces the device's finger of the same id, as does its
/// pointer while it holds any finger.
/// </summary>
public sealed class CombinedInputSource : IInputSource
{
    private readonly IInputSource _device;
    private readonly IInputSource _injected;
    private readonly List<PointerContact> _injectedContacts = new();

    public CombinedInputSource(IInputSource device, IInputSource injected)
    {
        _device = device;
        _injected = injected;
    }

    public void Sample(List<PointerContact> contacts, HashSet<Key> keysDown, out Vector2 pointerPosition, out Vector2 scrollDelta)
    {
        _device.Sample(contacts, keysDown, out pointerPosition, out scrollDelta);
        _injectedContacts.Clear();
        _injected.Sample(_injectedContacts, keysDown, out var injectedPointer, out var injectedScroll);
        scrollDelta += injectedScroll;
        if (_injectedContacts.Count == 0) return;
        pointerPosition = injectedPointer;
        contacts.RemoveAll(c => _injectedContacts.Exists(i => i.FingerId == c.FingerId));
        contacts.AddRange(_injectedContacts);
    }
}
