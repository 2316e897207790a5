using System.Diagnostics;
using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Raylib_cs;
using Color = Quorlen.Engine.Rendering.Color;
using EngineCamera = Quorlen.Engine.Rendering.Camera;
using EngineTexture = Quorlen.Engine.Rendering.Texture;
using Image = Quorlen.Engine.UI.Image;
using Material = Quorlen.Engine.Rendering.Material;
using Transform = Quorlen.Engine.Scene.Transform;

namespace Quorlen.Engine.Raylib;

/// <summary>Draws an engine's scene with raylib: the world through the main camera, then every canvas.</summary>
/// <remarks>
/// <para>
/// The world pass has no depth buffer: sprites and meshes draw in one list by sorting order, then from
/// the far side (larger z) to the near side, then in creation order; a mesh's triangles draw in index order.
/// </para>
/// <para>
/// Shaders for <see cref="MeshRenderer"/> are GLSL 330. The vertex position arrives as
/// <c>in vec3 vertexPosition</c> (the mesh's own frame); the matrices as <c>uniform mat4 mvp</c>,
/// <c>matModel</c>, <c>matView</c> and <c>matProjection</c>, each for column vectors
/// (<c>gl_Position = mvp * vec4(vertexPosition, 1.0)</c>). The material's colour is <c>uniform vec4 _Color</c>,
/// its main texture <c>uniform sampler2D _MainTex</c> on unit 0; every other property is a uniform of its
/// own name: a float as <c>float</c>, an int as <c>int</c>, a colour as <c>vec4</c>, a texture as
/// <c>sampler2D</c> on units 1, 2, … in the order the properties were first set. Texture row 0 is at v = 0;
/// a float texture holds RGBA32F texels, sampled nearest, without mipmaps (<c>texelFetch</c> reads it exactly).
/// Meshes carry positions only: no normals, texture coordinates or vertex colours.
/// </para>
/// </remarks>
public sealed class SceneRenderer : IDisposable
{
    private const int Quads = 0x0007;
    private const int Triangles = 0x0004;

    /// <summary>Triangles a whole turn of a partly filled image is cut into: a ring's arc stays round to the eye.</summary>
    private const int FillSegments = 64;
    private const int UniformFloat = 0;
    private const int UniformVec4 = 3;
    private const int UniformInt = 4;

    private static readonly Raylib_cs.Color Highlight = new(255, 255, 255, 170);
    private static readonly Raylib_cs.Color HoverWash = new(255, 255, 255, 40);
    private static readonly Raylib_cs.Color PressedShade = new(0, 0, 0, 70);
    private static readonly Raylib_cs.Color WidgetFill = new(235, 240, 250, 230);

    private readonly GameEngine _engine;
    private readonly GpuResources _gpu;
    private readonly GpuFonts _fonts = new();
    private readonly List<DrawItem> _items = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<SpriteRenderer> _sprites = [];
    private readonly List<MeshRenderer> _meshRenderers = [];
    private readonly List<Image> _images = [];
    private readonly List<Text> _texts = [];
    private readonly List<Rectangle> _clips = [];
    private int _screenWidth;
    private int _viewHeight;
    private bool _noCameraReported;
    private StereoView? _stereo;

    // The eye being drawn: where its half starts in the stereo texture (scissor rectangles are placed in the whole texture).
    private int _eyeLeft;

    // While a world canvas draws: its pixels (y down from its top) to the eye, and the eye's projection.
    private Matrix4x4? _canvasToEye;
    private Matrix4x4 _canvasProjection;

    public SceneRenderer(GameEngine engine)
    {
        _engine = engine;
        _gpu = new GpuResources(engine.Log);
    }

    /// <summary>What fills the screen before anything is drawn.</summary>
    public Color Background { get; set; } = new(0.05f, 0.06f, 0.09f);

    /// <summary>Half the view's height, in world units, while the scene has no main camera.</summary>
    public float DefaultViewHalfHeight { get; set; } = 15f;

