using System.Numerics;
using Quorlen.Ads;
using Quorlen.Content;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Input;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Render;
using Quorlen.UI;

namespace Quorlen.Scenes;

/// <summary>
/// The in-match display: a screen canvas with the menu button (top left), the scoreboard (top right),
/// the radar (bottom right), the best and last scores (bottom left), the first match's hint on the controls
/// (bottom centre) and the game-over panel that ends the match; and the direction arrow in the world.
/// </summary>
public static class HudCanvas
{
    /// <summary>Canvas units between scoreboard rows: a row of text on a 720-unit-high screen.</summary>
    public const float RowSpacing = 22f;

    public const float Margin = 16f;
    public const float ScoreBoardWidth = 360f;
    public const float RadarSize = 160f;
    public const float RadarDotSize = 10f;
    public const int ArrowSortingOrder = 50;

    public const string MenuButtonName = "MenuButton";
    public const string GameOverName = "GameOver";
    public const string RetryName = "Retry";
    public const string RewardedAdName = "WatchVideo";
    public const string ControlHintName = "ControlHint";

    public const float ScoreLabelWidth = 260f;

    /// <summary>The hint's two lines: narrow enough to fit beside a snake's tail between the score labels and the radar.</summary>
    public static readonly Vector2 ControlHintSize = new(410f, 50f);
    public static readonly Vector2 MenuButtonSize = new(110f, 36f);
    public const float HintFontSize = 17f;
    public const float HintGap = 8f;

    private static readonly Color PanelColor = new(0f, 0f, 0f, 0.3f);
    private static readonly Color ButtonColor = new(0.20f, 0.26f, 0.38f, 0.85f);
    private static readonly Color LabelColor = new(1f, 1f, 1f, 0.9f);
    private static readonly Color HintSecondLineColor = new(1f, 1f, 1f, 0.72f);

