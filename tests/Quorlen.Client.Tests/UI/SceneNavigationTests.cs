/*
 * Checks which scene each navigation component loads and in which frame the change happens. The
 * constructor registers scenes whose builders append their names to _built, so a test can compare
 * the active scene as well as the exact sequence of builds. LoadMenu must come before Press,
 * because Press looks up the buttons in the built menu scene. Press then attaches a Presser, which
 * calls the chosen method from its Update during the next step.
 */
using Quorlen.Engine.Scene;
using Quorlen.UI;

namespace Quorlen.Client.Tests.UI;

public sealed class SceneNavigationTests : IDisposable
{
    private const string Menu = "Menu under test";

    private readonly MenuWorld _menu = new();
    private readonly List<string> _built = [];

    public SceneNavigationTests()
    {
        foreach (string name in new[] { SceneNames.MainMenu, SceneNames.InGameSingleplayer, SceneNames.InGameMultiplayer })
        {
            // These scenes record their build and stay empty, so nothing in them can start a
            // further load.
            _menu.Engine.Scenes.Register(name, _ => _built.Add(name));
        }
        _menu.Engine.Scenes.Register(SceneNames.Opening, engine =>
        {
            _built.Add(SceneNames.Opening);
            engine.CreateObject("Opening").AddComponent<GoToMainMenuAfterInitialization>();
        });
        _menu.Engine.Scenes.Register(Menu, engine =>
        {
            _built.Add(Menu);
            GameObject obj = engine.CreateObject("Buttons");
            obj.AddComponent<GoToSinglePlayerScene>();
            obj.AddComponent<GoToMultiplayerScene>();
            obj.AddComponent<GoToMainMenuScene>();
        });
    }

    private string? Active => _menu.Engine.Scenes.ActiveSceneName;

    public void Dispose() => _menu.Dispose();

    [Fact]
    public void The_opening_scene_moves_on_to_the_main_menu_once_it_has_run()
    {
        _menu.Engine.Scenes.LoadScene(SceneNames.Opening);
        Assert.Equal(SceneNames.Opening, Active);

        _menu.Step();
        Assert.Equal(SceneNames.MainMenu, Active);

        // The extra frames would show a repeated load as a third entry in _built.
        _menu.Step(3);
        Assert.Equal([SceneNames.Opening, SceneNames.MainMenu], _built);
    }

    public static TheoryData<string, string> BackgroundButtons => new()
    {
        { nameof(GoToSinglePlayerScene), SceneNames.InGameSingleplayer },
        { nameof(GoToMultiplayerScene), SceneNames.InGameMultiplayer },
    };

    [Theory]
    [MemberData(nameof(BackgroundButtons))]
    public void A_play_button_loads_its_match_in_the_background(string component, string expected)
    {
        LoadMenu();
        Press(component);

        // The frame that asked finishes on the menu; the match takes over at the end of the next one.
        Assert.Equal(Menu, Active);
        _menu.Step();
        Assert.Equal(expected, Active);
        Assert.Equal([Menu, expected], _built);
    }

    [Fact]
    public void The_main_menu_button_loads_at_the_end_of_the_frame()
    {
        LoadMenu();
        Press(nameof(GoToMainMenuScene));

        // Press has already stepped one frame, so the change must be complete when it returns,
        // unlike the background loads above.
        Assert.Equal(SceneNames.MainMenu, Active);
    }

    [Theory]
    [InlineData(nameof(GoToSinglePlayerScene))]
    [InlineData(nameof(GoToMultiplayerScene))]
    [InlineData(nameof(GoToMainMenuScene))]
    public void The_profile_survives_the_scene_change(string component)
    {
        // Must come before LoadMenu, because loading the menu is already a scene change that the
        // profile has to survive.
        _menu.Engine.KeepAcrossScenes(_menu.Profile.GameObject);
        LoadMenu();
        Press(component);
        // Press runs the asking frame. A background load needs one more frame to take over, and
        // the second leaves the new scene running for a frame.
        _menu.Step(2);

        Assert.NotNull(Quorlen.Profile.PlayerProfile.Instance);
        Assert.Same(_menu.Profile, Quorlen.Profile.PlayerProfile.Instance);
    }

    private void LoadMenu()
    {
        _menu.Engine.Scenes.LoadScene(Menu);
        _menu.Step();
    }

    // Presses from inside a frame, as a click does.
    private void Press(string component)
    {
        // The menu's builder puts all three components on one object, so finding one of them gives
        // access to the others.
        GameObject buttons = _menu.Engine.FindComponent<GoToMainMenuScene>()!.GameObject;
        var presser = buttons.AddComponent<Presser>();
        // Picks the method to call without calling it yet. The last arm serves GoToMainMenuScene,
        // but it would also take a misspelt name.
        presser.press = component switch
        {
            nameof(GoToSinglePlayerScene) => buttons.GetComponent<GoToSinglePlayerScene>()!.LoadSinglePlayerScene,
            nameof(GoToMultiplayerScene) => buttons.GetComponent<GoToMultiplayerScene>()!.OnClick,
            _ => buttons.GetComponent<GoToMainMenuScene>()!.OnClick,
        };
        _menu.Step();
    }

    private sealed class Presser : Component
    {
        public Action? press;

        protected override void Update()
        {
            press?.Invoke();
            // Cleared after the first call, because the menu and this component are still there in
            // the next frame of a background load and would ask again.
            press = null;
        }
    }
}
