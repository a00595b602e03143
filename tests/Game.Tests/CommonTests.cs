/*
 * Tests the shared helpers on their own, without a battle: name hashing, sprite lookup,
 * singletons, child removal, the template registry, tag conditions and the loading and saving of
 * placed parts. Tests that need scene objects create a headless host of their own and step it
 * where a result is due only after a frame. The registry is static, so its test clears it before
 * and after use.
 */
using Game;
using Lanehold.Engine;
using Lanehold.Engine.Testing;
using Library;
using Oru.Common;

namespace GameTests;

public sealed class CommonTests
{
    [Fact]
    public void NameHashTakesAlternateUnitsAndStopsAtNul()
    {
        // Pins the exact value, since a hash changed consistently would still pass the two
        // relative checks.
        Assert.Equal(1099313834, NameHash.Of("abc"));
        Assert.Equal(NameHash.Of("ab"), NameHash.Of("ab\0c"));
        Assert.NotEqual(NameHash.Of("ab"), NameHash.Of("ba"));
    }

    [Fact]
    public void SpriteLookupIsExactAndTakesTheFirstEntry()
    {
        using var host = new HeadlessHost();
        var icons = host.World.CreateObject("icons").AddComponent<SpriteCollection>();
        icons.Add("coin", "sprite-a");
        icons.Add("coin", "sprite-b");
        icons.Add("Heart", "heart");

        // With two entries of one name the first added wins. Case counts, and an empty, null or
        // unknown name gives null instead of throwing.
        Assert.Equal("sprite-a", icons.GetSprite("coin"));
        Assert.Equal("heart", icons.GetSprite("Heart"));
        Assert.Null(icons.GetSprite("heart"));
        Assert.Null(icons.GetSprite(""));
        Assert.Null(icons.GetSprite(null));
    }

    private sealed class Service
    {
    }

    [Fact]
    public void PlainSingletonIsMadeOnceOnFirstUse()
    {
        Assert.Same(Singleton<Service>.Instance, Singleton<Service>.Instance);
        // Unlike the plain singleton, this one does not create its instance when asked and stays
        // null.
        Assert.Null(SingletonOnDemand<Service>.Instance);
    }

    private sealed class Keeper : SingletonActor<Keeper>
    {
        public int setUps;

        protected override void OnCreate()
        {
            // Returns false for a second instance, so set-up work must stay behind this check or a
            // duplicate would run it as well.
            if (!RegisterSingleton()) return;
            setUps++;
        }
    }

