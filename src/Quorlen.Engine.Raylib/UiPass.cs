using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Raylib_cs;
using EngineTexture = Quorlen.Engine.Rendering.Texture;
using Image = Quorlen.Engine.UI.Image;
using Transform = Quorlen.Engine.Scene.Transform;

namespace Quorlen.Engine.Raylib;

/// <summary>Draws every canvas: those in the world through the view, then those on the screen, with their widgets, text and world views.</summary>
internal sealed class UiPass(DrawState state, WorldPass world) : IDisposable
{
    private const int MeasuredKept = 1024;

    private readonly GpuFonts _fonts = new();
    private readonly List<Canvas> _canvases = [];
    private readonly List<Image> _images = [];
    private readonly List<Text> _texts = [];
    private readonly List<Rectangle> _clips = [];
    private readonly Dictionary<(uint Font, string Text, float Size, float Spacing), Vector2> _measured = [];

    // While a world canvas draws: its pixels (y down from its top) to the eye, and the eye's projection.
    private Matrix4x4? _canvasToEye;
    private Matrix4x4 _canvasProjection;

    public void Dispose() => _fonts.Dispose();

    /// <summary>World canvases through the view, after the world and before the screen's; each kind by sorting order. Runs right after the world pass's <see cref="WorldPass.Draw"/>.</summary>
    public void Draw(ViewMatrices view, int screenHeight)
    {
        // The world pass, drawn just before, walked the objects and kept their canvases.
        _canvases.Clear();
        _canvases.AddRange(world.Canvases);
        // Stable: canvases of equal order keep creation order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        foreach (Canvas canvas in _canvases)
        {
            if (canvas.WorldSpace)
            {
                DrawWorldCanvas(canvas, view);
            }
        }
        foreach (Canvas canvas in _canvases)
        {
            if (!canvas.WorldSpace)
            {
                DrawUiTree(canvas.Transform, canvas.ScaleFactor, screenHeight);
            }
        }
    }

    /// <summary>A canvas in the world: its tree is drawn in its pixels as on a screen, and those are carried into the world by the canvas's transform.</summary>
    private void DrawWorldCanvas(Canvas canvas, ViewMatrices view)
    {
        Vector2 size = canvas.WorldSize;
        // Pixels (y down from the top) to canvas units (y up from the bottom), centred on the object, then as the object places them.
        Matrix4x4 pixelsToWorld = Matrix4x4.CreateScale(1f, -1f, 1f)
            * Matrix4x4.CreateTranslation(-size.X * 0.5f, size.Y * 0.5f, 0f)
            * ViewMatrices.Model(canvas.Transform);
        _canvasToEye = pixelsToWorld * view.View;
        _canvasProjection = view.Projection;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        LoadCanvasMatrices();
        // Seen from behind, or mirrored by the view, a canvas's quads wind the other way.
        Rlgl.DisableBackfaceCulling();
        DrawUiTree(canvas.Transform, 1f, size.Y);
        DrawState.PopViewMatrices();
        _canvasToEye = null;
    }

