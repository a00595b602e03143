/*
 * Pins down how library records are made, loaded from messages, copied and saved again. Much of it
 * concerns ownership: which nested objects a copy or a load duplicates, which it shares with its
 * source, and which it drops because they belong to another kind. The tests change a copy and then
 * look at the source, or compare references directly; whole messages are compared through Hex.
 * Larger graphs come from SampleLibrary.Build, whose ids and list positions some expectations rely
 * on.
 */
using Game;
using lib_enums;
using Library;
using static GameTests.SampleLibrary;
using AbilityType = lib_tower.LibTowerAbility.Type;
using BehaviorKind = lib_enemy.EnemyBehavior.Type;
using ElementKind = lib_field_element.LibFieldElement.Type;

namespace GameTests;

public sealed class RecordTests
{
    /// <summary>
    /// With base 2 and table 0.5, 1.5, level 0 gives 2.5 and level 1 gives 3.5: one entry is added,
    /// not the running sum, which would make 4. Level 2 is past the table and falls back to 2
    /// rather than holding the last entry.
    /// </summary>
    [Theory]
    [InlineData(0, 2.5f)]
    [InlineData(1, 3.5f)]
    [InlineData(2, 2f)]
    [InlineData(40, 2f)]
    public void StatByLevelAddsTheTableEntryAndGivesTheBaseAloneBeyondIt(int level, float expected)
    {
        Assert.Equal(expected, TowerHelper.StatByLevel(Param(2f, 0.5f, 1.5f), level));
        // The buff overload must follow the same rule as the ability overload above.
        Assert.Equal(expected, TowerHelper.StatByLevel(new lib_tower.BuffParameter { baseValue = 2f, valueByLevel = { 0.5f, 1.5f } }, level));
        Assert.Equal(2f, TowerHelper.StatByLevel(Param(2f), level));
    }

