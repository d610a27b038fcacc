using Encore.Engine.Assets;

namespace Encore.Engine.Scenes;

/// <summary>Somewhere scene documents can be loaded from by name: the shipped data folder, an open bundle.</summary>
public interface ISceneSource
{
    /// <summary>Finds the document of scene <paramref name="sceneName"/>.</summary>
    bool TryGetScene(string sceneName, out SceneDocumentReference document);
}

/// <summary>A scene document found in a source: a label for messages, its text, and the assets its references resolve against.</summary>
public sealed record SceneDocumentReference(string Label, Func<string> ReadText, IAssetSource Assets);
