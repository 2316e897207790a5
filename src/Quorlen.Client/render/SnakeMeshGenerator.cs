using System.Globalization;
using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Render;

/// <summary>
/// Draws a snake as a tube along its backbone. The mesh is built once and holds no positions, only a
/// length parameter and a side per vertex; each frame the backbone goes into a small float texture and
/// the snake shader bends the mesh along it. Also dresses the head piece ("hade") and the charm ("car"),
/// and in turbo draws the same mesh a second time under the body, pushed out into a glow.
/// </summary>
/// <remarks>
/// <see cref="snake"/>, <see cref="meshFilter"/> and <see cref="meshRenderer"/> must be set on the
/// template before the component comes to life; <see cref="glowFilter"/> and <see cref="glowRenderer"/>
/// (on a child drawn before the bodies) may be, for a glow. The per-frame steps run in <see cref="LateUpdate"/>, so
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

    /// <summary>Set once at creation: where the strip ends, so that the tail cap always has rings left.</summary>
    public const string RingCountProperty = "_SnakeRingCount";

    /// <summary>The glow's reach beyond the body's edge, in world units.</summary>
    public const string GlowMarginProperty = "_SnakeGlowMargin";

    /// <summary>The glow's reach beyond the body's edge, in body radii.</summary>
    public const float GlowMarginRadii = 0.65f;

    public const string HeadPieceName = "hade";
    public const string CharmPieceName = "car";
    public const string GlowPieceName = "glow";
    public const string GlowMaterialPrefix = "glowmaterial";
    public const string SkinPrefix = "SnakeSkin";
    public const string HeadMaterialPrefix = "hadematerial";
    public const string CharmMaterialPrefix = "charm";
    public const string PieceErrorPrefix = "my errore";

    /// <summary>The first gaps of the strip that are a quarter of the normal gap: the head end gets more rings.</summary>
    public const int DenseGaps = 11;

    /// <summary>Rings past the tail that the shader fans round the tail point.</summary>
    private const int TailCapRings = 4;

    private const int SpareRings = 2;

    // Built once, so that naming the skin each frame allocates nothing.
    private static readonly string[] s_skinNames = Names(SkinPrefix);
    private static readonly string[] s_glowNames = Names(GlowMaterialPrefix);

    public TextureBase? snakeSkin;
    public SnakeState? snake;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public MeshFilter? glowFilter;
    public MeshRenderer? glowRenderer;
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
    private Material? _glow;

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

    /// <summary>The skin's glow material, whose colour and blending the glow takes.</summary>
    public static string GlowMaterialName(int skinId) => CachedName(s_glowNames, GlowMaterialPrefix, skinId);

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
        material.SetInt(RingCountProperty, backboneVertsLength);
        MakeGlow();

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
        if (glowRenderer is not null)
        {
            glowRenderer.Enabled = false;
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
        // Only the rows the points were written to: the rest are as last uploaded.
        backboneEncTex?.ApplyRows(0, (points + backboneEncTexDim - 1) / backboneEncTexDim);

        Material material = Require(Require(meshRenderer, nameof(meshRenderer)).Material, "the snake material");
        float glowOffset = Time.TimeSinceStart * 10f;
        SetBackbone(material, points, glowOffset);
        material.SetInt(SnakeGlowEnabledProperty, record.isTurbo ? 1 : 0);

        snakeSkin = Engine.Resources.Load<TextureBase>(SkinName(record.snakeSkinID));
        material.MainTexture = snakeSkin;

        DressGlow(record, points, glowOffset);
        DressPieces();

        if (_mesh is not null)
        {
            _mesh.Bounds = record.LocalBounds();
            _mesh.DrawnTriangleCount = DrawnTriangles(points);
        }
    }

    /// <summary>
    /// The glow's own material, with every property it will get set once now, so that switching turbo on
    /// later allocates nothing.
    /// </summary>
    private void MakeGlow()
    {
        if (glowRenderer is null)
        {
            return;
        }
        glowRenderer.Enabled = false;
        if (glowFilter is not null)
        {
            glowFilter.Mesh = _mesh;
        }
        _glow = new Material("SnakeGlow", Engine.Resources.Load<Shader>(modelMatrixEnabled ? SnakeShaders.GlowWithModelMatrix : SnakeShaders.Glow))
        {
            Blend = BlendMode.Additive,
        };
        _glow.SetFloat(VertexDensityProperty, snakeVertexDensity);
        _glow.SetInt(RingCountProperty, backboneVertsLength);
        _glow.SetInt(BackboneTexDimProperty, 0);
        _glow.SetTexture(BackboneTexProperty, null);
        _glow.SetInt(BackboneLengthProperty, 0);
        _glow.SetFloat(SnakeLengthProperty, 0f);
        _glow.SetFloat(SnakeRadiusProperty, 0f);
        _glow.SetFloat(SnakeGlowOffsetProperty, 0f);
        _glow.SetFloat(GlowMarginProperty, 0f);
        glowRenderer.Material = _glow;
    }

    /// <summary>Shows the glow in turbo, in the colour of the skin's glow material; a skin without one does not glow.</summary>
    private void DressGlow(SnakeState record, int points, float glowOffset)
    {
        if (glowRenderer is null || _glow is null)
        {
            return;
        }
        Material? look = record.isTurbo ? Engine.Resources.Load<Material>(GlowMaterialName(record.snakeSkinID)) : null;
        glowRenderer.Enabled = look is not null;
        if (look is null)
        {
            return;
        }
        _glow.Color = look.Color;
        _glow.Blend = look.Blend;
        SetBackbone(_glow, points, glowOffset);
        _glow.SetFloat(GlowMarginProperty, GlowMarginRadii * snakeRadius);
    }

    /// <summary>What the bending needs this frame, the same for the body and its glow.</summary>
    private void SetBackbone(Material material, int points, float glowOffset)
    {
        material.SetInt(BackboneTexDimProperty, backboneEncTexDim);
        material.SetTexture(BackboneTexProperty, backboneEncTex);
        material.SetInt(BackboneLengthProperty, points);
        material.SetFloat(SnakeLengthProperty, snakeLength);
        material.SetFloat(SnakeRadiusProperty, snakeRadius);
        material.SetFloat(SnakeGlowOffsetProperty, glowOffset);
    }

    /// <summary>
    /// The triangles of the strip up to the tail cap's last ring, and two rings' more: the shader sends every
    /// ring beyond the cap out of the view, so the triangles between such rings draw nothing, and most of the
    /// strip is such for all but the longest snakes. The tail ring is found as the shader finds it; the two
    /// spare rings absorb a rounding that differs between here and there.
    /// </summary>
    private int DrawnTriangles(int points)
    {
        if (points <= 0 || snakeRadius <= 0f)
        {
            return int.MaxValue;
        }
        float density = MathF.Max(snakeVertexDensity, 1e-3f);
        float x = (snakeLength / (2f * snakeRadius)) + 0.5f;
        int tailRing = x < 2.75f / density
            ? (int)MathF.Floor(x * density * 4f)
            : DenseGaps + (int)MathF.Floor((x - (2.75f / density)) * density);
        tailRing = Math.Min(tailRing, backboneVertsLength - 1 - TailCapRings);
        int gaps = Math.Max(tailRing, 0) + TailCapRings + 1 + SpareRings;
        return 2 * Math.Clamp(gaps, 0, Math.Max(backboneVertsLength - 1, 0));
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
