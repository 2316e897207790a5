/*
 * Checks how FloatTexture merges the rows applied since a given version into one span of first row
 * and count.
 */
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Tests.Rendering;

public class FloatTextureTests
{
    [Fact]
    public void Rows_applied_since_an_upload_are_told_once_as_one_span()
    {
        var texture = new FloatTexture("rows", 4, 8);
        int uploaded = texture.Version;
        texture.ApplyRows(2, 1);
        texture.ApplyRows(0, 2);

        // Row 2 and rows 0 to 1 merge into start 0, count 3.
        Assert.Equal((0, 3), texture.TakeChangedRows(uploaded));
        Assert.Equal((0, 0), texture.TakeChangedRows(texture.Version));
    }

    [Fact]
    public void A_plain_apply_since_the_upload_means_every_row()
    {
        var texture = new FloatTexture("whole", 4, 8);
        int uploaded = texture.Version;
        texture.ApplyRows(1, 1);
        // A whole apply between two partial ones must win over both.
        texture.Apply();
        texture.ApplyRows(3, 1);

        Assert.Equal((0, 8), texture.TakeChangedRows(uploaded));
    }

    [Fact]
    public void Rows_beyond_the_texture_are_cut_off()
    {
        var texture = new FloatTexture("cut", 4, 8);
        int uploaded = texture.Version;
        // Asks for rows 6 to 10 of 8, so only 6 and 7 remain.
        texture.ApplyRows(6, 5);

        Assert.Equal((6, 2), texture.TakeChangedRows(uploaded));
    }
}
