/*
 * Builds a scene that exercises the interface toolkit, then keeps its moving parts running.
 * Register stores an entry template and a build function; when the scene is built, Build makes the
 * sprites and widgets and hands several widgets to a WidgetDemo component on the canvas.
 * WidgetDemo fills the list from the template on its first frame, then updates progress and frame
 * rate, while button and toggle handlers call its Click and Greet. DemoWindow animates the modal
 * window and switches the event system off until each movement ends. The overlay outlives the
 * scene and is reused.
 */
using System.Globalization;
using System.Numerics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;

namespace Lanehold.App;

/// <summary>
/// The scene shown until the game's own scenes exist: every widget of the interface toolkit, in English and
/// Russian, over a strip of world sprites, so the toolkit and the desktop backend can be seen and checked.
/// Places are in canvas units measured down from the top of the 1080 x 1920 canvas.
/// </summary>
public static class WidgetScene
{
    public const int Index = 0;
    public const string Name = "Widgets";
    /// <summary>
    /// Folder and name together are the template's key: Register defines it under this pair and
    /// WidgetDemo.OnFirstFrame looks it up by the same pair.
    /// </summary>
    public const string EntryFolder = "prefabs/ui";
    public const string EntryName = "ListEntry";

    public static readonly Color Background = new(0.09f, 0.11f, 0.16f);
    public static readonly Color PlayColor = new(0.18f, 0.62f, 0.31f);
    public static readonly Color RussianColor = new(0.18f, 0.44f, 0.82f);

    /// <summary>Where things are (centre x offset from the middle, top from the canvas top, size), for tests.</summary>
    public static class Layout
    {
        /// <summary>
        /// Build places its widgets from these same values, so a point computed with Point follows
        /// a widget that is moved here.
        /// </summary>
        public static readonly (float X, float Top, float W, float H) Title = (0, 40, 1000, 100);
        public static readonly (float X, float Top, float W, float H) PlayButton = (-330, 290, 300, 110);
        public static readonly (float X, float Top, float W, float H) RussianButton = (0, 290, 300, 110);
        public static readonly (float X, float Top, float W, float H) Pangram = (0, 1020, 1000, 120);

        /// <summary>The point of the canvas (y up) at a place's left end, a fraction of its width in, halfway down.</summary>
        public static Vector2 Point((float X, float Top, float W, float H) place, float across = 0.5f) =>
            new(540f + place.X - place.W / 2f + place.W * across, 1920f - place.Top - place.H / 2f);
    }

    public const string PangramText = "Съешь же ещё этих мягких французских булок, да выпей же чаю.";

    /// <summary>
    /// The language is captured here, so each build of the scene starts in the language given at
    /// registration.
    /// </summary>
    public static void Register(World world, GameLanguage language)
    {
        world.Templates.Define(EntryFolder, EntryName, BuildEntry);
        world.Scenes.Register(Index, Name, w => Build(w, language));
    }

    /// <summary>
    /// Runs without knowing which list an entry will go into, so the DragForwarder gets no Target
    /// here, unlike the cards in Build. The caption stays empty until OnFirstFrame writes the
    /// numbered name into it.
    /// </summary>
    private static void BuildEntry(SceneObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(440, 84);
        var img = root.AddComponent<Image>();
        img.Sprite = "ui/rounded";
        img.Color = new Color(0.93f, 0.94f, 0.97f);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = img;
        root.AddComponent<DragForwarder>();
        var label = UiBuild.Caption(root, "", 34, TextAnchor.MiddleLeft, new Color(0.12f, 0.13f, 0.18f));
        label.RectTransform.Stretch(24, 0, 16, 0);
    }

