using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Raylib_cs;
using BlendMode = Quorlen.Engine.Rendering.BlendMode;
using Color = Quorlen.Engine.Rendering.Color;
using EngineCamera = Quorlen.Engine.Rendering.Camera;
using EngineTexture = Quorlen.Engine.Rendering.Texture;
using Material = Quorlen.Engine.Rendering.Material;
using Transform = Quorlen.Engine.Scene.Transform;

namespace Quorlen.Engine.Raylib;

/// <summary>Draws the world's sprites and meshes through a view: the main camera's, an eye's, or a world view's in the UI.</summary>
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
/// Meshes carry positions only: no normals, texture coordinates or vertex colours. A material blends by
/// its alpha, or adds its colour weighed by alpha when its <see cref="Material.Blend"/> is additive.
/// </para>
/// </remarks>
internal sealed class WorldPass(DrawState state)
{
    private const int UniformFloat = 0;
    private const int UniformVec4 = 3;
    private const int UniformInt = 4;

    /// <summary>The quad's corners, in its half-widths.</summary>
    private static readonly float MaxReach = MathF.Sqrt(2f);

    private readonly List<DrawItem> _items = [];
    private readonly List<bool> _hidden = [];
    private readonly List<bool> _fills = [];
    private readonly Vector3[] _near = new Vector3[4];
    private readonly Vector3[] _far = new Vector3[4];
    private bool _queued;
    private bool _noCameraReported;

    /// <summary>Half the view's height, in world units, while the scene has no main camera.</summary>
    public float DefaultViewHalfHeight { get; set; } = 15f;

    /// <summary>Leave out the sprites that cannot show (see <see cref="EngineCamera.UseOcclusionCulling"/>).</summary>
    public bool LeaveOutHidden { get; set; } = true;

    /// <summary>The live, enabled canvases that <see cref="Draw"/> came across, in creation order: one walk over the objects serves both passes.</summary>
    public List<Canvas> Canvases { get; } = [];

    /// <summary>Sprites left out so far because they could not show.</summary>
    public long LeftOut { get; private set; }

    public ViewMatrices ViewFor(float aspect)
    {
        if (EngineCamera.Main(state.Engine) is { } camera)
        {
            return ViewMatrices.Of(camera, aspect);
        }
        if (!_noCameraReported)
        {
            _noCameraReported = true;
            state.Engine.Log.Debug("No main camera: drawing the default view of the world's origin.");
        }
        return ViewMatrices.Default(DefaultViewHalfHeight, aspect);
    }

    /// <summary>Every live renderer that no <see cref="WorldView"/> takes into the UI.</summary>
    public void Draw(ViewMatrices view)
    {
        CollectWorld();
        DrawItems(view);
    }

    /// <summary>The renderers of a world view's subtree.</summary>
    public void DrawSubtree(Transform root, ViewMatrices view)
    {
        CollectSubtree(root);
        DrawItems(view);
    }

    /// <summary>Draws the collected renderers through <paramref name="view"/>, and forgets them.</summary>
    private void DrawItems(ViewMatrices view)
    {
        Rlgl.DrawRenderBatchActive();
        _queued = false;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMatrices.ToGl(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMatrices.ToGl(view.View));
        // The z mirror of the view turns windings around.
        Rlgl.DisableBackfaceCulling();
        FindHidden(view);
        for (int i = 0; i < _items.Count; i++)
        {
            DrawItem item = _items[i];
            if (item.Sprite is { } sprite)
            {
                if (_hidden[i])
                {
                    LeftOut++;
                    continue;
                }
                DrawSprite(sprite, view);
                if (_fills[i])
                {
                    // A layer over the whole view: let the rasteriser fill it while the rest is prepared.
                    Rlgl.DrawRenderBatchActive();
                    _queued = false;
                    GlFlush.Now();
                }
            }
            else if (item.Mesh is { } mesh)
            {
                DrawMesh(mesh, view);
            }
        }
        DrawState.PopViewMatrices();
        _items.Clear();
    }

