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
/// from its icon, and a card picked in the buff window at the level's buff step.
/// </summary>
[Collection(DesktopCollection.Name)]
public class BattleWindowsTests
{
    private static void AssertColour(Picture picture, Vector2 canvas, Color expected, string what, int tolerance = 14)
    {
        var (x, y) = Pixels.At(picture, canvas);
        Assert.True(Pixels.Near(picture[x, y], expected, tolerance), $"{what}: pixel {picture[x, y]} at ({x}, {y}), expected {expected}");
    }

    [SkippableFact]
    public void A_tower_is_bought_its_ability_fired_from_its_icon_and_a_buff_card_picked_with_clicks()
    {
        Display.Require();
        using var run = new FirstBattle();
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
        var shop = run.Shoot("build-window.png", "battle-build-window.png");
        AssertColour(shop, new Vector2(540 - 440, 960 + 560), WindowStyle.Panel, "build window panel");
        var archer = window.Items.Single(i => i.tower!.name == "ArcherTower");
        AssertColour(shop, FirstBattle.Centre(archer.btn!.RectTransform) + new Vector2(-100, 0), WindowStyle.Button, "archer tower's buy button");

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
        var ready = run.Shoot("ability-ready.png", "battle-ability-ready.png");
        AssertColour(ready, FirstBattle.Centre(icon.Object.GetComponent<RectTransform>()!) + new Vector2(0, 58), new Color(1f, 0.86f, 0.35f), "open ability icon", 40);
        run.Click(icon.Object.GetComponent<RectTransform>()!);
        run.Host.Run(18);
        Assert.Equal(0f, controller.activeAbility.Charge);
        var wind = battle.effectsContainer!.FindChild("WindOfArrow");
        Assert.NotNull(wind);
        var fired = run.Shoot("ability.png", "battle-ability.png");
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
        var offer = run.Shoot("buff-window.png", "battle-buff-window.png");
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
