using System.Numerics;
using Game;
using Game.Scenes;
using Lanehold.Engine.Raylib;
using Lanehold.Engine.Render;
using Lanehold.Engine.UI;
using AbilityType = lib_tower.LibTowerAbility.Type;

namespace Lanehold.Desktop.Tests;

/// <summary>
/// The first battle of a fresh profile played with the mouse: a tower bought from the build window, its ability fired
/// from its icon, and a card picked in the buff window at the level's buff step. The archer tower's template here is
/// a plain picture with the ability controller, enough for its icon and its ability.
/// </summary>
[Collection(DesktopCollection.Name)]
public class BattleWindowsTests
{
    private sealed class Run : IDisposable
    {
        private readonly TempFolder folder = new();
        private readonly Lanehold.Engine.Platform.DevicePlatform device;

        public Run()
        {
            Host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
            device = Boot.InstallServices(Host.World, new BootOptions { DataFolder = folder.File("data"), Language = "en" });
            Host.World.Templates.Define(global::Game.Battle.TOWERS_PREFAB_FOLDER, "ArcherTower", o =>
            {
                var view = o.AddComponent<SpriteVisual>();
                view.Sprite = "ArcherTower";
                view.Size = new Vector2(1.1f, 1.375f);
                var tower = o.AddComponent<global::Game.Tower.WallTower>();
                tower.chargeBar = HealthBarTemplate.Build(o, new Vector3(0f, -0.9f, -1f), 1f);
                AbilityTemplates.Equip(o, view, null, AbilityType.WIND_OF_ARROW);
            });
            GameScenes.Register(Host.World);
            Host.World.Scenes.LoadNow(GameScenes.START);
            for (int i = 0; i < 120 && Host.World.FindObject("Battle") is null; i++) Host.Run(1);
            Battle = Host.World.FindObject("Battle")!.GetComponent<global::Game.Battle>()!;
            var banner = Battle.newMonsterWindow!;
            for (int i = 0; i < 200 && !banner.touch!.Object.Active; i++) Host.Run(1);
            Host.Run(40);
            banner.touch!.Press();
            Host.Run(40);
        }

        public DesktopHost Host { get; }

        public global::Game.Battle Battle { get; }

        public string Folder => folder.Path;

        /// <summary>A left click in the middle of an element, as the mouse posts it.</summary>
        public void Click(RectTransform element)
        {
            var c = element.GetWorldCorners();
            var screen = UiSystem.Of(Host.World).CanvasToScreen(new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2));
            Host.World.Input.PostPointerDown(screen);
            Host.World.Input.PostPointerUp(screen);
        }

        public Picture Shoot(string name)
        {
            string file = folder.File(name);
            Host.RunFrame(file);
            // Kept beside the test binaries for a look.
            var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, "battle-" + name), overwrite: true);
            return Screenshot.Read(file);
        }

        public void Dispose()
        {
            Host.Dispose();
            device.Dispose();
            GamePlatform.Current = null;
            GameServices.Texts = null;
            GameServices.Tutorial = null;
            foreach (var reset in new Action[]
            {
                () => EventSystemManager.Instance = null, () => GlobalMenuManager.Instance = null, () => SoundManager.Instance = null,
                () => TutorialManager.Instance = null, () => CameraManager.Instance = null, () => GlobalSetting.Instance = null,
                () => SaveManager.Instance = null, () => LifeRegenManager.Instance = null, () => AdvertService.Instance = null,
            }) reset();
            folder.Dispose();
        }
    }

    private static void AssertColour(Picture picture, Vector2 canvas, Color expected, string what, int tolerance = 14)
    {
        var (x, y) = Pixels.At(picture, canvas);
        Assert.True(Pixels.Near(picture[x, y], expected, tolerance), $"{what}: pixel {picture[x, y]} at ({x}, {y}), expected {expected}");
    }

    private static Vector2 CanvasCentre(RectTransform element)
    {
        var c = element.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    [SkippableFact]
    public void A_tower_is_bought_its_ability_fired_from_its_icon_and_a_buff_card_picked_with_clicks()
    {
        Display.Require();
        using var run = new Run();
        var battle = run.Battle;
        PlayerProfile.Instance.ChangeCurrency(lib_enums.CurrencyType.CURRENCY_SKULL, 100);
        run.Host.Run(2);

        // The slot's build button opens the build window.
        var slot = battle.towerButtons[2];
        Assert.True(slot.Object.Active);
        run.Click(slot.RectTransform);
        run.Host.Run(40);
        var window = battle.buildTowersWindow!;
        Assert.True(window.isShow);
        var shop = run.Shoot("build-window.png");
        AssertColour(shop, new Vector2(540 - 440, 960 + 560), WindowStyle.Panel, "build window panel");
        var archer = window.Items.Single(i => i.tower!.name == "ArcherTower");
        AssertColour(shop, CanvasCentre(archer.btn!.RectTransform) + new Vector2(-100, 0), WindowStyle.Button, "archer tower's buy button");

        run.Click(archer.btn.RectTransform);
        run.Host.Run(40);
        Assert.False(window.isShow);
        var tower = battle.towers[2]!;
        Assert.Equal("ArcherTower", tower.TowerData!.Lib!.prefab);

        // Charged at once for the test; the icon opens above the tower and a click fires the wind.
        var controller = tower.GetComponent<global::Game.Tower.AbilityController>()!;
        var icon = controller.abilityIcon!;
        var root = run.Host.World.FindObject("BattleCanvas")!.FindChild("TutorialRoot");
        Assert.Same(icon.Object, Common.RectTransformUtils.FindChildByPath(root, "AbilityIcons/AbilityIconWindOfArrow"));
        controller.activeAbility!.Charge = 1f;
        run.Host.Run(30);
        var ready = run.Shoot("ability-ready.png");
        AssertColour(ready, CanvasCentre(icon.Object.GetComponent<RectTransform>()!) + new Vector2(0, 58), new Color(1f, 0.86f, 0.35f), "open ability icon", 40);
        run.Click(icon.Object.GetComponent<RectTransform>()!);
        run.Host.Run(18);
        Assert.Equal(0f, controller.activeAbility.Charge);
        var wind = battle.effectsContainer!.FindChild("WindOfArrow");
        Assert.NotNull(wind);
        var fired = run.Shoot("ability.png");
        var (x0, y0) = Pixels.At(fired, new Vector2(240, 600));
        var (x1, y1) = Pixels.At(fired, new Vector2(840, 900));
        Assert.True(Pixels.Difference(fired, ready, x0, y1, x1, y0) > 6f, "the wind sweeps over the lower field");

        // Clearing the wave brings the buff step; a click on the second card picks it.
        var buffs = battle.chooseBuffWindow!;
        for (int i = 0; i < 900 && !buffs.isShow; i++)
        {
            foreach (var e in battle.Enemies.ToList())
            {
                e.LastEnemy = null;
                e.Health = 0f;
            }
            run.Host.Run(1);
        }
        Assert.True(buffs.isShow);
        var offer = run.Shoot("buff-window.png");
        Assert.Equal(3, buffs.Cards.Count);
        AssertColour(offer, new Vector2(540 - 440, 960 + 300), WindowStyle.Panel, "buff window panel");
        int picked = buffs.Cards[1].BuffID;
        run.Click(buffs.Cards[1].Object.GetComponent<RectTransform>()!);
        run.Host.Run(45);
        Assert.False(buffs.isShow);
        Assert.Contains(picked, BuffManager.Instance.playerBuffs);
        Assert.False(battle.IsPause);
    }
}
