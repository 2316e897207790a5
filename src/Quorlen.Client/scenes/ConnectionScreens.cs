using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.UI;

namespace Quorlen.Scenes;

/// <summary>
/// What an online match shows about its connection: the loading screen and the two dialogs, each on a
/// modal canvas with a way back to the menu (with a headset, hung in front of the head when it shows).
/// </summary>
public static class ConnectionScreens
{
    public const string LoadingScreenName = "LoadingScreen";
    public const string LostConnectionName = "LostConnectionDialog";
    public const string ConnectionFailedName = "ConnectionFailedDialog";
    public const string BackName = "BackToMenu";
    public const string MessageName = "Message";

    public const string LostConnectionText = "The connection to the server was lost.";
    public const string ConnectionFailedText = "No connection to the server could be made.";

    // The lost-connection dialog above the other: after a loss the time-out keeps raising the other one.
    private const int LoadingSortingOrder = 800;
    private const int FailedSortingOrder = 900;
    private const int LostSortingOrder = 910;

    private static readonly Color LoadingBackdrop = new(0.04f, 0.05f, 0.08f, 1f);
    private static readonly Color DialogBackdrop = new(0f, 0f, 0f, 0.6f);
    private static readonly Color DialogColor = new(0.12f, 0.14f, 0.2f, 0.95f);

    /// <summary>Active from the start: the match has nothing to show until the server answers.</summary>
    public static GameObject Loading(GameEngine engine, string message)
    {
        GameObject screen = ModalCanvas(engine, LoadingScreenName, LoadingSortingOrder);
        GameObject cover = Cover(screen, LoadingBackdrop);
        Widgets.Caption(cover, MessageName, new Vector2(0f, 40f), new Vector2(900f, 50f), 32f, message);
        BackButton(cover, new Vector2(0f, -60f));
        return screen;
    }

    /// <summary>The line a screen or dialog of these shows.</summary>
    public static Text Message(GameObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var texts = new List<Text>();
        screen.GetComponentsInChildren(texts);
        foreach (Text text in texts)
        {
            if (text.Name == MessageName)
            {
                return text;
            }
        }
        throw new ArgumentException($"'{screen.Name}' has no message.", nameof(screen));
    }

    public static GameObject LostConnection(GameEngine engine) => Dialog(engine, LostConnectionName, LostSortingOrder, LostConnectionText);

    public static GameObject ConnectionFailed(GameEngine engine) => Dialog(engine, ConnectionFailedName, FailedSortingOrder, ConnectionFailedText);

    private static GameObject Dialog(GameEngine engine, string name, int sortingOrder, string text)
    {
        GameObject canvas = ModalCanvas(engine, name, sortingOrder);
        GameObject box = Cover(canvas, DialogBackdrop).CreateChild("Dialog");
        Widgets.Place(box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 200f));
        box.AddComponent<Image>().Color = DialogColor;
        // Tall enough for three lines: the matchmaker's reason for having no room comes under the message.
        Widgets.Caption(box, MessageName, new Vector2(0f, 40f), new Vector2(600f, 80f), 24f, text);
        BackButton(box, new Vector2(0f, -45f));
        canvas.SetActive(false);
        return canvas;
    }

    private static GameObject ModalCanvas(GameEngine engine, string name, int sortingOrder)
    {
        GameObject obj = engine.CreateObject(name);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.Modal = true;
        obj.AddComponent<VRDialogPlacement>();
        return obj;
    }

    private static GameObject Cover(GameObject canvas, Color color)
    {
        GameObject cover = canvas.CreateChild("Backdrop");
        Widgets.Stretch(cover, Vector2.Zero, Vector2.One);
        cover.AddComponent<Image>().Color = color;
        return cover;
    }

    private static void BackButton(GameObject parent, Vector2 centre)
    {
        EnableDisableButton back = Widgets.Button(parent, BackName, "MENU", centre, new Vector2(200f, 52f), MainMenuScene.SecondaryButton);
        back.button.IsCancel = true;
        back.button.Clicked += back.GameObject.AddComponent<GoToMainMenuScene>().OnClick;
    }
}
