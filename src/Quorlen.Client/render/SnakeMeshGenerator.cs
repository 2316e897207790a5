using System.Globalization;
using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Render;

/// <summary>
/// Draws a snake as a tube along its backbone. The mesh is built once and holds no positions, only a
/// length parameter and a side per vertex; each frame the backbone goes into a small float texture and
/// the snake shader bends the mesh along it. Also dresses the head piece ("hade") and the charm ("car").
/// </summary>
/// <remarks>
/// <see cref="snake"/>, <see cref="meshFilter"/> and <see cref="meshRenderer"/> must be set on the
/// template before the component comes to life. The per-frame steps run in <see cref="LateUpdate"/>, so
/// that the texture holds the backbone after this frame's moves and contacts, as it will be drawn.
/// </remarks>
public sealed class SnakeMeshGenerator : Component
{
    public const string BackboneTexDimProperty = "_BackboneTexDim";
    public const string BackboneTexProperty = "_BackboneTex";
    public const string BackboneLengthProperty = "_BackboneLength";
    public const string SnakeLengthProperty = "_SnakeLength";
    public const string SnakeRadiusProperty = "_SnakeRadius";
    public const string SnakeGlowEnabledProperty = "_SnakeGlowEnabled";
    public const string SnakeGlowOffsetProperty = "_SnakeGlowOffset";

    /// <summary>Set once at creation: the shader needs the ring gap to close the tail.</summary>
    public const string VertexDensityProperty = "_SnakeVertexDensity";

    public const string HeadPieceName = "hade";
    public const string CharmPieceName = "car";
    public const string SkinPrefix = "SnakeSkin";
    public const string HeadMaterialPrefix = "hadematerial";
    public const string CharmMaterialPrefix = "charm";
    public const string PieceErrorPrefix = "my errore";

    /// <summary>The first gaps of the strip that are a quarter of the normal gap: the head end gets more rings.</summary>
    public const int DenseGaps = 11;

    // Built once, so that naming the skin each frame allocates nothing.
    private static readonly string[] s_skinNames = Names(SkinPrefix);

    public TextureBase? snakeSkin;
    public SnakeState? snake;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public float snakeRadius;
    public float snakeVertexDensity = 3f;
    public float snakeLength;
    public bool modelMatrixEnabled;
    public FloatTexture? backboneEncTex;
    public int backboneEncTexDim;
    public GameObject? had;
    public Material? mhad;
    public GameObject? car;
    public Material? mcar;
    public int backboneVertsLength;

    private Mesh? _mesh;

    /// <summary>Rings of the mesh: enough for the longest snake at that many rings per body thickness.</summary>
    public static int RingCount(float density)
    {
        float product = SnakeState.MaxSnakeLength() * density;
        float quotient = product / SnakeState.MaxSnakeThickness();
        return (int)quotient + 1;
    }

    /// <summary>Side of the square backbone texture: the power of two just above √points.</summary>
    public static int TextureDim(int points)
    {
        float root = MathF.Sqrt(points) + 1f;
        float log = MathF.Log2(root);
        return 1 << ((int)log + 1);
    }

    public static string SkinName(int skinId) => CachedName(s_skinNames, SkinPrefix, skinId);

    public static string HeadMaterialName(int skinId) => HeadMaterialPrefix + skinId.ToString(CultureInfo.InvariantCulture);

    public static string CharmMaterialName(int skinId) => CharmMaterialPrefix + skinId.ToString(CultureInfo.InvariantCulture);

    public void CalcParameters()
    {
        SnakeState record = RequireSnake();
        snakeLength = record.GetSnakeLength();
        snakeRadius = record.GetSnakeThickness() * 0.5f;
    }

