using System.Globalization;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;
using MarbleMischief.Phone;
using MarbleMischief.Scenes;
using MarbleMischief.Session;
using Timer = MarbleMischief.Phone.Timer;

namespace MarbleMischief.Tests.Phone;

/// <summary>
/// A hand on its own: one scene with the seven top slots and three bottom slots, the two turn
/// marbles, a bag of the marble ids a test asks for, the confirm key, the alert, the lights,
/// the countdown and the relay, on an in-process store whose pushes the test can read back.
/// </summary>
public abstract class HandFixture
{
    protected const int Code = 4242;
    protected const int Seat = 2;

    protected HandFixture() => MatchState.Reset();

    protected GameEngine Engine { get; private set; } = null!;
    protected RecordingAudioBackend Audio { get; private set; } = null!;
    protected InProcessStoreHub Hub { get; private set; } = null!;
    protected UIManager Hand { get; private set; } = null!;
    protected Timer Countdown { get; private set; } = null!;
    protected PhoneRelay Relay { get; private set; } = null!;
    protected Button Confirm => Hand.confirmButton!;
    protected GameObject Alert => Hand.insertAlert!;

    /// <summary>Opens the hand with a bag of <paramref name="bag"/> (ids in bag order) and, by default, the two turn marbles.</summary>
    protected void Open(int[] bag, float playerTime = 30, bool withTurns = true)
    {
        Engine = new GameEngine(new SimulatedClock());
        Audio = RecordingAudioBackend.Install(Engine);
        Hub = new InProcessStoreHub();
        Engine.Services.Set<IRealtimeStore>(new InProcessRealtimeStore(Hub, Engine.Dispatcher, "this phone"));
        MatchState.SetSessionCode(Code);
        MatchState.SetPhoneSeat(Seat);
        Engine.Scenes.Add("hand", scene => Build(scene, bag, playerTime, withTurns));
        Engine.Scenes.LoadNow(0);
        Engine.Step();
    }

    private void Build(Engine.Scenes.Scene scene, int[] bag, float playerTime, bool withTurns)
    {
        SceneAudio.Add(scene);
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var session = scene.CreateObject("Session");
        var database = session.AddComponent<DatabaseAPI>();
        Relay = session.AddComponent<PhoneRelay>();
        Relay.database = database;

        var hand = scene.CreateObject("Hand", canvas);
        hand.AddComponent<AudioSource>();
        Hand = hand.AddComponent<UIManager>();
        Hand.actionHandler = Relay;
        Relay.uiManager = Hand;
        for (var i = 0; i < UIManager.TopSlots; i++) Hand.marbleSlotsTop[i] = Slot(scene, hand, $"Top {i}", 100 + i * 100, 100);
        for (var i = 0; i < UIManager.BottomSlots; i++)
        {
            Hand.marbleSlotsBottom[i] = Slot(scene, hand, $"Bottom {i}", 100 + i * 100, 300);
            var light = scene.CreateObject($"Light {i}", hand).AddComponent<Image>();
            light.Enabled = false;
            Hand.marbleLights[i] = light;
        }
        if (withTurns) Hand.turns.AddRange([Marble(scene, hand, 4), Marble(scene, hand, 5)]);
        foreach (var id in bag) Hand.marbleBag.Add(Marble(scene, hand, id));

        var confirm = scene.CreateObject("Confirm", canvas);
        confirm.AddComponent<WidgetRect>();
        confirm.AddComponent<Image>();
        var button = confirm.AddComponent<Button>();
        button.OnClick.AddListener(Relay.SendAction);
        button.OnClick.AddListener(Hand.OnConfirmButtonClick);
        Hand.confirmButton = button;
        Hand.insertAlert = scene.CreateObject("Alert", canvas);

        var clock = scene.CreateObject("Countdown", canvas);
        Countdown = clock.AddComponent<Timer>();
        Countdown.playerTime = playerTime;
        Countdown.timerText = scene.CreateObject("Time", clock).AddComponent<Label>();
        Hand.timer = Countdown;
    }

    private static GameObject Slot(Engine.Scenes.Scene scene, GameObject parent, string name, float x, float y)
    {
        var slot = scene.CreateObject(name, parent);
        slot.AddComponent<WidgetRect>().Position = new System.Numerics.Vector2(x, y);
        return slot;
    }

    private static Marble Marble(Engine.Scenes.Scene scene, GameObject parent, int id)
    {
        var o = scene.CreateObject($"Marble {id}", parent);
        o.AddComponent<WidgetRect>().Position = UIManager.OffScreen;
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var marble = o.AddComponent<Marble>();
        marble.marbleID = id;
        button.OnClick.AddListener(marble.SelectMarble);
        return marble;
    }

    protected List<Marble> AllMarbles => Engine.ActiveScene.FindObjectsOfType<Marble>(includeInactive: true);

    /// <summary>The marble in each top slot, by slot; null where the slot is free.</summary>
    protected Marble?[] TopRow()
    {
        var row = new Marble?[UIManager.TopSlots];
        foreach (var m in AllMarbles)
            if (m.isOnTopRow) row[m.topRowIndex] = m;
        return row;
    }

    protected Marble?[] BottomRow()
    {
        var row = new Marble?[UIManager.BottomSlots];
        foreach (var m in AllMarbles)
            if (m.isOnBottomRow) row[m.bottomRowIndex] = m;
        return row;
    }

    protected System.Numerics.Vector2 Where(Marble m) => m.GameObject.GetComponent<WidgetRect>()!.Position;

    protected System.Numerics.Vector2 Where(GameObject slot) => slot.GetComponent<WidgetRect>()!.Position;

    /// <summary>A tap on a marble, as its button gives it.</summary>
    protected void Tap(Marble m) => m.Button!.Click();

    /// <summary>The match's new hand, as the phone's reader deals it.</summary>
    protected void NewHand() => Relay.InstantiateNewHand(new NewHandMessage(true));

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Step();
    }

    /// <summary>The actions this phone has pushed to its session, in order.</summary>
    protected List<ActionMessage> Sent()
    {
        var path = new[] { DatabaseAPI.SessionsNode, Code.ToString(CultureInfo.InvariantCulture) };
        return [.. Hub.ChildrenOf(path)
            .Select(c => JsonRecord.Deserialize(c.RawJson, static () => new ActionMessage(0, 0, 0, 0)).Value!)
            .Where(a => a.playerID != 0)];
    }

    protected int Plays(string clip) => Audio.Plays.Count(p => p.Clip == clip);
}
