using System.Numerics;
using Game;
using Game.Scenes;
using GameTests.Windows;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using lib_enums;
using Library;
using BehaviorKind = lib_enemy.EnemyBehavior.Type;
using WaveType = lib_level.WaveType;

namespace GameTests.Battle;

/// <summary>
/// A small battle library built in code, for every battle test:
/// enemies 1 "Walker" (health 10, walks fast to y -7) and 2 "Statue" (health 10, does not walk);
/// 5 "ghost" (its template does not exist);
/// waves 11 (four walkers, lanes 0-3), 12 (one walker), 13 (two walkers, up to 0.5 s apart), 14 (empty),
/// and 16 (three ghosts);
/// level 901 (enemy 11 with 10 skulls, buff, enemy 12, enemy 13; 10 soft, 8 experience, 50 skulls at start),
/// level 902 (a boss level of two steps of wave 12, only tower 2 open), level 903 (one step of the empty wave 14),
/// level 904 (a castle without a template, wave 16);
/// towers 1 "TestTower" (price 20 + 5 per built, two on the field) and 2 "OtherTower" (price 30, one) and 3 without a template;
/// field elements 1 (a wall piece of health 1) and 2 (a portal output of id 2) in arrangement 81 (row 0: lanes 1 and 3; row 1: lane 0 and lane 5,
/// which the field does not have); tutorial 1 starting at the start of level 901; player buffs of weight 1: 1 wall health max 0.1, 2 tower health 0.2, 3 wall health 0.5; episode 8 = 901, 902, 903.
/// </summary>
public static class BattleLibrary
{
    public const int WALKER = 1, STATUE = 2;
    public const int GHOST = 5;
    public const int ARRANGEMENT = 81;
    public const int LEVEL = 901, BOSS_LEVEL = 902, EMPTY_LEVEL = 903, MISSING_LEVEL = 904;
    public const int TOWER = 1, OTHER_TOWER = 2, TOWER_WITHOUT_TEMPLATE = 3;
    public const int BUFF_WALL_MAX = 1, BUFF_TOWER_HEALTH = 2, BUFF_WALL_HEALTH = 3;

