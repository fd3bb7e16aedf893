using MarbleMischief.Art;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;
using MarbleMischief.Session;

namespace MarbleMischief.Scenes;

/// <summary>The main menu of the shared screen: a title and the start control (credits and how-to come with the full menu).</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        var art = RoundArt.For(scene.Engine);
        var session = scene.CreateObject("Session");
        var database = session.AddComponent<DatabaseAPI>();
        session.AddComponent<ConnectivityTest>();

        var canvas = scene.CreateObject("Menu");
        canvas.AddComponent<Canvas>();
        var menu = canvas.AddComponent<MainMenu>();
        menu.databaseAPI = database;

        var title = scene.CreateObject("Title", canvas);
        title.AddComponent<WidgetRect>().Pin(0.5f, 0.3f, 0, 0, 1400, 200);
        var titleText = title.AddComponent<Label>();
        titleText.Text = "Marble Mischief";
        titleText.FontSize = 128;
        titleText.ShadowColor = Color.FromBytes(0, 0, 0, 160);

        var start = scene.CreateObject("Start", canvas);
        start.AddComponent<WidgetRect>().Pin(0.5f, 0.6f, 0, 0, 480, 110);
        start.AddComponent<Image>().Sprite = art.Panel;
        start.AddComponent<Button>().OnClick.AddListener(menu.StartGame);
        var caption = scene.CreateObject("Caption", start);
        caption.AddComponent<WidgetRect>().Stretch();
        caption.AddComponent<Label>().Text = "Start";

        var credits = scene.CreateObject("Credits", canvas);
        credits.AddComponent<WidgetRect>().Pin(0.5f, 0.85f, 0, 0, 1200, 80);
        var creditsText = credits.AddComponent<Label>();
        creditsText.Text = "Made by the Marble Mischief team";
        creditsText.Enabled = false;
        menu.creditsGO = credits;
    }
}
