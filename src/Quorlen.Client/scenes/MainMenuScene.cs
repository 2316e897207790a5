using System.Numerics;
using Quorlen.Ads;
using Quorlen.Content;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Model;
using Quorlen.Profile;
using Quorlen.Render;
using Quorlen.UI;

namespace Quorlen.Scenes;

/// <summary>
/// "MainMenu": the main panel (nickname with the player's snake beside it, play buttons, control scheme,
/// ads switch) and the skin shop, whose items each show their skin on a waving snake; and the persistent ad bridge.
/// </summary>
public static class MainMenuScene
{
    public const string MainPanelName = "MainPanel";
    public const string SkinsPanelName = "SkinsPanel";
    public const string NicknameFieldName = "NicknameField";
    public const string PlayName = "Play";
    public const string PlayOnlineName = "PlayOnline";
    public const string SkinsName = "Skins";
    public const string BackName = "Back";
    public const string AdsOnName = "AdsOn";
    public const string AdsOffName = "AdsOff";
    public const string SkinListName = "SkinList";
    public const string ShopItemName = "SkinShopItem";
    public const string PlayerSnakeName = "PlayerSnake";

    /// <summary>Long enough for any name the game makes up; the profile file could hold far more, but the scoreboard could not show it.</summary>
    public const int NicknameLimit = 20;

    /// <summary>What the empty nickname field shows while it is not being edited.</summary>
    public const string NicknamePlaceholder = "Your nickname";

    public const float ShopItemHeight = 88f;
    public const float ShopItemSpacing = 100f;
    public const float ShopListTopMargin = 6f;

    /// <summary>A preview's world view, wide enough for its snake; a world unit is this many canvas units in it.</summary>
    public const float PreviewWidth = 300f;
    public const float PreviewUnitsPerWorldUnit = 48f;

    /// <summary>The nickname row's centre above the canvas's; the field spans the column of buttons, 420 wide.</summary>
    public const float NicknameFieldY = 108f;
    public const float NicknameFieldHeight = 46f;
    public const float ColumnHalfWidth = 210f;

    /// <summary>Where the player's snake's head is, left of the canvas's centre: a little gap before the nickname field.</summary>
    public const float PlayerSnakeRight = -236f;

    /// <summary>
    /// With a headset one eye sees little more than the column, so the snake moves into the nickname row, smaller,
    /// its head here, and the field starts to its right.
    /// </summary>
    public const float VRPlayerSnakeRight = -56f;
    public const float VRPlayerSnakeUnitsPerWorldUnit = 32f;
    public const float VRNicknameFieldLeft = -42f;

    /// <summary>The control-scheme buttons, by the scheme code each chooses.</summary>
    public static readonly string[] SchemeLabels = ["FOLLOW", "JOYSTICK", "TILT"];

    public static readonly Color Accent = new(0.45f, 0.95f, 0.55f);
    public static readonly Color PrimaryButton = new(0.14f, 0.55f, 0.40f, 1f);
    public static readonly Color SecondaryButton = new(0.20f, 0.26f, 0.38f, 1f);
    public static readonly Color ShopItemColor = new(0.16f, 0.20f, 0.30f, 0.95f);
    private static readonly Color FieldColor = new(0.07f, 0.09f, 0.14f, 0.95f);
    private static readonly Color BackdropTint = new(0.75f, 0.78f, 0.9f, 1f);
    private static readonly Color DimmedLabel = new(1f, 1f, 1f, 0.6f);
    private static readonly Color PlaceholderLabel = new(1f, 1f, 1f, 0.35f);

    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // A profile of its own, for a start straight into this scene; it gives way to the one that came before.
        engine.CreateObject("PlayerProfile").AddComponent<PlayerProfile>();
        engine.CreateObject("EventSystem").AddComponent<EventSystem>();
        AdPluginsObject.Build(engine);

        GameObject canvasObject = engine.CreateObject("Menu");
        canvasObject.AddComponent<Canvas>();
        GameObject backdrop = canvasObject.CreateChild("Backdrop");
        Widgets.Stretch(backdrop, Vector2.Zero, Vector2.One);
        Image picture = backdrop.AddComponent<Image>();
        picture.Sprite = HudContent.Backdrop;
        picture.Color = BackdropTint;

