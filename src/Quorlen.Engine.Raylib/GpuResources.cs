/*
 * Turns the engine's shaders, meshes and textures into OpenGL objects the first time drawing asks
 * for them, and hands back the same object on later calls. Each lookup goes from a weak table to a
 * small record; meshes and textures compare the record's version with the engine object's and
 * upload again when they differ, while a shader is compiled once and not checked again. The lists
 * beside the tables keep the records reachable, so GPU memory is held until Dispose, even when the
 * engine object is collected earlier. The calls go straight to rlgl, so they need the window's
 * context current on the calling thread.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Rendering;
using Raylib_cs;
using Mesh = Quorlen.Engine.Rendering.Mesh;
using Shader = Quorlen.Engine.Rendering.Shader;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// The graphics processor's copies of meshes, textures and shader programs, uploaded again when an
/// engine object's version moves on. Everything is keyed by the engine object and forgotten with it.
/// </summary>
internal sealed unsafe class GpuResources(Log log) : IDisposable
{
    /// <summary>Where raylib binds the position attribute when it links a program.</summary>
    private const uint PositionAttribute = 0;

    private const int GlFloat = 0x1406;

    private const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string PlainFragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = _Color; }
        """;

    private readonly ConditionalWeakTable<Mesh, GpuMesh> _meshes = [];
    private readonly ConditionalWeakTable<TextureBase, GpuTexture> _textures = [];
    private readonly ConditionalWeakTable<Shader, GpuProgram> _programs = [];
    /// <summary>
    /// A weak table drops its entry along with the key, so these strong lists are what Dispose
    /// walks to find every id to free.
    /// </summary>
    private readonly List<GpuMesh> _allMeshes = [];
    private readonly List<GpuTexture> _allTextures = [];
    private readonly List<GpuProgram> _allPrograms = [];
    private GpuProgram? _plain;

    /// <summary>The flat program that stands in for one that failed to compile, and for materials without a shader.</summary>
    public GpuProgram Plain => _plain ??= Compile("plain", PlainVertex, PlainFragment) ?? throw new InvalidOperationException("The plain shader did not compile.");

    /// <summary>
    /// A shader that fails is stored with the plain program as its entry, so it is compiled and
    /// reported once, not on each draw.
    /// </summary>
    public GpuProgram Program(Shader? shader)
    {
        if (shader is null)
        {
            return Plain;
        }
        if (!_programs.TryGetValue(shader, out GpuProgram? program))
        {
            program = Compile(shader.Name, shader.VertexSource, shader.FragmentSource);
            if (program is null)
            {
                log.Error($"Shader '{shader.Name}' did not compile or link; drawing it flat.");
                program = Plain;
            }
            _programs.Add(shader, program);
        }
        return program;
    }

    /// <summary>The mesh's vertex array, uploaded if new or changed; none when it cannot be drawn.</summary>
    public GpuMesh? Mesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? gpu))
        {
            // One less than the mesh's version, so the comparison below differs and the first
            // upload happens.
            gpu = new GpuMesh { Version = mesh.Version - 1 };
            _meshes.Add(mesh, gpu);
            _allMeshes.Add(gpu);
        }
        if (gpu.Version != mesh.Version)
        {
            // Recorded before the upload, and kept even if Upload refuses the mesh: a mesh that is
            // too large is reported once per version, not once per frame.
            gpu.Version = mesh.Version;
            Upload(mesh, gpu);
        }
        return gpu.IndexCount > 0 ? gpu : null;
    }

    /// <summary>The texture's id, uploaded if new or changed.</summary>
    public uint Texture(TextureBase texture)
    {
        if (!_textures.TryGetValue(texture, out GpuTexture? gpu))
        {
            gpu = new GpuTexture();
            _textures.Add(texture, gpu);
            _allTextures.Add(gpu);
            gpu.Id = Load(texture);
            gpu.Version = texture.Version;
        }
        else if (gpu.Version != texture.Version)
        {
            // Update needs the old version to work out what changed since, so the new one is
            // stored only afterwards. The id and its storage are reused, which relies on the
            // texture keeping the size it was loaded with.
            Update(texture, gpu.Id, gpu.Version);
            gpu.Version = texture.Version;
        }
        return gpu.Id;
    }

    /// <summary>The texture's opaque and clear discs, measured again when its version has moved on since.</summary>
    public TextureCores Cores(TextureBase texture)
    {
        if (!_textures.TryGetValue(texture, out GpuTexture? gpu))
        {
            // Called for its side effect: it uploads the texture and creates the record in which
            // the discs are kept.
            Texture(texture);
            gpu = _textures.TryGetValue(texture, out GpuTexture? loaded) ? loaded : null;
        }
        if (gpu is null)
        {
            return default;
        }
        if (gpu.CoresVersion != texture.Version)
        {
            gpu.Cores = TextureCores.Of(texture);
            gpu.CoresVersion = texture.Version;
        }
        return gpu.Cores;
    }

    public void Dispose()
    {
        foreach (GpuMesh mesh in _allMeshes)
        {
            Release(mesh);
        }
        foreach (GpuTexture texture in _allTextures)
        {
            Rlgl.UnloadTexture(texture.Id);
        }
        // The plain program may be the entry of many shaders but is listed once, so going through
        // the list deletes it once.
        foreach (GpuProgram program in _allPrograms)
        {
            Rlgl.UnloadShaderProgram(program.Id);
        }
        _allMeshes.Clear();
        _allTextures.Clear();
        _allPrograms.Clear();
    }

    /// <summary>
    /// Returns null on failure and lists only programs it made itself; raylib's default program
    /// must stay off the list, or Dispose would unload it. The sources get a trailing zero because
    /// the native side reads C strings.
    /// </summary>
    private GpuProgram? Compile(string name, string vertex, string fragment)
    {
        byte[] vs = Encoding.UTF8.GetBytes(vertex + "\0");
        byte[] fs = Encoding.UTF8.GetBytes(fragment + "\0");
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
        {
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        }
        // raylib answers a failed compile with 0 and a failed link with its own default program.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            return null;
        }
        var program = new GpuProgram(name, id);
        _allPrograms.Add(program);
        return program;
    }

    private void Upload(Mesh mesh, GpuMesh gpu)
    {
        // Frees the old buffers and sets IndexCount to 0 first, so a mesh refused below is left
        // undrawable instead of showing its former shape.
        Release(gpu);
        int[] triangles = mesh.Triangles;
        System.Numerics.Vector3[] vertices = mesh.Vertices;
        // raylib draws elements as 16-bit indices.
        if (vertices.Length == 0 || triangles.Length == 0 || vertices.Length > ushort.MaxValue + 1)
        {
            if (vertices.Length > ushort.MaxValue + 1)
            {
                log.Error($"Mesh '{mesh.Name}' has {vertices.Length} vertices, more than 65536; it is not drawn.");
            }
            return;
        }
        ushort[] indices = new ushort[triangles.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            int index = triangles[i];
            // An index outside the vertices becomes 0, which keeps the draw inside the buffer and
            // the index count unchanged: with 4 vertices, both 7 and −1 turn into 0.
            indices[i] = (ushort)(index >= 0 && index < vertices.Length ? index : 0);
        }
        gpu.Vao = Rlgl.LoadVertexArray();
        // The vertex array must stay bound until both buffers are loaded, since it records the
        // attribute layout and the element buffer bound meanwhile. Stride 0 means tightly packed
        // positions, 12 bytes each.
        Rlgl.EnableVertexArray(gpu.Vao);
        fixed (System.Numerics.Vector3* v = vertices)
        {
            gpu.Vbo = Rlgl.LoadVertexBuffer(v, vertices.Length * sizeof(System.Numerics.Vector3), false);
        }
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        fixed (ushort* e = indices)
        {
            gpu.Ebo = Rlgl.LoadVertexBufferElement(e, indices.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        gpu.IndexCount = indices.Length;
    }

    /// <summary>
    /// Does nothing on the GPU for a record without a vertex array, so it also serves new records
    /// and repeated calls.
    /// </summary>
    private static void Release(GpuMesh gpu)
    {
        if (gpu.Vao != 0)
        {
            Rlgl.UnloadVertexArray(gpu.Vao);
            Rlgl.UnloadVertexBuffer(gpu.Vbo);
            Rlgl.UnloadVertexBuffer(gpu.Ebo);
        }
        gpu.Vao = gpu.Vbo = gpu.Ebo = 0;
        gpu.IndexCount = 0;
    }

    /// <summary>
    /// Float textures go up as four 32-bit floats a texel, others as four bytes; a type that is
    /// neither fails at the cast. One mip level is uploaded, so the filters set below are the kinds
    /// that read no mipmaps.
    /// </summary>
    private static uint Load(TextureBase texture)
    {
        uint id;
        if (texture is FloatTexture floats)
        {
            fixed (float* data = floats.Data)
            {
                id = Rlgl.LoadTexture(data, texture.Width, texture.Height, PixelFormat.UncompressedR32G32B32A32, 1);
            }
        }
        else
        {
            fixed (byte* data = ((Rendering.Texture)texture).Pixels)
            {
                id = Rlgl.LoadTexture(data, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            }
        }
        int filter = texture.FilterNearest ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return id;
    }

    private static void Update(TextureBase texture, uint id, int uploadedVersion)
    {
        if (texture is FloatTexture floats)
        {
            (int first, int rows) = floats.TakeChangedRows(uploadedVersion);
            // No rows changed, so nothing is sent; the caller still records the new version.
            if (rows == 0)
            {
                return;
            }
            fixed (float* data = floats.Data)
            {
                // The pointer counts floats, four to a texel: with a width of 256 and first = 3,
                // it starts 3 × 256 × 4 = 3072 floats in.
                Rlgl.UpdateTexture(id, 0, first, texture.Width, rows, PixelFormat.UncompressedR32G32B32A32, data + (first * texture.Width * 4));
            }
        }
        else
        {
            fixed (byte* data = ((Rendering.Texture)texture).Pixels)
            {
                // Byte textures have no row tracking here, so the whole picture is sent again.
                Rlgl.UpdateTexture(id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, data);
            }
        }
    }
}
