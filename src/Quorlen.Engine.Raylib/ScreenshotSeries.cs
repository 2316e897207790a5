using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Pictures of the last frames of a run, held in memory and written when the run ends, so that writing
/// PNG files does not stretch the frames being pictured.
/// </summary>
internal sealed class ScreenshotSeries(string path, int count) : IDisposable
{
    private readonly List<Image> _pictures = [];

    /// <summary>Where picture <paramref name="index"/> (0 the oldest) of <paramref name="count"/> is written: the path itself for a single one.</summary>
    public static string PathOf(string path, int index, int count) =>
        count == 1 ? path : Path.ChangeExtension(path, null) + "-" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + Path.GetExtension(path);

    /// <summary>Reads the frame being drawn; call before the buffers swap, after which the back buffer is undefined.</summary>
    public void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        _pictures.Add(Raylib_cs.Raylib.LoadImageFromScreen());
    }

    /// <summary>Writes every picture taken; false when there are fewer than asked for or one could not be written.</summary>
    public bool Save()
    {
        string? directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null)
        {
            Directory.CreateDirectory(directory);
        }
        bool saved = _pictures.Count == count;
        for (int i = 0; i < _pictures.Count; i++)
        {
            saved &= Raylib_cs.Raylib.ExportImage(_pictures[i], PathOf(path, i, _pictures.Count));
        }
        return saved;
    }

    public void Dispose()
    {
        foreach (Image picture in _pictures)
        {
            Raylib_cs.Raylib.UnloadImage(picture);
        }
        _pictures.Clear();
    }
}