    /// <summary>The ring strip: vertex 2k = (x_k, −1, 1), vertex 2k + 1 = (x_k, +1, 0), two triangles per gap.</summary>
    public Mesh generateBackboneMesh()
    {
        int rings = backboneVertsLength;
        var vertices = new Vector3[2 * rings];
        int[] triangles = new int[6 * Math.Max(rings - 1, 0)];
        float quarterGap = 0.25f / snakeVertexDensity;
        float gap = 1f / snakeVertexDensity;
        float x = 0f;
        for (int k = 0; k < rings; k++)
        {
            vertices[2 * k] = new Vector3(x, -1f, 1f);
            vertices[(2 * k) + 1] = new Vector3(x, 1f, 0f);
            x += k < DenseGaps ? quarterGap : gap;
        }
        for (int k = 0; k < rings - 1; k++)
        {
            int t = 6 * k;
            int a = 2 * k;
            triangles[t] = a;
            triangles[t + 1] = a + 2;
            triangles[t + 2] = a + 1;
            triangles[t + 3] = a + 1;
            triangles[t + 4] = a + 2;
            triangles[t + 5] = a + 3;
        }
        var mesh = new Mesh("SnakeBackbone") { Vertices = vertices, Triangles = triangles };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>Texel i gets the point as (x, y, 0, 0); the graphics processor sees it after the next flush.</summary>
    public void EncodeBackboneTexPoint(int i, Vector2 point)
    {
        FloatTexture texture = backboneEncTex ?? throw new InvalidOperationException("The backbone texture has not been made.");
        texture.SetPixel(i % backboneEncTexDim, i / backboneEncTexDim, point.X, point.Y, 0f, 0f);
    }

    public void FlushBackboneTex() => backboneEncTex?.Apply();

    protected override void Awake()
    {
        backboneVertsLength = RingCount(snakeVertexDensity);

        CalcParameters();
        _mesh = generateBackboneMesh();
        Require(meshFilter, nameof(meshFilter)).Mesh = _mesh;

        // The first read of the renderer's material makes this snake's own copy.
        MeshRenderer renderer = Require(meshRenderer, nameof(meshRenderer));
        Material material = renderer.Material ?? (renderer.Material = new Material("SnakeBody"));
        material.Shader = Engine.Resources.Load<Shader>(modelMatrixEnabled ? SnakeShaders.BodyWithModelMatrix : SnakeShaders.Body);
        material.SetFloat(VertexDensityProperty, snakeVertexDensity);

        backboneEncTexDim = TextureDim(SnakeState.MAX_BACKBONE_POINTS);
        backboneEncTex = new FloatTexture("SnakeBackbone", backboneEncTexDim, backboneEncTexDim) { FilterNearest = true };
        for (int i = 0; i < SnakeState.MAX_BACKBONE_POINTS; i++)
        {
            EncodeBackboneTexPoint(i, Vector2.Zero);
        }
        FlushBackboneTex();
    }

    protected override void OnEnable()
    {
        if (meshRenderer is not null)
        {
            meshRenderer.Enabled = true;
        }
    }

    protected override void OnDisable()
    {
        if (meshRenderer is not null)
        {
            meshRenderer.Enabled = false;
        }
    }

    protected override void Start()
    {
        try
        {
            had = Transform.Find(HeadPieceName)?.GameObject;
            mhad = Engine.Resources.Load<Material>(HeadMaterialName(RequireSnake().snakeSkinID));
            car = Transform.Find(CharmPieceName)?.GameObject;
            mcar = Engine.Resources.Load<Material>(CharmMaterialName(RequireSnake().snakeSkinID));
        }
        catch (Exception e)
        {
            Log.Error(PieceErrorPrefix + e.Message);
        }
    }

    protected override void LateUpdate()
    {
        SnakeState record = RequireSnake();
        CalcParameters();
        int points = record.GetBackboneLength();
        for (int i = 0; i < points; i++)
        {
            EncodeBackboneTexPoint(i, record.GetBackbonePoint(i));
        }
        FlushBackboneTex();

        Material material = Require(Require(meshRenderer, nameof(meshRenderer)).Material, "the snake material");
        material.SetInt(BackboneTexDimProperty, backboneEncTexDim);
        material.SetTexture(BackboneTexProperty, backboneEncTex);
        material.SetInt(BackboneLengthProperty, points);
        material.SetFloat(SnakeLengthProperty, snakeLength);
        material.SetFloat(SnakeRadiusProperty, snakeRadius);
        material.SetInt(SnakeGlowEnabledProperty, record.isTurbo ? 1 : 0);
        material.SetFloat(SnakeGlowOffsetProperty, Time.TimeSinceStart * 10f);

        snakeSkin = Engine.Resources.Load<TextureBase>(SkinName(record.snakeSkinID));
        material.MainTexture = snakeSkin;

        DressPieces();

        if (_mesh is not null)
        {
            _mesh.Bounds = record.LocalBounds();
        }
    }

    /// <summary>Stops quietly at the first missing piece or piece renderer; the head moves only when both pieces are there.</summary>
    private void DressPieces()
    {
        MeshRenderer? headRenderer = Alive(had)?.GetComponent<MeshRenderer>();
        if (headRenderer is null)
        {
            return;
        }
        headRenderer.Material = mhad;
        MeshRenderer? charmRenderer = Alive(car)?.GetComponent<MeshRenderer>();
        if (charmRenderer is null)
        {
            return;
        }
        charmRenderer.Material = mcar;
        if (GetComponent<SnakeState>() is not { } own)
        {
            return;
        }
        headRenderer.Transform.LocalPosition = new Vector3(0f, 0.1f, -own.speedFactor / 10f);
    }

    private SnakeState RequireSnake() => Require(snake, nameof(snake));

    private T Require<T>(T? value, string what) where T : class =>
        value ?? throw new InvalidOperationException($"{nameof(SnakeMeshGenerator)} on '{Name}' has no {what}.");

    private static GameObject? Alive(GameObject? piece) => piece is { IsDestroyed: false } ? piece : null;

    private static string[] Names(string prefix)
    {
        string[] names = new string[GameConfig.NUM_SNAKE_SKINS];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        }
        return names;
    }

    private static string CachedName(string[] cached, string prefix, int id) =>
        (uint)id < (uint)cached.Length ? cached[id] : prefix + id.ToString(CultureInfo.InvariantCulture);
}
