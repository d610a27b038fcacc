using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.UI.Graphics;

/// <summary>Any texture in the rectangle, render textures included; nothing without one.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>Usually set from code, e.g. a render texture or a video frame.</summary>
    public Texture? texture;

    /// <summary>The part of the texture shown: x, y, width, height in 0..1 from the top-left.</summary>
    public Vector4 uvRect = new(0, 0, 1, 1);

    internal override void Emit(List<UiDrawCommand> commands, UiRect rect, Color finalColor)
    {
        if (texture is null || texture.IsDestroyed) return;
        commands.Add(new UiQuad(this, rect.ScreenRect, texture, new Rect(uvRect.X, uvRect.Y, uvRect.Z, uvRect.W), finalColor));
    }
}
