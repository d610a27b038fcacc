/*
 * Runs variable-driven scene components headless and checks what they write to text, mixer,
 * slider, animator, sound and health. The constructor writes asset documents and one scene into a
 * temporary project folder, loads the scene and runs a frame, so tests start from a live scene. A
 * test then changes a shared variable or moves an object, steps the host, and reads the result
 * from components or assets. Scene and tests meet through the asset paths and object names, so
 * renaming one in the JSON means renaming it in the helper calls too.
 */
using System.Numerics;
using Encore.App.Tests.Projects;
using Encore.Authoring.Demo;
using Encore.Engine.Animation;
using Encore.Engine.Audio;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;
using Generics.Elements;
using Generics.Sets;
using Generics.Variables;

namespace Encore.App.Tests.Events;

/// <summary>The variable-driven behaviours, sets and elements as a scene document wires them.</summary>
public sealed class VariableBehaviourTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// folder, runtime and asset values, and changes to a variable don't leak between cases.
    /// </summary>
    private readonly SceneFolder _f = new();

    public VariableBehaviourTests()
    {
        var tone = Path.Combine(_f.Root, "tone.wav");
        Soundtrack.WriteWav(tone, 1);
        Write("Vars/Volume.asset.json", """{ "type": "FloatVariable", "fields": { "Value": 1 } }""");
        // HP is stored as 0 on purpose: the 8 that the health test reads first can then only come
        // from the unit's reset to StartingHP.
        Write("Vars/HP.asset.json", """{ "type": "FloatVariable", "fields": { "Value": 0 } }""");
        Write("Vars/Deaths.asset.json", """{ "type": "FloatVariable" }""");
        Write("Vars/Hits.asset.json", """{ "type": "FloatVariable" }""");
        Write("Vars/Title.asset.json", """{ "type": "StringVariable", "fields": { "value": "Vellmoor" } }""");
        Write("Sets/Things.asset.json", """{ "type": "ThingRuntimeSet" }""");
        Write("Elements/Grass.asset.json", """{ "type": "AttackElement" }""");
        // Only Fire names an element it defeats. The relation is one-way, which is why Grass goes
        // and Fire stays when they touch.
        Write("Elements/Fire.asset.json", """{ "type": "AttackElement", "fields": { "DefeatedElements": [ { "asset": "Elements/Grass.asset.json" } ] } }""");
        // Two parameters let the decibel setter and the curve setter run side by side on one
        // variable without overwriting each other's result.
        Write("Audio/Mixer.asset.json", """{ "type": "AudioMixer", "fields": { "parameters": [ { "name": "Music" }, { "name": "Filter" } ] } }""");
        Write("Audio/Tone.asset.json", $$"""{ "type": "AudioClip", "fields": { "file": "{{tone}}" } }""");
        Write("Animation/Speed.controller.json", """{ "type": "AnimationController", "fields": { "parameters": [ { "name": "Speed", "type": "Float" } ], "layers": [ { "name": "Base", "defaultState": "Idle", "states": [ { "name": "Idle" } ] } ] } }""");
        // An "asset" entry names a document written above, while a "ref" names the id of an object
        // in this scene, often the component's own object. Unit stands at the origin and the other
        // colliders lie 10 apart along x, so nothing touches until a test moves something. Hits
        // and Deaths serve as counters: each event adds 1 to its variable.
        Write("Scenes/Behaviours.scene.json", """
            { "name": "Behaviours", "objects": [
              { "name": "Thing 1", "components": [ { "type": "Thing", "fields": { "RuntimeSet": { "asset": "Sets/Things.asset.json" } } } ] },
              { "name": "Thing 2", "components": [ { "type": "Thing", "fields": { "RuntimeSet": { "asset": "Sets/Things.asset.json" } } } ] },
              { "name": "Thing 3", "components": [ { "type": "Thing", "fields": { "RuntimeSet": { "asset": "Sets/Things.asset.json" } } } ] },
              { "id": "count", "name": "Count", "components": [ { "type": "Text" },
                { "type": "ThingMonitor", "fields": { "Set": { "asset": "Sets/Things.asset.json" }, "Text": { "ref": "count" } } },
                { "type": "ThingDisabler", "fields": { "Set": { "asset": "Sets/Things.asset.json" } } } ] },
              { "id": "volume", "name": "Volume", "components": [
                { "type": "AudioVolumeSetter", "fields": { "Mixer": { "asset": "Audio/Mixer.asset.json" }, "ParameterName": "Music", "Variable": { "asset": "Vars/Volume.asset.json" } } },
                { "type": "AudioParameterSetter", "fields": { "Mixer": { "asset": "Audio/Mixer.asset.json" }, "ParameterName": "Filter",
                    "Variable": { "asset": "Vars/Volume.asset.json" }, "Min": { "ConstantValue": 0 }, "Max": { "ConstantValue": 2 },
                    "Curve": { "keys": [ { "time": 0, "value": -40, "interpolation": "Linear" }, { "time": 1, "value": 0 } ] } } },
                { "type": "Slider", "fields": { "minValue": 0, "maxValue": 2 } },
                { "type": "SliderSetter", "fields": { "Slider": { "ref": "volume" }, "Variable": { "asset": "Vars/Volume.asset.json" } } },
                { "type": "Animator", "fields": { "controller": { "asset": "Animation/Speed.controller.json" } } },
                { "type": "AnimatorParameterSetter", "fields": { "Variable": { "asset": "Vars/Volume.asset.json" }, "Animator": { "ref": "volume" }, "ParameterName": "Speed" } },
                { "type": "AudioSource", "fields": { "clip": { "asset": "Audio/Tone.asset.json" }, "playOnAwake": false } },
                { "type": "VariableAudioTrigger", "fields": { "AudioSource": { "ref": "volume" }, "Variable": { "asset": "Vars/Volume.asset.json" }, "LowThreshold": { "ConstantValue": 0.3 } } } ] },
              { "id": "title", "name": "Title", "components": [ { "type": "Text" },
                { "type": "TextReplacer", "fields": { "Text": { "ref": "title" }, "Variable": { "asset": "Vars/Title.asset.json" }, "AlwaysUpdate": true } } ] },
              { "name": "Unit", "transform": { "position": [0, 0, 0] }, "components": [
                { "type": "BoxCollider", "fields": { "IsTrigger": true } },
                { "type": "UnitHealth", "fields": { "HP": { "asset": "Vars/HP.asset.json" }, "ResetHP": true, "StartingHP": { "ConstantValue": 8 },
                    "DamageEvent": [ { "target": { "asset": "Vars/Hits.asset.json" }, "method": "ApplyChange", "argument": { "float": 1 } } ],
                    "DeathEvent": [ { "target": { "asset": "Vars/Deaths.asset.json" }, "method": "ApplyChange", "argument": { "float": 1 } } ] } } ] },
              { "name": "Spike", "transform": { "position": [10, 0, 0] }, "components": [ { "type": "BoxCollider" },
                { "type": "DamageDealer", "fields": { "DamageAmount": { "ConstantValue": 4 } } } ] },
              { "name": "Pebble", "transform": { "position": [20, 0, 0] }, "components": [ { "type": "BoxCollider" } ] },
              { "id": "grass", "name": "Grass", "transform": { "position": [30, 0, 0] }, "components": [ { "type": "Text" },
                { "type": "BoxCollider", "fields": { "IsTrigger": true } },
                { "type": "Elemental", "fields": { "Element": { "asset": "Elements/Grass.asset.json" }, "Label": { "ref": "grass" } } } ] },
              { "name": "Fire", "transform": { "position": [40, 0, 0] }, "components": [ { "type": "BoxCollider" },
                { "type": "Elemental", "fields": { "Element": { "asset": "Elements/Fire.asset.json" } } } ] }
            ] }
            """);
        // The app's component assembly is added before the load, because the scene names types
        // such as Thing and UnitHealth only by string.
        _f.Runtime.Types.Include(AppComponents.Assembly);
        var load = _f.Runtime.Scenes.LoadSceneAsync("Behaviours");
        Assert.True(_f.Host.RunUntil(() => load.IsDone));
        Assert.True(load.Succeeded, load.Error);
        // One more frame after the load lets the tests assert starting values, such as the label's
        // count, without stepping first.
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    private void Write(string path, string json)
    {
        // The documents sit in subfolders such as Vars and Audio, so the folder is created first;
        // doing so again for an existing folder has no effect.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_f.Root, path))!);
        _f.Write(path, json);
    }

    /// <summary>
    /// Loading by path gives the instance the scene's components hold, so setting its Value here
    /// reaches them on the next step.
    /// </summary>
    private T Asset<T>(string path) where T : Engine.Assets.SharedAsset => _f.Runtime.Assets.Load<T>(path);

    private SceneObject Object(string name) => _f.Runtime.Scenes.Find(name)!;

    /// <summary>
    /// Fails the test when the mixer doesn't know the parameter, so a misspelt name can't pass as a
    /// level of 0.
    /// </summary>
    private float Mixer(string parameter)
    {
        Assert.True(Asset<AudioMixer>("Audio/Mixer.asset.json").GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>
    /// Music is 20 * log10(volume): 0.1 gives -20 and 4 gives 12.04, while zero and negative
    /// volumes, which have no logarithm, give the floor of -80. Filter places the volume between
    /// Min 0 and Max 2, clamps to 0..1 and reads the line from -40 to 0: 0.1 is 0.05 of the way, so
    /// -40 + 0.05 * 40 = -38, and 4 clamps to the end, 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -20f)]
    [InlineData(0.1f, -20f, -38f)]
    [InlineData(0f, -80f, -40f)]
    [InlineData(-1f, -80f, -40f)]
    [InlineData(4f, 12.04f, 0f)]
    public void The_mixer_follows_the_volume_in_decibels_and_along_the_curve(float volume, float decibels, float curved)
    {
        Asset<FloatVariable>("Vars/Volume.asset.json").Value = volume;
        _f.Host.Step();
        Assert.Equal(decibels, Mixer("Music"), 2);
        Assert.Equal(curved, Mixer("Filter"), 2);
    }

    [Fact]
    public void Slider_animator_text_and_sound_follow_their_variables()
    {
        var volume = Asset<FloatVariable>("Vars/Volume.asset.json");
        var title = Asset<StringVariable>("Vars/Title.asset.json");
        var obj = Object("Volume");
        Assert.Equal("Vellmoor", Object("Title").GetComponent<Text>()!.text);
        Assert.False(obj.GetComponent<AudioSource>()!.IsPlaying);

        // The volume starts at 1, above the trigger's LowThreshold of 0.3, so the source is silent
        // until this drop to 0.25.
        volume.Value = 0.25f;
        title.Value = "Tamrisk";
        _f.Host.Step();
        Assert.Equal(0.25f, obj.GetComponent<Slider>()!.Value);
        Assert.Equal(0.25f, obj.GetComponent<Animator>()!.GetFloat("Speed"));
        Assert.Equal("Tamrisk", Object("Title").GetComponent<Text>()!.text);
        Assert.True(obj.GetComponent<AudioSource>()!.IsPlaying);

        // Exactly 0.3 already counts as not low: the sound plays only strictly below the threshold
        // and stops on reaching it.
        volume.Value = 0.3f;
        _f.Host.Step();
        Assert.False(obj.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void The_monitor_counts_the_set_and_disabling_all_empties_it()
    {
        var set = Asset<ThingRuntimeSet>("Sets/Things.asset.json");
        var label = Object("Count").GetComponent<Text>()!;
        Assert.Equal(3, set.Items.Count);
        Assert.Equal("There are 3 things.", label.text);
        // A marker text shows that the monitor writes only when the count has changed; rewriting
        // each frame would replace it.
        label.text = "untouched";
        _f.Host.Step();
        Assert.Equal("untouched", label.text);

        Object("Count").GetComponent<ThingDisabler>()!.DisableAll();
        _f.Host.Step();
        Assert.Empty(set.Items);
        // The pattern accepts both outcomes of the lookup, an inactive object or null.
        Assert.False(Object("Thing 1") is { ActiveSelf: true });
        Assert.Equal("There are 0 things.", label.text);
        // With the set now empty there is nothing to pick from, and the call must return without
        // throwing.
        Object("Count").GetComponent<ThingDisabler>()!.DisableRandom();
    }

    [Fact]
    public void Health_takes_damage_from_dealers_and_at_zero_dies_again_on_every_entry()
    {
        var hp = Asset<FloatVariable>("Vars/HP.asset.json");
        var deaths = Asset<FloatVariable>("Vars/Deaths.asset.json");
        var hits = Asset<FloatVariable>("Vars/Hits.asset.json");
        Assert.Equal(8, hp.Value);

        // Moves the named object onto Unit for one frame and back for another. The second step
        // ends the contact, so the next call counts as a new entry.
        void Enter(string name)
        {
            var obj = Object(name);
            var away = obj.Transform.Position;
            obj.Transform.Position = Vector3.Zero;
            _f.Host.Step();
            obj.Transform.Position = away;
            _f.Host.Step();
        }

        Enter("Spike");
        // The tuple reads HP, hits, deaths. The first spike takes 8 to 4; the second takes 4 to 0
        // and so raises the death event as well.
        Assert.Equal((4f, 1f, 0f), (hp.Value, hits.Value, deaths.Value));
        Enter("Spike");
        Assert.Equal((0f, 2f, 1f), (hp.Value, hits.Value, deaths.Value));
        // Pebble has no DamageDealer, so HP and hits stay put, yet the entry raises the death
        // event again because HP is already 0.
        Enter("Pebble");
        Assert.Equal((0f, 2f, 2f), (hp.Value, hits.Value, deaths.Value));
    }

    [Fact]
    public void An_element_shows_its_name_and_is_destroyed_by_an_element_that_defeats_it()
    {
        // The reference is taken before the collision, so IsDestroyed can be read without looking
        // the object up afterwards.
        var grass = Object("Grass");
        Assert.Equal("Grass", grass.GetComponent<Text>()!.text);
        // Puts Fire exactly on Grass, whose collider is the trigger. Fire has no Label set, so
        // this scene also covers an element without one.
        Object("Fire").Transform.Position = new Vector3(30, 0, 0);
        _f.Host.Step();
        Assert.True(grass.IsDestroyed);
        Assert.False(Object("Fire").IsDestroyed);
    }
}
