using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

namespace Encore.Engine.AR.Cameras;

/// <summary>
/// When an AR origin looks through a real camera, gives the label on its scene object the text of its own key
/// followed by <see cref="KeySuffix"/>: hints that tell how to walk the simulated room ("drag to look around")
/// tell how to hold the cover up to the camera instead. Without a real camera the label keeps its text.
/// </summary>
public sealed class RealCameraText : Component
{
    public const string KeySuffix = ".camera";

    protected override void OnFirstFrame()
    {
        if (GetComponent<Text>() is not { key.Length: > 0 } label) return;
        if (!Runtime.Scenes.FindComponents<AROrigin>().Any(o => o.RealCamera is not null)) return;
        label.SetText(Runtime.Strings[label.key + KeySuffix]);
    }
}