    public static LibraryData Build()
    {
        var data = new LibraryData();
        data.globalSetting.currenciesInfo.Add(new LibCurrencyInfo { type = CurrencyType.CURRENCY_SOFT });

        var walker = new LibEnemy(WALKER) { name = "walker", prefab = "Walker", health = 10f };
        walker.behaviors.Add(new lib_enemy.EnemyBehavior { type = BehaviorKind.MOVABLE, movable = new() { speed = 20f, endPosition = -7f } });
        data.enemies.enemies.Add(walker);
        data.enemies.enemies.Add(new LibEnemy(STATUE) { name = "statue", prefab = "Statue", health = 10f });
        data.enemies.enemies.Add(new LibEnemy(GHOST) { name = "ghost", prefab = "NoSuchPrefab", health = 10f });

        data.waves.waves.Add(Wave(11, WALKER, WALKER, WALKER, WALKER));
        data.waves.waves.Add(Wave(12, WALKER));
        var two = Wave(13, WALKER, WALKER);
        two.lines[0].randomSpawnTime = 0.5f;
        data.waves.waves.Add(two);
        data.waves.waves.Add(Wave(16, GHOST, GHOST, GHOST));
        data.waves.waves.Add(new LibWave(14) { name = "nothing" });

        var level = Level(LEVEL, "first");
        level.softReward = 10;
        level.xpReward = 8;
        level.waves.Add(new LibLevel.Wave { waveID = 11, skullReward = 10, newMonsterPrefab = "NewMonsterGrunt" });
        level.waves.Add(new LibLevel.Wave { type = WaveType.BUFF, waveID = 0 });
        level.waves.Add(new LibLevel.Wave { waveID = 12, skullReward = 3 });
        level.waves.Add(new LibLevel.Wave { waveID = 13, skullReward = 4 });
        data.levels.levels.Add(level);
        var boss = Level(BOSS_LEVEL, "boss");
        boss.isBoss = true;
        boss.waves.Add(new LibLevel.Wave { waveID = 12 });
        boss.waves.Add(new LibLevel.Wave { waveID = 12 });
        boss.towers.Add(new lib_level.Tower { id = OTHER_TOWER });
        data.levels.levels.Add(boss);
        var missing = Level(MISSING_LEVEL, "missing");
        missing.castlePrefab = "NoCastle";
        missing.waves.Add(new LibLevel.Wave { waveID = 16 });
        data.levels.levels.Add(missing);
        var empty = Level(EMPTY_LEVEL, "empty");
        empty.softReward = 10;
        empty.waves.Add(new LibLevel.Wave { waveID = 14, skullReward = 5 });
        data.levels.levels.Add(empty);

        data.towers.towers.Add(new LibTower(TOWER) { name = "test", prefab = "TestTower", health = 100f, price = 20, priceIncrease = 5, maxCountTowersOnField = 2 });
        data.towers.towers.Add(new LibTower(OTHER_TOWER) { name = "other", prefab = "OtherTower", health = 80f, price = 30, maxCountTowersOnField = 1 });
        data.towers.towers.Add(new LibTower(TOWER_WITHOUT_TEMPLATE) { name = "ghost", prefab = "NoSuchTower", price = 500 });
        // Placed towers read their stats at their upgrade level.
        foreach (var t in data.towers.towers) t.levels.Add(new LibTowerLevel());

        data.buffs.buffs.Add(new LibBuff(BUFF_WALL_MAX) { isPlayerBuff = true, weight = 1f, type = BuffType.WALL_HEALTH_MAX, coeff = 0.1f });
        data.buffs.buffs.Add(new LibBuff(BUFF_TOWER_HEALTH) { isPlayerBuff = true, weight = 1f, type = BuffType.TOWER_HEALTH, coeff = 0.2f });
        data.buffs.buffs.Add(new LibBuff(BUFF_WALL_HEALTH) { isPlayerBuff = true, weight = 1f, type = BuffType.WALL_HEALTH, coeff = 0.5f });

        data.fieldElements.elements.Add(new LibFieldElement(1) { name = "block", prefab = "TestBlock", type = lib_field_element.LibFieldElement.Type.WALL, wall = new() { health = 1 } });
        data.fieldElements.elements.Add(new LibFieldElement(2) { name = "portal", prefab = "TestPortal", type = lib_field_element.LibFieldElement.Type.TELEPORT, teleport = new() { id = 2 } });
        var arrangement = new LibArrangement(ARRANGEMENT) { name = "two rows" };
        arrangement.lines.Add(new LibArrangementLine { elements = { 0, 1, 0, 2 } });
        arrangement.lines.Add(new LibArrangementLine { elements = { 1, 0, 0, 0, 0, 1 } });
        data.fieldElements.arrangements.Add(arrangement);

        var tutorial = new LibTutorial(1) { name = "first battle" };
        tutorial.steps.Add(new TutorialStep { type = lib_tutorial.EventType.START_EPISODE, parameter = "901" });
        tutorial.steps.Add(new TutorialStep { type = lib_tutorial.EventType.WAIT_BUFF_WINDOW });
        data.tutorials.tutorials.Add(tutorial);

        var episode = new LibEpisode(8);
        episode.missions.AddRange(new[] { LEVEL, BOSS_LEVEL, EMPTY_LEVEL });
        data.episodes.episodes.Add(episode);
        return data;
    }

    public static LibWave Wave(int id, params int[] enemies)
    {
        var wave = new LibWave(id) { name = $"wave{id}" };
        var line = new LibWaveLine();
        foreach (int e in enemies) line.spawned.Add(new LibEnemySpawn(e));
        wave.lines.Add(line);
        return wave;
    }

    private static LibLevel Level(int id, string name) =>
        new(id) { name = name, castlePrefab = "CastleStone", backPrefab = "BackMeadow", skullOnStart = 50 };

    /// <summary>The fixture's enemy and tower templates, defined before the battle scene loads its folders.</summary>
    public static void DefineTemplates(World world)
    {
        world.Templates.Define(Game.Battle.ENEMIES_PREFAB_FOLDER, "Walker", o => EnemyTemplates.Build(o, EnemyTemplates.Plain("Walker")));
        world.Templates.Define(Game.Battle.ENEMIES_PREFAB_FOLDER, "Statue", o => EnemyTemplates.Build(o, EnemyTemplates.Plain("Statue")));
        world.Templates.Define(Game.Battle.FIELD_ELEMENTS_PREFAB_FOLDER, "TestBlock", o =>
        {
            o.LocalPosition = new System.Numerics.Vector3(0f, 0f, 2f);
            o.AddComponent<DamageRecepient>();
        });
        world.Templates.Define(Game.Battle.FIELD_ELEMENTS_PREFAB_FOLDER, "TestPortal", o => o.LocalPosition = new System.Numerics.Vector3(0f, 0f, 2f));
        foreach (var name in new[] { "TestTower", "OtherTower" })
            world.Templates.Define(Game.Battle.TOWERS_PREFAB_FOLDER, name, o =>
            {
                o.AddComponent<SpriteVisual>().Sprite = name;
                o.AddComponent<Game.Tower.WallTower>();
            });
    }
}

