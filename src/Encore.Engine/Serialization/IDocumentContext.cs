using Encore.Engine.Assets;

namespace Encore.Engine.Serialization;

/// <summary>What a document reader resolves names against while it reads one file.</summary>
internal interface IDocumentContext
{
    string File { get; }

    TypeCatalog Types { get; }

    /// <summary>An object or component of the same document, by its id, converted to <paramref name="fieldType"/>.</summary>
    object ResolveReference(string id, Type fieldType, string jsonPath);

    SharedAsset LoadAsset(string path, Type expected, string jsonPath);
}