    /// <summary>
    /// Overrides whatever position and size the widget was created with, which is why many callers
    /// pass Vector2.Zero and Vector2.One as placeholders. The widget's object must already have a
    /// RectTransform.
    /// </summary>
    private static T Place<T>(T widget, (float X, float Top, float W, float H) p) where T : Component
    {
        var rt = widget.Object.GetComponent<RectTransform>()!;
        var top = new Vector2(0.5f, 1f);
        // Both anchors on one point make SizeDelta the plain size instead of a difference from the
        // parent's size. With the pivot also at top centre, the position describes the middle of
        // the widget's top edge.
        rt.SetAnchors(top, top);
        rt.Pivot = top;
        rt.SizeDelta = new Vector2(p.W, p.H);
        // Places count downwards but canvas y points up, hence the minus: a Top of 290 becomes y =
        // -290 from the top edge.
        rt.AnchoredPosition = new Vector2(p.X, -p.Top);
        return widget;
    }

    private static Label Text(SceneObject parent, string text, (float, float, float, float) p, float size, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null) =>
        Place(UiBuild.Label(parent, "Label", text, Vector2.Zero, Vector2.One, size, align, color), p);

    private static void Build(World world, GameLanguage language)
    {
        bool russian = language == GameLanguage.Russian;
        // An event system that is already in the world is kept, so building the scene again does
        // not add a second one.
        if (EventSystem.Of(world) is null) UiBuild.EventSystem(world);

        // The world behind the interface: a camera and a strip of sprites at the bottom.
        var cameraObject = world.CreateObject("Camera");
        var camera = cameraObject.AddComponent<SceneCamera>();
        // The view is 20 units high, so with the camera at the origin its lower edge is y = -10.
        // Sprites 0.8 high centred on -9.45 then span -9.85 to -9.05, just inside it.
        camera.HalfHeight = 10f;
        camera.Background = Background;
        string[] shapes = ["shape/circle", "shape/rounded", "shape/rect", "shape/circle", "shape/rounded", "shape/rect", "shape/rounded", "shape/circle"];
        for (int i = 0; i < shapes.Length; i++)
        {
            var o = world.CreateObject($"Sprite{i}");
            // four on each side of the world text
            o.LocalPosition = new Vector3((i < 4 ? -4.6f : 1.3f) + 1.1f * (i % 4), -9.45f, 0);
            var v = o.AddComponent<SpriteVisual>();
            v.Sprite = shapes[i];
            v.Size = new Vector2(0.8f, 0.8f);
            v.Color = Color.Lerp(new Color(0.95f, 0.55f, 0.25f), new Color(0.35f, 0.75f, 0.95f), i / 7f);
            v.Outline = i % 2 == 0;
            // Picks sprites 1, 4 and 7; the even one turns at +45 degrees per second and the two
            // odd ones at -45.
            if (i % 3 == 1) o.AddComponent<Spin>().DegreesPerSecond = 45f * (i % 2 == 0 ? 1 : -1);
        }
        var worldText = world.CreateObject("WorldText");
        worldText.LocalPosition = new Vector3(0, -9.45f, 0);
        var wt = worldText.AddComponent<TextVisual>();
        wt.Text = "world · мир";
        wt.Size = 0.32f;
        wt.Color = new Color(0.8f, 0.85f, 0.95f);
        wt.Depth = 1;

        var canvas = UiBuild.Canvas(world, "Canvas");
        var root = canvas.Object;
        // Added before the widgets exist; its fields are filled in as Build goes on, so WidgetDemo
        // has to cope with fields that are still null.
        var demo = root.AddComponent<WidgetDemo>();

        // Header: rich text in both languages.
        Text(root, "<b>Lanehold</b> · <color=#FFD24A>widgets</color>", Layout.Title, 72);
        Text(root, "<i>Набор виджетов</i>: <color=#7FDBFF>English</color> и <color=#FF9F7F>русский</color>", (0, 140, 1000, 60), 40);

        // Buttons.
        Text(root, "Buttons · Кнопки", (0, 230, 1000, 50), 36, TextAnchor.MiddleLeft, new Color(0.7f, 0.75f, 0.85f));
        var play = Place(UiBuild.Button(root, "Play", "Play", Vector2.Zero, Vector2.One, PlayColor, fontSize: 44), Layout.PlayButton);
        var igrat = Place(UiBuild.Button(root, "Igrat", "Играть", Vector2.Zero, Vector2.One, RussianColor, fontSize: 44), Layout.RussianButton);
        var locked = Place(UiBuild.Button(root, "Locked", "Закрыто", Vector2.Zero, Vector2.One, new Color(0.55f, 0.57f, 0.62f), fontSize: 44), (330, 290, 300, 110));
        locked.Interactable = false;
        demo.Clicks = Text(root, "", (0, 410, 1000, 50), 36);
        // Click has an optional parameter, so the method itself does not fit a handler without
        // arguments; the lambda supplies the default, count: true.
        play.Clicked += () => demo.Click();
        igrat.Clicked += () => demo.Click();

        // Toggles: a group of two and one on its own.
        Text(root, "Toggles · Переключатели", (0, 490, 1000, 50), 36, TextAnchor.MiddleLeft, new Color(0.7f, 0.75f, 0.85f));
        var group = root.AddComponent<ToggleGroup>();
        // The two starting states are opposites, so the group begins with exactly one toggle on.
        var english = Place(UiBuild.Toggle(root, "English", "English", Vector2.Zero, new Vector2(480, 80), group, !russian), (-250, 550, 480, 80));
        Place(UiBuild.Toggle(root, "Russian", "Русский", Vector2.Zero, new Vector2(480, 80), group, russian), (250, 550, 480, 80));
        Place(UiBuild.Toggle(root, "Sound", "Sound · Звук", Vector2.Zero, new Vector2(980, 80), null, true), (0, 640, 980, 80));
        demo.Greeting = Text(root, "", (250, 410, 480, 50), 30);
        // Listening to one toggle is enough for a group of two: English going off means that
        // Russian was chosen.
        english.ValueChanged += on => demo.Greet(on ? GameLanguage.English : GameLanguage.Russian);
        // The handler was attached after the toggle received its starting state, so the first
        // greeting is written directly.
        demo.Greet(language);

        // Slider with its value.
        var sliderLabel = Text(root, "", (0, 750, 1000, 50), 36, TextAnchor.MiddleLeft);
        var slider = Place(UiBuild.Slider(root, "Volume", Vector2.Zero, new Vector2(800, 40), 0, 10, true, 7), (0, 820, 800, 40));
        // The invariant culture keeps the number's format the same whatever the system's regional
        // settings.
        void ShowVolume(float v) => sliderLabel.Text = $"Volume · Громкость: <b>{v.ToString(CultureInfo.InvariantCulture)}</b>";
        slider.ValueChanged += ShowVolume;
        ShowVolume(slider.Value);

        // Text entry.
        Place(UiBuild.InputField(root, "Name", Vector2.Zero, new Vector2(800, 100), "Type a name · Введите имя"), (0, 890, 800, 100));

        // Cyrillic glyphs: every letter of the alphabet.
        var pangram = Text(root, PangramText, Layout.Pangram, 40, TextAnchor.MiddleCenter, new Color(1f, 0.93f, 0.75f));
        // Text names each object "Label"; a name of its own lets this one be found.
        pangram.Object.Name = "Pangram";

        // A vertical list filled at run time, and a horizontal row of cards.
        var list = Place(UiBuild.ScrollView(root, "List", Vector2.Zero, new Vector2(490, 440), false, true, new Color(0.2f, 0.23f, 0.3f)), (-255, 1170, 490, 440));
        // The layout sits on the scroll view's content, the same object under which OnFirstFrame
        // creates the entries.
        var listLayout = list.Content!.Object.AddComponent<VerticalLayout>();
        listLayout.Padding = Padding.All(12);
        listLayout.Spacing = 10;
        listLayout.FitContent = true;
        listLayout.StretchChildren = true;
        demo.List = list;

        var cards = Place(UiBuild.ScrollView(root, "Cards", Vector2.Zero, new Vector2(490, 440), true, false, new Color(0.2f, 0.23f, 0.3f)), (255, 1170, 490, 440));
        var row = cards.Content!.Object.AddComponent<HorizontalLayout>();
        row.Padding = Padding.All(12);
        row.Spacing = 12;
        row.FitContent = true;
        row.StretchChildren = true;
        string[] names = ["Archer · Лучник", "Mage · Маг", "Cannon · Пушка", "Frost · Лёд", "Poison · Яд", "Wall · Стена"];
        for (int i = 0; i < names.Length; i++)
        {
            var card = UiBuild.Image(cards.Content.Object, $"Card{i}", Vector2.Zero, new Vector2(200, 100), Color.Lerp(new Color(0.98f, 0.7f, 0.35f), new Color(0.55f, 0.45f, 0.95f), i / 5f), "ui/rounded");
            // A card covers part of the scroll view, so drags that start on it are passed on to
            // the view that should scroll.
            card.Object.AddComponent<DragForwarder>().Target = cards;
            UiBuild.Image(card.Object, "Icon", new Vector2(0, 60), new Vector2(110, 110), new Color(1, 1, 1, 0.85f), i % 2 == 0 ? "ui/circle" : "ui/star");
            // Splits the two languages over two lines: "Mage · Маг" becomes "Mage" above "Маг".
            var caption = UiBuild.Caption(card.Object, names[i].Replace(" · ", "\n"), 30, TextAnchor.LowerCenter, new Color(0.1f, 0.1f, 0.15f));
            caption.RectTransform.Stretch(8, 24, 8, 0);
        }

        // A bar filled in part, a faded panel, and a button that opens a modal window.
        var bar = Place(UiBuild.Image(root, "ProgressBack", Vector2.Zero, Vector2.One, new Color(0.2f, 0.23f, 0.3f), "ui/rounded"), (0, 1630, 1000, 56));
        var fill = UiBuild.Fill(bar.Object, "Fill", 6, 6, 6, 6).Object.AddComponent<Image>();
        fill.Sprite = "ui/rounded";
        fill.Color = new Color(0.95f, 0.75f, 0.25f);
        // Horizontal filling lets WidgetDemo.OnFrame show progress through FillAmount alone,
        // without resizing the picture.
        fill.Fill = FillMethod.Horizontal;
        demo.Progress = fill;
        demo.ProgressLabel = UiBuild.Caption(bar.Object, "", 32, color: new Color(0.1f, 0.1f, 0.12f));

        var faded = Place(UiBuild.Image(root, "Faded", Vector2.Zero, Vector2.One, new Color(0.85f, 0.3f, 0.35f), "ui/rounded"), (-255, 1710, 490, 90));
        // The alpha is on a group and not in the picture's colour, so the caption below it fades
        // as well.
        faded.Object.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiBuild.Caption(faded.Object, "Faded · Прозрачно 50%", 32);
        var open = Place(UiBuild.Button(root, "Open", "Window · Окно", Vector2.Zero, Vector2.One, new Color(0.5f, 0.35f, 0.8f), fontSize: 36), (255, 1710, 490, 90));

        var window = BuildWindow(root);
        open.Clicked += window.Show;

        // Persistent overlay: it survives loads and lies above every scene canvas whatever its sort order.
        var overlay = world.FindObject("Overlay");
        // On a later build the overlay from the earlier one is found by name, so the badge is made
        // once.
        if (overlay is null)
        {
            overlay = UiBuild.Canvas(world, "Overlay", sortOrder: -10).Object;
            overlay.KeepAcrossLoads();
            var badge = UiBuild.Image(overlay, "Badge", Vector2.Zero, new Vector2(220, 56), new Color(0, 0, 0, 0.45f), "ui/rounded");
            // Anchor and pivot are both the top right corner, so (-12, -12) leaves a 12-unit gap
            // to the top and right edges.
            badge.RectTransform.SetAnchors(Vector2.One, Vector2.One);
            badge.RectTransform.Pivot = Vector2.One;
            badge.RectTransform.AnchoredPosition = new Vector2(-12, -12);
            // Taps on the badge pass through to whatever lies beneath.
            badge.PointerTarget = false;
            UiBuild.Caption(badge.Object, "", 28, color: new Color(0.75f, 1f, 0.75f));
        }
        // Done on each build, outside the branch above, because a new WidgetDemo has to be linked
        // to the label even when the overlay is reused.
        demo.Fps = overlay.GetComponentInChildren<Label>();
    }

