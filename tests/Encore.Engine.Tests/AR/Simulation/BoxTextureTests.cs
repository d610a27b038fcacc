using Encore.Engine.AR.Simulation;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.Tests.AR.Simulation;

public sealed class BoxTextureTests
{
    private static readonly Color32 Sky = new(250, 120, 60, 255), Sea = new(20, 30, 80, 255);

    [Fact]
    public void A_picture_is_printed_on_the_top_face_at_its_own_resolution_upright_with_the_sides_still_lit()
    {
        // The upper half of the picture (rows from the bottom) is sky, the lower half sea.
        var picture = new Texture2D(256, 256);
        picture.SetPixels32(Enumerable.Range(0, 256 * 256).Select(i => i / 256 >= 128 ? Sky : Sea).ToArray());
        picture.Apply();

        var box = BoxTexture.Create(Color.White, SurfacePattern.Cover, seed: 1, picture);
        var texels = box.GetPixels32();

        Assert.Equal((512, 256), (box.Width, box.Height));
        Assert.Equal(Sky, texels[250 * 512 + 100]);
        Assert.Equal(Sea, texels[5 * 512 + 100]);
        // The side bands keep the box's colour at their light, whatever the picture.
        var side = texels[128 * 512 + 300];
        Assert.True(side.R == side.G && side.G == side.B && side.R > 100, $"a lit white side, not {side}");
    }
}
