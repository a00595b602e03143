/*
 * Checks the registered scenes, the delayed scene load of the menu manager, the currency rules of
 * the profile and the sums of the buff manager. The load test counts frames: a request made in one
 * step must show the loading overlay in an earlier step than the one that builds the scene. The
 * currency and buff tests change a value step by step and read it after each change, so their
 * lines depend on the order they stand in.
 */
using Game;
using Game.Scenes;
using GameTests.Windows;
using lib_enums;

namespace GameTests.Battle;

[Collection("library")]
public sealed class GameScenesTests : UiWorld
{
    [Fact]
    public void The_three_scenes_by_index_and_name()
    {
        GameScenes.Register(World);
        Assert.Equal(new[] { (0, "Start"), (1, "Game"), (2, "Menu") },
            World.Scenes.All.OrderBy(s => s.Index).Select(s => (s.Index, s.Name)).ToArray());
        Assert.True(World.Scenes.Contains("Menu"));
    }

    [Fact]
    public void The_loading_overlay_is_presented_in_a_frame_before_the_one_that_builds_the_scene()
    {
        var menu = BuildServices().Menu;
        // The builder below captures step, so it records the loop's current frame. The value -1
        // means that it has not happened yet.
        int step = 0, buildStep = -1, firstOverlayStep = -1, builds = 0;
        World.Scenes.Register(7, "Slow", _ =>
        {
            builds++;
            buildStep = step;
        });
        // Adding 100 makes a wrongly built scene visible in the count, which must end at exactly
        // 1.
        World.Scenes.Register(8, "Other", _ => builds += 100);

        // Asked from inside a frame, as a button would.
        var asker = World.CreateObject("Asker").AddComponent<LoadOnFirstFrame>();
        // Set in time, because OnFirstFrame runs only in the first host.Step below.
        asker.menu = menu;
        for (step = 1; step <= 4; step++)
        {
            host.Step();
            if (firstOverlayStep < 0 && World.RenderList.Ui.Any(i => i.Color == WindowStyle.Loading)) firstOverlayStep = step;
            if (step == 1)
            {
                Assert.True(menu.IsLoadPending);
                Assert.False(menu.LoadScene(8)); // ignored while one is pending
                Assert.False(menu.LoadScene("Other"));
            }
        }

        Assert.Equal(1, builds);
        Assert.True(firstOverlayStep > 0 && firstOverlayStep < buildStep, $"overlay first drawn in step {firstOverlayStep}, scene built in step {buildStep}");
        Assert.False(menu.IsLoadPending);
        Assert.Equal(7, World.Scenes.Active!.Index);
        Assert.True(menu.LoadScene("Other")); // a new request once the load is done
    }

    private sealed class LoadOnFirstFrame : Lanehold.Engine.Component
    {
        public GlobalMenuManager? menu;

        protected override void OnFirstFrame() => Assert.True(menu!.LoadScene(7));
    }

    [Fact]
    public void Currency_by_type_and_amount()
    {
        Assert.False(Profile.IsEnoughtCurrency(CurrencyType.CURRENCY_SKULL, -1)); // no entry: never enough
        // A change of 0 is enough to create the entry, after which an amount of -1 is covered.
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, 0);
        Assert.True(Profile.IsEnoughtCurrency(CurrencyType.CURRENCY_SKULL, -1));
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, 30);
        Assert.True(Profile.IsEnoughtCurrency(CurrencyType.CURRENCY_SKULL, 30));
        Assert.False(Profile.IsEnoughtCurrency(CurrencyType.CURRENCY_SKULL, 31));
        // 30 - 31 stops at 0 instead of going negative, and from then on even an amount of 0 is
        // not covered.
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, -31);
        Assert.Equal(0, Profile.GetCurrency(CurrencyType.CURRENCY_SKULL));
        Assert.False(Profile.IsEnoughtCurrency(CurrencyType.CURRENCY_SKULL, 0));
    }

    [Fact]
    public void Buff_sums_follow_every_change_of_the_lists_and_the_library()
    {
        var buffs = BuffManager.Instance;
        Assert.Equal(0f, buffs.GetCoeffByBuffType(BuffType.PLAYER_DAMAGE));
        // Buff 1 gives 0.25 and buff 2 gives 0.75, so the player and wave lists together make 1,
        // and clearing the wave list leaves 0.25.
        buffs.AddPlayerBuff(1);
        buffs.AddWaveBuff(2);
        Assert.Equal(1f, buffs.GetCoeffByBuffType(BuffType.PLAYER_DAMAGE));
        buffs.ClearWaveBuff();
        Assert.Equal(0.25f, buffs.GetCoeffByBuffType(BuffType.PLAYER_DAMAGE));
        // No method of the manager is called here, so the sum has to notice the change in the list
        // itself.
        buffs.playerBuffs.Add(2); // edited directly
        Assert.Equal(1f, buffs.GetCoeffByBuffType(BuffType.PLAYER_DAMAGE));
        // The lists still hold ids 1 and 2. The sum falls to 0 only if it is worked out again from
        // the new library.
        LibraryManager.LinkData(BattleLibrary.Build()); // ids 1 and 2 are other buffs there
        Assert.Equal(0f, buffs.GetCoeffByBuffType(BuffType.PLAYER_DAMAGE));
        buffs.ClearAllBuff();
        Assert.Equal(0f, buffs.GetCoeffByBuffType(BuffType.WALL_HEALTH_MAX));
    }
}