    private static DemoWindow BuildWindow(SceneObject root)
    {
        var o = UiBuild.Fill(root, "Window").Object;
        var w = o.AddComponent<DemoWindow>();
        // The backdrop catches every tap over the screen without drawing; the dimming is a picture that catches none.
        UiBuild.Fill(o, "Catcher").Object.AddComponent<PointerCatcher>();
        var dim = UiBuild.Fill(o, "Dim").Object.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.65f);
        dim.PointerTarget = false;
        // The group is on the dimming alone, so fading it leaves the panel opaque. Its alpha
        // multiplies the colour's: at 1 the screen is darkened by 0.65.
        w.Backdrop = dim.Object.AddComponent<CanvasGroup>();
        var panel = UiBuild.Image(o, "Panel", new Vector2(0, 100), new Vector2(860, 620), new Color(0.96f, 0.96f, 0.98f), "ui/rounded");
        w.Panel = panel.Object;
        UiBuild.Label(panel.Object, "Title", "<b>Window · Окно</b>", new Vector2(0, 230), new Vector2(800, 80), 52, color: new Color(0.12f, 0.13f, 0.18f));
        UiBuild.Label(panel.Object, "Body",
            "Taps outside the panel are <b>blocked</b>.\nНажатия мимо окна <color=#C0392B>не проходят</color>.",
            new Vector2(0, 40), new Vector2(780, 220), 38, color: new Color(0.2f, 0.22f, 0.28f));
        var ok = UiBuild.Button(panel.Object, "Ok", "OK", new Vector2(0, -200), new Vector2(300, 110), PlayColor, fontSize: 44);
        ok.Clicked += w.Hide;
        // Hidden until Show activates it, after the parts and the OK handler are in place.
        o.Active = false;
        return w;
    }
}

