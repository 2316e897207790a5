using System.Numerics;
using Quorlen.Ads;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.UI;

namespace Quorlen.Scenes;

/// <summary>
/// The persistent "myPlugins" object: the ad bridge with its ids, the consent dialog, the reward error
/// panel and the house-ad screen, each on its own modal canvas above the menus (with a headset, hung in
/// front of the head when it shows).
/// </summary>
public static class AdPluginsObject
{
    public const int ConsentSortingOrder = 900;
    public const int ErrorSortingOrder = 950;
    public const int AdScreenSortingOrder = 1000;

    public const string ConsentDialogName = "ConsentDialog";
    public const string ErrorPanelName = "RewardErrorPanel";
    public const string AdScreenName = "HouseAdScreen";
    public const string AgreeName = "Agree";
    public const string NotNowName = "NotNow";
    public const string PrivacyPolicyName = "PrivacyPolicy";
    public const string CloseName = "Close";

    public const string ConsentText = "Quorlen shows ads between matches and when you choose a skin.\nDo you agree to see non-personalised ads?";
    public const string ErrorText = "The video could not be shown. Please try again later.";
    public const string HouseText = "Quorlen: thanks for playing!";

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    private static readonly Color AdBackdrop = new(0.04f, 0.05f, 0.08f, 0.97f);
    private static readonly Color DialogColor = new(0.12f, 0.14f, 0.2f, 0.95f);
    private static readonly Color ButtonColor = new(0.25f, 0.55f, 0.9f, 1f);

    /// <summary>Creates the object; in a scene that is loaded again, the new copy removes itself at once.</summary>
    public static AdBridge Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        AdSettings settings = AdSettings.Read(engine.Settings);
        GameObject root = engine.CreateObject(AdBridge.PluginsName);
        // Tagged before anything wakes, since the bridge counts the tagged objects when it does; and kept
        // inactive until every field is set, so that a live build behaves as one in a scene being built.
        root.Tag = AdBridge.PluginsName;
        root.SetActive(false);

        AdBridge bridge = root.AddComponent<AdBridge>();
        // After the bridge, so a surplus copy is known as such when the ids are handed over.
        Androidtoole tool = root.AddComponent<Androidtoole>();
        tool.AppId = settings.AppId;
        tool.RewardUnitId = settings.RewardedUnitId;
        tool.InterstitialUnitId = settings.InterstitialUnitId;
        tool.privacyPolicyUrl = settings.PrivacyPolicyUrl;

        bridge.gdprpanel = ConsentDialog(root, bridge, tool);
        tool.rewarderrorepanel0 = ErrorPanel(root, tool);
        AdScreen(root);

        root.SetActive(true);
        return bridge;
    }

    /// <summary>Hidden until the bridge finds that consent has not been given.</summary>
    private static GameObject ConsentDialog(GameObject root, AdBridge bridge, Androidtoole tool)
    {
        GameObject canvasObject = ModalCanvas(root, ConsentDialogName, ConsentSortingOrder);
        GameObject dialog = Dialog(canvasObject, Backdrop, new Vector2(760f, 300f));
        Widgets.Label(dialog, "Message", new Vector2(0.05f, 0.42f), new Vector2(0.95f, 0.95f), TextAlignment.Center, 22f, ConsentText);
        MakeButton(dialog, AgreeName, "Agree", new Vector2(-220f, -95f)).Clicked += bridge.agree;
        Button notNow = MakeButton(dialog, NotNowName, "Not now", new Vector2(0f, -95f));
        notNow.IsCancel = true;
        notNow.Clicked += bridge.notnow;
        Button privacy = MakeButton(dialog, PrivacyPolicyName, "Privacy policy", new Vector2(220f, -95f));
        // The dialog's own handler does nothing; the page is opened by the tool, which knows the address.
        privacy.Clicked += bridge.policy;
        privacy.Clicked += tool.prvcpls;
        canvasObject.SetActive(false);
        return canvasObject;
    }

    /// <summary>Nothing shows this panel; it is there for the tool's close button.</summary>
    private static GameObject ErrorPanel(GameObject root, Androidtoole tool)
    {
        GameObject canvasObject = ModalCanvas(root, ErrorPanelName, ErrorSortingOrder);
        GameObject dialog = Dialog(canvasObject, Backdrop, new Vector2(620f, 220f));
        Widgets.Label(dialog, "Message", new Vector2(0.05f, 0.45f), new Vector2(0.95f, 0.95f), TextAlignment.Center, 22f, ErrorText);
        Button close = MakeButton(dialog, CloseName, "Close", new Vector2(0f, -60f));
        close.IsCancel = true;
        close.Clicked += tool.close;
        canvasObject.SetActive(false);
        return canvasObject;
    }

    /// <summary>The screen component stays awake to watch the provider; its panel is a modal canvas of its own.</summary>
    private static void AdScreen(GameObject root)
    {
        GameObject screenObject = root.CreateChild(AdScreenName);
        HouseAdScreen screen = screenObject.AddComponent<HouseAdScreen>();
        GameObject panel = ModalCanvas(screenObject, "Panel", AdScreenSortingOrder);
        GameObject cover = panel.CreateChild("Backdrop");
        Widgets.Stretch(cover, Vector2.Zero, Vector2.One);
        cover.AddComponent<Image>().Color = AdBackdrop;
        screen.title = Widgets.Label(panel, "Title", new Vector2(0f, 0.6f), new Vector2(1f, 0.8f), TextAlignment.Center, 48f, HouseAdScreen.InterstitialTitle);
        Widgets.Label(panel, "Body", new Vector2(0f, 0.4f), new Vector2(1f, 0.6f), TextAlignment.Center, 28f, HouseText);
        Button close = MakeButton(panel, CloseName, "Close", new Vector2(0f, -180f));
        close.IsCancel = true;
        close.Clicked += screen.CloseAd;
        screen.panel = panel;
        panel.SetActive(false);
    }

    private static GameObject ModalCanvas(GameObject parent, string name, int sortingOrder)
    {
        GameObject canvasObject = parent.CreateChild(name);
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.Modal = true;
        canvasObject.AddComponent<VRDialogPlacement>();
        return canvasObject;
    }

    /// <summary>A full-screen dim backdrop with a centred box on it.</summary>
    private static GameObject Dialog(GameObject canvasObject, Color backdrop, Vector2 size)
    {
        GameObject cover = canvasObject.CreateChild("Backdrop");
        Widgets.Stretch(cover, Vector2.Zero, Vector2.One);
        cover.AddComponent<Image>().Color = backdrop;
        GameObject box = cover.CreateChild("Dialog");
        Widgets.Place(box, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        box.AddComponent<Image>().Color = DialogColor;
        return box;
    }

    /// <summary>A button of the usual size, its centre at <paramref name="centre"/> from its parent's centre.</summary>
    private static Button MakeButton(GameObject parent, string name, string caption, Vector2 centre) =>
        Widgets.Button(parent, name, caption, centre, new Vector2(200f, 56f), ButtonColor).button;
}
