using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Input;
using Quorlen.Model;
using Quorlen.Profile;

namespace Quorlen.UI;

/// <summary>
/// In the first match of a new profile, says for a few seconds how to steer and boost in the chosen
/// scheme, from the moment the player's snake is in the world, then fades away; never again after that.
/// It keeps clear of the player's snake: when the body comes under it, it moves along its band to where the
/// body is not, else to the band at the top of the screen if there is one, and while the body lies across
/// every band it gives way (hides).
/// </summary>
/// <remarks>
/// The flag lives in the settings file, since the profile file's layout is fixed. A profile that has
/// finished a match already (a best or last score) is not new, and is not told either.
/// </remarks>
public sealed class FirstMatchHint : Component
{
    public const string ShownKey = "hints.shown";
    public const string ShownValue = "1";

    public const float FadeInSeconds = 0.5f;
    public const float HoldSeconds = 6f;
    public const float FadeOutSeconds = 1.5f;

    /// <summary>Places along the band tried for the panel, from its left end to its right.</summary>
    private const int Places = 17;

    /// <summary>Canvas units kept free round the body, beside its own half thickness: more than it moves in a frame or two.</summary>
    private const float Clearance = 16f;

    /// <summary>How fast the hint comes back once a place is free again, after it gave way at once (per second).</summary>
    private const float ReturnRate = 6f;

    public GameObject panel = null!;
    public Text steerText = null!;
    public Text boostText = null!;
    public Image? backing;

    /// <summary>The band the panel may lie in, in canvas units: from this far from the left edge to this far from the right, its bottom this high.</summary>
    public float bandLeft;
    public float bandRight;
    public float bandBottom;

    /// <summary>
    /// A second band near the top, its top this far below the canvas's top, for when the body lies across the
    /// first (a new snake's tail runs down through the bottom's middle); zero for none.
    /// </summary>
    public float topBandLeft;
    public float topBandRight;
    public float topBandTop;

    private readonly List<Vector2> _body = [];
    private Color _steerColor;
    private Color _boostColor;
    private Color _backingColor;
    private bool _showing;
    private float _shownFor;
    private float _giveWay;
    private float _bodyRadius;

    public static float TotalSeconds => FadeInSeconds + HoldSeconds + FadeOutSeconds;

    /// <summary>How opaque the hint is this long after it appeared: in, held, out, gone.</summary>
    public static float Opacity(float seconds) =>
        seconds < FadeInSeconds ? Math.Max(seconds, 0f) / FadeInSeconds
        : seconds < FadeInSeconds + HoldSeconds ? 1f
        : Math.Max(0f, 1f - ((seconds - FadeInSeconds - HoldSeconds) / FadeOutSeconds));

    /// <summary>The middle of the panel's bottom edge, in canvas units from the canvas's bottom left corner.</summary>
    public Vector2 PanelPlace => panel.GetComponent<RectTransform>()!.AnchoredPosition;

    /// <summary>The panel's centre along its band, in canvas units from the canvas's left edge.</summary>
    public float PanelCentre => PanelPlace.X;

    /// <summary>Whether the player's snake, as drawn this frame, lies under the panel.</summary>
    public bool CoversPlayer()
    {
        ReadBody();
        return Covered(PanelPlace, clearance: 0f);
    }

    protected override void Start()
    {
        panel.SetActive(false);
        _steerColor = steerText.Color;
        _boostColor = boostText.Color;
        _backingColor = backing?.Color ?? default;
        PlayerProfile? profile = PlayerProfile.Instance;
        if (Engine.Settings.GetString(ShownKey) == ShownValue || (profile is not null && (profile.bestScore > 0 || profile.lastScore > 0)))
        {
            Enabled = false;
        }
    }

    protected override void LateUpdate()
    {
        if (!_showing)
        {
            // Online the snake comes with the server's first word; a hint under the loading screen would be wasted.
            if (Engine.FindWithTag(Tags.Player) is null)
            {
                return;
            }
            Show();
            return;
        }
        _shownFor += Time.DeltaTime;
        if (_shownFor >= TotalSeconds)
        {
            panel.SetActive(false);
            Enabled = false;
            return;
        }
        KeepClear(first: false);
        Fade(Opacity(_shownFor) * (1f - _giveWay));
    }

    private void Show()
    {
        int scheme = PlayerProfile.Instance?.inputScheme ?? ControlHints.FollowFinger;
        bool gamepad = Engine.Input.GamepadConnected;
        bool headMounted = Engine.Input.HeadMountedDisplayActive;
        steerText.text = ControlHints.Steer(scheme, gamepad, headMounted);
        boostText.text = ControlHints.Boost(scheme, gamepad, headMounted);
        _showing = true;
        _shownFor = 0f;
        panel.SetActive(true);
        KeepClear(first: true);
        Fade(0f);
        Engine.Settings.SetString(ShownKey, ShownValue);
        Engine.Settings.Save();
    }

    /// <summary>
    /// Leaves the panel where it is while that is free, else moves it at once to the free place nearest to it
    /// along the bottom band, then along the top one; with none free, it gives way.
    /// </summary>
    private void KeepClear(bool first)
    {
        RectTransform rect = panel.GetComponent<RectTransform>()!;
        Vector2 here = rect.AnchoredPosition;
        ReadBody();
        Vector2? target = !first && !Covered(here) ? here : null;
        foreach ((float low, float high, float bottom) in Bands())
        {
            if (target is not null)
            {
                break;
            }
            target = FreePlace(first ? (low + high) * 0.5f : Math.Clamp(here.X, low, high), low, high, bottom);
        }
        if (target is { } place)
        {
            rect.AnchoredPosition = place;
        }
        else if (first)
        {
            (float low, float high, float bottom) = Bands()[0];
            rect.AnchoredPosition = new Vector2((low + high) * 0.5f, bottom);
        }
        float giveWay = target is null ? 1f : 0f;
        _giveWay = first || giveWay > _giveWay ? giveWay : _giveWay + ((giveWay - _giveWay) * Math.Min(1f, Time.DeltaTime * ReturnRate));
    }

