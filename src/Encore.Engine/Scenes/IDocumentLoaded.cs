namespace Encore.Engine.Scenes;

/// <summary>
/// A component that finishes setting itself up from its fields as soon as its scene document is read: before any
/// lifecycle hook of any component of the scene, so every created hook already sees the result.
/// </summary>
public interface IDocumentLoaded
{
    /// <summary>Called once, when every field of every component of the document has been read.</summary>
    void OnDocumentLoaded();
}
