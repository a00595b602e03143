/*
 * Builds a small library in memory for tests that load, copy, save or compare records. Build fills
 * the sections with records that refer to one another by id, so one call yields linked data such
 * as tower 61, its bullet 31 and that bullet's debuff 41. Encode turns a library into config bytes
 * and Hex turns a message into comparable text. RecordTests depends on certain ids, values and
 * list positions here, so changing a number or the order of additions can break its expectations.
 */
using Game;
using Lanehold.Schema;
using lib_enums;
using Library;
using AbilityType = lib_tower.LibTowerAbility.Type;
using BehaviorKind = lib_enemy.EnemyBehavior.Type;
using ElementKind = lib_field_element.LibFieldElement.Type;

namespace GameTests;

/// <summary>A small library with records in every section, all of whose ids resolve.</summary>
internal static class SampleLibrary
{
    /// <summary>
    /// The table is copied into a new list, so parameters never share one; without table values the
    /// list is empty and the base stands alone.
    /// </summary>
    public static lib_tower.AbilityParameter Param(float baseValue, params float[] table) =>
        new() { baseValue = baseValue, valueByLevel = new List<float>(table) };

    /// <summary>
    /// Makes new records on each call, so a test may change its library without affecting
    /// another's.
    /// </summary>
    public static LibraryData Build()
    {
        var data = new LibraryData { version = 7 };

        data.story = new LibStory { name = "story", episodes = { 1 } };
        data.tags.tags.Add(new LibTag(3) { name = "stripes", title_id = "tag_stripes" });
        data.parts.parts.Add(new LibPart(4) { name = "tail", art = "tail.png", tags = { 3 } });
        data.parts.positions.Add(new LibPartPosition(5) { name = "back", sortingLayer = 2 });
        var cat = new LibCat(6) { name = "tom", art = "tom.png", x = 1, y = 2, rotation = 3, scale = 0.5f, tags = { 3 } };
        cat.transform.x = 9;
        // A part that holds another part, so code walking the tree has to descend a level. The
        // outer one has position -1, which is not among the positions added above.
        cat.parts.Add(new PartWithPosition { partId = 4, partPositionId = -1, type = PartType.PC_SET, tags = { 3 }, parts = { new PartWithPosition { partId = 4 } } });
        data.cats.cats.Add(cat);
        var mission = new LibMission(7) { name = "find", time = 60, availableMistake = 2, needScore = 3, type = MissionType.MT_FIND_OBJECTS };
        mission.objectives.type = LogicOperation.LO_AND;
        mission.objectives.conditions.Add(new Condition { type = LogicOperation.LO_TAG, tag = 3 });
        mission.cats.Add(new LibMission.Cat { cats = { 6 }, count = 2, staticParts = { new LibMission.PositionWithPart { positionID = 5, partID = 4 } } });
        mission.wantedItems.Add(new LibMission.WantedItem { count = 1, partID = 4 });
        data.missions.missions.Add(mission);

        // These numbers are the ids of the levels made further down, not of mission 7. 101 comes
        // twice, so handling the list as a set would lose an entry.
        data.episodes.episodes.Add(new LibEpisode(8) { name = "first", missions = { 101, 102, 101 }, reward = { new CurrencyValue(CurrencyType.CURRENCY_SOFT, 500) } });
        data.shops.shops.Add(new LibShop(1)
        {
            name = "soft",
            type = CurrencyType.CURRENCY_SOFT,
            slots = { new LibShopSlot { type = ShopSlotType.SST_AD, goods = new CurrencyValue(CurrencyType.CURRENCY_LIVE, 5), softPrice = new CurrencyValue(CurrencyType.CURRENCY_SOFT, 50) } },
        });
        // One currency with a regeneration config and one without, so both paths have data.
        var lives = new LibCurrencyInfo { type = CurrencyType.CURRENCY_LIVE, icon = "heart" };
        lives.regenConfig = new LibCurrRegenConfig { regenInterval = TimeSpan.FromMinutes(20), regenValue = 1, maxValue = 5, localNotificationId = 1 };
        data.globalSetting.currenciesInfo.Add(lives);
        data.globalSetting.currenciesInfo.Add(new LibCurrencyInfo { type = CurrencyType.CURRENCY_SOFT, icon = "coin" });
        data.globalSetting.xpFoLevel.AddRange(new[] { 0f, 100f, 250f });
        // Differs from 100, the value in a setting made in code, and from 5, the value from an
        // empty message, so a price lost on the way would be noticed.
        data.globalSetting.livesPrice = 75;

        var goblin = new LibEnemy(21) { name = "goblin", prefab = "Goblin", health = 200f, rewardCoeff = 0.1f };
        goblin.behaviors.Add(new lib_enemy.EnemyBehavior { type = BehaviorKind.MOVABLE, movable = new() { speed = 1.5f, endPosition = -4f } });
        goblin.behaviors.Add(new lib_enemy.EnemyBehavior { type = BehaviorKind.GROUND, ground = new() });
        // Must stay second in the list, with its teleport as third behaviour, because RecordTests
        // reaches it by position. Its bullet 31 and cast 0 are added below.
        var shaman = new LibEnemy(22) { name = "shaman", prefab = "Shaman" };
        shaman.behaviors.Add(new lib_enemy.EnemyBehavior { type = BehaviorKind.RANGED, ranged = new() { speed = 2f, bulletID = 31 } });
        shaman.behaviors.Add(new lib_enemy.EnemyBehavior { type = BehaviorKind.CASTING, casting = new() { castID = 0, time = 5f } });
        shaman.behaviors.Add(new lib_enemy.EnemyBehavior { type = BehaviorKind.TELEPORT, teleport = new() { leftLine = 1, rightLine = 3, effect = "poof" } });
        data.enemies.enemies.Add(goblin);
        data.enemies.enemies.Add(shaman);
        // Zero is a real id here: the shaman's castID 0 means this cast, which spawns two of enemy
        // 21.
        var summon = new LibCast(0);
        summon.Load(new lib_enemy.LibCast { type = lib_enemy.LibCast.Type.SPAWN, name = "summon", spawn = new() { enemyID = 21, countEnemy = 2 } });
        data.enemies.castes.Add(summon);

        data.bullets.bullets.Add(new LibBullet(31) { name = "arrow", prefab = "Arrow", speed = 9f, damage = 4f, debuffID = 41 });
        data.debuffs.debuffs.Add(new LibDebuff(41) { name = "slow", type = lib_debuff.Type.SPEED, speedReduce = 0.5f });

        var wave = new LibWave(51) { name = "w1" };
        // The -1 in the middle names no enemy, so this row of three entries counts as two.
        wave.lines.Add(new LibWaveLine { waitingAfter = 2f, spawned = { new LibEnemySpawn(21), new LibEnemySpawn(-1), new LibEnemySpawn(22) { waitTime = 0.5f } } });
        data.waves.waves.Add(wave);

        // Two levels alike except for id, name and the boss flag, which 102 alone carries. With
        // 102 the highest id, a copied level becomes 103.
        foreach (int id in new[] { 101, 102 })
        {
            var level = new LibLevel(id) { name = $"level{id}", backPrefab = "Back", castlePrefab = "Castle", skullOnStart = 100, softReward = 50, isBoss = id == 102 };
            level.towers.Add(new lib_level.Tower { id = 61 });
            level.unlockedTowers.Add(new lib_level.Tower { id = 61 });
            level.waves.Add(new LibLevel.Wave { waveID = 51, arrangementID = 81, skullReward = 10, buffs = { new LibLevel.Buff(71, false) } });
            // waveID is set to 0 because a wave made in code starts at 1, and no wave here has
            // that id.
            level.waves.Add(new LibLevel.Wave { type = lib_level.WaveType.BUFF, waveID = 0, playerBuffs = { new LibLevel.Buff(71, true) } });
            data.levels.levels.Add(level);
        }
        data.levels.presets.Add(new LibBuffsPreset(1) { name = "preset", buffs = { new LibLevel.Buff(71, true) } });

        // RecordTests checks the price, the 0.2 coefficient, the 0.5 table entry and the single
        // ability after changing a copy.
        var tower = new LibTower(61) { name = "archer", bulletID = 31, bT = lib_tower.BehaviorType.NEAREST, price = 120, abilities = { 62 } };
        tower.levels.Add(new LibTowerLevel { cost = 10, stats = { new LibTowerStat { coeff = 0.2f, type = lib_tower.StatType.SPEED } } });
        tower.buffs.Add(new lib_tower.BuffParameter { buffType = BuffType.TOWER_DAMAGE, baseValue = 1f, valueByLevel = { 0.5f } });
        data.towers.towers.Add(tower);
        // Ability 62 is the one the tower lists. Its iceAge set is filled in part, leaving
        // parameters such as airSlow for Load to complete.
        var frost = new LibTowerAbility(62);
        frost.Load(new lib_tower.LibTowerAbility
        {
            type = AbilityType.ICE_AGE,
            name = "frost",
            cooldown = Param(10f, 1f, 2f),
            iceAge = new() { damage = Param(5f), groundSlow = Param(0.5f) },
        });
        data.towers.abilities.Add(frost);
        // Not on the tower's list; the bomb box element 82 refers to it instead.
        var bomb = new LibTowerAbility(63);
        bomb.Load(new lib_tower.LibTowerAbility { type = AbilityType.DEATH_FROM_SKY, deathFromSky = new() { damage = Param(50f) } });
        data.towers.abilities.Add(bomb);

        // Shared by the level waves, the preset and the loot box, which refer to it by id 71.
        data.buffs.buffs.Add(new LibBuff(71) { name = "sharp", type = BuffType.PLAYER_DAMAGE, coeff = 0.25f, weight = 1f, isPlayerBuff = true, icon = "sword" });
        var chain = new LibBuffSetting(72);
        chain.Load(new lib_buff.LibBuffSetting { buffType = BuffType.CHAIN_SHOT, chain = new() { countTargets = Param(2f), damping = Param(10f), chance = Param(1f) } });
        data.buffs.buffSettings.Add(chain);

        // The build time has half a second in it, so rounding to whole seconds would show.
        data.abilities.abilities.Add(new LibAbility(91)
        {
            name = "wall",
            type = StatTypes.WALL_HP,
            levels = { new LibAbilityLevel { coeff = 0.1f, cost = 100, time = TimeSpan.FromMilliseconds(90_500) } },
        });

        // Step parameters are text even where they hold an id: "101" matches a level above and "2"
        // the dialog added next.
        data.tutorials.tutorials.Add(new LibTutorial(1)
        {
            name = "intro",
            steps = { new TutorialStep { type = lib_tutorial.EventType.START_EPISODE, parameter = "101" }, new TutorialStep { type = lib_tutorial.EventType.DIALOGUE, parameter = "2" } },
        });
        data.tutorials.dialogs.Add(new LibDialog(2) { name = "hello", text = "dialog_hello" });

        var element = new LibFieldElement(82) { type = ElementKind.BOMB_BOX, name = "bomb", prefab = "Bomb", bombBox = new() { health = 3, abilityID = 63 } };
        data.fieldElements.elements.Add(element);
        data.fieldElements.elements.Add(new LibFieldElement(83) { type = ElementKind.LOOT_BOX, lootBox = new() { isBuffReward = true, buffID = 71 } });
        // Elements 82 and 83 sit second and fourth in a row of five; the zeros match no element,
        // so their places must be kept for the others to stay in position.
        data.fieldElements.arrangements.Add(new LibArrangement(81) { name = "a1", lines = { new LibArrangementLine { elements = { 0, 82, 0, 83, 0 } } } });
        return data;
    }

    /// <summary>
    /// Goes through the same conversion to a config message as the loader's, then serializes it.
    /// </summary>
    public static byte[] Encode(LibraryData data) => ProtobufUtils.Serialize(LibraryLoader.ToConfigsData(data));

    /// <summary>
    /// Lets two message objects be compared by content where Assert.Equal might compare references.
    /// What the serializer leaves out is not compared.
    /// </summary>
    public static string Hex<T>(T message) => Convert.ToHexString(ProtobufUtils.Serialize(message));
}