    /// <summary>The free place along one band nearest to <paramref name="from"/>, a step each side in turn; none when the body lies across it all.</summary>
    private Vector2? FreePlace(float from, float low, float high, float bottom)
    {
        float spacing = (high - low) / (Places - 1);
        for (int i = 0; i < Places; i++)
        {
            foreach (float x in (ReadOnlySpan<float>)[from - (i * spacing), from + (i * spacing)])
            {
                if (x >= low - 0.01f && x <= high + 0.01f && !Covered(new Vector2(x, bottom)))
                {
                    return new Vector2(x, bottom);
                }
            }
        }
        return null;
    }

    /// <summary>Each band's range for the panel's centre and its bottom, the bottom band first.</summary>
    private List<(float Low, float High, float Bottom)> Bands()
    {
        Vector2 canvas = panel.GetComponentInParent<Canvas>()?.Size ?? Vector2.Zero;
        Vector2 size = panel.GetComponent<RectTransform>()!.SizeDelta;
        var bands = new List<(float, float, float)> { Band(canvas.X, size.X, bandLeft, bandRight, bandBottom) };
        if (topBandTop > 0f)
        {
            bands.Add(Band(canvas.X, size.X, topBandLeft, topBandRight, canvas.Y - topBandTop - size.Y));
        }
        return bands;
    }

    private static (float Low, float High, float Bottom) Band(float canvasWidth, float panelWidth, float left, float right, float bottom)
    {
        float low = left + (panelWidth * 0.5f);
        float high = canvasWidth - right - (panelWidth * 0.5f);
        return low <= high ? (low, high, bottom) : (canvasWidth * 0.5f, canvasWidth * 0.5f, bottom);
    }

    private bool Covered(Vector2 place, float clearance = Clearance)
    {
        RectTransform rect = panel.GetComponent<RectTransform>()!;
        Vector2 half = rect.SizeDelta * 0.5f;
        var middle = new Vector2(place.X, place.Y + half.Y);
        Vector2 reach = half + new Vector2(_bodyRadius + clearance);
        foreach (Vector2 point in _body)
        {
            Vector2 d = Vector2.Abs(point - middle);
            if (d.X <= reach.X && d.Y <= reach.Y)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The player's backbone as far as its body reaches, in canvas units as seen by the main camera.</summary>
    private void ReadBody()
    {
        _body.Clear();
        _bodyRadius = 0f;
        if (Engine.FindWithTag(Tags.Player)?.GetComponent<SnakeState>() is not { } snake
            || Camera.Main(Engine) is not { } camera
            || panel.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }
        Vector2 size = canvas.Size;
        float radius = snake.GetSnakeThickness() * 0.5f;
        // Samples closer than the body is thick, so no stretch of it slips between two.
        float step = radius;
        float left = snake.GetSnakeLength();
        Vector2 from = snake.GetHeadPosition();
        AddSample(camera, from, radius, size);
        for (int i = 1; i < snake.GetBackboneLength() && left > 0f; i++)
        {
            Vector2 to = snake.GetBackbonePoint(i);
            float span = Math.Min(Vector2.Distance(from, to), left);
            if (span > 0f)
            {
                Vector2 along = Vector2.Normalize(to - from);
                int samples = (int)MathF.Ceiling(span / step);
                for (int k = 1; k <= samples; k++)
                {
                    AddSample(camera, from + (along * (span * k / samples)), radius, size);
                }
            }
            left -= span;
            from = to;
        }
    }

    private void AddSample(Camera camera, Vector2 point, float radius, Vector2 canvasSize)
    {
        if (ToViewport(camera, new Vector3(point, 0f), out Vector2 viewport, out float heightsPerWorldUnit))
        {
            _body.Add(viewport * canvasSize);
            _bodyRadius = Math.Max(_bodyRadius, radius * heightsPerWorldUnit * canvasSize.Y);
        }
    }

    /// <summary>The inverse of the camera's viewport ray; also how much of the view's height a world unit there spans.</summary>
    private static bool ToViewport(Camera camera, Vector3 world, out Vector2 viewport, out float heightsPerWorldUnit)
    {
        Transform transform = camera.Transform;
        Vector3 d = world - transform.Position;
        float x = Vector3.Dot(d, transform.Right);
        float y = Vector3.Dot(d, transform.Up);
        float halfHeight = camera.OrthographicSize;
        if (!camera.Orthographic)
        {
            float depth = Vector3.Dot(d, transform.Forward);
            if (depth <= camera.NearClipPlane)
            {
                viewport = default;
                heightsPerWorldUnit = 0f;
                return false;
            }
            halfHeight = depth * MathF.Tan(camera.FieldOfView * 0.5f * (MathF.PI / 180f));
        }
        viewport = new Vector2((x / (halfHeight * camera.Aspect) * 0.5f) + 0.5f, (y / halfHeight * 0.5f) + 0.5f);
        heightsPerWorldUnit = 0.5f / halfHeight;
        return true;
    }

    private void Fade(float opacity)
    {
        steerText.Color = _steerColor with { A = _steerColor.A * opacity };
        boostText.Color = _boostColor with { A = _boostColor.A * opacity };
        if (backing is not null)
        {
            backing.Color = _backingColor with { A = _backingColor.A * opacity };
        }
    }
}
