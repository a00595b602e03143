using System.Numerics;
using Common;
using Lanehold.Engine;
using Lanehold.Engine.Audio;
using Lanehold.Engine.Render;
using Lanehold.Engine.UI;

namespace Game.Scenes;

public sealed record PersistentServicesOptions
{
    /// <summary>Developer mode of the global menu manager.</summary>
    public bool Cheats { get; init; }

    /// <summary>Whether the camera manager holds a camera of its own; without one it answers the scene's main camera.</summary>
    public bool OwnCamera { get; init; } = true;
}

/// <summary>What <see cref="PersistentServicesBuilder.Build"/> made (the registered instances; on a second build, the
/// copies that are about to remove themselves).</summary>
public sealed record PersistentServices(
    EventSystemManager Input,
    GlobalMenuManager Menu,
    SoundManager Sound,
    TutorialManager Tutorial,
    CameraManager Camera);

/// <summary>
/// The start scene's persistent interface services: the input lock with its event system, the global menu manager
/// with the loading overlay, the sound manager, the tutorial manager with its dialog window and spotlight, and the
/// camera manager. Each is a root object that keeps itself across loads; built again, the copies remove themselves.
/// Works inside a scene builder and before the first scene alike.
/// </summary>
public static class PersistentServicesBuilder
{
    public const int GLOBAL_WINDOWS_ORDER = 10;
    public const int TUTORIAL_ORDER = 20;
    public const int LOADING_ORDER = 30;

    public static PersistentServices Build(World world, PersistentServicesOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new PersistentServicesOptions();
        using (world.DeferCreation())
        {
            var input = BuildInput(world);
            var tutorial = BuildTutorial(world);
            var menu = BuildMenu(world, options, tutorial.window!);
            var sound = BuildSound(world);
            var camera = BuildCamera(world, options);
            return new PersistentServices(input, menu, sound, tutorial, camera);
        }
    }

    private static EventSystemManager BuildInput(World world)
    {
        var o = world.CreateObject("EventSystemManager");
        // The manager first: a copy destroys its object before the event system beside it comes alive.
        var manager = o.AddComponent<EventSystemManager>();
        manager.eventSystem = o.AddComponent<EventSystem>();
        return manager;
    }

    private static GlobalMenuManager BuildMenu(World world, PersistentServicesOptions options, TutorialWindow tutorialWindow)
    {
        var o = world.CreateObject("GlobalMenuManager");
        var manager = o.AddComponent<GlobalMenuManager>();
        manager.cheats = options.Cheats;
        manager.tutorial = tutorialWindow;

        // The global windows' canvas: the shop, buy-lives and booster windows.
        var windows = Canvas(o, "GlobalWindows", GLOBAL_WINDOWS_ORDER);
        manager.canvasGroup = windows.AddComponent<CanvasGroup>();
        MapAndShopBuilder.FillGlobalWindows(manager, windows);

        var overlayCanvas = Canvas(o, "LoadingCanvas", LOADING_ORDER);
        var loading = UiBuild.Fill(overlayCanvas, "Loading").Object;
        loading.AddComponent<Image>().Color = WindowStyle.Loading;
        WindowBuilder.Caption(loading, "Text", "ui_loading", new Vector2(0, -140), new Vector2(900, 90), 56, Color.White);
        var spinner = UiBuild.Image(loading, "Spinner", new Vector2(0, 60), new Vector2(120, 120), new Color(0.95f, 0.75f, 0.3f), "ui/rounded");
        spinner.PointerTarget = false;
        spinner.Object.AddComponent<Rotator>().target = spinner;
        manager.loading = loading;
        return manager;
    }

    private static SoundManager BuildSound(World world)
    {
        var o = world.CreateObject("SoundManager");
        var manager = o.AddComponent<SoundManager>();
        manager.audioSource = o.CreateChild("Sounds").AddComponent<SoundSource>();
        var music = o.CreateChild("Music").AddComponent<SoundSource>();
        music.Music = true;
        music.Loop = true;
        manager.musicSource = music;
        manager.soundVolume = 0f;
        manager.musicVolume = -6f;
        manager.mapMusic = new SoundManager.SoundVolume(SoundCatalogue.MapMusic, -6f);
        manager.gameMusic = new SoundManager.SoundVolume(SoundCatalogue.GameMusic, -8f);
        manager.hero = new SoundManager.SoundVolume(SoundCatalogue.HeroShot, -10f);
        manager.clickSound = new SoundManager.SoundVolume(SoundCatalogue.Click, -4f);
        manager.damageToMobs = new SoundManager.SoundVolume(SoundCatalogue.DamageToMob, -10f);
        manager.damageToWall = new SoundManager.SoundVolume(SoundCatalogue.DamageToWall, -6f);
        manager.levelUp = new SoundManager.SoundVolume(SoundCatalogue.LevelUp, -3f);
        manager.thunderBoltHit = new SoundManager.SoundVolume(SoundCatalogue.ThunderHit, -4f);
        return manager;
    }