    [Fact]
    public void StatByLevelRefusesANegativeLevelAndNoParameter()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TowerHelper.StatByLevel(Param(2f, 0.5f), -1));
        // The cast picks the ability overload, since a bare null would fit the buff one as well.
        Assert.Throws<ArgumentNullException>(() => TowerHelper.StatByLevel((lib_tower.AbilityParameter)null!, 0));
    }

    /// <summary>
    /// The largest id plus one, with a floor of 1: 3 and 7 give 8, while -5 and 0 give 1, as does
    /// an empty list. A null list is told apart by -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 7 }, 8)]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { -5, 0 }, 1)]
    public void GenIdIsOneAboveTheLargestAndNeverBelowOne(int[] ids, int expected)
    {
        Assert.Equal(expected, LibID.GenID(ids.Select(id => new LibTower(id)).ToList()));
        Assert.Equal(-1, LibID.GenID(null));
    }

    [Fact]
    public void ACopyEqualsItsSourceUnderANewIdAndChangesAloneFromThen()
    {
        var library = Build();
        var level = library.levels.levels[0];
        var copy = new LibLevel(level, library.levels.levels);
        // The sample levels are 101 and 102, so the next free id is 103.
        Assert.Equal(103, copy.ID);
        var (original, copied) = (level.Save(), copy.Save());
        Assert.Equal(103, copied.libId!.id);
        // The id is the one intended difference, so it is levelled out before the two messages are
        // compared byte for byte.
        copied.libId = original.libId;
        Assert.Equal(Hex(original), Hex(copied));
        // Reaches two lists deep, because a copy that duplicated just the wave list would still
        // share the buffs inside each wave.
        copy.waves[0].buffs[0].buff = 5;
        copy.waves.Add(new LibLevel.Wave());
        Assert.Equal(71, level.waves[0].buffs[0].buff);
        Assert.Equal(2, level.waves.Count);
        // The level's tower entries are the message objects, shared by design, and the battle only reads them.
        Assert.Same(level.towers[0], copy.towers[0]);

        var tower = library.towers.towers[0];
        // The initializer runs after the copy constructor, so price 1 lands on the copy and the
        // source must still say 120.
        var towerCopy = new LibTower(tower, library.towers.towers) { price = 1 };
        towerCopy.levels[0].stats[0].coeff = 9f;
        towerCopy.buffs[0].valueByLevel[0] = 9f;
        towerCopy.abilities.Clear();
        Assert.Equal((120, 0.2f, 0.5f, 1), (tower.price, tower.levels[0].stats[0].coeff, tower.buffs[0].valueByLevel[0], tower.abilities.Count));

        // Index 1 is the shaman, whose third behaviour is the teleport with leftLine 1.
        var enemy = library.enemies.enemies[1];
        var enemyCopy = new LibEnemy(enemy, library.enemies.enemies);
        enemyCopy.behaviors[2].teleport!.leftLine = 4;
        Assert.Equal(1, enemy.behaviors[2].teleport!.leftLine);
        Assert.NotSame(enemy.behaviors[0], enemyCopy.behaviors[0]);
    }

    /// <summary>
    /// A clone holds two kinds of reference. The cooldown and time objects are the source's own, so
    /// editing them through the copy also changes the source. The parameters of the ability's own
    /// kind are new objects and can be edited freely. The parameters of another kind and the
    /// library id are left out.
    /// </summary>
    [Fact]
    public void ATowerAbilityCopySharesItsTimingAndOwnsItsKindsParameters()
    {
        var source = new lib_tower.LibTowerAbility
        {
            type = AbilityType.WIND_OF_ARROW,
            name = "wind",
            active = false,
            icon = "ico",
            onStartCharge = 0.5f,
            cooldown = Param(10f, 1f),
            time = Param(3f),
            windOfArrow = new() { damage = Param(1f), airDamageMultiplier = Param(2f), backDistance = Param(3f), distance = Param(4f), groundSlow = Param(5f, 0.1f) },
            iceAge = new() { damage = Param(7f) },
            libId = new() { id = 3 },
        };
        var copy = TowerHelper.Clone(source);

        Assert.Same(source.cooldown, copy.cooldown);
        Assert.Same(source.time, copy.time);
        Assert.Null(copy.iceAge);
        Assert.Null(copy.libId);
        Assert.Equal((false, "wind", "ico", 0.5f), (copy.active, copy.name, copy.icon, copy.onStartCharge));
        var w = copy.windOfArrow!;
        // Five different base values, so that two parameters swapped while copying would show.
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f }, new[] { w.damage!.baseValue, w.airDamageMultiplier!.baseValue, w.backDistance!.baseValue, w.distance!.baseValue, w.groundSlow!.baseValue });
        // Changes a table entry as well as a base value, because a copied parameter could still
        // share its valueByLevel list.
        w.groundSlow.valueByLevel[0] = 9f;
        w.damage.baseValue = 9f;
        Assert.Equal((0.1f, 1f), (source.windOfArrow.groundSlow!.valueByLevel[0], source.windOfArrow.damage!.baseValue));

        // An absent parameter inside a present set becomes a default one; the record copy keeps its id apart.
        var record = new LibTowerAbility(7);
        // The message has no libId and its iceAge set is empty. The record keeps the id 7 from its
        // constructor, and the missing airSlow becomes a parameter with base 0, so readers of a
        // loaded record need no null check there.
        record.Load(new lib_tower.LibTowerAbility { type = AbilityType.ICE_AGE, iceAge = new() });
        Assert.Equal(0f, record.data.iceAge!.airSlow!.baseValue);
        Assert.Equal(7, record.Save().libId!.id);
        // The second argument supplies the ids in use: with 7 taken, the copy becomes 8.
        var recordCopy = new LibTowerAbility(record, new[] { record });
        Assert.Equal(8, recordCopy.ID);
        recordCopy.data.iceAge!.damage!.baseValue = 3f;
        Assert.Equal(0f, record.data.iceAge.damage!.baseValue);
    }

    /// <summary>
    /// The type decides which part is cloned; parts belonging to other kinds are dropped even when
    /// the message carries them. A missing part is treated by kind: GROUND gets a new one, MELEE
    /// throws InvalidDataException. ANTIWIND ends up without a part even when one is given.
    /// </summary>
    [Fact]
    public void BehaviourCastAndSettingCopiesTakeOnlyTheirOwnKindsPart()
    {
        var ground = EnemyHelper.Clone(new lib_enemy.EnemyBehavior { type = BehaviorKind.GROUND, animationSpeed = 2f });
        Assert.NotNull(ground.ground);
        Assert.Equal(2f, ground.animationSpeed);
        var antiwind = EnemyHelper.Clone(new lib_enemy.EnemyBehavior { type = BehaviorKind.ANTIWIND, antiwind = new(), melee = new() });
        Assert.Null(antiwind.antiwind);
        Assert.Null(antiwind.melee);
        var teleport = new lib_enemy.EnemyBehaviorTeleport
        {
            leftLine = 1, rightLine = 2, topBorder = 3f, bottomBorder = 4f, time = 5f, minTime = 6f,
            random = true, afterHit = true, afterCast = true, afterShoot = true, effect = "fx",
        };
        var tpCopy = EnemyHelper.Clone(new lib_enemy.EnemyBehavior { type = BehaviorKind.TELEPORT, teleport = teleport }).teleport!;
        Assert.NotSame(teleport, tpCopy);
        // Different objects with equal bytes: the part is duplicated and its values survive.
        Assert.Equal(Hex(teleport), Hex(tpCopy));
        Assert.Throws<InvalidDataException>(() => EnemyHelper.Clone(new lib_enemy.EnemyBehavior { type = BehaviorKind.MELEE }));

        var healing = EnemyHelper.Clone(new lib_enemy.LibCast { type = lib_enemy.LibCast.Type.HEALING, health = new() { countHealth = 7 }, spawn = new() });
        Assert.Null(healing.spawn);
        Assert.Equal(7, healing.health!.countHealth);

        // Loading a chain setting makes a new BuffChain around the same parameter objects, so a
        // change inside countTargets is seen through both. With a buff type other than the
        // chain's, here ENEMY_SPEED, the chain is dropped.
        var chain = new lib_buff.BuffChain { countTargets = Param(2f), damping = Param(3f), chance = Param(4f) };
        var setting = new LibBuffSetting(1);
        setting.Load(new lib_buff.LibBuffSetting { buffType = BuffType.CHAIN_SHOT, chain = chain });
        Assert.NotSame(chain, setting.data.chain);
        Assert.Same(chain.countTargets, setting.data.chain!.countTargets);
        var plain = new LibBuffSetting(2);
        plain.Load(new lib_buff.LibBuffSetting { buffType = BuffType.ENEMY_SPEED, chain = chain });
        Assert.Null(plain.data.chain);
    }

    /// <summary>
    /// Load and Save hand on the message's own teleport object, so an edit through the record also
    /// changes the message it came from. FieldElementHelper.Clone is the way to get a separate
    /// part; both routes drop the wall, which is not this kind's.
    /// </summary>
    [Fact]
    public void AFieldElementKeepsOnlyItsOwnKindsPartAsTheMessagesObject()
    {
        var message = new lib_field_element.LibFieldElement { type = ElementKind.TELEPORT, teleport = new() { id = 3 }, wall = new() { health = 9 } };
        var element = new LibFieldElement(1);
        element.Load(message);
        Assert.Same(message.teleport, element.teleport);
        Assert.Null(element.wall);
        var saved = element.Save();
        Assert.Null(saved.wall);
        Assert.Same(message.teleport, saved.teleport);

        var copy = FieldElementHelper.Clone(message);
        Assert.NotSame(message.teleport, copy.teleport);
        Assert.Equal(3, copy.teleport!.id);
        Assert.Null(copy.wall);
    }

    /// <summary>
    /// A record made in code and one loaded from an empty message can start from different values:
    /// everySec is 10 when made but 1 when loaded, and a wave's waveID is 1 when made but 0 when
    /// loaded. Changing a record's initial value therefore must not change what an absent message
    /// field means.
    /// </summary>
    [Fact]
    public void LoadedRecordsTakeMessageDefaultsAndMadeOnesTheirOwn()
    {
        var defaults = new (object Made, object Loaded, Func<object, object> Read)[]
        {
            (new LibTower(), Loaded<LibTower, lib_tower.LibTower>(new(), (r, m) => r.Load(m)), r => ((LibTower)r).unlockEpisode),
            (new LibDebuff(), Loaded<LibDebuff, lib_debuff.LibDebuff>(new(), (r, m) => r.Load(m)), r => ((LibDebuff)r).everySec),
            (new LibLevel(), Loaded<LibLevel, lib_level.LibLevel>(new(), (r, m) => r.Load(m)), r => ((LibLevel)r).rewardCoeff),
            (new LibLevel.Wave(), new LibLevel.Wave(new lib_level.Wave()), r => ((LibLevel.Wave)r).waveID),
            (new TutorialStep(), new TutorialStep(new lib_tutorial.TutorialStep()), r => ((TutorialStep)r).type),
            (new LibBuff(), Loaded<LibBuff, lib_buff.LibBuff>(new(), (r, m) => r.Load(m)), r => ((LibBuff)r).type),
            (new LibMission.Cat(), new LibMission.Cat(new lib_mission.Cat()), r => ((LibMission.Cat)r).count),
        };
        var made = defaults.Select(d => d.Read(d.Made)).ToArray();
        var loaded = defaults.Select(d => d.Read(d.Loaded)).ToArray();
        // The values are boxed, so their types count too: 10f would not equal an integer 10.
        Assert.Equal(new object[] { 1, 10f, 0f, 1, lib_tutorial.EventType.START_EPISODE, BuffType.PLAYER_DAMAGE, 1 }, made);
        Assert.Equal(new object[] { 1, 1f, 1f, 0, lib_tutorial.EventType.LINE_TAP, BuffType.PLAYER_DAMAGE, 0 }, loaded);

        // The same split holds for the balance settings: boosterPrice is 5 from an empty message
        // and 100 when made in code.
        var balance = new LibGlobalSetting(new lib_global_setting.LibGlobalSetting());
        Assert.Equal((TimeSpan.Zero, 5, 5, 5, 10, 240, 25, 5),
            (balance.timeForRegenLive, balance.maxLives, balance.boosterPrice, balance.livesPrice, balance.timeRewardEnergy,
             balance.timeRewardEveryMinutes, balance.energyRestoreCount, balance.energyRestoreAdCount));
        Assert.Equal((100, 100, 1), (new LibGlobalSetting().boosterPrice, new LibGlobalSetting().livesPrice, new LibGlobalSetting().timeRewardEveryMinutes));
    }

    /// <summary>
    /// Makes the record with its parameterless constructor first, so its own initial values are in
    /// place and Load has to overwrite them with the message's defaults.
    /// </summary>
    private static TRecord Loaded<TRecord, TMessage>(TMessage message, Action<TRecord, TMessage> load) where TRecord : new()
    {
        var record = new TRecord();
        load(record, message);
        return record;
    }

    [Fact]
    public void CurrencyValuesAndShopSlotsKeepWhatTheMessageSays()
    {
        // Nine billion does not fit in 32 bits, so narrowing anywhere between Save and the
        // constructor would change the amount; the sign must survive too.
        var big = new CurrencyValue(new CurrencyValue(CurrencyType.CURRENCY_SOFT, 42, -9_000_000_000L).Save());
        Assert.Equal((CurrencyType.CURRENCY_SOFT, -9_000_000_000L), (big.Type, big.Value));

        var slot = new LibShopSlot(new lib_shops.LibShopSlot { softPrice = new() { type = CurrencyType.CURRENCY_SOFT, lval = 50 } });
        Assert.Equal((CurrencyType.CURRENCY_SOFT, 50L), (slot.softPrice.Type, slot.softPrice.Value));
        // An absent price or goods becomes CURRENCY_NONE with 0 rather than null, so Type and
        // Value can be read without a check.
        Assert.Equal((CurrencyType.CURRENCY_NONE, 0L), (slot.goods.Type, slot.goods.Value));
        var bare = new LibShopSlot(new lib_shops.LibShopSlot());
        Assert.Equal((CurrencyType.CURRENCY_NONE, 0L), (bare.softPrice.Type, bare.softPrice.Value));

        var setting = new LibGlobalSetting();
        // Two entries of one type: the lookup returns the first in list order, and null for a type
        // that is not listed.
        setting.currenciesInfo.Add(new LibCurrencyInfo { type = CurrencyType.CURRENCY_LIVE, icon = "first" });
        setting.currenciesInfo.Add(new LibCurrencyInfo { type = CurrencyType.CURRENCY_LIVE, icon = "second" });
        var info = setting.GetCurrencyInfo(CurrencyType.CURRENCY_LIVE)!;
        Assert.Equal("first", info.icon);
        Assert.False(info.HasRegenConfig);
        Assert.Null(setting.GetCurrencyInfo(CurrencyType.CURRENCY_XP));
    }

    /// <summary>
    /// Entries with an id above zero count, repeats included: the first row gives 3 (ids 3, 5, 3)
    /// and the second gives 1, 4 in all. Ids 0 and -1 add nothing. The line numbers given on load
    /// are not carried into the saved message.
    /// </summary>
    [Fact]
    public void RowsCountTheirEnemiesAndDropTheUnusedLineNumbers()
    {
        var wave = new LibWave(1);
        wave.Load(new lib_wave.LibWave
        {
            lines =
            {
                new() { line = { 1, 2 }, spawned = { Spawn(3), Spawn(-1), Spawn(0), Spawn(5), Spawn(3) } },
                new() { spawned = { Spawn(0), Spawn(0), Spawn(2), Spawn(0), Spawn(0) } },
            },
        });
        Assert.Equal(4f, wave.GetCountEnemies());
        Assert.Equal(0f, new LibWave().GetCountEnemies());
        Assert.Empty(wave.Save().lines[0].line);

        var row = new LibArrangementLine(new lib_field_element.LibArrangementLine { line = 4, elements = { 1, 0 } });
        Assert.Equal(0, row.Save().line);
    }

    private static lib_wave.LibEnemySpawn Spawn(int id) => new() { enemyID = id };

    /// <summary>
    /// 90,500 ms is a minute and a half plus half a second, which whole-second storage would lose.
    /// An absent time loads as zero, although a level made in code starts at one second.
    /// </summary>
    [Fact]
    public void StatUpgradeBuildTimesKeepTheirMilliseconds()
    {
        var level = new LibAbilityLevel(new lib_abilities.LibAbilityLevel { time = new() { value = 90_500 } });
        Assert.Equal(90_500, level.Save().time!.value);
        Assert.Equal(TimeSpan.Zero, new LibAbilityLevel(new lib_abilities.LibAbilityLevel()).time);
        Assert.Equal(TimeSpan.FromSeconds(1), new LibAbilityLevel().time);
    }
}
