/*
 * Drives one battle from scene creation to its end. OnCreate loads the templates, looks the level
 * up, wires the windows and then starts the wave steps; without a level it stops early. After
 * that, work arrives through events: a slot button leads to ShowBuildTower, whose window calls
 * back into SpawnTower, while the wall's death leads to the second-life window or to Defeat. These
 * paths share the pause flag, the global Timescale and the isFinished, canRefill and isRefilled
 * flags, so a change to one path has to leave them right for the others. Windows open on scaled
 * time, which is why the clock is stopped only when a window is fully open and is restored before
 * an end window shows.
 */
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.UI;
using lib_enums;
using Library;

namespace Game;

/// <summary>
/// The controller of the battle scene and the hub every combatant is handed. It sets the level up at its creation
/// (templates, level, skulls, windows, statistics, analytics), owns the five wall slots, the pause flag, the buff choice
/// between waves and the second life, and ends the battle in a defeat or (from the wave sequence) a victory. Once the
/// battle has ended nothing of it acts again: no wave, no event, no snapshot.
/// </summary>
public sealed partial class Battle : Component
{
    /// <summary>
    /// Each folder path serves twice: LoadTemplates reads the folder, and FindTemplate quotes most
    /// of them in its error about a missing name.
    /// </summary>
    public const string ENEMIES_PREFAB_FOLDER = "prefabs/game/enemies";
    public const string TOWERS_PREFAB_FOLDER = "prefabs/game/towers";
    public const string CASTLE_PREFAB_FOLDER = "prefabs/game/levels/castles";
    public const string BACKS_PREFAB_FOLDER = "prefabs/game/levels/backs";
    public const string TUTORIALS_PREFAB_FOLDER = "prefabs/game/tutorials";
    public const string NEW_MONSTER_PREFAB_FOLDER = "prefabs/game/newMonsters";
    public const string ABILITY_PREFAB_FOLDER = "prefabs/game/ability";
    public const string FIELD_ELEMENTS_PREFAB_FOLDER = "prefabs/game/fieldElements";

    /// <summary>Seconds after a second life in which the wall cannot fall.</summary>
    public const float REFILL_GRACE = 5f;

    // References set in the scene.
    public GameController? gameController;
    public Player? player;
    public Wall? wall;
    public SceneObject? enemiesContainer;
    public SceneObject? towersContainer;
    public List<SceneObject> spawnPoints = new();
    /// <summary>
    /// Indexed by slot, like towers: SpawnTower refuses a slot that has no point here.
    /// </summary>
    public List<SceneObject> towerSpawnPoints = new();
    public Label? waveNumber;
    public SceneObject? rewardCoin;
    public List<Button> towerButtons = new();
    /// <summary>
    /// Runs parallel to towerButtons by slot, but may be shorter or hold nulls; ShowSlotButton
    /// checks for both.
    /// </summary>
    public List<SpriteVisual?> towerButtonSprites = new();
    public SceneObject? backContainer;
    public SceneObject? castleContainer;
    public ChooseBuffWindow? chooseBuffWindow;
    public BuildTowerWindow? buildTowersWindow;
    public PauseWindow? pauseWindow;
    public WinWindow? winWindow;
    public LoseWindow? loseWindow;
    public RefillWindow? refillWindow;
    public Label? newWaveBoard;
    public SceneObject? tutorialContainer;
    public NewMonsterWindow? newMonsterWindow;
    public SceneObject? newLevelWindow;
    public RectTransform? abilityContainer;
    public Canvas? canvas;
    public SceneObject? effectsContainer;
    public SceneObject? coinsEffect;
    public SceneObject? skullsEffect;
    public SceneObject? highlightTower;

