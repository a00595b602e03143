/*
 * Checks how damage is counted and shown: the health setter with its notices, the numbers that pop
 * up, the health bar's geometry, self-removing effects and the wall's lane numbers. The tests
 * build small objects by hand in the world of a headless host instead of starting a battle. Target
 * prepares a damageable object and a Notices record that counts what it reports. Death is reported
 * with the next frame and not by the setter, so tests step the host between a change and the check
 * for deaths.
 */
using System.Numerics;
using Game;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.Testing;

namespace GameTests.Battle;

/// <summary>
/// Needs no library collection, since each test works on the host of its own instance. xUnit
/// creates a new instance per test and disposes it afterwards.
/// </summary>
public sealed class DamageModelTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Collects what one target reports: the amount of each change in order, and the counts of hits
    /// and deaths.
    /// </summary>
    private sealed class Notices
    {
        public readonly List<float> HitFrom = new();
        public int Hits, Deaths;
    }

    /// <summary>
    /// The optional bar and number template let a test take away one condition for a number to
    /// appear. The template is defined only once per host, because a test may build several
    /// targets.
    /// </summary>
    private (DamageRecepient Target, Notices Notices) Target(float health, float max, bool withBar = true, bool withNumber = true)
    {
        var o = host.World.CreateObject("Target");
        if (withBar) HealthBarTemplate.Build(o, Vector3.Zero, 2f);
        var target = o.AddComponent<DamageRecepient>();
        if (withNumber)
        {
            if (!host.World.Templates.HasFolder("test/numbers"))
                host.World.Templates.Define("test/numbers", "Number", o => o.AddComponent<EffectText>().text = o.AddComponent<TextVisual>());
            target.effect = host.World.Templates.Find("test/numbers", "Number");
        }
        target.MaxHealth = max;
        // Sets the field and not the Health property, so the starting value itself causes no
        // notice, number or death.
        target.health = health;
        var n = new Notices();
        target.OnHitFrom += (_, change) => n.HitFrom.Add(change);
        target.OnHit += () => n.Hits++;
        target.OnDeath += () => n.Deaths++;
        return (target, n);
    }

    /// <summary>
    /// Reads the texts of the number objects spawned under the target, in child order; children
    /// without such a text are left out.
    /// </summary>
    private static List<string> Numbers(DamageRecepient target) =>
        target.Object.Children.Select(c => c.GetComponent<EffectText>()?.text?.Text).OfType<string>().ToList();

    /// <summary>
    /// The reported change is old health minus new, so a loss is positive and a gain negative: from
    /// -5 up to 20 gives -25. A hit is counted only when a loss leaves health above zero, and a
    /// gain shows no number.
    /// </summary>
    public static TheoryData<string, float, float, float, float[], int, int, string[], float> Changes => new()
    {
        // name, health, max, set to, OnHitFrom changes, hits, deaths after the frame, numbers, max after
        { "a loss that leaves health", 10, 10, 4, new[] { 6f }, 1, 0, new[] { "6" }, 10 },
        { "a fall to zero", 10, 10, 0, new[] { 10f }, 0, 1, new[] { "10" }, 10 },
        { "dead stays dead", 0, 10, -5, new float[0], 0, 0, new string[0], 10 },
        { "a revival from below zero", -5, 10, 20, new[] { -25f }, 0, 0, new string[0], 20 },
        { "over the maximum raises it", 10, 10, 15, new[] { -5f }, 0, 0, new string[0], 15 },
        { "a half rounds to even down", 10, 10, 7.5f, new[] { 2.5f }, 1, 0, new[] { "2" }, 10 },
        { "a half rounds to even up", 10, 10, 6.5f, new[] { 3.5f }, 1, 0, new[] { "4" }, 10 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Health_setter_notices_numbers_and_death_after_the_frame(string name, float health, float max, float value,
        float[] hitFrom, int hits, int deaths, string[] numbers, float maxAfter)
    {
        var (target, n) = Target(health, max);
        host.Step();

        // The only change made through the setter; everything checked below follows from it and
        // the one frame after it.
        target.Health = value;
        Assert.Equal(0, n.Deaths); // never inside the frame of the fall
        host.Step();

        Assert.True(hitFrom.SequenceEqual(n.HitFrom), name);
        Assert.Equal(hits, n.Hits);
        Assert.Equal(deaths, n.Deaths);
        // Numbers are rounded to the nearest even value on a half: 10 to 7.5 is a loss of 2.5 and
        // reads 2, while 10 to 6.5 is 3.5 and reads 4.
        Assert.Equal(numbers, Numbers(target));
        Assert.Equal(maxAfter, target.MaxHealth);
    }

    [Fact]
    public void A_fall_raises_one_death_even_when_health_rises_again_in_the_frame_and_none_for_further_losses()
    {
        var (target, n) = Target(10, 10);
        host.Step();
        // Two falls from above zero in one frame: 10 to 0, then 5 to 0. Each is remembered, and
        // the revival between them does not cancel the first.
        target.Health = 0;
        target.Health = 5; // revived within the same frame
        target.Health = 0;
        host.Step();
        Assert.Equal(2, n.Deaths); // one per fall from above zero
        // Going from 0 to -3 is no new fall, so the count stays at 2.
        target.Health = -3;
        host.Step();
        Assert.Equal(2, n.Deaths);
    }

    [Fact]
    public void Deaths_of_one_frame_arrive_in_the_order_of_the_falls()
    {
        var order = new List<string>();
        var (a, _) = Target(10, 10, withBar: false);
        var (b, _) = Target(10, 10, withBar: false);
        a.Object.Name = "a";
        b.Object.Name = "b";
        a.OnDeath += () => order.Add("a");
        b.OnDeath += () => order.Add("b");
        host.Step();
        // The targets fall in the reverse of their creation order, so the result shows that the
        // falls decide and not the objects' order.
        b.Health = 0;
        a.Health = 0;
        host.Step();
        Assert.Equal(new[] { "b", "a" }, order);
    }

    [Fact]
    public void Numbers_appear_only_on_objects_with_a_bar()
    {
        var (target, n) = Target(10, 10, withBar: false);
        host.Step();
        target.Health = 4;
        host.Step();
        Assert.Empty(Numbers(target));
        Assert.Equal(1, n.Hits);
    }

    /// <summary>
    /// The bar shrinks towards its left end. On a width of 2 the fill moves by minus half the width
    /// times the missing share: 30 of 100 gives scale 0.3 and x = -(1 - 0.3) * 1 = -0.7. Hiding
    /// applies only at full health, and values below zero are drawn as 0.
    /// </summary>
    public static TheoryData<string, bool, float, float, bool, float, float, string> Bars => new()
    {
        // name, hide, current, max, visible, x-scale, local x, number
        { "30 of 100 on a bar 2 wide", true, 30, 100, true, 0.3f, -0.7f, "30" },
        { "full and hidden", true, 100, 100, false, 1f, 0f, "100" },
        { "full but shown", false, 100, 100, true, 1f, 0f, "100" },
        { "below zero reads empty", true, -5, 100, true, 0f, -1f, "0" },
        { "a half rounds to even", true, 2.5f, 10, true, 0.25f, -0.75f, "2" },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void Bar_geometry(string name, bool hide, float current, float max, bool visible, float scaleX, float x, string number)
    {
        var o = host.World.CreateObject("Owner");
        var bar = HealthBarTemplate.Build(o, Vector3.Zero, 2f);
        var label = bar.Object.CreateChild("Number").AddComponent<TextVisual>();
        bar.healthText = label;
        host.Step();

        bar.SetHealth(hide, current, max);

        var fill = bar.progress!.Object;
        Assert.Equal(visible, bar.background!.Enabled);
        Assert.Equal(visible, bar.progress.Enabled);
        Assert.Equal(scaleX, fill.LocalScale.X, 5);
        Assert.Equal(x, fill.LocalPosition.X, 5);
        Assert.Equal(number, label.Text);
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void A_bar_of_maximum_zero_is_left_alone()
    {
        var bar = HealthBarTemplate.Build(host.World.CreateObject("Owner"), Vector3.Zero, 2f);
        host.Step();
        // A share of 5 / 0 has no meaning, so nothing is touched: the fill keeps its scale of 1
        // and stays invisible even though hiding was not asked for.
        bar.SetHealth(false, 5, 0);
        Assert.False(bar.progress!.Enabled);
        Assert.Equal(1f, bar.progress.Object.LocalScale.X);
    }

    [Fact]
    public void Effect_removes_itself_after_its_time()
    {
        var o = host.World.CreateObject("Effect");
        var effect = o.AddComponent<Game.Effects.Effect>();
        effect.time = 0.5f;
        host.Step();
        // The lifetime of 0.5 seconds is set before Init. The object must still exist after 0.4
        // seconds and be gone after 0.6.
        effect.Init();
        host.RunSeconds(0.4);
        Assert.True(o.Exists());
        host.RunSeconds(0.2);
        Assert.False(o.Exists());
    }

    [Fact]
    public void Wall_number_of_a_lane_is_reused_and_a_lane_beyond_the_wall_only_warns()
    {
        var wallObject = host.World.CreateObject("Wall");
        var wall = wallObject.AddComponent<Wall>();
        var n = wallObject.CreateChild("Number0");
        n.LocalPosition = new Vector3(1f, 2f, 0f);
        var text = n.AddComponent<TextVisual>();
        var number = n.AddComponent<EffectText>();
        number.text = text;
        // The wall gets a single number object, for lane 0, so any higher lane has none.
        wall.effects.Add(number);
        host.Step();

        wall.Hit(7, 0);
        host.RunSeconds(0.2);
        Assert.Equal("7", text.Text);
        host.RunSeconds(2);
        // When the animation is over the number is back where it started, and the child count
        // shows that no copy was made.
        Assert.Equal(new Vector3(1f, 2f, 0f), n.LocalPosition);
        Assert.Equal(1, wallObject.ChildCount);

        // The first argument is the amount and the second the lane. Lane 4 has no number here,
        // which gives a warning but neither an error nor an exception.
        wall.Hit(3, 4);
        Assert.True(host.Log.Contains("lane 4", LogLevel.Warning));
        host.AssertNoErrors();
    }
}
