/*
 * Checks how input from a device and input injected by code are merged into one sample. Keys from
 * both are united, while an injected finger takes over the pointer and displaces the device's
 * finger with the same id. The first test samples the combined source directly; the second goes
 * through a runtime and one host frame.
 */
using System.Numerics;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Input;

namespace Encore.Engine.Tests.Input;

public class CombinedInputSourceTests
{
    /// <summary>
    /// The test framework creates a new instance per test, so both inputs start with nothing
    /// pressed.
    /// </summary>
    private readonly SimulatedInput _device = new();
    private readonly SimulatedInput _injected = new();

    private (List<PointerContact> Contacts, HashSet<Key> Keys, Vector2 Pointer) Sample()
    {
        var contacts = new List<PointerContact>();
        var keys = new HashSet<Key>();
        new CombinedInputSource(_device, _injected).Sample(contacts, keys, out var pointer, out _);
        return (contacts, keys, pointer);
    }

    [Fact]
    public void The_device_counts_alone_until_injected_input_holds_a_finger_which_then_replaces_the_device_s_finger_and_pointer()
    {
        _device.Press(0, new Vector2(1, 1));
        _device.Press(1, new Vector2(2, 2));
        _device.KeyDown(Key.W);
        _injected.KeyDown(Key.Space);
        var alone = Sample();
        Assert.Equal(new Vector2(2, 2), alone.Pointer);
        Assert.Equal(2, alone.Contacts.Count);
        Assert.Equal(new HashSet<Key> { Key.W, Key.Space }, alone.Keys);

        // Injected finger 0 at (100, 200) displaces device finger 0 at (1, 1). Device finger 1
        // stays and comes first in the list, and the pointer moves from (2, 2) to the injected
        // position.
        _injected.Press(0, new Vector2(100, 200));
        var both = Sample();
        Assert.Equal(new Vector2(100, 200), both.Pointer);
        Assert.Equal(new[] { (1, new Vector2(2, 2)), (0, new Vector2(100, 200)) }, both.Contacts.Select(c => (c.FingerId, c.Position)));
    }

    [Fact]
    public void A_runtime_built_with_a_device_puts_injected_input_on_top_of_it_from_the_first_frame()
    {
        // Only the input backend is swapped; the other headless ones stay.
        using var runtime = new Runtime(new RuntimeOptions { Backends = HostBackends.Headless with { Input = _device } });
        var host = new HeadlessHost(runtime);
        _device.KeyDown(Key.W);
        runtime.Input.Simulated.KeyDown(Key.Space);
        runtime.Input.Simulated.Press(0, new Vector2(5, 6));

        host.Step();

        Assert.True(runtime.Input.GetKey(Key.W) && runtime.Input.GetKey(Key.Space));
        Assert.Equal(new Vector2(5, 6), Assert.Single(runtime.Input.Touches).Position);
    }
}