    // State.
    [NotStored] public List<EnemyPool> enemiesPool = new();
    [NotStored] public List<Enemy.Enemy> enemies = new();
    /// <summary>
    /// The index is the wall slot and null means empty. An entry can outlive its tower's object, so
    /// ask SlotHasTower rather than testing for null.
    /// </summary>
    [NotStored] public List<Tower.WallTower?> towers = new();
    [NotStored] public List<FieldElement.FieldElement> fieldElements = new();
    [NotStored] public List<SceneObject> enemyPrefabs = new();
    [NotStored] public List<SceneObject> towerPrefabs = new();
    [NotStored] public List<SceneObject> castlePrefabs = new();
    [NotStored] public List<SceneObject> backPrefabs = new();
    [NotStored] public List<SceneObject> tutorialPrefabs = new();
    [NotStored] public List<SceneObject> newMonsterPrefabs = new();
    [NotStored] public List<SceneObject> abilityPrefabs = new();
    [NotStored] public List<SceneObject> fieldElementPrefabs = new();
    [NotStored] public LibLevel? level;
    [NotStored] public int currentWave;
    [NotStored] public int monsterKilled;
    /// <summary>
    /// True until the second-life window has fully opened once; after that the next fall of the
    /// wall is a defeat.
    /// </summary>
    [NotStored] public bool canRefill = true;
    [NotStored] public List<LibBuff> abiliies = new();
    /// <summary>
    /// Blocks ShowBuildTower and Pause while a window is in charge. It is separate from the clock:
    /// it is set as a window starts to open, whereas Timescale drops to 0 only when the window is
    /// fully open.
    /// </summary>
    [NotStored] public bool isPause;
    /// <summary>
    /// Soft currency held when the battle began, the baseline for the coins earned in
    /// FinishedProperties and for the lose window.
    /// </summary>
    [NotStored] public int countSoftOnStart;
    [NotStored] public int currentWaveID = -1;
    [NotStored] public string currentWaveName = "";
    [NotStored] public DateTime startTime;
    [NotStored] public int towersNumber;
    /// <summary>
    /// Starts false, so clicks on slot buttons do nothing until it is set.
    /// </summary>
    [NotStored] public bool canBuildTower;
    [NotStored] public double softRewardByOne, xpRewardByOne, skullRewardByOne, softRewards, xpRewards, skullRewards;
    [NotStored] public long skullRewardsByWave, skullRewardsByWaveWhole;
    /// <summary>
    /// True only during the grace after a second life, when OnWallDeath ignores the wall's fall. It
    /// does not record that a second life was used; canRefill does that.
    /// </summary>
    [NotStored] public bool isRefilled;
    [NotStored] public bool isShowBuff;
    /// <summary>
    /// While set, a fallen wall means defeat even if the second life is still unused.
    /// </summary>
    [NotStored] public bool isLastWave;

    /// <summary>Set once the battle is won or lost; from then on the wave sequence, the events and the snapshot stop.</summary>
    [NotStored] public bool isFinished;

    // Template names already reported missing, so each is named once.
    [NotStored] private readonly HashSet<string> reportedMissing = new();

    public event Action<Enemy.Enemy>? OnEnemyAdded;
    public event Action? OnEnemyKilled;

    public Player? Player => player;
    public IReadOnlyList<SceneObject> SpawnPoints => spawnPoints;
    public SceneObject? EffectsContainer => effectsContainer;
    public Canvas? Canvas => canvas;
    public RectTransform? AbilityContainer => abilityContainer;
    public bool IsPause => isPause;
    public Wall? Wall => wall;
    public List<Enemy.Enemy> Enemies => enemies;
    public LibLevel? Level => level;

    public float DamageByHero { get; set; }
    public float DamageByTowers { get; set; }
    public float DamageByUltas { get; set; }

    /// <summary>
    /// A fraction from 0 to 1 despite the name: damage of 60 by the hero, 30 by towers and 10 by
    /// ultas gives 0.6, 0.3 and 0.1.
    /// </summary>
    public float DamageByHeroPercent => DamageByHero / (DamageByHero + DamageByTowers + DamageByUltas);
    public float DamageByTowersPercent => DamageByTowers / (DamageByHero + DamageByTowers + DamageByUltas);
    public float DamageByUltasPercent => DamageByUltas / (DamageByHero + DamageByTowers + DamageByUltas);

    private static PlayerProfile Profile => PlayerProfile.Instance;
    /// <summary>
    /// Throws when the tuning object is absent, because the level, the clock and the wall's health
    /// are all read through it.
    /// </summary>
    private static GlobalSetting Setting => GlobalSetting.Instance
        ?? throw new InvalidOperationException("the battle needs the tuning object of the start scene");