/// <summary>Turns its object about z.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = 90f;

    /// <summary>
    /// Scaling by the frame's duration keeps the speed independent of the frame rate: 45 degrees
    /// per second over 0.02 s adds 0.9 degrees.
    /// </summary>
    protected override void OnFrame() => Object.LocalRotation += new Vector3(0, 0, DegreesPerSecond * Time.Delta);
}

/// <summary>The widget scene's live parts: the click counter, the list made at run time, the progress bar, frame rate.</summary>
public sealed class WidgetDemo : Component
{
    /// <summary>
    /// Build assigns these after adding the component, so the methods below check Exists before
    /// they touch one.
    /// </summary>
    public Label? Clicks, Greeting, ProgressLabel, Fps;
    public ScrollView? List;
    public Image? Progress;
    [NotStored] public int ClickCount;
    private float fpsAverage = 60f;
    /// <summary>
    /// No real percentage is -1, so the first frame with a label writes its text even at 0%.
    /// </summary>
    private int shownPercent = -1;

    private static readonly string[] Entries =
    [
        "Archer · Лучник", "Mage · Маг", "Cannon · Пушка", "Frost tower · Ледяная башня", "Poison · Яд", "Wall · Стена",
        "Ballista · Баллиста", "Tesla · Тесла", "Mortar · Мортира", "Sniper · Снайпер", "Flame · Огонь", "Shrine · Алтарь",
    ];

