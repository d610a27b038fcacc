using Encore.Engine.Assets;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.Rendering.Materials;

/// <summary>
/// How a mesh is coloured: a colour and textures in named slots. Every material has the main texture slot
/// "_MainTex"; the others it has are listed in <see cref="Slots"/> (e.g. "_BaseMap"). As a shared asset one
/// material document is one instance that all renderers naming it share.
/// </summary>
public sealed class Material : SharedAsset
{
    public const string MainTextureSlot = "_MainTex";

    /// <summary>Tint multiplied with the texture.</summary>
    public Color Color = Color.White;

    /// <summary>Drawn in the scene's light (<see cref="SceneLighting"/>) from the mesh's per-vertex normals; unlit otherwise.</summary>
    public bool Lit;

    /// <summary>Texture slots the material has besides the main texture.</summary>
    public string[] Slots = Array.Empty<string>();

    private readonly Dictionary<string, Texture?> _textures = new();

    public Material()
    {
    }

    /// <param name="slots">Texture slots besides the main texture.</param>
    public Material(params string[] slots) => Slots = slots;

    /// <summary>A copy with the same colour, slots and textures.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        Lit = source.Lit;
        Slots = source.Slots.ToArray();
        foreach (var (slot, texture) in source._textures) _textures[slot] = texture;
    }

    public string Name { get; set; } = "";

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureSlot);
        set => SetTexture(MainTextureSlot, value);
    }

    /// <summary>Whether the material has a texture slot of this name.</summary>
    public bool HasTexture(string slot) => slot == MainTextureSlot || Array.IndexOf(Slots, slot) >= 0;

    public Texture? GetTexture(string slot) => _textures.GetValueOrDefault(slot);

    /// <exception cref="ArgumentException">When the material has no such slot.</exception>
    public void SetTexture(string slot, Texture? texture)
    {
        if (!HasTexture(slot)) throw new ArgumentException($"Material '{Name}' has no texture slot '{slot}'.", nameof(slot));
        _textures[slot] = texture;
    }

    /// <summary>The texture a draw samples: the first slot with a texture among the base-colour slots, then the main texture.</summary>
    public Texture? DrawnTexture
    {
        get
        {
            foreach (var slot in DrawnSlots)
                if (_textures.GetValueOrDefault(slot) is { IsDestroyed: false } texture) return texture;
            return null;
        }
    }

    private static readonly string[] DrawnSlots = { "_BaseMap", "_BaseColorMap", "_UnlitColorMap", MainTextureSlot };

    protected internal override void OnLoaded()
    {
        if (Name.Length == 0) Name = System.IO.Path.GetFileNameWithoutExtension(Path);
    }
}