/// <summary>
/// A headless battle on <see cref="BattleLibrary"/>: the persistent services, the tuning object, and the battle scene
/// of a chosen level; analytics recorded in <see cref="PlayerState"/>'s recorder. Call <see cref="Start"/> after
/// adjusting the profile.
/// </summary>
public abstract class BattleFixture : UiWorld
{
    public const int WALL_HP = 100;

    protected BattleFixture()
    {
        LibraryManager.LinkData(BattleLibrary.Build());
        GameServices.Clock = host.Clock;
        StoryManager.Instance.Init(null);
        TowersManager.Instance.Init(null);
        AbilitiesManager.Instance.Init(null);
        BuffManager.Instance.Init();
        BuildServices(new Game.Scenes.PersistentServicesOptions { OwnCamera = false });
        var setting = World.CreateObject("GlobalSetting");
        setting.KeepAcrossLoads();
        Setting = setting.AddComponent<GlobalSetting>();
        Setting.wallHealth = WALL_HP;
        host.Step();
        // The canvas of the interface tests is not part of a battle.
        SceneCanvas.Destroy();
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SOFT, 200);
    }

    protected GlobalSetting Setting { get; }

    protected BattleScene Scene { get; private set; } = null!;

    protected Game.Battle Battle => Scene.Battle;

    protected Wall Wall => Scene.Wall;

    protected long Skulls => Profile.GetCurrency(CurrencyType.CURRENCY_SKULL);

    /// <summary>Loads the battle of <paramref name="level"/> and runs its first frame (the HUD's set-up).</summary>
    protected void StartBattle(int level = BattleLibrary.LEVEL)
    {
        Setting.level = level;
        built = null;
        if (!registered)
        {
            // Registered once; a later call loads the battle scene again, as a new mission does.
            registered = true;
            World.Scenes.Register(1, "Game", w =>
            {
                if (w.Templates.Find(Game.Battle.ENEMIES_PREFAB_FOLDER, "Walker") is null) BattleLibrary.DefineTemplates(w);
                built = BattleSceneBuilder.Build(w);
            });
        }
        host.LoadScene(1);
        Scene = built!;
        host.Step();
    }

    private BattleScene? built;
    private bool registered;

    /// <summary>The names of the analytics events sent so far, in order.</summary>
    protected List<string> EventNames => rec.Events.Select(e => e.Name).ToList();

    protected IReadOnlyDictionary<string, object> LastEvent(string name) => rec.Events.Last(e => e.Name == name).Props!;

    /// <summary>Kills an enemy as an ability would, and lets its death notice arrive.</summary>
    protected void Kill(Game.Enemy.Enemy enemy)
    {
        enemy.LastEnemy = null;
        enemy.Health = 0f;
    }

    /// <summary>Runs until every enemy of the current step has been placed and set up, then kills them all.</summary>
    protected void KillWave()
    {
        RunUntil(() => Battle.Enemies.Count > 0 && Battle.Enemies.TrueForAll(e => e.EnemyID != 0));
        foreach (var e in Battle.Enemies.ToList()) Kill(e);
        host.Step();
    }

    protected void RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        int frames = host.RunUntil(condition, maxFrames);
        Assert.True(condition(), $"condition not reached in {frames} frames");
    }

    /// <summary>Drops the wall to 0 and lets the fall's notice arrive.</summary>
    protected void BreakWall()
    {
        Wall.Health = 0f;
        host.Step();
    }

    protected static Vector3 Local(SceneObject o) => o.LocalPosition;

    /// <summary>
    /// A tutorial started by one event with its parameter, then waiting at <paramref name="next"/>: its running shows
    /// that the event was reported. Switches the tutorial on.
    /// </summary>
    protected static void Probe(int id, lib_tutorial.EventType first, string parameter = "",
        lib_tutorial.EventType next = lib_tutorial.EventType.WAIT_UPGRADE_TOWER_WINDOW)
    {
        TutorialManager.Instance!.isActive = true;
        var t = new LibTutorial(id) { name = $"probe {id}" };
        t.steps.Add(new TutorialStep { type = first, parameter = parameter });
        t.steps.Add(new TutorialStep { type = next });
        LibraryManager.Data.tutorials.tutorials.Add(t);
    }

    protected static int? RunningTutorial => TutorialManager.Instance!.CurrentTutor?.ID;
}
