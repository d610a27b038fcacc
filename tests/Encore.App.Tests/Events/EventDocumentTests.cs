/*
 * Checks that events and variables described in JSON documents become shared objects which scenes
 * refer to by path. InitializeAsync writes the asset and scene documents into an offline
 * StartupFixture before a test loads one of the scenes. The tests then act on the asset loaded by
 * its path and look for the effect on components in the scene, which shows that both sides hold
 * the same object.
 */
using Encore.App.Tests.Startup;
using Generics.Events;
using Generics.Variables;

namespace Encore.App.Tests.Events;

public class EventDocumentTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so raised events and changed
    /// variables do not carry over from one test to the next.
    /// </summary>
    private readonly StartupFixture _f = StartupFixture.Offline();

    public Task InitializeAsync()
    {
        _f.WriteDocument("Events/OnPush.asset.json", """{ "type": "GameEvent" }""");
        _f.WriteDocument("Events/highEnd.asset.json", """{ "type": "BoolVariable", "fields": { "value": true } }""");
        _f.WriteDocument("Events/label.asset.json", """{ "type": "StringVariable", "fields": { "value": "Track" } }""");
        _f.WriteDocument("Events/progress.asset.json", """{ "type": "FloatVariable", "fields": { "Value": 0.25 } }""");
        // Targets name objects by id, while the tests find them by name. Enabling Button raises
        // OnPush through the AnimationEventManager on Raiser, and Listener passes it on to Heard
        // on Switcher.
        _f.WriteDocument("Scenes/Wired.scene.json", """
            { "name": "Wired", "objects": [
              { "id": "switcher", "name": "Switcher", "components": [ { "id": "heard", "type": "Heard" } ] },
              { "name": "Listener", "components": [
                { "type": "GameEventListener", "fields": {
                    "Event": { "asset": "Events/OnPush.asset.json" },
                    "Response": [ { "target": "switcher", "component": "Heard", "method": "Plain" } ],
                    "StringResponse": [ { "target": "switcher", "component": "Heard", "method": "Text" } ],
                    "BoolResponse": [ { "target": "switcher", "component": "Heard", "method": "Flag" } ] } } ] },
              { "id": "raiser", "name": "Raiser", "components": [
                { "type": "AnimationEventManager" },
                { "type": "EnableEventRaiser", "fields": {
                    "OnEnableEvent": [ { "target": "switcher", "component": "Heard", "method": "Text", "argument": { "string": "enabled" } } ] } } ] },
              { "name": "Button", "components": [
                { "type": "EnableEventRaiser", "fields": {
                    "OnEnableEvent": [ { "target": "raiser", "component": "AnimationEventManager", "method": "RaiseGameEvent",
                                         "argument": { "asset": "Events/OnPush.asset.json" } } ] } } ] }
            ] }
            """);
        // Speed sets UseConstant to false, so its value comes from the progress variable and
        // follows later changes to it.
        _f.WriteDocument("Scenes/Other.scene.json", """
            { "name": "Other", "objects": [ { "name": "Reader", "components": [
              { "type": "VariableHolder", "fields": {
                  "Flag": { "asset": "Events/highEnd.asset.json" }, "Label": { "asset": "Events/label.asset.json" },
                  "Speed": { "UseConstant": false, "Variable": { "asset": "Events/progress.asset.json" } } } } ] } ] }
            """);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public void A_scene_wires_listeners_responses_and_raisers_to_one_shared_event()
    {
        _f.LoadScene("Wired");
        var heard = _f.Runtime.Scenes.Find("Switcher")!.GetComponent<Heard>()!;
        var push = _f.Runtime.Assets.Load<GameEvent>("Events/OnPush.asset.json");

        // Loading enabled the raiser ("enabled") and the button, whose raise reached the plain response.
        Assert.Equal(new[] { "Switcher:text:enabled", "Switcher:plain" }, heard.Calls);
        // Calls accumulate, so those made during loading are dropped before the next steps are
        // checked.
        heard.Calls.Clear();

        push.RaiseWithString("Track01");
        push.RaiseWithBoolean(true);
        var raiser = _f.Runtime.Scenes.Find("Raiser")!;
        // Switching the object off and on enables its EnableEventRaiser again, which repeats the
        // "enabled" text. Button is not touched, so no further plain call is expected.
        raiser.SetActive(false);
        raiser.SetActive(true);

        Assert.Equal(new[] { "Switcher:text:Track01", "Switcher:flag:True", "Switcher:text:enabled" }, heard.Calls);
    }

    [Fact]
    public void Variables_start_from_their_documents_and_are_shared_by_every_scene_that_names_them()
    {
        _f.LoadScene("Other");
        var holder = _f.Runtime.Scenes.Find("Reader")!.GetComponent<VariableHolder>()!;

        Assert.Equal((true, "Track", 0.25f), (holder.Flag!.Value, holder.Label!.Value, holder.Speed.Value));
        // Changes the asset, not the holder: 0.25 + 1 must then read as 1.25 through the holder's
        // reference.
        _f.Runtime.Assets.Load<FloatVariable>("Events/progress.asset.json").ApplyChange(1f);
        Assert.Equal(1.25f, holder.Speed.Value);
        Assert.Same(holder.Flag, _f.Runtime.Assets.Load<BoolVariable>("Events/highEnd.asset.json"));
    }
}

/// <summary>A component that holds shared variables, as the menu and the experiences do.</summary>
public sealed class VariableHolder : Encore.Engine.Scenes.Component
{
    /// <summary>
    /// Null until a scene document assigns an asset to it, hence the null-forgiving access in the
    /// test after loading.
    /// </summary>
    public BoolVariable? Flag;
    public StringVariable? Label;
    public FloatReference Speed = new();
}
