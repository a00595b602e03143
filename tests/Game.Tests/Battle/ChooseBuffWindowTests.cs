/*
 * Checks the window that offers buff cards between waves: which cards a wave's offer leads to, how
 * the weighted draw behaves, and how a choice travels back to the battle. The constructor extends
 * the buff library and starts a battle before each test. Most tests build a wave with Offer, pass
 * it to Init and compare the result through Cards. An offer of up to three entries is shown as it
 * stands, a longer one is a pool to draw from, and an empty one falls back to the player buffs.
 */
using Game;
using Lanehold.Engine;
using Library;
using EventType = lib_tutorial.EventType;
using WaveType = lib_level.WaveType;

namespace GameTests.Battle;

/// <summary>The buff window of the fixture battle; buffs 4 to 8 join the fixture's three player buffs where a case needs them.</summary>
[Collection("library")]
public sealed class ChooseBuffWindowTests : BattleFixture
{
    public ChooseBuffWindowTests()
    {
        // Added before the battle starts, with equal weight and without being marked as player
        // buffs here, so an empty offer still draws only from 1 to 3.
        for (int id = 4; id <= 8; id++)
            LibraryManager.Buffs.buffs.Add(new LibBuff(id) { weight = 1f, type = lib_enums.BuffType.WALL_HEALTH, icon = "Buff" + id });
        StartBattle();
    }

    private ChooseBuffWindow Window => Battle.chooseBuffWindow!;

    /// <summary>
    /// Builds a buff wave from pairs of buff id and recommended flag, in the given order. Called
    /// without arguments it gives a wave that names nothing.
    /// </summary>
    private static LibLevel.Wave Offer(params (int Buff, bool Recommended)[] entries)
    {
        var wave = new LibLevel.Wave { type = WaveType.BUFF };
        foreach (var (buff, recommended) in entries) wave.playerBuffs.Add(new LibLevel.Buff(buff, recommended));
        return wave;
    }

    /// <summary>
    /// Reduces the cards to id and visible mark in display order, so a test can compare both at
    /// once.
    /// </summary>
    private (int Id, bool Best)[] Cards() => Window.Cards.Select(c => (c.BuffID, c.best!.Active)).ToArray();

    [Fact]
    public void Without_an_offer_the_three_player_buffs_are_drawn_once_each_unmarked_under_their_path()
    {
        Window.Init(Offer());
        // The draw order is random, so the ids are sorted first. The object names below follow the
        // card's position, not the buff's id.
        Assert.Equal(new[] { 1, 2, 3 }, Cards().Select(c => c.Id).Order());
        Assert.All(Cards(), c => Assert.False(c.Best));
        Assert.Equal(new[] { "Buff1", "Buff2", "Buff3" }, Window.Cards.Select(c => c.Object.Name));
        host.Step();
        Assert.Same(Window.Cards[0].Object, Common.RectTransformUtils.FindChildByPath(Scene.TutorialRoot, "ChooseBuffWindow/Cards/Buff1"));
    }

    public static TheoryData<(int, bool)[], (int, bool)[]> Named => new()
    {
        // one to three named: those, in the wave's order, the last recommended one marked
        { [(2, false), (1, true)], [(2, false), (1, true)] },
        { [(3, true), (1, true), (2, false)], [(3, false), (1, true), (2, false)] },
        // an id the library lacks is left out
        { [(99, false), (2, true)], [(2, true)] },
    };

    [Theory]
    [MemberData(nameof(Named))]
    public void A_wave_naming_up_to_three_shows_those_with_the_recommended_mark((int, bool)[] offer, (int, bool)[] cards)
    {
        Window.Init(Offer(offer));
        Assert.Equal(cards, Cards());
    }

    [Fact]
    public void A_wave_naming_five_puts_its_recommended_first_unmarked_and_draws_two_more_never_twice()
    {
        // Twenty repeats give the random draw many chances to show a duplicate or a buff from
        // outside the offer.
        for (int seed = 0; seed < 20; seed++)
        {
            Window.Init(Offer((4, false), (5, false), (6, true), (7, false), (8, false)));
            var cards = Cards();
            // Five entries are more than the three cards. The recommended buff 6 takes the first
            // card without a draw, and the other two come from 4, 5, 7 and 8.
            Assert.Equal(6, cards[0].Id);
            Assert.All(cards, c => Assert.False(c.Best));
            Assert.Equal(3, cards.Select(c => c.Id).Distinct().Count());
            Assert.All(cards, c => Assert.InRange(c.Id, 4, 8));
        }
    }