    /// <summary>CPU time spent in <see cref="Draw"/> so far, and how many draws it covers.</summary>
    public TimeSpan DrawTime { get; private set; }

    public long DrawCount { get; private set; }

    /// <summary>
    /// Draws for a headset: each eye in its half of the window, through raylib's eye matrices and the lens
    /// distortion. Screen canvases are drawn in each eye, as large as the eye's half.
    /// </summary>
    public bool Stereo { get; set; }

    /// <summary>Draws one frame between raylib's BeginDrawing and EndDrawing; in stereo, the size is the whole window's.</summary>
    public void Draw(int width, int height)
    {
        long started = Stopwatch.GetTimestamp();
        if (Stereo && width >= 2 && height >= 1)
        {
            DrawStereo(width, height);
        }
        else
        {
            Raylib_cs.Raylib.ClearBackground(ToRaylib(Background));
            float aspect = height > 0 ? (float)width / height : 1f;
            ViewMatrices view = ViewFor(aspect);
            DrawWorld(view);
            _screenWidth = width;
            _viewHeight = height;
            DrawCanvases(view, height);
        }
        Rlgl.DrawRenderBatchActive();
        DrawTime += Stopwatch.GetElapsedTime(started);
        DrawCount++;
    }

    public void Dispose()
    {
        _stereo?.Dispose();
        _gpu.Dispose();
        _fonts.Dispose();
    }

    private void DrawStereo(int width, int height)
    {
        int eyeWidth = width / 2;
        EngineCamera? head = EngineCamera.Main(_engine);
        _stereo ??= new StereoView();
        bool perspective = head is { Orthographic: false };
        _stereo.Prepare(width, height, perspective ? head!.FieldOfView : 60f);
        Raylib_cs.Raylib.BeginTextureMode(_stereo.Target);
        Raylib_cs.Raylib.ClearBackground(ToRaylib(Background));
        for (int eye = 0; eye < 2; eye++)
        {
            _eyeLeft = eye * eyeWidth;
            Rlgl.Viewport(_eyeLeft, 0, eyeWidth, height);
            // Screen drawing in this eye is in its own pixels, y down, as on the window.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, eyeWidth, height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            ViewMatrices view = perspective
                ? _stereo.Eye(ViewMatrices.Of(head!, (float)eyeWidth / height).View, eye, head!.NearClipPlane, head.FarClipPlane)
                : ViewFor((float)eyeWidth / height);
            DrawWorld(view);
            _screenWidth = eyeWidth;
            _viewHeight = height;
            DrawCanvases(view, height);
            Rlgl.DrawRenderBatchActive();
        }
        _eyeLeft = 0;
        Raylib_cs.Raylib.EndTextureMode();
        _stereo.Present(width, height);
    }

    private ViewMatrices ViewFor(float aspect)
    {
        if (EngineCamera.Main(_engine) is { } camera)
        {
            return ViewMatrices.Of(camera, aspect);
        }
        if (!_noCameraReported)
        {
            _noCameraReported = true;
            _engine.Log.Debug("No main camera: drawing the default view of the world's origin.");
        }
        return ViewMatrices.Default(DefaultViewHalfHeight, aspect);
    }

    private void DrawWorld(ViewMatrices view)
    {
        CollectWorld();
        DrawItems(view);
    }

