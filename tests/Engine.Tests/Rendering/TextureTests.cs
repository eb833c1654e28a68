namespace Bowling.Engine.Tests.Rendering;

/// <summary>Whole pictures of RGBA bytes going into a texture, as decoded adverts and video frames do.</summary>
public sealed class TextureTests
{
    /// <summary>A 2x3 picture, top row first, whose texel (x, row) holds red = 10 * row + x.</summary>
    private static byte[] Picture(int width, int height)
    {
        var bytes = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                int i = (row * width + x) * 4;
                bytes[i] = (byte)(10 * row + x);
                bytes[i + 3] = 255;
            }
        return bytes;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_picture_takes_the_texture_s_size_and_lands_with_its_top_row_at_the_top(bool topRowFirst)
    {
        var texture = new Texture2D(4, 4);
        int before = texture.Version;

        texture.LoadRgba(2, 3, Picture(2, 3), topRowFirst);

        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.True(texture.Version > before);
        // The texture's rows run bottom first: its last row is the picture's top row when the picture comes top first.
        int topRowOfPicture = topRowFirst ? 2 : 0;
        Assert.Equal(0, texture.Pixels[(topRowOfPicture * 2 + 0) * 4]);
        Assert.Equal(1, texture.Pixels[(topRowOfPicture * 2 + 1) * 4]);
        int bottomRowOfPicture = 2 - topRowOfPicture;
        Assert.Equal(21, texture.Pixels[(bottomRowOfPicture * 2 + 1) * 4]);
    }

    [Fact]
    public void Each_new_frame_of_the_same_size_moves_the_version_on_without_a_new_buffer()
    {
        var texture = new Texture2D(2, 3);
        texture.LoadRgba(2, 3, Picture(2, 3));
        int version = texture.Version;
        var frame = Picture(2, 3);
        frame[0] = 99;

        texture.LoadRgba(2, 3, frame);

        Assert.Equal(version + 1, texture.Version);
        Assert.Equal(99, texture.Pixels[(2 * 2) * 4]);
    }

    [Fact]
    public void Bytes_that_do_not_fill_the_size_are_refused_and_leave_the_texture_as_it_was()
    {
        var texture = new Texture2D(2, 2);
        texture.LoadRgba(2, 2, Picture(2, 2));
        int version = texture.Version;

        Assert.Throws<ArgumentException>(() => texture.LoadRgba(3, 3, new byte[10]));

        Assert.Equal((2, 2, version), (texture.Width, texture.Height, texture.Version));
    }
}