    /// <summary>
    /// Marks the sprites that cannot change a pixel of this view: those drawn before a sprite whose opaque
    /// middle holds the whole view, and those whose clear middle does. Meshes are never marked.
    /// </summary>
    /// <remarks>
    /// Sprites blend by alpha, so a fully opaque texel replaces whatever lies under it and a fully clear one
    /// leaves it as it was; the world pass has no depth buffer that a left-out sprite would have written.
    /// </remarks>
    private void FindHidden(ViewMatrices view)
    {
        _hidden.Clear();
        _fills.Clear();
        for (int i = 0; i < _items.Count; i++)
        {
            _hidden.Add(false);
            _fills.Add(false);
        }
        if (!LeaveOutHidden || !ViewCorners(view.ViewProjection, _near, _far))
        {
            return;
        }
        bool covered = false;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i].Sprite is not { } sprite)
            {
                continue;
            }
            Transform transform = sprite.Transform;
            Vector3 scale = transform.LossyScale;
            var half = new Vector2(MathF.Abs(scale.X) * 0.5f, MathF.Abs(scale.Y) * 0.5f);
            float reach = ViewReach(_near, _far, transform.Position, half);
            // Beyond the quad's corners the view holds more than the sprite: too little to gain, and most sprites are such.
            if (reach > MaxReach || sprite.Sprite is not { } name || state.Engine.Resources.Load<EngineTexture>(name) is not { } picture)
            {
                continue;
            }
            TextureCores cores = state.Gpu.Cores(picture);
            if (covered || reach <= cores.Clear)
            {
                _hidden[i] = true;
                continue;
            }
            // Only an opaque tint keeps an opaque texel opaque.
            covered = reach <= cores.Opaque && SceneRenderer.ToRaylib(sprite.Color).A == 255;
            _fills[i] = reach <= 1f;
        }
    }

    /// <summary>Where the view's corner rays enter and leave its depth range, in the world; false when the view cannot be inverted.</summary>
    private static bool ViewCorners(Matrix4x4 viewProjection, Vector3[] near, Vector3[] far)
    {
        if (!Matrix4x4.Invert(viewProjection, out Matrix4x4 toWorld))
        {
            return false;
        }
        for (int corner = 0; corner < 4; corner++)
        {
            float x = (corner & 1) == 0 ? -1f : 1f;
            float y = (corner & 2) == 0 ? -1f : 1f;
            Vector4 a = Vector4.Transform(new Vector4(x, y, -1f, 1f), toWorld);
            Vector4 b = Vector4.Transform(new Vector4(x, y, 1f, 1f), toWorld);
            if (MathF.Abs(a.W) < 1e-12f || MathF.Abs(b.W) < 1e-12f)
            {
                return false;
            }
            near[corner] = new Vector3(a.X, a.Y, a.Z) / a.W;
            far[corner] = new Vector3(b.X, b.Y, b.Z) / b.W;
        }
        return true;
    }

    /// <summary>
    /// How far out from the sprite's centre the view reaches on the sprite's plane, in the sprite's half-widths;
    /// infinite when the view does not meet that plane within its depth at every corner.
    /// </summary>
    /// <remarks>The view's footprint on the plane is the four corners' convex hull, so the corners' farthest is the whole view's.</remarks>
    private static float ViewReach(Vector3[] near, Vector3[] far, Vector3 centre, Vector2 half)
    {
        if (half.X <= 0f || half.Y <= 0f)
        {
            return float.PositiveInfinity;
        }
        float farthest = 0f;
        for (int corner = 0; corner < 4; corner++)
        {
            Vector3 a = near[corner];
            Vector3 b = far[corner];
            float dz = b.Z - a.Z;
            if (MathF.Abs(dz) < 1e-12f)
            {
                return float.PositiveInfinity;
            }
            float t = (centre.Z - a.Z) / dz;
            if (t is < 0f or > 1f)
            {
                return float.PositiveInfinity;
            }
            Vector3 p = a + ((b - a) * t);
            float u = (p.X - centre.X) / half.X;
            float v = (p.Y - centre.Y) / half.Y;
            farthest = MathF.Max(farthest, (u * u) + (v * v));
        }
        return MathF.Sqrt(farthest);
    }

    /// <summary>Every live renderer that no <see cref="WorldView"/> takes into the UI, sorted for drawing, and every live canvas.</summary>
    private void CollectWorld()
    {
        _items.Clear();
        Canvases.Clear();
        IReadOnlyList<GameObject> objects = state.Engine.Objects;
        int sequence = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject obj = objects[i];
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }
            if (obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
            {
                Canvases.Add(canvas);
            }
            if (obj.Transform.Parent is null || obj.GetComponentInParent<WorldView>() is null)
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
        if (sprite.Sprite is { } name && state.Engine.Resources.Load<EngineTexture>(name) is { } picture)
        {
            texture = state.Gpu.Texture(picture);
        }
        Raylib_cs.Color tint = SceneRenderer.ToRaylib(sprite.Color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawState.Quads);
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
        _queued = true;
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
        if (!Visible(mesh.Bounds, mvp) || state.Gpu.Mesh(mesh) is not { } gpuMesh)
        {
            return;
        }
        GpuProgram program = state.Gpu.Program(material?.Shader);
        // Sprites queued so far must reach the screen first, so that the draw order holds; an empty
        // batch's flush would still cost a round of GL state changes, before every mesh.
        if (_queued)
        {
            Rlgl.DrawRenderBatchActive();
            _queued = false;
        }
        // Before the program and textures are bound: a change of blend mode flushes the batch, which unbinds them.
        bool additive = material?.Blend == BlendMode.Additive;
        if (additive)
        {
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        }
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
        Rlgl.DrawVertexArrayElements(0, (int)Math.Min(gpuMesh.IndexCount, 3L * mesh.DrawnTriangleCount), null);
        Rlgl.DisableVertexArray();
        for (int u = unit - 1; u >= 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        if (additive)
        {
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        }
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
        uint id = state.Gpu.Texture(texture);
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
}