    /// <summary>Draws the collected renderers through <paramref name="view"/>, and forgets them.</summary>
    private void DrawItems(ViewMatrices view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMatrices.ToGl(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMatrices.ToGl(view.View));
        // The z mirror of the view turns windings around.
        Rlgl.DisableBackfaceCulling();
        foreach (DrawItem item in _items)
        {
            if (item.Sprite is { } sprite)
            {
                DrawSprite(sprite, view);
            }
            else if (item.Mesh is { } mesh)
            {
                DrawMesh(mesh, view);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        _items.Clear();
    }

    /// <summary>Every live renderer that no <see cref="WorldView"/> takes into the UI, sorted for drawing.</summary>
    private void CollectWorld()
    {
        _items.Clear();
        IReadOnlyList<GameObject> objects = _engine.Objects;
        int sequence = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject obj = objects[i];
            if (obj.ActiveInHierarchy && !obj.IsDestroyed && (obj.Transform.Parent is null || obj.GetComponentInParent<WorldView>() is null))
            {
                CollectRenderers(obj, ref sequence);
            }
        }
        _items.Sort(DrawItem.Compare);
    }

    /// <summary>The renderers of a world view's subtree, sorted for drawing.</summary>
    private void CollectSubtree(Transform root)
    {
        _items.Clear();
        int sequence = 0;
        CollectSubtree(root, ref sequence);
        _items.Sort(DrawItem.Compare);
    }

    private void CollectSubtree(Transform node, ref int sequence)
    {
        if (!node.GameObject.ActiveInHierarchy || node.GameObject.IsDestroyed)
        {
            return;
        }
        CollectRenderers(node.GameObject, ref sequence);
        IReadOnlyList<Transform> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectSubtree(children[i], ref sequence);
        }
    }