    [Fact]
    public void ASecondServiceObjectDestroysItselfAndTheFirstStays()
    {
        using var host = new HeadlessHost();
        var first = host.World.CreateObject("first").AddComponent<Keeper>();
        var second = host.World.CreateObject("second").AddComponent<Keeper>();
        host.Step();

        Assert.Same(first, Keeper.Instance);
        Assert.True(first.Object.IsPersistent);
        Assert.True(second.Object.IsDestroyed);
        // The second object came to life but did no set-up before it was destroyed.
        Assert.Equal((1, 0), (first.setUps, second.setUps));
    }

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void DestroyChildrenEmptiesAtOnceOrKeepsTheOthersInOrder()
    {
        using var host = new HeadlessHost();
        var list = host.World.CreateObject("list");
        var a = list.CreateChild("a");
        list.CreateChild("b").AddComponent<Marker>();
        var c = list.CreateChild("c");

        list.DestroyChildren(typeof(Marker));
        // The child is off the list before any step, and the remaining ones keep their order.
        Assert.Equal(new[] { a, c }, list.Children);
        // No child carries this component, so nothing may be removed.
        list.DestroyChildren(typeof(SpriteCollection));
        Assert.Equal(2, list.ChildCount);
        list.DestroyChildren();
        Assert.Equal(0, list.ChildCount);
        host.Step();
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void SmallExtensionsDoWhatTheySay()
    {
        Assert.Equal("#FFFFFFFF", new Color(1f, 1f, 1f, 1f).ToHex());
        // Channels are cut, not rounded: 0.5 * 255 = 127.5 gives 7F. The order is red, green,
        // blue, alpha.
        Assert.Equal("#FF7F00FF", new Color(1f, 0.5f, 0f, 1f).ToHex());
        var list = new List<int>(10) { 1, 2 };
        // Resize changes capacity, not the number of items, and does not shrink: asking for 4
        // leaves 10.
        list.Resize(4);
        Assert.Equal(10, list.Capacity);
        list.Resize(16);
        Assert.True(list.Capacity >= 16);
        Assert.Equal(new[] { 1, 2 }, list);
    }

    [Fact]
    public void TemplateRegistryFindsByNameHashAcrossBundles()
    {
        GlobalPrefabs.Clear();
        Assert.False(GlobalPrefabs.IsLoad("prefabs/game/enemies"));
        Assert.Null(GlobalPrefabs.GetPrefab("Goblin"));
        Assert.Null(GlobalPrefabs.GetPrefab(null));
        Assert.Empty(GlobalPrefabs.GetAllPrefabs());
        // Without a pool this must simply do nothing.
        GlobalPrefabs.RecycleAll();

        using var host = new HeadlessHost();
        host.World.Templates.Define("prefabs/game/enemies", "Goblin", root => root.AddComponent<Marker>());
        host.World.Templates.Define("prefabs/game/enemies", "Orc", _ => { });
        host.World.Templates.Define("prefabs/game/bosses", "Goblin", _ => { });
        var pool = new CountingPool();
        GlobalPrefabs.Pool = pool;
        try
        {
            GlobalPrefabs.RegisterFolder(host.World.Templates, "prefabs/game/enemies");
            GlobalPrefabs.RegisterFolder(host.World.Templates, "prefabs/game/bosses");

            Assert.True(GlobalPrefabs.IsLoad("prefabs/game/enemies"));
            // Two folders define a Goblin; the lookup by name gives the one registered first,
            // while the full list keeps both and so counts 3.
            Assert.Same(host.World.Templates.Find("prefabs/game/enemies", "Goblin"), GlobalPrefabs.GetPrefab("Goblin"));
            Assert.Equal(3, GlobalPrefabs.GetAllPrefabs().Count);
            Assert.Single(GlobalPrefabs.GetAllPrefabsContainsScript<Marker>());
            Assert.Empty(GlobalPrefabs.GetPrefabsContainsScript<Marker>("prefabs/game/bosses"));
            Assert.Empty(GlobalPrefabs.GetPrefabsContainsScript<Marker>("nowhere"));

            GlobalPrefabs.DestroyPrefabs("prefabs/game/enemies");
            Assert.Equal(2, pool.Destroyed);
            // Destroying a folder's pooled objects does not unregister it, so Clear counts its
            // templates again: 2 + 3 = 5.
            Assert.True(GlobalPrefabs.IsLoad("prefabs/game/enemies"));
            GlobalPrefabs.Clear();
            Assert.Equal(5, pool.Destroyed);
            Assert.Empty(GlobalPrefabs.PathList);
        }
        finally
        {
            // The pool is detached first, so this last clearing no longer reaches it, and no
            // static state is left for other tests.
            GlobalPrefabs.Pool = null;
            GlobalPrefabs.Clear();
        }
    }

    private sealed class CountingPool : IObjectPool
    {
        public int Destroyed;

        /// <summary>
        /// Counts calls, one per template, whether or not any objects were made from it.
        /// </summary>
        public void DestroyAll(SceneObject template) => Destroyed++;

        public void RecycleAll(SceneObject template)
        {
        }
    }

    /// <summary>
    /// The condition is "has 3 and not 5": 3 and 7 pass, 3 and 5 fail on the 5, and an empty list
    /// fails for want of the 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 7 }, true)]
    [InlineData(new[] { 3, 5 }, false)]
    [InlineData(new int[0], false)]
    public void TagConditionsCombine(int[] tags, bool expected)
    {
        var and = new Condition { type = lib_enums.LogicOperation.LO_AND };
        and.conditions.Add(new Condition { type = lib_enums.LogicOperation.LO_TAG, tag = 3 });
        var not = new Condition { type = lib_enums.LogicOperation.LO_NOT };
        not.conditions.Add(new Condition { type = lib_enums.LogicOperation.LO_TAG, tag = 5 });
        and.conditions.Add(not);
        Assert.Equal(expected, and.Check(tags.ToList()));
        // Saves, loads and copies the nested condition, which must give the same answer as the
        // original.
        Assert.Equal(expected, new Condition(new Condition(and.Save())).Check(tags.ToList()));
        // A condition with nothing in it passes for any of these tag lists, and so does a negation
        // without a child.
        Assert.True(new Condition().Check(tags.ToList()));
        Assert.True(new Condition { type = lib_enums.LogicOperation.LO_NOT }.Check(tags.ToList()));
    }

    [Fact]
    public void APlacedPartWithoutPositionOrPlacementSurvivesARoundTrip()
    {
        var part = new PartWithPosition(new lib_cat.PartWithPosition { partId = 4 });
        // A missing position is kept as -1, because 0 is a real position and has to survive saving
        // as 0.
        Assert.Equal(-1, part.Save().partPositionId);
        Assert.Equal(-1, new PartWithPosition(part).partPositionId);
        Assert.Equal(0, new PartWithPosition { partPositionId = 0 }.Save().partPositionId);
        // A missing placement loads with scale 1; a scale of 0 would make the part vanish.
        Assert.Equal(1f, part.transform.scaleX);

        var cat = new LibCat(1);
        cat.Load(new lib_cat.LibCat());
        Assert.Equal((0, 1f), (cat.transform.x, cat.transform.scaleY));
    }
}