    private void LoadCanvasMatrices()
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMatrices.ToGl(_canvasProjection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMatrices.ToGl(_canvasToEye!.Value));
    }

    /// <summary>The screen rectangle (this eye's pixels, y down) that a world canvas's pixel rectangle covers; the whole view if it reaches behind the eye.</summary>
    private Rectangle OnScreen(Rectangle pixels)
    {
        var whole = new Rectangle(0f, 0f, state.ScreenWidth, state.ViewHeight);
        if (_canvasToEye is not { } toEye)
        {
            return pixels;
        }
        Matrix4x4 toClip = toEye * _canvasProjection;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector4(pixels.X + ((i & 1) == 0 ? 0f : pixels.Width), pixels.Y + ((i & 2) == 0 ? 0f : pixels.Height), 0f, 1f);
            Vector4 c = Vector4.Transform(corner, toClip);
            if (c.W <= 1e-6f)
            {
                return whole;
            }
            float x = (c.X / c.W * 0.5f + 0.5f) * state.ScreenWidth;
            float y = (0.5f - (c.Y / c.W * 0.5f)) * state.ViewHeight;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
        }
        return Intersect(whole, new Rectangle(left, top, right - left, bottom - top));
    }

    private void DrawUiTree(Transform node, float scale, float screenHeight)
    {
        GameObject obj = node.GameObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }
        if (obj.GetComponent<RectTransform>() is { } rect)
        {
            (Vector2 min, Vector2 size) = rect.Rect;
            // Canvas units, y up, to raylib's screen pixels, y down: the one place this is done.
            var pixels = new Rectangle(min.X * scale, screenHeight - ((min.Y + size.Y) * scale), size.X * scale, size.Y * scale);
            _images.Clear();
            obj.GetComponents(_images);
            foreach (Image image in _images)
            {
                if (image.IsActiveAndEnabled)
                {
                    DrawImage(image, pixels);
                }
            }
            Selectable? widget = obj.GetComponent<Selectable>();
            if (widget is { IsActiveAndEnabled: true })
            {
                WidgetState.Draw(widget, pixels, scale);
            }
            _texts.Clear();
            obj.GetComponents(_texts);
            foreach (Text text in _texts)
            {
                if (text.IsActiveAndEnabled)
                {
                    DrawText(text, pixels, scale);
                }
            }
            if (widget is InputField { IsActiveAndEnabled: true, IsEditing: true, TextComponent: { IsActiveAndEnabled: true } label } field)
            {
                DrawCaret(field, label, scale, screenHeight);
            }
            if (obj.GetComponent<WorldView>() is { IsActiveAndEnabled: true } worldView)
            {
                if (_canvasToEye is { } toEye)
                {
                    world.DrawSubtree(node, ViewMatrices.OfWorldViewOnCanvas(rect, worldView.CanvasUnitsPerWorldUnit, screenHeight, toEye, _canvasProjection));
                    LoadCanvasMatrices();
                }
                else
                {
                    world.DrawSubtree(node, ViewMatrices.OfWorldView(rect, worldView.CanvasUnitsPerWorldUnit, scale, state.ScreenWidth, (int)screenHeight));
                }
            }
            if (obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
            {
                DrawClipped(node, pixels, scale, screenHeight);
                return;
            }
        }
        DrawChildren(node, scale, screenHeight);
    }

    private void DrawChildren(Transform node, float scale, float screenHeight)
    {
        IReadOnlyList<Transform> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawUiTree(children[i], scale, screenHeight);
        }
    }

    /// <summary>Draws a mask's children inside its rectangle, and inside any mask around it.</summary>
    private void DrawClipped(Transform node, Rectangle pixels, float scale, float screenHeight)
    {
        Rectangle onScreen = OnScreen(pixels);
        Rectangle clip = _clips.Count > 0 ? Intersect(_clips[^1], onScreen) : onScreen;
        Rlgl.DrawRenderBatchActive();
        _clips.Add(clip);
        Scissor(clip);
        DrawChildren(node, scale, screenHeight);
        Rlgl.DrawRenderBatchActive();
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0)
        {
            Scissor(_clips[^1]);
        }
        else
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    private void Scissor(Rectangle clip)
    {
        if (state.Stereo)
        {
            // Kept inside this eye's half, which starts state.EyeLeft pixels into the stereo texture.
            clip = Intersect(new Rectangle(0f, 0f, state.ScreenWidth, state.ViewHeight), clip);
        }
        Raylib_cs.Raylib.BeginScissorMode(state.EyeLeft + (int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float left = MathF.Max(a.X, b.X);
        float top = MathF.Max(a.Y, b.Y);
        float right = MathF.Min(a.X + a.Width, b.X + b.Width);
        float bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(left, top, MathF.Max(0f, right - left), MathF.Max(0f, bottom - top));
    }

    private void DrawImage(Image image, Rectangle pixels)
    {
        Raylib_cs.Color tint = SceneRenderer.ToRaylib(image.Color);
        if (image.Sprite is not { } name || state.Engine.Resources.Load<EngineTexture>(name) is not { } picture)
        {
            Raylib_cs.Raylib.DrawRectangleRec(pixels, tint);
            return;
        }
        uint id = state.Gpu.Texture(picture);
        if (image.FillAmount < 1f)
        {
            RadialFill.Draw(id, tint, pixels, image.FillAmount);
            return;
        }
        float left = pixels.X;
        float top = pixels.Y;
        float right = pixels.X + pixels.Width;
        float bottom = pixels.Y + pixels.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawState.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Row 0 of a texture is its bottom row, and the screen's y runs down.
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(left, top, 0f);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(left, bottom, 0f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(right, bottom, 0f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(right, top, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(Text text, Rectangle pixels, float scale)
    {
        if (string.IsNullOrEmpty(text.text))
        {
            return;
        }
        (Font font, Vector2 at, float size, float spacing) = TextLayout(text, pixels, scale);
        Raylib_cs.Raylib.DrawTextEx(font, text.text, at, size, spacing, SceneRenderer.ToRaylib(text.Color));
    }

    /// <summary>A label's font, where its text starts on the screen, at what size and glyph spacing; the caret must agree with it.</summary>
    private (Font Font, Vector2 At, float Size, float Spacing) TextLayout(Text text, Rectangle pixels, float scale)
    {
        Font font = _fonts.For(state.Engine.Resources.Load<FontFile>(text.Font), out bool builtIn);
        float size = MathF.Max(1f, text.FontSize * scale);
        // raylib's built-in font is 10 pixels high and needs a tenth of the size between glyphs; a real font spaces itself.
        float spacing = builtIn ? size / 10f : 0f;
        // An empty label measures as nothing wide but one line high, so the caret still finds its row.
        Vector2 measured = string.IsNullOrEmpty(text.text)
            ? new Vector2(0f, size)
            : Measure(font, text.text, size, spacing);
        float x = text.Alignment switch
        {
            TextAlignment.Center => pixels.X + ((pixels.Width - measured.X) * 0.5f),
            TextAlignment.Right => pixels.X + pixels.Width - measured.X,
            _ => pixels.X,
        };
        float y = pixels.Y + ((pixels.Height - measured.Y) * 0.5f);
        return (font, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing);
    }

    /// <summary>
    /// raylib's measure of a label, kept from frame to frame: most labels read the same from one frame to the
    /// next, and raylib finds every glyph by a walk through the font's whole list, and copies the text on the way.
    /// </summary>
    private Vector2 Measure(Font font, string text, float size, float spacing)
    {
        var key = (font.Texture.Id, text, size, spacing);
        if (!_measured.TryGetValue(key, out Vector2 measured))
        {
            // Changing labels (scores, timers) would otherwise pile up.
            if (_measured.Count >= MeasuredKept)
            {
                _measured.Clear();
            }
            measured = Raylib_cs.Raylib.MeasureTextEx(font, text, size, spacing);
            _measured[key] = measured;
        }
        return measured;
    }

    private void DrawCaret(InputField field, Text label, float scale, float screenHeight)
    {
        // About 2 Hz: on for a quarter second, off for a quarter second.
        if ((long)(Raylib_cs.Raylib.GetTime() * 4.0) % 2 == 1)
        {
            return;
        }
        if (label.GameObject.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }
        (Vector2 min, Vector2 size) = rect.Rect;
        var pixels = new Rectangle(min.X * scale, screenHeight - ((min.Y + size.Y) * scale), size.X * scale, size.Y * scale);
        (Font font, Vector2 at, float fontSize, float spacing) = TextLayout(label, pixels, scale);
        string shown = label.text ?? "";
        int caret = Math.Clamp(field.CaretPosition, 0, shown.Length);
        float x = at.X;
        if (caret > 0)
        {
            // Past the last glyph's spacing, so the bar sits in the gap rather than on the next glyph.
            x += Raylib_cs.Raylib.MeasureTextEx(font, shown[..caret], fontSize, spacing).X + (spacing * 0.5f);
        }
        float width = MathF.Max(1f, MathF.Round(scale));
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x), at.Y, width, fontSize), SceneRenderer.ToRaylib(label.Color));
    }
}