    /// <summary>
    /// Shows the starting count without adding a click, provided the label has been assigned by
    /// then.
    /// </summary>
    protected override void OnCreate() => Click(count: false);

    protected override void OnFirstFrame()
    {
        // Entries made at run time from a template; the list's layout places them.
        var template = World.Templates.Find(WidgetScene.EntryFolder, WidgetScene.EntryName);
        // Without the template or the list, the list just stays empty.
        if (template is null || !List.Exists()) return;
        for (int i = 0; i < Entries.Length; i++)
        {
            var entry = World.CreateInstance(template, List!.Content!.Object);
            entry.Name = $"Entry{i}";
            entry.GetComponentInChildren<Label>()!.Text = $"{i + 1}. {Entries[i]}";
            // The handlers would otherwise share the loop variable, which is 12 once the loop ends
            // and so past the last entry; each needs its own copy.
            int n = i;
            // Writes to the same label as Greet, so the latest entry click or language change is
            // what shows.
            entry.GetComponent<Button>()!.Clicked += () => { if (Greeting.Exists()) Greeting!.Text = $"→ {Entries[n]}"; };
        }
    }

    public void Click(bool count = true)
    {
        if (count) ClickCount++;
        if (Clicks.Exists()) Clicks!.Text = $"Clicks: <b>{ClickCount}</b> · Нажатия: <b>{ClickCount}</b>";
    }

