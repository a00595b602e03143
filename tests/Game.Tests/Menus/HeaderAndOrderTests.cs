/*
 * Checks the menu header's numbers, bar and buttons, and the order in which a scene's objects are
 * created, started and resumed at the end of a frame. The header tests fill the profile before
 * Arrive, then act through taps, presses and currency changes. The order tests register small
 * scenes whose probe components record when the engine calls them.
 */
using Game;
using Lanehold.Engine;
using lib_enums;

namespace GameTests.Menus;

[Collection("library")]
public sealed class HeaderAndOrderTests : MenuWorld
{
    public static TheoryData<long, int, float[], float> Fills => new()
    {
        // experience, level, table, fill
        { 50, 1, new[] { 100f, 200f }, 0.25f },
        { 500, 0, new[] { 100f, 200f }, 1f },
        { 100, 5, new[] { 100f, 200f }, 0.5f },
        { 10, 0, new[] { 0f, 200f }, 1f },
        { 10, 0, Array.Empty<float>(), 0f },
        { -10, 0, new[] { 100f }, 0f },
    };

    /// <summary>
    /// The fill is experience divided by the level's entry, held between 0 and 1. Level 5 in a
    /// table of two uses the last entry: 100 / 200 = 0.5. A zero entry gives a full bar and an
    /// empty table an empty one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fills))]
    public void The_experience_bar_reads_the_level_entry_clamped_to_the_table(long xp, int level, float[] table, float fill) =>
        Assert.Equal(fill, MenuText.LevelFill(xp, level, table), 5);

    [Fact]
    public void The_header_shows_the_balances_and_the_level_and_its_buttons_open_what_they_name()
    {
        Profile.level = 1;
        Profile.xpCount = 50;
        Arrive();
        var h = Header;
        // Levels are stored from zero and shown from one, so level 1 reads "2"; its bar is 50 /
        // 200.
        Assert.Equal(("5", "200", "2"), (h.lives.count!.Text, h.soft.count!.Text, h.level!.Text));
        Assert.Equal(0.25f, h.levelProgress!.FillAmount, 5);

        Profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, 55));
        Assert.Equal("255", h.soft.count.Text);

        Tap(h.lives.plusBtn!.Object.GetComponent<Lanehold.Engine.UI.RectTransform>()!);
        host.RunSeconds(0.6);
        Assert.True(h.buyEnergyWindow!.isShow);
        h.buyEnergyWindow.Hide();
        host.RunSeconds(0.6);

        h.soft.plusBtn!.Press();
        host.RunSeconds(0.3);
        Assert.Equal(CurrTab.SHOP, Menu.currTab);
        Assert.Equal(1, rec.Count("ShopEntered"));

        h.optionsBtn!.Press();
        host.RunSeconds(0.6);
        Assert.True(h.optionsWindow!.isShow);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_map_is_created_when_the_menu_shows_it_and_before_the_menu_rebuilds_it()
    {
        // Stays at -1 if the probe never runs, which keeps that case apart from a true count of
        // zero.
        int initsAtMapCreation = -1;
        World.Scenes.Register(3, "MenuWithProbe", w =>
        {
            scene = Game.Scenes.MenuSceneBuilder.Build(w);
            // The callback is set after AddComponent returns, so this relies on OnCreate running
            // later; otherwise created would still be null.
            scene.Menu.map!.Object.AddComponent<CreationProbe>().created = () => initsAtMapCreation = scene.Menu.map.initCount;
        });
        host.LoadScene(3);

        Assert.Equal(0, initsAtMapCreation);
        Assert.Equal(1, Menu.map!.initCount);
    }

    [Fact]
    public void A_loaded_scene_runs_its_first_frames_before_its_next_end_of_frame_point()
    {
        var order = new List<string>();
        World.Scenes.Register(5, "Probe", w => w.CreateObject("Probe").AddComponent<EndOfFrameProbe>().order = order);

        // Loaded between frames, and loaded at the end of a frame.
        host.LoadScene(5);
        host.Step();
        World.Scenes.Load(5);
        // Two frames are needed: the load takes place at the end of the first, and the new probe
        // has its first frame in the second.
        host.RunFrames(2);

        Assert.Equal(new[] { "first frame", "end of frame", "first frame", "end of frame" }, order);
    }

    private sealed class CreationProbe : Component
    {
        [NotStored] public Action? created;

        protected override void OnCreate() => created?.Invoke();
    }

    private sealed class EndOfFrameProbe : Component
    {
        [NotStored] public List<string>? order;

        /// <summary>
        /// The wait starts at creation, before the first frame, so a wrongly ordered engine could
        /// resume it at the end of the very frame that loaded the scene.
        /// </summary>
        protected override void OnCreate() => StartSteps(Steps());

        protected override void OnFirstFrame() => order?.Add("first frame");

        private IEnumerator<Wait> Steps()
        {
            yield return Wait.EndOfFrame;
            order?.Add("end of frame");
        }
    }
}
