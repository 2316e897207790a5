namespace Quorlen.Engine.Rendering;

/// <summary>A texture of four 32-bit floats per texel, written texel by texel; row 0 is at v = 0.</summary>
public sealed class FloatTexture : TextureBase
{
    public FloatTexture(string name, int width, int height)
        : base(name, width, height)
    {
        Data = new float[width * height * 4];
        FilterNearest = true;
    }

    private int _wholeVersion;
    private int _rowsFrom = int.MaxValue;
    private int _rowsTo = -1;

    /// <summary>Red, green, blue, alpha per texel, row by row.</summary>
    public float[] Data { get; }

    public override void Apply()
    {
        base.Apply();
        _wholeVersion = Version;
    }

    /// <summary>
    /// Marks only these rows for upload: every other row is as it was when last uploaded. A backbone of a
    /// few dozen points fills one row of its texture, and an upload of the whole is most of its cost.
    /// </summary>
    public void ApplyRows(int firstRow, int rowCount)
    {
        int from = Math.Clamp(firstRow, 0, Height);
        int to = Math.Clamp(firstRow + rowCount, from, Height) - 1;
        base.Apply();
        _rowsFrom = Math.Min(_rowsFrom, from);
        _rowsTo = Math.Max(_rowsTo, to);
    }

    /// <summary>
    /// The rows changed since <paramref name="uploadedVersion"/> was uploaded, as the first and the count
    /// (all of them after a plain <see cref="Apply"/>), and forgets them: the caller uploads them now.
    /// </summary>
    public (int FirstRow, int RowCount) TakeChangedRows(int uploadedVersion)
    {
        (int, int) rows = _wholeVersion > uploadedVersion ? (0, Height)
            : _rowsTo >= _rowsFrom ? (_rowsFrom, _rowsTo - _rowsFrom + 1)
            : (0, 0);
        _rowsFrom = int.MaxValue;
        _rowsTo = -1;
        return rows;
    }

    public void SetPixel(int x, int y, float r, float g, float b, float a)
    {
        int at = ((y * Width) + x) * 4;
        Data[at] = r;
        Data[at + 1] = g;
        Data[at + 2] = b;
        Data[at + 3] = a;
    }
}