    private void CollectRenderers(GameObject obj, ref int sequence)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int c = 0; c < components.Count; c++)
        {
            switch (components[c])
            {
                case SpriteRenderer sprite when sprite.IsActiveAndEnabled:
                    _items.Add(new DrawItem(sprite.SortingOrder, obj.Transform.Position.Z, sequence++, sprite, null));
                    break;
                case MeshRenderer mesh when mesh.IsActiveAndEnabled:
                    _items.Add(new DrawItem(mesh.SortingOrder, obj.Transform.Position.Z, sequence++, null, mesh));
                    break;
                default:
                    break;
            }
        }
    }

    private void DrawSprite(SpriteRenderer sprite, ViewMatrices view)
    {
        Transform transform = sprite.Transform;
        Vector3 centre = transform.Position;
        Vector3 scale = transform.LossyScale;
        float hw = MathF.Abs(scale.X) * 0.5f;
        float hh = MathF.Abs(scale.Y) * 0.5f;
        var bounds = new Bounds(centre, new Vector3(hw * 2f, hh * 2f, 0f));
        if (!Visible(bounds, view.ViewProjection))
        {
            return;
        }
        uint texture = Rlgl.GetTextureIdDefault();
        if (sprite.Sprite is { } name && _engine.Resources.Load<EngineTexture>(name) is { } picture)
        {
            texture = _gpu.Texture(picture);
        }
        Raylib_cs.Color tint = ToRaylib(sprite.Color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(centre.X - hw, centre.Y - hh, centre.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(centre.X + hw, centre.Y - hh, centre.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(centre.X + hw, centre.Y + hh, centre.Z);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(centre.X - hw, centre.Y + hh, centre.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private unsafe void DrawMesh(MeshRenderer renderer, ViewMatrices view)
    {
        Material? material = renderer.SharedMaterial;
        if (renderer.GameObject.GetComponent<MeshFilter>()?.Mesh is not { } mesh)
        {
            return;
        }
        Matrix4x4 model = ViewMatrices.Model(renderer.Transform);
        Matrix4x4 mvp = model * view.ViewProjection;
        if (!Visible(mesh.Bounds, mvp) || _gpu.Mesh(mesh) is not { } gpuMesh)
        {
            return;
        }
        GpuProgram program = _gpu.Program(material?.Shader);
        // Sprites queued so far must reach the screen first, so that the draw order holds.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(program.Id);
        SetMatrix(program, "mvp", mvp);
        SetMatrix(program, "matModel", model);
        SetMatrix(program, "matView", view.View);
        SetMatrix(program, "matProjection", view.Projection);
        SetColor(program, "_Color", material?.Color ?? Color.White);
        int unit = 0;
        if (material?.MainTexture is { } main)
        {
            Bind(program, "_MainTex", main, ref unit);
        }
        else
        {
            unit = 1;
        }
        // The dictionary's own enumerator: the interface's would be garbage on every draw.
        if (material?.Properties is Dictionary<string, MaterialProperty> properties)
        {
            foreach (KeyValuePair<string, MaterialProperty> pair in properties)
            {
                MaterialProperty property = pair.Value;
                switch (property.Kind)
                {
                    case MaterialPropertyKind.Float:
                        SetFloat(program, pair.Key, property.Float);
                        break;
                    case MaterialPropertyKind.Int:
                        SetInt(program, pair.Key, property.Int);
                        break;
                    case MaterialPropertyKind.Color:
                        SetColor(program, pair.Key, property.Color);
                        break;
                    case MaterialPropertyKind.Texture when property.Texture is { } texture:
                        Bind(program, pair.Key, texture, ref unit);
                        break;
                    default:
                        break;
                }
            }
        }
        Rlgl.EnableVertexArray(gpuMesh.Vao);
        Rlgl.DrawVertexArrayElements(0, gpuMesh.IndexCount, null);
        Rlgl.DisableVertexArray();
        for (int u = unit - 1; u >= 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    private unsafe void Bind(GpuProgram program, string name, TextureBase texture, ref int unit)
    {
        int location = program.Location(name);
        if (location < 0)
        {
            return;
        }
        // Select the unit first: an upload binds the texture to whatever unit is active.
        Rlgl.ActiveTextureSlot(unit);
        uint id = _gpu.Texture(texture);
        Rlgl.EnableTexture(id);
        int slot = unit;
        Rlgl.SetUniform(location, &slot, UniformInt, 1);
        unit++;
    }

    private static void SetMatrix(GpuProgram program, string name, Matrix4x4 value)
    {
        int location = program.Location(name);
        if (location >= 0)
        {
            Rlgl.SetUniformMatrix(location, ViewMatrices.ToGl(value));
        }
    }

    private static unsafe void SetFloat(GpuProgram program, string name, float value)
    {
        int location = program.Location(name);
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, UniformFloat, 1);
        }
    }

    private static unsafe void SetInt(GpuProgram program, string name, int value)
    {
        int location = program.Location(name);
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, UniformInt, 1);
        }
    }

    private static unsafe void SetColor(GpuProgram program, string name, Color value)
    {
        int location = program.Location(name);
        if (location >= 0)
        {
            var v = new Vector4(value.R, value.G, value.B, value.A);
            Rlgl.SetUniform(location, &v, UniformVec4, 1);
        }
    }

    /// <summary>False when every corner of the box lies beyond one and the same side of the view.</summary>
    private static bool Visible(Bounds bounds, Matrix4x4 toClip)
    {
        Vector3 min = bounds.Min;
        Vector3 max = bounds.Max;
        int outsideAll = 0b11_1111;
        for (int i = 0; i < 8 && outsideAll != 0; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            Vector4 c = Vector4.Transform(corner, toClip);
            int outside = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0)
                | (c.Y > c.W ? 8 : 0) | (c.Z < -c.W ? 16 : 0) | (c.Z > c.W ? 32 : 0);
            outsideAll &= outside;
        }
        return outsideAll == 0;
    }

    /// <summary>World canvases through the view, after the world and before the screen's; each kind by sorting order.</summary>
    private void DrawCanvases(ViewMatrices view, int screenHeight)
    {
        _canvases.Clear();
        foreach (GameObject obj in _engine.Objects)
        {
            if (obj.ActiveInHierarchy && !obj.IsDestroyed && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
            {
                _canvases.Add(canvas);
            }
        }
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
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
        var whole = new Rectangle(0f, 0f, _screenWidth, _viewHeight);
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
            float x = (c.X / c.W * 0.5f + 0.5f) * _screenWidth;
            float y = (0.5f - (c.Y / c.W * 0.5f)) * _viewHeight;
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
                DrawWidgetState(widget, pixels, scale);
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
                CollectSubtree(node);
                if (_canvasToEye is { } toEye)
                {
                    DrawItems(ViewMatrices.OfWorldViewOnCanvas(rect, worldView.CanvasUnitsPerWorldUnit, screenHeight, toEye, _canvasProjection));
                    LoadCanvasMatrices();
                }
                else
                {
                    DrawItems(ViewMatrices.OfWorldView(rect, worldView.CanvasUnitsPerWorldUnit, scale, _screenWidth, (int)screenHeight));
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
        if (Stereo)
        {
            // Kept inside this eye's half, which starts _eyeLeft pixels into the stereo texture.
            clip = Intersect(new Rectangle(0f, 0f, _screenWidth, _viewHeight), clip);
        }
        Raylib_cs.Raylib.BeginScissorMode(_eyeLeft + (int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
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
        Raylib_cs.Color tint = ToRaylib(image.Color);
        if (image.Sprite is not { } name || _engine.Resources.Load<EngineTexture>(name) is not { } picture)
        {
            Raylib_cs.Raylib.DrawRectangleRec(pixels, tint);
            return;
        }
        uint id = _gpu.Texture(picture);
        if (image.FillAmount < 1f)
        {
            DrawSector(id, tint, pixels, image.FillAmount);
            return;
        }
        float left = pixels.X;
        float top = pixels.Y;
        float right = pixels.X + pixels.Width;
        float bottom = pixels.Y + pixels.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(Quads);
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

    /// <summary>The part of a picture swept clockwise from 12 o'clock through <paramref name="fill"/> of a turn, cut from it, not squeezed.</summary>
    private static void DrawSector(uint texture, Raylib_cs.Color tint, Rectangle pixels, float fill)
    {
        int segments = (int)MathF.Ceiling(FillSegments * fill);
        if (segments == 0)
        {
            return;
        }
        var centre = new Vector2(pixels.X + (pixels.Width * 0.5f), pixels.Y + (pixels.Height * 0.5f));
        Rlgl.CheckRenderBatchLimit(3 * segments);
        // After Begin: a change of mode starts a draw of its own with the default texture.
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vector2 previous = EdgePoint(pixels, centre, 0f);
        for (int i = 1; i <= segments; i++)
        {
            Vector2 next = EdgePoint(pixels, centre, MathF.Tau * fill * i / segments);
            // Counter-clockwise on the screen, so that culling keeps the triangle.
            SectorVertex(pixels, centre);
            SectorVertex(pixels, next);
            SectorVertex(pixels, previous);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> (clockwise from straight up, y down) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rectangle pixels, Vector2 centre, float angle)
    {
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float halfWidth = pixels.Width * 0.5f;
        float halfHeight = pixels.Height * 0.5f;
        float reach = MathF.Min(
            MathF.Abs(direction.X) > 1e-6f ? halfWidth / MathF.Abs(direction.X) : float.MaxValue,
            MathF.Abs(direction.Y) > 1e-6f ? halfHeight / MathF.Abs(direction.Y) : float.MaxValue);
        return centre + (direction * reach);
    }

    private static void SectorVertex(Rectangle pixels, Vector2 at)
    {
        // Row 0 of a texture is its bottom row, and the screen's y runs down.
        Rlgl.TexCoord2f((at.X - pixels.X) / pixels.Width, 1f - ((at.Y - pixels.Y) / pixels.Height));
        Rlgl.Vertex3f(at.X, at.Y, 0f);
    }

    private void DrawText(Text text, Rectangle pixels, float scale)
    {
        if (string.IsNullOrEmpty(text.text))
        {
            return;
        }
        (Font font, Vector2 at, float size, float spacing) = TextLayout(text, pixels, scale);
        Raylib_cs.Raylib.DrawTextEx(font, text.text, at, size, spacing, ToRaylib(text.Color));
    }

    /// <summary>A label's font, where its text starts on the screen, at what size and glyph spacing; the caret must agree with it.</summary>
    private (Font Font, Vector2 At, float Size, float Spacing) TextLayout(Text text, Rectangle pixels, float scale)
    {
        Font font = _fonts.For(_engine.Resources.Load<FontFile>(text.Font), out bool builtIn);
        float size = MathF.Max(1f, text.FontSize * scale);
        // raylib's built-in font is 10 pixels high and needs a tenth of the size between glyphs; a real font spaces itself.
        float spacing = builtIn ? size / 10f : 0f;
        // An empty label measures as nothing wide but one line high, so the caret still finds its row.
        Vector2 measured = string.IsNullOrEmpty(text.text)
            ? new Vector2(0f, size)
            : Raylib_cs.Raylib.MeasureTextEx(font, text.text, size, spacing);
        float x = text.Alignment switch
        {
            TextAlignment.Center => pixels.X + ((pixels.Width - measured.X) * 0.5f),
            TextAlignment.Right => pixels.X + pixels.Width - measured.X,
            _ => pixels.X,
        };
        float y = pixels.Y + ((pixels.Height - measured.Y) * 0.5f);
        return (font, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing);
    }

    /// <summary>Hover (lighter), press (darker), selection (an outline), a toggle's check and a slider's fill, over the widget's own image and under its label.</summary>
    private static void DrawWidgetState(Selectable widget, Rectangle pixels, float scale)
    {
        switch (widget)
        {
            case Toggle { IsOn: true }:
                DrawCheckMark(pixels);
                break;
            case Slider slider:
                // Inset so that the track's own image still shows round the fill.
                float inset = MathF.Min(MathF.Min(pixels.Width, pixels.Height) * 0.2f, 4f * scale);
                var fill = new Rectangle(
                    pixels.X + inset,
                    pixels.Y + inset,
                    MathF.Max(0f, pixels.Width - (2f * inset)) * Math.Clamp(slider.NormalizedValue, 0f, 1f),
                    MathF.Max(0f, pixels.Height - (2f * inset)));
                Raylib_cs.Raylib.DrawRectangleRec(fill, WidgetFill);
                break;
            default:
                break;
        }
        // A widget that does not react shows no state: the game dims it (the current choice) and it cannot be used.
        if (!widget.IsInteractive)
        {
            return;
        }
        if (widget.IsPressed)
        {
            Raylib_cs.Raylib.DrawRectangleRec(pixels, PressedShade);
        }
        else if (widget.IsHovered)
        {
            Raylib_cs.Raylib.DrawRectangleRec(pixels, HoverWash);
        }
        if (widget.IsSelected || widget.IsPressed)
        {
            Raylib_cs.Raylib.DrawRectangleLinesEx(pixels, MathF.Max(1f, MathF.Round(2f * scale)), Highlight);
        }
    }

    private static void DrawCheckMark(Rectangle pixels)
    {
        // In the square at the widget's left end: a square toggle is its own box, a wide one is a box followed by its label.
        float box = MathF.Min(pixels.Width, pixels.Height);
        float side = box * 0.7f;
        float left = pixels.X + ((box - side) * 0.5f);
        float top = pixels.Y + ((pixels.Height - side) * 0.5f);
        float thick = MathF.Max(2f, side * 0.15f);
        var start = new Vector2(left + (side * 0.1f), top + (side * 0.55f));
        var bend = new Vector2(left + (side * 0.4f), top + (side * 0.85f));
        var end = new Vector2(left + (side * 0.9f), top + (side * 0.15f));
        Raylib_cs.Raylib.DrawLineEx(start, bend, thick, WidgetFill);
        Raylib_cs.Raylib.DrawLineEx(bend, end, thick, WidgetFill);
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
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x), at.Y, width, fontSize), ToRaylib(label.Color));
    }

    internal static Raylib_cs.Color ToRaylib(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