    protected override void OnCreate()
    {
        // Comes first because SetBackAndCastle, further down, searches the lists filled here.
        LoadTemplates();
        countSoftOnStart = unchecked((int)Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
        if (wall is not null) wall.OnDeath += OnWallDeath;
        // Fixes the number of slots at five; the bounds checks elsewhere use this list's Count, so
        // it must be filled before any tower is asked for.
        towers = new List<Tower.WallTower?> { null, null, null, null, null };
        level = LibraryManager.GetLevelByID(Setting.level);
        if (level is null)
        {
            // Nothing can be played; say so once and leave the scene empty rather than fail at every query.
            World.Log.Error($"the battle's level {Setting.level} is not in the library; no battle is played");
            // Marks the battle as over so that ShowBuildTower, Pause and HandleWallFall all return
            // at once. The loading screen is still lifted, since the normal path that does so is
            // never reached.
            isFinished = true;
            if (GlobalMenuManager.Instance is { } menu) menu.Loading = false;
            return;
        }

        var stats = Profile.statisticData;
        stats.lastDungeID = level.ID;
        // Recorded as not complete from the start, so a battle that is left midway keeps that
        // state; Defeat overwrites it with LOSE.
        stats.lastWaveState = save_data.StatisticData.WaveState.NOT_COMPLETE;
        stats.countStartedDunges++;
        GameServices.MarkDirty();

        SetRewardsByOne();
        SetBackAndCastle();
        startTime = GameServices.Now;

        for (int i = 0; i < towerButtons.Count; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy each button
            // would pass the final value of i, one past the last slot.
            int slot = i;
            towerButtons[i].Clicked += () => ShowBuildTower(slot);
        }
        WireWindows();
        if (player is not null) player.OnStand += FindTarget;

        // Sent before the increment, so the property counts the tries before this one: 0 on the
        // first battle of a fresh count.
        GameServices.Analytics.SetUserProperty("TotalTries", Profile.commonData.totalTries);
        Profile.commonData.totalTries++;

        Profile.OnChangeCurrencies += UpdateTowerButtonStates;
        UpdateTowerButtonStates();

        // Skulls do not carry over between battles. Taking away the whole balance and then adding
        // the level's amount sets it exactly: from 37 with a skullOnStart of 50, it goes to 0 and
        // then to 50.
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, -Profile.GetCurrency(CurrencyType.CURRENCY_SKULL));
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, level.skullOnStart);

        if (GlobalMenuManager.Instance is { } menuManager) menuManager.Loading = false;
        // The camera manager is preferred, and the world's main camera stands in when there is
        // none.
        if (canvas is not null) canvas.WorldCamera = CameraManager.Instance?.Camera ?? World.MainCamera;
        // Timescale is global and may still be 0 from a window that stopped it, so the battle sets
        // its own speed before the waves start.
        Setting.Timescale = Setting.globalTimeScale;

        if (Profile.isFirstStart)
            GameServices.LogEvent("LoadingFinished", new Dictionary<string, object> { ["Time"] = (float)World.Time.UnscaledElapsed });

        if (highlightTower is not null) highlightTower.Active = false;

        // Started only once the level, windows, currency and clock are ready, since the steps run
        // against all of that state.
        StartSteps(SpawnWaves());