    [Fact]
    public void Fewer_drawable_buffs_than_cards_give_fewer_cards_and_a_warning_not_an_endless_draw()
    {
        // Leaves two player buffs for three cards. A draw that insisted on three different ones
        // would never end.
        LibraryManager.GetBuffByID(3)!.isPlayerBuff = false;
        Window.Init(Offer());
        Assert.Equal(new[] { 1, 2 }, Cards().Select(c => c.Id).Order());
        Assert.True(host.Log.Contains("only 2 distinct buffs", LogLevel.Warning));

        // Four entries, two of them one buff twice and one of weight 0: two buffs can be drawn.
        LibraryManager.GetBuffByID(6)!.weight = 0f;
        // Four entries are enough to cause a draw, but the repeated 4 counts once and 6 has weight
        // 0, so only 4 and 5 remain.
        Window.Init(Offer((4, false), (4, false), (5, false), (6, false)));
        Assert.Equal(new[] { 4, 5 }, Cards().Select(c => c.Id).Order());
    }

    // weights of buffs 4, 5, 6 -> the only id ever drawn
    [Theory]
    [InlineData(0f, 1f, 0f, 5)]
    [InlineData(0f, 0f, 3f, 6)]
    [InlineData(0f, 0f, 0f, 4)] // nothing to weigh: the first entry
    public void A_weighted_draw_never_returns_a_buff_of_weight_0_after_one_of_positive_weight(float w4, float w5, float w6, int only)
    {
        var buffs = new[] { 4, 5, 6 }.Select(id => LibraryManager.GetBuffByID(id)!).ToList();
        buffs[0].weight = w4;
        buffs[1].weight = w5;
        buffs[2].weight = w6;
        // Many draws are needed because a wrong id could come up only now and then.
        for (int i = 0; i < 200; i++) Assert.Equal(only, Window.GetBuffByWeight(buffs).ID);
    }

    [Fact]
    public void Input_stays_locked_until_the_tutorial_has_seen_the_window_and_the_choice_arrives_after_the_hide()
    {
        Probe(63, EventType.WAIT_BUFF_WINDOW);
        var chosen = new List<int>();
        Window.ChooseAbility += chosen.Add;
        Window.Init(Offer((2, false), (3, false)));
        Window.Show();
        // Halfway through the show input is still locked; it opens once the window is fully shown,
        // which is also when the probe's tutorial has started.
        host.RunSeconds(0.3);
        Assert.False(InputOn);
        host.RunSeconds(0.3);
        Assert.True(InputOn);
        Assert.Equal(63, RunningTutorial);

        // The second card carries buff 3, so the result tells a card's position from its id.
        host.PressKey(Key.Digit2); // the second card
        host.Step();
        Assert.False(InputOn);
        Assert.Empty(chosen);
        host.PressKey(Key.Digit1); // ignored: the window is hiding
        // After the hide the choice is reported once, with the first key's buff, and the player's
        // buff list holds the same one.
        host.RunSeconds(0.6);
        Assert.Equal(new[] { 3 }, chosen);
        Assert.Equal(new[] { 3 }, BuffManager.Instance.playerBuffs);
        Assert.True(InputOn);
        Assert.False(Window.isShow);
    }

    [Fact]
    public void A_card_reports_its_tap_to_the_tutorial()
    {
        Probe(64, EventType.BUFF_TAP);
        Window.Init(Offer((2, false)));
        Window.Show();
        host.RunSeconds(0.6);
        Window.Cards[0].btn!.Press();
        Assert.Equal(64, RunningTutorial);
    }

    [Fact]
    public void A_wave_with_nothing_to_offer_lets_the_battle_go_on()
    {
        // With no player buff left, an empty offer has nothing to fall back on.
        foreach (var b in LibraryManager.Buffs.buffs) b.isPlayerBuff = false;
        var chosen = new List<int>();
        Window.ChooseAbility += chosen.Add;
        Battle.ShowBuffWindow(Offer());
        // The window reports -1 for "nothing chosen", so the battle still gets its answer and does
        // not stay paused.
        Assert.Equal(new[] { -1 }, chosen);
        Assert.False(Battle.IsPause);
        Assert.True(host.Log.Contains("no buff to offer", LogLevel.Warning));
    }
}