    private static TutorialManager BuildTutorial(World world)
    {
        var o = world.CreateObject("TutorialManager");
        var manager = o.AddComponent<TutorialManager>();
        o.AddComponent<TutorialGroupSwitch>();
        var canvas = Canvas(o, "TutorialCanvas", TUTORIAL_ORDER);
        manager.highlighter = BuildHighlighter(canvas);
        manager.window = BuildTutorialWindow(canvas);
        return manager;
    }

    /// <summary>The spotlight over the whole canvas: four dimming panels and the frame (which draws nothing and lets
    /// touches through to the element).</summary>
    public static RectHighlighter BuildHighlighter(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Deferred: the highlighter lays itself out at creation, once its panels are set.
        using var _ = parent.World.DeferCreation();
        var o = UiBuild.Fill(parent, "Highlighter").Object;
        o.AddComponent<CanvasGroup>();
        var h = o.AddComponent<RectHighlighter>();
        h.left = Dimmer(o, "Left");
        h.right = Dimmer(o, "Right");
        h.bottom = Dimmer(o, "Bottom");
        h.top = Dimmer(o, "Top");
        h.highlighter = UiBuild.Rect(o, "Frame", Vector2.Zero, Vector2.Zero);
        h.DimColor = WindowStyle.Dim;
        return h;
    }

    private static RectTransform Dimmer(SceneObject parent, string name)
    {
        var rt = UiBuild.Rect(parent, name, Vector2.Zero, Vector2.Zero);
        rt.Object.AddComponent<Image>();
        return rt;
    }

    /// <summary>The tutorial's dialog: the character at the lower left, the text body along the bottom.</summary>
    public static TutorialWindow BuildTutorialWindow(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        using var _ = parent.World.DeferCreation();
        var (window, panel) = WindowBuilder.Build<TutorialWindow>(parent, "TutorialWindow", Vector2.Zero, Color.Clear);
        panel.Stretch();
        panel.Object.GetComponent<Image>()!.PointerTarget = false;

        var character = UiBuild.Image(panel.Object, "Character", Vector2.Zero, new Vector2(340, 460), new Color(0.36f, 0.5f, 0.78f), "ui/rounded");
        character.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        character.RectTransform.Pivot = Vector2.Zero;
        character.RectTransform.AnchoredPosition = new Vector2(40, 560);
        // The hero speaks the tutorial: the player meets the face it will play.
        UiBuild.Image(character.Object, "Face", new Vector2(0, 40), new Vector2(300, 300), Color.White, SpriteCatalogue.Hero).PointerTarget = false;
        window.character = character.RectTransform;

        var body = UiBuild.Image(panel.Object, "Body", Vector2.Zero, new Vector2(1000, 480), WindowStyle.Panel, "ui/rounded");
        body.RectTransform.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        body.RectTransform.Pivot = new Vector2(0.5f, 0f);
        body.RectTransform.AnchoredPosition = new Vector2(0, 60);
        window.body = body.RectTransform;
        window.text = UiBuild.Label(body.Object, "Text", "", new Vector2(0, 50), new Vector2(920, 320), 42, TextAnchor.UpperLeft, WindowStyle.Ink);
        window.closeBtn = WindowBuilder.Button(body.Object, "Close", "ui_tap_to_continue", new Vector2(200, -170), new Vector2(520, 100));
        return window;
    }

    private static CameraManager BuildCamera(World world, PersistentServicesOptions options)
    {
        var o = world.CreateObject("CameraManager");
        var manager = o.AddComponent<CameraManager>();
        if (options.OwnCamera)
        {
            var camera = o.CreateChild("GameCamera").AddComponent<SceneCamera>();
            camera.HalfHeight = 10f;
            camera.Background = new Color(0.09f, 0.11f, 0.16f);
            manager.camera = camera;
        }
        return manager;
    }

    private static SceneObject Canvas(SceneObject parent, string name, int sortOrder)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }
}