        MenuManager menus = canvasObject.AddComponent<MenuManager>();
        GameObject main = Panel(canvasObject, MainPanelName);
        GameObject skins = Panel(canvasObject, SkinsPanelName);
        menus.Panels = [main, skins];
        menus.InitialMenu = main;
        MainPanel(engine, main, () => menus.GoToMenu(skins));
        SkinsPanel(engine, skins, () => menus.GoToMenu(main));

        // The flat menu needs nothing more; in VR the canvas hangs before a head with a gaze pointer.
        GameModuleGenerator modules = engine.CreateObject("MenuModule").AddComponent<GameModuleGenerator>();
        modules.module2DPrefab = engine.CreateTemplate("MenuModule2D");
        modules.moduleVRPrefab = VRModules.Menu(engine, canvasObject.Name);
    }

    private static GameObject Panel(GameObject canvas, string name)
    {
        GameObject panel = canvas.CreateChild(name);
        Widgets.Stretch(panel, Vector2.Zero, Vector2.One);
        panel.SetActive(false);
        return panel;
    }

    private static void MainPanel(GameEngine engine, GameObject panel, Action openSkins)
    {
        Text title = Widgets.Caption(panel, "Title", new Vector2(0f, 262f), new Vector2(900f, 100f), 84f, "QUORLEN");
        title.Color = Accent;
        Widgets.Caption(panel, "Tagline", new Vector2(0f, 200f), new Vector2(900f, 30f), 20f, "Eat, grow, and never touch another snake.");
        BestScore(panel);

        bool vr = engine.Input.HeadMountedDisplayActive;
        float fieldLeft = vr ? VRNicknameFieldLeft : -ColumnHalfWidth;
        Widgets.Caption(panel, "NicknameCaption", new Vector2((fieldLeft + ColumnHalfWidth) / 2f, 142f), new Vector2(ColumnHalfWidth - fieldLeft, 24f), 16f, "NICKNAME").Color = DimmedLabel;
        NicknameField(engine, panel, fieldLeft);
        PlayerSnake(panel, vr ? VRPlayerSnakeRight : PlayerSnakeRight, vr ? VRPlayerSnakeUnitsPerWorldUnit : PreviewUnitsPerWorldUnit);

        EnableDisableButton play = Widgets.Button(panel, PlayName, "PLAY", new Vector2(0f, 22f), new Vector2(420f, 64f), PrimaryButton, 30f);
        play.button.Clicked += play.GameObject.AddComponent<GoToSinglePlayerScene>().LoadSinglePlayerScene;
        EnableDisableButton online = Widgets.Button(panel, PlayOnlineName, "PLAY ONLINE", new Vector2(0f, -48f), new Vector2(420f, 50f), SecondaryButton);
        online.button.Clicked += online.GameObject.AddComponent<GoToMultiplayerScene>().OnClick;
        if (!engine.Scenes.IsRegistered(SceneNames.InGameMultiplayer))
        {
            // Without the online scene in this build the button would only report a missing scene.
            online.button.Interactable = false;
            online.buttonBackground.Color = SecondaryButton / 1.5f;
            online.buttonText.Color = Widgets.LabelColor / 1.5f;
        }
        Widgets.Button(panel, SkinsName, "SKINS", new Vector2(0f, -108f), new Vector2(420f, 50f), SecondaryButton).button.Clicked += openSkins;

        Widgets.Caption(panel, "ControlsCaption", new Vector2(0f, -162f), new Vector2(420f, 24f), 16f, "CONTROLS").Color = DimmedLabel;
        for (int code = 0; code < SchemeLabels.Length; code++)
        {
            EnableDisableButton look = Widgets.Button(panel, "Scheme" + code, SchemeLabels[code], new Vector2(-143f + (143f * code), -200f), new Vector2(134f, 44f), SecondaryButton, 18f);
            ControlSchemeButton scheme = look.GameObject.AddComponent<ControlSchemeButton>();
            scheme.ControlSchemeCode = code;
            scheme.button = look;
            look.button.Clicked += scheme.OnClick;
        }

        Widgets.Caption(panel, "AdsCaption", new Vector2(0f, -254f), new Vector2(420f, 24f), 16f, "ADS BETWEEN MATCHES").Color = DimmedLabel;
        EnableDisableButton on = Widgets.Button(panel, AdsOnName, "ON", new Vector2(-107.5f, -292f), new Vector2(205f, 44f), SecondaryButton, 18f);
        EnableAdsButtonSyncPlayerProfile enable = on.GameObject.AddComponent<EnableAdsButtonSyncPlayerProfile>();
        enable.button = on;
        on.button.Clicked += enable.OnClick;
        EnableDisableButton off = Widgets.Button(panel, AdsOffName, "OFF", new Vector2(107.5f, -292f), new Vector2(205f, 44f), SecondaryButton, 18f);
        DisableAdsSyncPlayerProfile disable = off.GameObject.AddComponent<DisableAdsSyncPlayerProfile>();
        disable.button = off;
        off.button.Clicked += disable.OnClick;
    }

    private static void BestScore(GameObject panel)
    {
        GameObject best = panel.CreateChild("BestScore");
        Widgets.Place(best, new Vector2(0.5f, 0.5f), new Vector2(0f, 172f), new Vector2(300f, 24f));
        Widgets.Label(best, "Caption", Vector2.Zero, new Vector2(0.5f, 1f), TextAlignment.Right, 18f, "BEST  ").Color = DimmedLabel;
        best.AddComponent<BestScoreDisplay>().text = Widgets.Label(best, "Value", new Vector2(0.5f, 0f), Vector2.One, TextAlignment.Left, 18f);
    }

    /// <summary>From <paramref name="left"/> (canvas units from the centre) to the column's right end.</summary>
    private static void NicknameField(GameEngine engine, GameObject panel, float left)
    {
        GameObject obj = panel.CreateChild(NicknameFieldName);
        Widgets.Place(obj, new Vector2(0.5f, 0.5f), new Vector2(left, NicknameFieldY), new Vector2(ColumnHalfWidth - left, NicknameFieldHeight), new Vector2(0f, 0.5f));
        obj.AddComponent<Image>().Color = FieldColor;
        InputField field = obj.AddComponent<InputField>();
        field.CharacterLimit = NicknameLimit;
        field.TextComponent = Widgets.Label(obj, "Text", new Vector2(0.04f, 0f), new Vector2(0.96f, 1f), TextAlignment.Center, 22f);
        Text placeholder = Widgets.Label(obj, "Placeholder", new Vector2(0.04f, 0f), new Vector2(0.96f, 1f), TextAlignment.Center, 22f, NicknamePlaceholder);
        placeholder.Color = PlaceholderLabel;
        field.Placeholder = placeholder;
        // Only what the font draws, so a nickname never shows as stand-in glyphs here or on others' scoreboards.
        if (engine.Resources.Load<FontFile>(FontFile.DefaultName) is { } font)
        {
            field.CharacterFilter = font.CanDraw;
        }
        UpdatePlayerNickname nickname = obj.AddComponent<UpdatePlayerNickname>();
        nickname.nicknameField = field;
        field.EndEdit += _ => nickname.OnEndEdit();
    }

    private static void SkinsPanel(GameEngine engine, GameObject panel, Action back)
    {
        Widgets.Caption(panel, "Title", new Vector2(0f, 310f), new Vector2(600f, 60f), 44f, "SKINS").Color = Accent;

        GameObject viewportObject = panel.CreateChild("Viewport");
        RectTransform viewport = Widgets.Place(viewportObject, new Vector2(0.5f, 0.5f), new Vector2(0f, -5f), new Vector2(620f, 530f));
        viewportObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.35f);
        viewportObject.AddComponent<RectMask>();
        ScrollRect scroll = viewportObject.AddComponent<ScrollRect>();

        GameObject listObject = viewportObject.CreateChild(SkinListName);
        RectTransform list = Widgets.Place(listObject, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600f, 0f));
        UIGenerateSkinShopItems generator = listObject.AddComponent<UIGenerateSkinShopItems>();
        generator.shopItemPrefab = ShopItem(engine);
        generator.yOffset = -ShopListTopMargin;
        generator.ySpacing = ShopItemSpacing;
        generator.numSnakeSkins = GameConfig.NUM_SNAKE_SKINS;
        scroll.Viewport = viewport;
        scroll.Content = list;
        panel.AddComponent<SetDefaultScrollBar>().scrollRect = scroll;

        EnableDisableButton backButton = Widgets.Button(panel, BackName, "BACK", new Vector2(0f, -318f), new Vector2(220f, 46f), SecondaryButton);
        backButton.button.IsCancel = true;
        backButton.button.Clicked += back;
    }

    /// <summary>One item of the skin list: a select button, the skin's name, and a waving snake in the skin.</summary>
    private static GameObject ShopItem(GameEngine engine)
    {
        GameObject item = engine.CreateTemplate(ShopItemName);
        Widgets.Place(item, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(580f, ShopItemHeight));
        Image background = item.AddComponent<Image>();
        background.Color = ShopItemColor;
        Button button = item.AddComponent<Button>();
        EnableDisableButton look = item.AddComponent<EnableDisableButton>();
        look.button = button;
        look.buttonBackground = background;
        look.buttonText = Widgets.Label(item, "Title", new Vector2(0.62f, 0f), new Vector2(0.96f, 1f), TextAlignment.Left, 24f);
        SelectSkinButton select = item.AddComponent<SelectSkinButton>();
        button.Clicked += select.OnButtonPress;
        SkinShopItemTitle title = item.AddComponent<SkinShopItemTitle>();
        title.skinButton = select;
        title.title = look.buttonText;

        GameObject preview = item.CreateChild("Preview");
        Widgets.Place(preview, new Vector2(0f, 0.5f), new Vector2(330f, 0f), new Vector2(PreviewWidth, ShopItemHeight), new Vector2(1f, 0.5f));
        PreviewSnake(preview);
        return item;
    }

    /// <summary>The player's own snake in the chosen skin, its head at <paramref name="right"/>, waving towards the nickname field from its left.</summary>
    private static void PlayerSnake(GameObject panel, float right, float unitsPerWorldUnit)
    {
        GameObject preview = panel.CreateChild(PlayerSnakeName);
        Widgets.Place(preview, new Vector2(0.5f, 0.5f), new Vector2(right, NicknameFieldY), new Vector2(PreviewWidth, ShopItemHeight), new Vector2(1f, 0.5f));
        SnakeState record = PreviewSnake(preview, unitsPerWorldUnit);
        ProfileSkinPreview dress = preview.AddComponent<ProfileSkinPreview>();
        dress.snake = record;
        dress.generator = record.GetComponent<SnakeMeshGenerator>()!;
    }

    /// <summary>A world view whose snake has its head at the view's pivot, heading right, the body waving out to the left.</summary>
    private static SnakeState PreviewSnake(GameObject preview, float unitsPerWorldUnit = PreviewUnitsPerWorldUnit)
    {
        preview.AddComponent<WorldView>().CanvasUnitsPerWorldUnit = unitsPerWorldUnit;
        GameObject snake = preview.CreateChild("PreviewSnake");
        snake.Transform.LocalRotation = Rotation.LookRotation(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, -1f));
        SnakeState record = snake.AddComponent<SnakeState>();
        SnakeSineBackbone wave = snake.AddComponent<SnakeSineBackbone>();
        wave.snake = record;
        wave.numBackbonePoints = 50;
        wave.pointSpacing = 0.12f;
        wave.amplitude = 0.22f;
        wave.frequency = 4f;
        wave.offsetFactor = 0.45f;
        // Score 420: 5.2 units long, about 0.4 thick; the 50 points cover 5.9 units, so the tail never reaches the start line.
        wave.lengthFactor = 420;
        SnakeLook.Add(snake, record);
        return record;
    }
}