    public void Greet(GameLanguage language)
    {
        if (Greeting.Exists()) Greeting!.Text = language == GameLanguage.Russian ? "Привет!" : "Hello!";
    }

    /// <summary>
    /// At 5 seconds elapsed, 5 % 4 / 4 gives t = 0.25: a quarter-filled bar and the text 25%.
    /// </summary>
    protected override void OnFrame()
    {
        // The bar fills over four seconds of game time, again and again.
        float t = (float)(Time.Elapsed % 4.0 / 4.0);
        if (Progress.Exists()) Progress!.FillAmount = t;
        // A new label text only when the number changes, not a new string every frame.
        int percent = (int)(t * 100);
        if (percent != shownPercent && ProgressLabel.Exists())
        {
            // Updated only together with the text, so a percentage that found no label is not
            // taken as shown.
            shownPercent = percent;
            ProgressLabel!.Text = $"Loading · Загрузка {percent}%";
        }
        // Moves the average a twentieth of the way to the current rate: from 60, a frame of 0.02 s
        // (50 fps) gives 59.5. A zero delta is skipped because dividing by it would put infinity
        // into the average for good. Unscaled time keeps the reading true when game time is
        // slowed.
        if (Time.UnscaledDelta > 0f) fpsAverage += (1f / Time.UnscaledDelta - fpsAverage) * 0.05f;
        // Refreshing every tenth frame keeps the number readable and avoids building a string each
        // frame.
        if (Fps.Exists() && Time.Frame % 10 == 0) Fps!.Text = $"{fpsAverage:0} fps";
    }
}

/// <summary>A modal window: the backdrop fades in as the panel grows; input is locked while it moves.</summary>
public sealed class DemoWindow : Component
{
    public CanvasGroup? Backdrop;
    public SceneObject? Panel;

    /// <summary>
    /// Resets alpha and scale before animating, so it does not depend on how the last Hide left
    /// them. Without an event system the window still opens, with no input lock.
    /// </summary>
    public void Show()
    {
        var input = EventSystem.Of(World);
        Object.Active = true;
        if (input is not null) input.Enabled = false;
        Backdrop!.Alpha = 0f;
        Panel!.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        Backdrop.FadeTo(1f, 0.3f);
        // OutBack overshoots full size slightly before settling. Input comes back when this tween
        // completes, so the tween must be allowed to finish; the event system is checked again
        // because it may have gone in the meantime.
        Panel.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).OnComplete(() => { if (input.Exists()) input!.Enabled = true; });
    }

    public void Hide()
    {
        var input = EventSystem.Of(World);
        if (input is not null) input.Enabled = false;
        Backdrop!.FadeTo(0f, 0.25f);
        // The object is deactivated after the shrinking, since doing it earlier would hide the
        // animation, and before input returns, so no tap can reach the closing window.
        Panel!.ScaleTo(0.01f, 0.25f).SetEase(Ease.InQuad).OnComplete(() =>
        {
            Object.Active = false;
            if (input.Exists()) input!.Enabled = true;
        });
    }
}