        GameServices.LogEvent("Dunge_start", new Dictionary<string, object> { ["DungeID"] = level.ID, ["DungeName"] = level.name });
    }

    protected override void OnDestroy()
    {
        // The profile is reached through a static instance and can outlive the scene; a handler
        // left on it would keep this battle alive and update buttons that are gone. Removing it is
        // harmless when OnCreate stopped before adding it.
        Profile.OnChangeCurrencies -= UpdateTowerButtonStates;
    }

    private void LoadTemplates()
    {
        var t = World.Templates;
        enemyPrefabs.AddRange(t.LoadFolder(ENEMIES_PREFAB_FOLDER));
        towerPrefabs.AddRange(t.LoadFolder(TOWERS_PREFAB_FOLDER));
        castlePrefabs.AddRange(t.LoadFolder(CASTLE_PREFAB_FOLDER));
        backPrefabs.AddRange(t.LoadFolder(BACKS_PREFAB_FOLDER));
        tutorialPrefabs.AddRange(t.LoadFolder(TUTORIALS_PREFAB_FOLDER));
        newMonsterPrefabs.AddRange(t.LoadFolder(NEW_MONSTER_PREFAB_FOLDER));
        abilityPrefabs.AddRange(t.LoadFolder(ABILITY_PREFAB_FOLDER));
        fieldElementPrefabs.AddRange(t.LoadFolder(FIELD_ELEMENTS_PREFAB_FOLDER));
    }

    /// <summary>
    /// Connects each window that the scene provides. The build and pause windows stop the clock
    /// once fully open, and on closing they clear isPause and restore the speed; both halves are
    /// needed, or the battle would stay frozen or refuse later windows.
    /// </summary>
    private void WireWindows()
    {
        if (chooseBuffWindow is not null) chooseBuffWindow.ChooseAbility += ChooseAbility;
        if (buildTowersWindow is not null)
        {
            buildTowersWindow.OnBuildTower += SpawnTower;
            buildTowersWindow.OnCompleteShow += FreezeTime;
            buildTowersWindow.OnClose += () =>
            {
                isPause = false;
                RestoreTimeScale();
                // The opened window may have led to a purchase, so the free slots and the
                // affordable price are worked out again.
                UpdateTowerButtonStates();
            };
        }
        if (pauseWindow is not null)
        {
            pauseWindow.OnCompleteShow += FreezeTime;
            pauseWindow.OnClose += () =>
            {
                isPause = false;
                RestoreTimeScale();
            };
        }
        if (winWindow is not null) winWindow.OnCompleteShow += FreezeTime;
        if (loseWindow is not null) loseWindow.OnCompleteShow += FreezeTime;
        if (refillWindow is not null)
        {
            refillWindow.OnCompleteShow += () =>
            {
                // The second life is used up by the offer itself, not by its acceptance, so it can
                // be offered only once per battle.
                canRefill = false;
                Setting.Timescale = 0f;
            };
            refillWindow.OnRefill += () =>
            {
                World.Log.Info("OnRefill");
                Refill();
            };
            refillWindow.OnClose += OnRefillDeclined;
        }
    }

    /// <summary>The second-life, lose or win window is on its way in (it opens on scaled time).</summary>
    public bool EndWindowOpening => Opening(refillWindow) || Opening(loseWindow) || Opening(winWindow);

    /// <summary>
    /// An active panel whose isShow is still false counts as opening; once isShow is true the
    /// window is fully open and no longer counts.
    /// </summary>
    private static bool Opening(MenuWindow? w) => w is { isShow: false, window: { } panel } && panel.Object.Active;

    /// <summary>The build or pause window is up, opening or closing: it stops the clock once it is fully open.</summary>
    public bool WindowHoldsClock => Up(buildTowersWindow) || Up(pauseWindow);

    /// <summary>
    /// &amp;&amp; binds tighter than ||, so this reads as: shown, or its panel object is active.
    /// The second half covers the time when the panel moves in or out.
    /// </summary>
    private static bool Up(MenuWindow? w) => w is { } window && (window.isShow || window.window is { } panel && panel.Object.Active);

    // A window that ends its opening while an end window opens leaves time running: a frozen clock would hold the end
    // window half-open over a window that can no longer be reached.
    private void FreezeTime()
    {
        if (EndWindowOpening) return;
        Setting.Timescale = 0f;
    }

    private static void RestoreTimeScale() => Setting.Timescale = Setting.globalTimeScale;

    /// <summary>The template of <paramref name="folder"/> named <paramref name="name"/>; a name no template has is
    /// reported once as an error naming the record, and the battle goes on without the object.</summary>
    private SceneObject? FindTemplate(List<SceneObject> templates, string folder, string? name, string record)
    {
        // A record may leave the name empty to mean no object, so that is not reported as an
        // error.
        if (string.IsNullOrEmpty(name)) return null;
        if (templates.Named(name) is { } found) return found;
        // Add returns false for a key already in the set, which keeps a name asked for on every
        // wave from filling the log. The folder is part of the key, so the same name missing from
        // two folders is reported twice.
        if (reportedMissing.Add(folder + "/" + name))
            World.Log.Error($"{record} names the template '{name}', which \"{folder}\" does not have; it is left out");
        return null;
    }

    /// <summary>
    /// The cast to uint turns a negative line into a huge number, so one comparison rejects both
    /// ends: -1 becomes 4294967295 and yields null.
    /// </summary>
    public Tower.WallTower? GetTowerByLine(int line) => (uint)line < (uint)towers.Count ? towers[line] : null;

    public SceneObject? GetAbilityPrefabsByName(string name) => abilityPrefabs.Named(name);

    /// <summary>A slot counts as empty once its tower's object is gone (not yet when it only reported its destruction).</summary>
    private bool SlotHasTower(int slot) => towers[slot].Exists() && towers[slot]!.Object.Exists();

    /// <summary>
    /// Places the castle first and the back second. A missing castle template ends the method, so
    /// the back is then left as it was too. Containers are emptied only after their template is
    /// found, so a bad name keeps what the scene already shows.
    /// </summary>
    public void SetBackAndCastle()
    {
        if (level is null) return;
        var castle = FindTemplate(castlePrefabs, CASTLE_PREFAB_FOLDER, level.castlePrefab, $"level {level.ID} ({level.name}) castlePrefab");
        if (castle is null) return;
        Replace(castleContainer, castle);
        var back = FindTemplate(backPrefabs, BACKS_PREFAB_FOLDER, level.backPrefab, $"level {level.ID} ({level.name}) backPrefab");
        if (back is null) return;
        Replace(backContainer, back);
    }

    private void Replace(SceneObject? container, SceneObject template)
    {
        if (container is null) return;
        // Goes from the last child to the first, so removing one cannot shift the index of those
        // still to be visited.
        for (int i = container.ChildCount - 1; i >= 0; i--) container.GetChild(i).Destroy();
        World.CreateInstance(template, container);
    }

    /// <summary>The towers open in this level: the level's list, or every library tower when it names none.</summary>
    private List<lib_level.Tower> OpenTowers()
    {
        if (level is not null && level.towers.Count > 0) return level.towers;
        var all = new List<lib_level.Tower>();
        foreach (var t in LibraryManager.Towers.towers) all.Add(new lib_level.Tower { id = t.ID });
        return all;
    }

    /// <summary>The price of the cheapest tower that could be built now; -1 when every open tower is at its limit.</summary>
    public int GetMinTowerPrice()
    {
        var open = OpenTowers();
        int best = -1;
        // Goes through the library rather than the open list because prices and limits are read
        // from the library's records; the open list is used only for its ids.
        foreach (var tower in LibraryManager.Towers.towers)
        {
            bool isOpen = false;
            foreach (var o in open)
                if (o.id == tower.ID) { isOpen = true; break; }
            if (!isOpen) continue;
            int count = 0;
            for (int i = 0; i < towers.Count; i++)
                if (SlotHasTower(i) && towers[i]!.TowerData?.towerID == tower.ID) count++;
            // A tower at its field limit cannot be bought at any price, so it must not lower the
            // minimum.
            if (count >= tower.maxCountTowersOnField) continue;
            // Each standing tower of the same kind raises the price of the next: with price 100,
            // priceIncrease 25 and two standing, the third costs 150.
            int price = tower.price + tower.priceIncrease * count;
            // A negative best means that no price has been found yet, so the first candidate is
            // always taken.
            if (best < 0 || price < best) best = price;
        }
        return best;
    }

    /// <summary>
    /// Shows the buttons of free slots when the skulls cover the cheapest tower and at least one
    /// enemy is on the field; otherwise hides them all. It runs on currency changes, when the build
    /// window closes and when a tower is lost. Changes to the enemies list do not trigger it by
    /// themselves.
    /// </summary>
    public void UpdateTowerButtonStates()
    {
        if (Profile.IsEnoughtCurrency(CurrencyType.CURRENCY_SKULL, GetMinTowerPrice()) && enemies.Count > 0)
        {
            GameServices.LogEvent("IsEnoughtCurrencyFor_Towers");
            for (int i = 0; i < towerButtons.Count; i++) ShowSlotButton(i, !SlotHasTower(i));
            // The flag lives in the profile, not in the battle, so the hint appears once per
            // profile and not in each battle.
            if (!Profile.highlightTower)
            {
                Profile.highlightTower = true;
                GameServices.MarkDirty();
                if (highlightTower is not null) highlightTower.Active = true;
            }
        }
        else
        {
            for (int i = 0; i < towerButtons.Count; i++) ShowSlotButton(i, false);
        }
    }

    /// <summary>
    /// The slot must be a valid index of towerButtons, which is read without a range check; only
    /// the sprite list may be shorter.
    /// </summary>
    private void ShowSlotButton(int slot, bool show)
    {
        if (towerButtons[slot].Exists()) towerButtons[slot].Object.Active = show;
        if (slot < towerButtonSprites.Count && towerButtonSprites[slot].Exists()) towerButtonSprites[slot]!.Object.Active = show;
    }

    public void ShowBuildTower(int idx)
    {
        if (!canBuildTower || isPause || isFinished) return;
        isPause = true;
        var open = OpenTowers();
        // The window gets a copy so that clearing fallen towers for it leaves the live slots
        // alone. A tower at 0 health whose object still exists looks free in the window, yet still
        // counts as standing for SlotHasTower.
        var copy = new List<Tower.WallTower?>(towers);
        for (int i = 0; i < copy.Count; i++)
            if (copy[i] is { } t && t.Health <= 0f) copy[i] = null;
        if (buildTowersWindow is null) return;
        buildTowersWindow.Init(idx, open, copy, this, level?.countTowersLine ?? 1);
        buildTowersWindow.Show();
    }

    /// <summary>
    /// Answers the build window's choice. It checks the slot, the library record and the template
    /// in turn, and each failure ends it with nothing placed in the slot. No currency is changed in
    /// this method itself.
    /// </summary>
    public void SpawnTower(int line, int id)
    {
        towersNumber++;
        // The slot needs both an entry in towers and a spawn point; the uint cast also rejects
        // negative numbers.
        if ((uint)line >= (uint)towers.Count || line >= towerSpawnPoints.Count)
        {
            World.Log.Warning($"a tower was asked for in slot {line}, which the wall does not have");
            return;
        }
        var lib = LibraryManager.GetTowerByID(id);
        if (lib is null)
        {
            World.Log.Error($"tower {id} is not in the library; nothing is built");
            return;
        }
        var template = FindTemplate(towerPrefabs, TOWERS_PREFAB_FOLDER, lib.prefab, $"tower {id} ({lib.name}) prefab");
        if (template is null) return;
        GameServices.LogEvent("Tower_builded", new Dictionary<string, object> { ["TowerID"] = id });
        var instance = World.CreateInstance(template, towersContainer, towerSpawnPoints[line].LocalPosition);
        // A template may bring its own WallTower with settings; a plain one is added only when it
        // has none.
        var tower = instance.GetComponent<Tower.WallTower>() ?? instance.AddComponent<Tower.WallTower>();
        tower.Init(this, line, id);
        towers[line] = tower;
        tower.OnHandleDestroy += () =>
        {
            // Once the battle has ended, towers that go away must not send events or touch the
            // buttons.
            if (isFinished) return;
            GameServices.LogEvent("Tower_destroyed", WaveProperties());
            UpdateTowerButtonStates();
        };
        // Hides just this slot's button at once, without waiting for the next full update.
        ShowSlotButton(line, false);
    }

    /// <summary>
    /// Empties the slot even if the tower's object is already gone. The slot is set to null before
    /// the buttons are updated, so that update sees it as free.
    /// </summary>
    public void DestroyTower(int line)
    {
        if ((uint)line < (uint)towers.Count && towers[line] is { } t)
        {
            if (t.Object.Exists()) t.Object.Destroy();
            towers[line] = null;
        }
        UpdateTowerButtonStates();
    }

    /// <summary>
    /// Needs a loaded level, as the null-forgiving mark asserts; OnCreate ends the battle when
    /// there is none, so callers check isFinished or follow from a running battle.
    /// </summary>
    private Dictionary<string, object> WaveProperties() => new()
    {
        ["DungeID"] = level!.ID,
        ["DungeName"] = level.name,
        ["WaveID"] = currentWaveID,
        ["WaveName"] = currentWaveName,
    };

    public void Pause()
    {
        // Besides the flags, the clock must run at exactly 1. At 0 another window already holds
        // it, and at any other speed the request is ignored as well.
        if (isShowBuff || isPause || isFinished || Setting.Timescale != 1f) return;
        isPause = true;
        if (pauseWindow is null) return;
        pauseWindow.Init(monsterKilled);
        pauseWindow.Show();
    }

    /// <summary>Esc or P pauses, through the same guards as the pause button and only while input is not locked.</summary>
    protected override void OnFrame()
    {
        var input = World.Input;
        if (!input.WasPressed(Key.Escape) && !input.WasPressed(Key.P)) return;
        var lockHolder = EventSystemManager.Instance;
        // No lock holder at all counts as unlocked; only one that exists and is disabled blocks
        // the keys.
        if (lockHolder.Exists() && !lockHolder!.Enabled) return;
        Pause();
    }

    public void ShowBuffWindow(LibLevel.Wave wave)
    {
        // Stays set while the player chooses; ChooseAbility clears it.
        isPause = true;
        if (chooseBuffWindow is null) return;
        chooseBuffWindow.Init(wave);
        chooseBuffWindow.Show();
    }

    /// <summary>
    /// Applies the health buffs at once and then hands the id to BuffManager. Types without a case
    /// here change nothing in this method and are only handed on.
    /// </summary>
    public void ChooseAbility(int id)
    {
        isPause = false;
        var buff = LibraryManager.GetBuffByID(id);
        if (buff is not null)
        {
            float c = buff.coeff;
            switch (buff.type)
            {
                case BuffType.TOWER_HEALTH:
                    // Heals by a share of the maximum, capped at it: with c at 0.2 and a maximum
                    // of 100, health 50 becomes 70 and health 90 becomes 100.
                    foreach (var t in BuiltTowers()) t.Health = MathF.Min(t.MaxHealth, t.Health + c * t.MaxHealth);
                    break;
                case BuffType.WALL_HEALTH:
                    if (wall is not null) wall.Health = MathF.Min(wall.MaxHealth, wall.Health + c * wall.MaxHealth);
                    break;
                case BuffType.TOWER_HEALTH_MAX:
                    foreach (var t in BuiltTowers())
                    {
                        // Raises maximum and current health by the same factor, so the filled
                        // share stays the same: with c at 0.2, 50 of 100 becomes 60 of 120.
                        t.MaxHealth += c * t.MaxHealth;
                        t.Health += c * t.Health;
                    }
                    break;
                case BuffType.WALL_HEALTH_MAX:
                    if (wall is not null)
                    {
                        wall.MaxHealth += c * wall.MaxHealth;
                        wall.Health += c * wall.Health;
                    }
                    break;
            }
        }
        else
        {
            World.Log.Warning($"buff {id} is not in the library; it is kept but does nothing");
        }
        GameServices.LogEvent("Buff_chosen", new Dictionary<string, object> { ["BuffID"] = id });
        BuffManager.Instance.AddPlayerBuff(id);
    }

    private IEnumerable<Tower.WallTower> BuiltTowers()
    {
        for (int i = 0; i < towers.Count; i++)
            if (SlotHasTower(i)) yield return towers[i]!;
    }

    private void OnWallDeath()
    {
        // During the grace a fall only gets the clock running again; RefillWait looks at the
        // wall's health when the grace is over.
        if (isRefilled)
        {
            RestoreTimeScale();
            return;
        }
        HandleWallFall();
    }

    private void HandleWallFall()
    {
        if (isFinished) return;
        World.Log.Info("OnDeath");
        // The build or pause window may have stopped the clock, and an end window opens on scaled
        // time, so at 0 it would never finish opening.
        if (Setting.Timescale == 0f) RestoreTimeScale();
        if (!canRefill || isLastWave)
        {
            Defeat();
            return;
        }
        if (refillWindow is null)
        {
            Defeat();
            return;
        }
        refillWindow.Init(monsterKilled);
        refillWindow.Show();
    }

    private void OnRefillDeclined()
    {
        if (isFinished) return;
        // The second-life window stopped the clock when it had opened; the lose window needs it
        // running to open.
        RestoreTimeScale();
        ShowLoss();
        World.Log.Info("OnRefillClose");
    }

    /// <summary>
    /// Restores the wall and starts the grace. isRefilled is set first, so a death notice that
    /// arrives from here on is already ignored.
    /// </summary>
    public void Refill()
    {
        isRefilled = true;
        GameServices.LogEvent("Second_life", WaveProperties());
        if (wall is not null)
        {
            // The wall comes back one point below its stat: with WALL_HP at 500 it restarts at
            // 499.
            wall.Health = Setting.GetStatValue(StatTypes.WALL_HP);
            wall.Health -= 1f;
        }
        RestoreTimeScale();
        Profile.statisticData.countRefill++;
        GameServices.Analytics.SetUserProperty("CountRefills", GameText.Number(Profile.statisticData.countRefill));
        StartSteps(RefillWait());
    }

    public IEnumerator<Wait> RefillWait()
    {
        yield return Wait.Seconds(REFILL_GRACE);
        // Cleared before the check so that later falls reach HandleWallFall again. If the wall
        // falls 3 seconds into the grace, nothing happens until second 5; then its health is at or
        // below 0 and, with canRefill already false, the battle is lost.
        isRefilled = false;
        // A wall that fell during the grace raised its only notice then; without this the battle could never be lost.
        if (wall is not null && wall.Health <= 0f) HandleWallFall();
    }

    private void Defeat()
    {
        // Comes first because it sets isFinished, which closes the other paths before the event
        // and the statistics are written.
        ShowLoss();
        GameServices.LogEvent("Dunge_finished", FinishedProperties("Lose"));
        Profile.statisticData.lastWaveState = save_data.StatisticData.WaveState.LOSE;
        Profile.statisticData.countLosesDunges++;
        GameServices.MarkDirty();
    }

    /// <summary>Ends the battle as lost: the lose window, and no snapshot left to resume.</summary>
    private void ShowLoss()
    {
        isFinished = true;
        if (loseWindow is not null)
        {
            // Init hands over the results before Show, so the window opens with this battle's
            // numbers.
            loseWindow.Init(monsterKilled, countSoftOnStart);
            loseWindow.Show();
        }
        Profile.lastStartedEpisodeData = null;
        GameServices.MarkDirty();
    }

    /// <summary>The properties of "Dunge_finished" in their order; a victory also says whether the second life was used.</summary>
    private Dictionary<string, object> FinishedProperties(string endState)
    {
        var props = new Dictionary<string, object>
        {
            ["DungeID"] = level!.ID,
            ["DungeName"] = level.name,
            ["EndState"] = endState,
            ["Time"] = (GameServices.Now - startTime).TotalSeconds,
            ["SkullNumber"] = monsterKilled,
            ["CastleHealth"] = wall?.Health ?? 0f,
            ["TowersNumber"] = towersNumber,
            ["WaveID"] = currentWaveID,
            ["WaveName"] = currentWaveName,
        };
        // canRefill turns false when the offer opens, and declining it ends the battle as lost, so
        // in a victory a false value means the second life was taken.
        if (endState == "Victory") props["If_second_life_used"] = !canRefill;
        // The balance now minus the one at the start: 1200 against 1000 gives 200.
        props["CoinsEarned"] = Profile.GetCurrency(CurrencyType.CURRENCY_SOFT) - countSoftOnStart;
        props["DamageByHero"] = DamageByHeroPercent;
        props["DamageByTowers"] = DamageByTowersPercent;
        props["DamageByUltas"] = DamageByUltasPercent;
        return props;
    }

    /// <summary>
    /// Waits half a second before it tells the tutorial manager which level began; without a level
    /// or a manager it ends quietly.
    /// </summary>
    public IEnumerator<Wait> StartTutorial()
    {
        yield return Wait.Seconds(0.5f);
        if (level is not null) TutorialManager.Instance?.Event(lib_tutorial.EventType.START_EPISODE, GameText.Number(level.ID));
    }

    public void SpawnNewMonster(string prefabName)
    {
        var template = FindTemplate(newMonsterPrefabs, NEW_MONSTER_PREFAB_FOLDER, prefabName, $"a wave of level {level?.ID} newMonsterPrefab");
        // A missing name has already been reported by FindTemplate, and the window is then simply
        // not set up.
        if (template is not null) newMonsterWindow?.Init(template);
    }

    public void SpawnTutorial(string prefabName)
    {
        if (tutorialContainer is null) return;
        // The old tutorial is removed before the new name is looked up, so an empty or unknown
        // name leaves the container empty.
        for (int i = tutorialContainer.ChildCount - 1; i >= 0; i--) tutorialContainer.GetChild(i).Destroy();
        var template = FindTemplate(tutorialPrefabs, TUTORIALS_PREFAB_FOLDER, prefabName, $"a wave of level {level?.ID} tutorialPrefab");
        if (template is null) return;
        var instance = World.CreateInstance(template, tutorialContainer);
        instance.GetComponent<GameTutorial>()?.Init();
    }

    /// <summary>A pre-built inactive enemy of the coming wave.</summary>
    public readonly record struct EnemyPool(SceneObject enemy, int id);

    /// <summary>Two labels of a buff line; nothing uses it.</summary>
    public sealed class BuffButton
    {
        public Label? name;
        public Label? coef;
    }
}