    public static Canvas Build(GameEngine engine, ScoreBoardState state)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // In a match the gamepad's stick and A steer and boost; B still goes back, as Escape does.
        engine.CreateObject("EventSystem").AddComponent<EventSystem>().NavigatesByGamepad = false;
        GameObject hud = engine.CreateObject("HUD");
        Canvas canvas = hud.AddComponent<Canvas>();
        ScoreBoardPanel(engine, hud, state);
        Radar(hud);
        ScoreLabels(hud);
        MenuButton(hud);
        ControlHint(hud, engine.Input.HeadMountedDisplayActive);
        GameOver(hud);
        return canvas;
    }

    /// <summary>The arrow object, a root until it first finds the player's snake and joins it.</summary>
    public static DirectionArrowController DirectionArrow(GameEngine engine, InputManager inputManager)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameObject arrowObject = engine.CreateObject("DirectionArrow");
        // The arrow joins the snake keeping its world rotation; with the snakes' start heading it then
        // lies in the world plane and points along the heading.
        arrowObject.Transform.Rotation = SnakeState.StartHeading;
        DirectionArrowController controller = arrowObject.AddComponent<DirectionArrowController>();
        GameObject visible = arrowObject.CreateChild("Arrow");
        visible.AddComponent<MeshFilter>().Mesh = HudContent.ArrowMesh();
        MeshRenderer renderer = visible.AddComponent<MeshRenderer>();
        renderer.Material = new Material("directionArrow") { Color = new Color(1f, 1f, 1f, 0f) };
        renderer.SortingOrder = ArrowSortingOrder;
        controller.inputManager = inputManager;
        controller.materialarrow = visible;
        return controller;
    }

    private static void ScoreBoardPanel(GameEngine engine, GameObject hud, ScoreBoardState state)
    {
        GameObject panel = hud.CreateChild("ScoreBoardPanel");
        int rows = state.maxScoreboardPlayers;
        Place(panel, new Vector2(1f, 1f), new Vector2(-Margin, -Margin), new Vector2(ScoreBoardWidth, (RowSpacing * (rows + 1)) + 10f + 6f));
        panel.AddComponent<Image>().Color = PanelColor;
        ScoreBoardView view = panel.AddComponent<ScoreBoardView>();
        view.state = state;
        view.verticalSpacing = RowSpacing;
        view.playerScoreTextPrefab = RowTemplate(engine);
    }

    private static PlayerScoreEntryView RowTemplate(GameEngine engine)
    {
        GameObject row = engine.CreateTemplate("PlayerScoreEntry");
        RectTransform rect = row.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-16f, RowSpacing);
        PlayerScoreEntryView view = row.AddComponent<PlayerScoreEntryView>();
        view.playerNameText = Label(row, "Name", new Vector2(0f, 0f), new Vector2(0.72f, 1f), TextAlignment.Left);
        view.playerScoreText = Label(row, "Score", new Vector2(0.72f, 0f), new Vector2(1f, 1f), TextAlignment.Right);
        return view;
    }

    private static void Radar(GameObject hud)
    {
        GameObject radar = hud.CreateChild("Radar");
        Place(radar, new Vector2(1f, 0f), new Vector2(-Margin, Margin), new Vector2(RadarSize, RadarSize));
        radar.AddComponent<Image>().Sprite = HudContent.RadarCircle;

        GameObject dot = radar.CreateChild("RadarDot");
        RectTransform rect = dot.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(RadarDotSize, RadarDotSize);
        Image image = dot.AddComponent<Image>();
        image.Sprite = HudContent.Food;
        image.Color = ScoreBoardView.PlayerRowColor;
        dot.AddComponent<RadarSnakeController>();
    }

    private static void ScoreLabels(GameObject hud)
    {
        GameObject best = hud.CreateChild("BestScore");
        Place(best, new Vector2(0f, 0f), new Vector2(Margin, Margin + 28f), new Vector2(ScoreLabelWidth, 24f));
        Label(best, "Caption", new Vector2(0f, 0f), new Vector2(0.3f, 1f), TextAlignment.Left).text = "BEST";
        best.AddComponent<BestScoreDisplay>().text = Label(best, "Value", new Vector2(0.3f, 0f), new Vector2(1f, 1f), TextAlignment.Left);

        GameObject last = hud.CreateChild("LastScore");
        Place(last, new Vector2(0f, 0f), new Vector2(Margin, Margin), new Vector2(ScoreLabelWidth, 24f));
        Label(last, "Caption", new Vector2(0f, 0f), new Vector2(0.3f, 1f), TextAlignment.Left).text = "LAST";
        last.AddComponent<LastScoreDisplay>().text = Label(last, "Value", new Vector2(0.3f, 0f), new Vector2(1f, 1f), TextAlignment.Left);
    }

    /// <summary>The way back to the menu at any time; Escape presses it.</summary>
    private static void MenuButton(GameObject hud)
    {
        GameObject obj = hud.CreateChild(MenuButtonName);
        Place(obj, new Vector2(0f, 1f), new Vector2(Margin, -Margin), MenuButtonSize);
        EnableDisableButton menu = Widgets.Look(obj, "MENU", ButtonColor, 16f);
        menu.button.IsCancel = true;
        menu.button.Clicked += menu.GameObject.AddComponent<GoToMainMenuScene>().OnClick;
    }

    /// <summary>
    /// How to steer and boost, low on the screen between the score labels and the radar, away from the snake's
    /// head at the centre, or at the top between the menu button and the scoreboard while the body lies across
    /// the bottom; text only, so every press goes on to the match. One eye of a headset is too narrow for
    /// that gap, so there it lies above the radar.
    /// </summary>
    private static void ControlHint(GameObject hud, bool headMounted)
    {
        GameObject panel = hud.CreateChild(ControlHintName);
        Place(panel, Vector2.Zero, new Vector2(0f, Margin), ControlHintSize, new Vector2(0.5f, 0f));
        Image backing = panel.AddComponent<Image>();
        backing.Color = PanelColor;
        FirstMatchHint hint = hud.AddComponent<FirstMatchHint>();
        hint.panel = panel;
        hint.backing = backing;
        hint.bandLeft = headMounted ? Margin : Margin + ScoreLabelWidth + HintGap;
        hint.bandRight = headMounted ? Margin : Margin + RadarSize + HintGap;
        hint.bandBottom = headMounted ? Margin + RadarSize + HintGap : Margin;
        if (!headMounted)
        {
            // Between the menu button and the scoreboard.
            hint.topBandLeft = Margin + MenuButtonSize.X + HintGap;
            hint.topBandRight = Margin + ScoreBoardWidth + HintGap;
            hint.topBandTop = Margin;
        }
        hint.steerText = Label(panel, "Steer", new Vector2(0f, 0.5f), new Vector2(1f, 0.96f), TextAlignment.Center);
        hint.steerText.FontSize = HintFontSize;
        hint.boostText = Label(panel, "Boost", new Vector2(0f, 0.04f), new Vector2(1f, 0.5f), TextAlignment.Center);
        hint.boostText.FontSize = HintFontSize;
        hint.boostText.Color = HintSecondLineColor;
        panel.SetActive(false);
    }

    /// <summary>
    /// A panel in the middle of the screen, hidden until the player's snake has died; the match then ends
    /// by itself, or at once by its menu button.
    /// </summary>
    private static void GameOver(GameObject hud)
    {
        GameObject panel = hud.CreateChild(GameOverName);
        Place(panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 220f));
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        Text title = Label(panel, "Title", new Vector2(0f, 0.62f), new Vector2(1f, 1f), TextAlignment.Center);
        title.text = "GAME OVER";
        title.FontSize = 44f;
        title.Color = ScoreBoardView.PlayerRowColor;
        Text score = Label(panel, "Score", new Vector2(0f, 0.4f), new Vector2(1f, 0.62f), TextAlignment.Center);
        score.FontSize = 24f;
        GameOverPanel watch = hud.AddComponent<GameOverPanel>();
        watch.panel = panel;
        watch.scoreText = score;

        ShowAd end = hud.AddComponent<ShowAd>();
        end.panl = panel;
        Widgets.Button(panel, RetryName, "MENU", new Vector2(-105f, -62f), new Vector2(190f, 48f), ButtonColor, 18f).button.Clicked += end.retry;
        Widgets.Button(panel, RewardedAdName, "WATCH A VIDEO", new Vector2(105f, -62f), new Vector2(190f, 48f), ButtonColor, 18f).button.Clicked += end.ShowRewardedAd;
        panel.SetActive(false);
    }

    private static void Place(GameObject obj, Vector2 corner, Vector2 offset, Vector2 size, Vector2? pivot = null) => Widgets.Place(obj, corner, offset, size, pivot);

    private static Text Label(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, TextAlignment alignment)
    {
        Text text = Widgets.Label(parent, name, anchorMin, anchorMax, alignment, 16f);
        text.Color = LabelColor;
        return text;
    }
}
