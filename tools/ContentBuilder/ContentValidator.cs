/*
 * Checks a loaded ContentSet and adds each fault found to an ErrorList, changing nothing in the
 * set. Validate starts a Run, which first indexes the records by id, then goes through the
 * sections one by one, and ends with the languages. The section checks share the indexes and small
 * helpers such as Named, Positive and Union, and they collect the text keys and ability names they
 * meet. Tutorials and Languages read those collections, so they must come after the checks that
 * fill them. A list that was not loaded is passed over, and ids that point into it are not
 * reported.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using lib_enemy;
using lib_enums;
using lib_field_element;
using lib_level;
using lib_tower;
using lib_tutorial;

namespace Lanehold.ContentBuilder;

/// <summary>
/// Checks the content before it is built: every section is there, every item has its id, every id a record names
/// exists, every tagged union carries the part its type needs, every text key has a text in every language, and the
/// values the game reads without a test at start-up are there. The game itself trusts all of this, so a fault here
/// would otherwise show up far from its cause, in play.
/// </summary>
public static partial class ContentValidator
{
    /// <summary>The episode the game plays: applying the A/B groups at start sets it.</summary>
    public const int CurrentEpisode = 8;

    /// <summary>The hero's plain, ice and fire bullets (set on the battle scene's hero) and the energy-wave bullet, fixed in code.</summary>
    public static readonly IReadOnlyList<int> HeroBullets = new[] { 1, 2, 3, 11 };

    /// <summary>
    /// Numbers from the language list, not positions in it. Languages requires an entry for both,
    /// and both must be active.
    /// </summary>
    public const int EnglishLanguage = 10;
    public const int RussianLanguage = 30;

    /// <summary>A mission start costs this many lives.</summary>
    public const int LivesPerMission = 5;

    /// <summary>How many full runs through every level the experience table must outlast.</summary>
    public const int ExperienceRuns = 10;

    /// <summary>
    /// Limits the entries in a wave's or arrangement's row and the end of a lane range. Several
    /// error texts spell the numbers out ("0 to 4", "the five lanes"), so they have to change
    /// together with this value.
    /// </summary>
    public const int Lanes = 5;

    /// <summary>
    /// The narrowest height band a summon or a teleport may land in. Landing redraws the height until it is 0.5
    /// away from every enemy of the lane, with no bound, so a narrow band that fills up would hang the battle.
    /// </summary>
    public const float MinLandingBand = 2f;

    /// <summary>
    /// Results come back only through errors, which may already hold entries from reading. Each
    /// call makes a new Run, so no index or collected key is carried from one set to the next.
    /// </summary>
    public static void Validate(ContentSet set, ErrorList errors)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(errors);
        new Run(set, errors).All();
    }

    /// <summary>A name usable as a resource and file name: letters, digits, '_' and '-'.</summary>
    public static bool IsResourceName(string? name) => !string.IsNullOrEmpty(name) && ResourceName().IsMatch(name);

    /// <summary>
    /// Only ASCII letters count. Neither '/' nor '.' is allowed, since the name is put as it stands
    /// between a folder and an extension.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex ResourceName();

    /// <summary>
    /// Finds the number of a format item, with or without alignment or format: "{0}" and "{1:N0}"
    /// both match. The look-behind leaves out a doubled brace, so "{{0}}", which prints as plain
    /// "{0}", is no placeholder.
    /// </summary>
    [GeneratedRegex(@"(?<!\{)\{(\d+)(?:[,:][^}]*)?\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Words a set for an error message: 0 and 2 become "the placeholders {0}, {2}".
    /// </summary>
    private static string Describe(SortedSet<int> placeholders) =>
        placeholders.Count == 0 ? "no placeholder" : "the placeholders " + string.Join(", ", placeholders.Select(p => "{" + p.ToString(CultureInfo.InvariantCulture) + "}"));

    /// <summary>
    /// Gives the distinct numbers in rising order, so "{1} of {0}, {1}" yields 0 and 1. Order and
    /// repeats in the text are lost on purpose: a translation may move a placeholder or use it
    /// twice and still count as equal.
    /// </summary>
    internal static SortedSet<int> Placeholders(string text)
    {
        var found = new SortedSet<int>();
        foreach (Match m in Placeholder().Matches(text))
            found.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return found;
    }

    /// <summary>
    /// The kinds that a tower's ability list or a bomb box may name, checked by BattleAbility.
    /// TowerAbility checks the parameters of the same five kinds, so a new kind needs an entry here
    /// and a case there.
    /// </summary>
    private static readonly HashSet<LibTowerAbility.Type> BattleAbilityKinds = new()
    {
        LibTowerAbility.Type.ICE_AGE, LibTowerAbility.Type.DEATH_FROM_SKY, LibTowerAbility.Type.FIRE_LAKE,
        LibTowerAbility.Type.WIND_OF_ARROW, LibTowerAbility.Type.THUNDERBOLT,
    };

    /// <summary>
    /// Maps a step that highlights something to the tap step that must come right after it.
    /// Tutorials reads the map in both directions, so each tap kind should appear as a value only
    /// once.
    /// </summary>
    private static readonly Dictionary<EventType, EventType> SpotlightTwin = new()
    {
        [EventType.WAIT_LINE_TAP] = EventType.LINE_TAP,
        [EventType.WAIT_BUFF_TAP] = EventType.BUFF_TAP,
        [EventType.WAIT_BUILD_TOWER_TAP] = EventType.BUILD_TOWER_TAP,
        [EventType.WAIT_TOWER_TAP] = EventType.TOWER_TAP,
        [EventType.WAIT_ABILITY] = EventType.ABILITY_TAP,
        [EventType.WAIT_TO_TOWERS_TAP] = EventType.TO_TOWERS_TAP,
        [EventType.WAIT_TO_EXIT_TAP] = EventType.EXIT_TAP,
        [EventType.WAIT_UPGRADE_TOWERS_TAP] = EventType.UPGRADE_TOWERS_TAP,
        [EventType.WAIT_UPGRADE_TOWER_TAP] = EventType.UPGRADE_TOWER_TAP,
        [EventType.WAIT_EPISODES_TAP] = EventType.PLAY_TAP,
    };

    // Step kinds that nothing in the game reports and that do nothing themselves: a tutorial stops on them for good.
    private static readonly HashSet<EventType> DeadEndSteps = new()
    {
        EventType.COMPLETE_EPISODE, EventType.START_EPISODE, EventType.GO_TO_CASTLE, EventType.GO_TO_TOWERS, EventType.NONE,
    };

    /// <summary>
    /// A text key together with the place that names it, kept so that a missing text can be
    /// reported at the record using it and not just at the table.
    /// </summary>
    private readonly record struct TextUse(string Key, string File, string Record, string Field);

    /// <summary>
    /// The state of one validation: the set, the error list, the indexes and the collected keys and
    /// names. All is its single entry and is meant to run once, since the collections are never
    /// cleared.
    /// </summary>
    private sealed class Run
    {
        private readonly ContentSet set;
        private readonly ErrorList errors;
        /// <summary>
        /// Filled by Text during the section checks and read by Languages at the end.
        /// </summary>
        private readonly List<TextUse> texts = new();

        /// <summary>
        /// The maps hold the first record for each usable id and are filled by IndexAll. Records
        /// without an id, with an id below 1 or with a repeated id are not in them, but the section
        /// checks still visit those, because they loop over the lists.
        /// </summary>
        private Dictionary<int, lib_level.LibLevel> levels = new();
        private Dictionary<int, lib_wave.LibWave> waves = new();
        private Dictionary<int, LibTower> towers = new();
        private Dictionary<int, LibTowerAbility> towerAbilities = new();
        private Dictionary<int, LibEnemy> enemies = new();
        private Dictionary<int, LibCast> casts = new();
        private Dictionary<int, lib_bullet.LibBullet> bullets = new();
        private Dictionary<int, lib_debuff.LibDebuff> debuffs = new();
        private Dictionary<int, lib_buff.LibBuff> buffs = new();
        private Dictionary<int, LibFieldElement> elements = new();
        private Dictionary<int, LibArrangement> arrangements = new();
        private Dictionary<int, LibDialog> dialogs = new();
        private Dictionary<int, lib_episode.LibEpisode> episodes = new();
        /// <summary>
        /// Collected by TowerAbility, where a second use of a name is an error, and read by
        /// Tutorials for the steps that wait for an ability to charge.
        /// </summary>
        private readonly HashSet<string> abilityNames = new(StringComparer.Ordinal);

        // Indexes of sections whose file is missing: that is one error already, so ids naming them are not checked.
        private readonly HashSet<object> absent = new(ReferenceEqualityComparer.Instance);

        public Run(ContentSet set, ErrorList errors)
        {
            this.set = set;
            this.errors = errors;
        }

        private void Error(string file, string? record, string? field, string message) => errors.Add(file, record, field, message);

        /// <summary>
        /// The order matters in three places: IndexAll comes before any lookup, Towers before
        /// Tutorials because of the ability names, and Languages after the checks that hand in text
        /// keys.
        /// </summary>
        public void All()
        {
            // Indexes first, so that every check can look ids up whatever the file order.
            IndexAll();
            Legacy();
            Bullets();
            Debuffs();
            Enemies();
            Waves();
            FieldElements();
            Buffs();
            Towers();
            Levels();
            Episodes();
            Shops();
            Balance();
            StatUpgrades();
            Tutorials();
            // Must stay last: a text key collected after this call would never be looked up.
            Languages();
        }

        // ---- ids ----

        private Dictionary<int, T> Index<T>(string file, string list, List<T>? items, Func<T, lib_id.LibID?> libId, Func<T, string?> name)
            where T : class
        {
            // With ids 1, 2 and 1, the map gets items 0 and 1, and item 2 is reported as a repeat
            // of list[0]. The map returned is also the token by which Named recognises a list that
            // was not loaded.
            var map = new Dictionary<int, T>();
            if (items is null)
            {
                // The empty map itself is remembered, not its name, so Named can tell "not loaded"
                // from "loaded but empty". An id that points into an empty but loaded list is
                // still an error.
                absent.Add(map);
                return map;
            }
            // Id to position in the list, needed only so that the message can point at the earlier
            // record.
            var first = new Dictionary<int, int>();
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                var id = libId(item);
                if (id is null)
                {
                    Error(file, ContentError.Label(list, i, null, name(item)), "libId", "every library item needs its libId");
                    continue;
                }
                string label = ContentError.Label(list, i, id.id, name(item));
                if (id.id < 1)
                {
                    // 0 and below mean "none" in most fields that name an id.
                    Error(file, label, "libId.id", "ids start at 1");
                    continue;
                }
                // The earlier record keeps the id, in line with the lookup rule the message gives,
                // so later checks judge the record that would be found.
                if (first.TryGetValue(id.id, out int earlier))
                {
                    Error(file, label, "libId.id", $"the id is already used by {list}[{earlier}]; every lookup would find that one");
                    continue;
                }
                first[id.id] = i;
                map[id.id] = item;
            }
            return map;
        }

        /// <summary>
        /// Records that other content points to have their map kept in a field. Where the result is
        /// dropped, as for presets or shops, the call is made only for its checks on missing, low
        /// and repeated ids.
        /// </summary>
        private void IndexAll()
        {
            levels = Index("levels.json", "levels", set.levels?.levels, x => x.libId, x => x.name);
            Index("levels.json", "presets", set.levels?.presets, x => x.libId, x => x.name);
            waves = Index("waves.json", "waves", set.waves?.waves, x => x.libId, x => x.name);
            towers = Index("towers.json", "towers", set.towers?.towers, x => x.libId, x => x.name);
            towerAbilities = Index("towers.json", "abilities", set.towers?.abilities, x => x.libId, x => x.name);
            enemies = Index("enemies.json", "enemies", set.enemies?.enemies, x => x.libId, x => x.name);
            casts = Index("enemies.json", "castes", set.enemies?.castes, x => x.libId, x => x.name);
            bullets = Index("bullets.json", "bullets", set.bullets?.bullets, x => x.libId, x => x.name);
            debuffs = Index("debuffs.json", "debuffs", set.debuffs?.debuffs, x => x.libId, x => x.name);
            buffs = Index("buffs.json", "buffs", set.buffs?.buffs, x => x.libId, x => x.name);
            Index("buffs.json", "buffSetting", set.buffs?.buffSetting, x => x.libId, x => x.buffType.ToString());
            elements = Index("fieldElements.json", "elements", set.fieldElements?.elements, x => x.libId, x => x.name);
            arrangements = Index("fieldElements.json", "arrangements", set.fieldElements?.arrangements, x => x.libId, x => x.name);
            dialogs = Index("tutorials.json", "dialogs", set.tutorials?.dialogs, x => x.libId, x => x.name);
            Index("tutorials.json", "tutorials", set.tutorials?.tutorials, x => x.libId, x => x.name);
            episodes = Index("episodes.json", "episodes", set.episodes?.episodes, x => x.libId, x => x.name);
            Index("shops.json", "shops", set.shops?.shops, x => x.libId, x => x.name);
            Index("abilities.json", "abilities", set.abilities?.abilities, x => x.libId, x => x.name);
        }

        /// <summary>
        /// For these five lists only the ids are checked; the maps are dropped, so nothing can be
        /// looked up in them later.
        /// </summary>
        private void Legacy()
        {
            Index("tags.json", "tags", set.tags?.tags, x => x.libId, x => x.name);
            Index("parts.json", "parts", set.parts?.parts, x => x.libId, x => x.name);
            Index("parts.json", "positions", set.parts?.positions, x => x.libId, x => x.name);
            Index("cats.json", "cats", set.cats?.cats, x => x.libId, x => x.name);
            Index("missions.json", "missions", set.missions?.missions, x => x.libId, x => x.name);
        }

        /// <summary>
        /// For labels only: a record without an id shows as id 0, which no valid record has, and
        /// the missing id itself is reported by Index.
        /// </summary>
        private static int Id(lib_id.LibID? id) => id?.id ?? 0;

        /// <summary>
        /// Since no index holds an id below 1, a 0 is reported here like any unknown id. Where 0
        /// stands for "none", the caller has to test for it first, as Bullets does for debuffID.
        /// </summary>
        private void Named<T>(Dictionary<int, T> known, string what, string file, string record, string field, int id)
        {
            if (!absent.Contains(known) && !known.ContainsKey(id)) Error(file, record, field, $"names {what} {id.ToString(CultureInfo.InvariantCulture)}, which does not exist");
        }

        /// <summary>
        /// An empty key is an error only when required. A key that is given is recorded either way,
        /// so an optional title still needs its text in the loaded tables.
        /// </summary>
        private void Text(string key, string file, string record, string field, bool required = true)
        {
            if (string.IsNullOrEmpty(key))
            {
                if (required) Error(file, record, field, "needs a text key");
                return;
            }
            // Whether the key exists is left to Languages, which goes through the tables for all
            // collected keys together.
            texts.Add(new TextUse(key, file, record, field));
        }

        /// <summary>
        /// The why part completes the message after "is empty; ", so it should be a clause that
        /// says who needs the value.
        /// </summary>
        private void NotEmpty(string value, string file, string record, string field, string why)
        {
            if (string.IsNullOrEmpty(value)) Error(file, record, field, "is empty; " + why);
        }

        /// <summary>
        /// Written as !(value &gt; 0) and not as value &lt;= 0 so that NaN is caught too, since
        /// every comparison with NaN is false. Infinity passes the comparison and needs its own
        /// test.
        /// </summary>
        private void Positive(float value, string file, string record, string field)
        {
            if (!(value > 0f) || float.IsInfinity(value)) Error(file, record, field, "must be above 0");
        }

        /// <summary>
        /// The same test with 0 allowed; NaN and infinity are errors here as well.
        /// </summary>
        private void NotNegative(float value, string file, string record, string field)
        {
            if (!(value >= 0f) || float.IsInfinity(value)) Error(file, record, field, "must not be negative");
        }

        // A tagged union: the part its type names must be there (when the reader needs it), and no other part.
        private void Union(string file, string record, string typeName, string? wanted, bool wantedRequired, params (string Name, object? Value)[] parts)
        {
            // For a cast of type SPAWN, wanted is "spawn": a null spawn is reported as missing,
            // and a health part that is set is reported as unused. When wanted is null, no name
            // matches, so each part that is set is an error. With wantedRequired off, the wanted
            // part may be absent.
            foreach (var (name, value) in parts)
            {
                if (name == wanted)
                {
                    if (value is null && wantedRequired) Error(file, record, name, $"is missing: type {typeName} reads its parameters from it");
                }
                else if (value is not null)
                {
                    Error(file, record, name, $"is set, but type {typeName} does not use it (it is dropped on load)");
                }
            }
        }

        // ---- sections ----

        private void Bullets()
        {
            // A section that was not loaded ends the check here without an error of its own, and
            // the other section checks treat their lists in the same way.
            var list = set.bullets?.bullets;
            if (list is null) return;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                string r = ContentError.Label("bullets", i, Id(b.libId), b.name);
                NotEmpty(b.prefab, "bullets.json", r, "prefab", "the shot finds its template by this name");
                Positive(b.speed, "bullets.json", r, "speed");
                NotNegative(b.damage, "bullets.json", r, "damage");
                NotNegative(b.radius, "bullets.json", r, "radius");
                // 0 or less means that the bullet puts no debuff on its target, so only a positive
                // id is looked up.
                if (b.debuffID > 0) Named(debuffs, "debuff", "bullets.json", r, "debuffID", b.debuffID);
            }
            // The lookup can use the index directly, without the test in Named for an unloaded
            // list, because the method has returned by now if the bullets are missing. The fault
            // lies in the list and not in one record, so the list is named as the record.
            foreach (int id in HeroBullets)
                if (!bullets.ContainsKey(id))
                    Error("bullets.json", "bullets", null, $"has no bullet with id {id}; the hero fires bullets {string.Join(", ", HeroBullets)}");
        }

        /// <summary>
        /// Which numbers matter depends on the type: DAMAGE needs an interval and an amount, and
        /// any other type needs a speed reduction. The numbers of the other kind are not looked at.
        /// </summary>
        private void Debuffs()
        {
            var list = set.debuffs?.debuffs;
            if (list is null) return;
            for (int i = 0; i < list.Count; i++)
            {
                var d = list[i];
                string r = ContentError.Label("debuffs", i, Id(d.libId), d.name);
                Positive(d.time, "debuffs.json", r, "time");
                if (d.type == lib_debuff.Type.DAMAGE)
                {
                    // A tick interval of 0 would tick every frame.
                    Positive(d.everySec, "debuffs.json", r, "everySec");
                    Positive(d.damage, "debuffs.json", r, "damage");
                }
                else
                {
                    Positive(d.speedReduce, "debuffs.json", r, "speedReduce");
                }
            }
        }

        /// <summary>
        /// Checks two lists of the same file, enemies and castes. The first is wrapped in a test
        /// instead of returning early, so the castes are still checked when there are no enemies.
        /// </summary>
        private void Enemies()
        {
            const string F = "enemies.json";
            var list = set.enemies?.enemies;
            if (list is not null)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    string r = ContentError.Label("enemies", i, Id(e.libId), e.name);
                    NotEmpty(e.name, F, r, "name", "the enemy's scene object is named after it");
                    NotEmpty(e.prefab, F, r, "prefab", "the wave finds the enemy's template by this name");
                    Positive(e.health, F, r, "health");
                    if (e.behaviors.Count == 0) Error(F, r, "behaviors", "is empty: the enemy would do nothing");
                    // Behaviour type to its first position in the list; it serves the message
                    // about repeats and, after the loop, the rule about walking.
                    var seen = new Dictionary<EnemyBehavior.Type, int>();
                    for (int b = 0; b < e.behaviors.Count; b++)
                    {
                        var behavior = e.behaviors[b];
                        string field = $"behaviors[{b}]";
                        // A repeat is reported but still goes through Behavior below, so faults
                        // inside it show up in the same run.
                        if (!seen.TryAdd(behavior.type, b))
                            Error(F, r, field + ".type", $"{behavior.type} is listed twice; only behaviors[{seen[behavior.type]}] is used");
                        Behavior(F, r, field, behavior);
                    }
                    // Tested after the whole list has been read, so the order of the behaviours
                    // does not matter: MELEE at 0 with MOVABLE at 1 is fine.
                    bool walks = seen.ContainsKey(EnemyBehavior.Type.MOVABLE);
                    foreach (var needsWalk in new[] { EnemyBehavior.Type.MELEE, EnemyBehavior.Type.RANGED, EnemyBehavior.Type.CASTING })
                        if (seen.TryGetValue(needsWalk, out int at) && !walks)
                            Error(F, r, $"behaviors[{at}]", $"{needsWalk} holds the enemy's walk while it acts, so the enemy needs a MOVABLE behaviour");
                }
            }

            var castList = set.enemies?.castes;
            if (castList is null) return;
            for (int i = 0; i < castList.Count; i++)
            {
                var c = castList[i];
                string r = ContentError.Label("castes", i, Id(c.libId), c.name);
                string t = c.type.ToString();
                // Any type other than SPAWN is expected to carry the health part, so a new cast
                // type needs its own choice here.
                Union(F, r, t, c.type == LibCast.Type.SPAWN ? "spawn" : "health", true, ("spawn", c.spawn), ("health", c.health));
                // The pattern skips the checks when the part is null, which Union has just
                // reported.
                if (c.type == LibCast.Type.SPAWN && c.spawn is { } s)
                {
                    Named(enemies, "enemy", F, r, "spawn.enemyID", s.enemyID);
                    if (s.countEnemy < 1) Error(F, r, "spawn.countEnemy", "must be at least 1");
                    Band(F, r, "spawn", s.topBorder, s.bottomBorder);
                    // Only an ABSOLUTE spawn names real lanes, 0 to 4. For another type just the
                    // order is checked, so negative numbers are allowed: -1 to 2 passes and covers
                    // -1, 0 and 1.
                    if (s.type == CastSpawn.Type.ABSOLUTE) LaneRange(F, r, "spawn", s.leftLine, s.rightLine);
                    else if (s.leftLine >= s.rightLine) Error(F, r, "spawn.rightLine", "must be above leftLine: the lanes drawn are leftLine up to but not including rightLine");
                }
                else if (c.type == LibCast.Type.HEALING && c.health is { } h)
                {
                    LaneRange(F, r, "health", h.leftLine, h.rightLine);
                    if (h.countTarget < 1) Error(F, r, "health.countTarget", "must be at least 1");
                    if (h.countHealth < 1) Error(F, r, "health.countHealth", "must be at least 1");
                    // Fails for equal borders as well, since no height lies strictly between them,
                    // and for NaN.
                    if (!(h.bottomBorder < h.topBorder)) Error(F, r, "health.topBorder", "must be above bottomBorder: allies are healed strictly between the two");
                }
            }
        }

        /// <summary>
        /// Used for summons and for teleports. The distance is taken without sign, so either border
        /// may be the higher one: 1.5 and -0.5 lie 2 apart and pass, while 1 and -0.5 lie 1.5 apart
        /// and fail. The negated test also catches NaN.
        /// </summary>
        private void Band(string file, string record, string part, float top, float bottom)
        {
            if (!(Math.Abs(top - bottom) >= MinLandingBand))
                Error(file, record, part + ".topBorder", $"lies less than {MinLandingBand.ToString(CultureInfo.InvariantCulture)} from bottomBorder: the landing height is redrawn until it is free, and a band that narrow fills up");
        }

        /// <summary>
        /// A range runs from left up to but not including right: 0 and 5 take all lanes, 2 and 3
        /// take lane 2 alone, and 4 and 4 take none and fail. At most one error is given, and a bad
        /// left border comes first, since right is judged against it.
        /// </summary>
        private void LaneRange(string file, string record, string part, int left, int right)
        {
            if (left < 0 || left >= Lanes) Error(file, record, part + ".leftLine", "must be a lane, 0 to 4");
            else if (right <= left || right > Lanes) Error(file, record, part + ".rightLine", "must be above leftLine and at most 5 (it is the first lane not taken)");
        }

        /// <summary>
        /// Checks one behaviour entry in two steps. Union first compares the parts that are set
        /// with the one its type names, then the switch checks the numbers in that part. The field
        /// argument is the entry's path, such as "behaviors[2]", and is put in front of each field
        /// reported.
        /// </summary>
        private void Behavior(string f, string r, string field, EnemyBehavior b)
        {
            // Lists each part an entry can carry, so that Union can find those set by mistake. A
            // part left out here could be set on the wrong type without an error.
            var parts = new (string, object?)[]
            {
                ("movable", b.movable), ("portable", b.portable), ("ground", b.ground), ("air", b.air),
                ("lineChanger", b.lineChanger), ("melee", b.melee), ("ranged", b.ranged), ("casting", b.casting),
                ("deathExplosion", b.deathExplosion), ("meleeExplosion", b.meleeExplosion), ("damagePushing", b.damagePushing),
                ("shiftLine", b.shiftLine), ("teleport", b.teleport), ("antiwind", b.antiwind),
            };
            (string? part, bool required) = b.type switch
            {
                EnemyBehavior.Type.MOVABLE => ("movable", true),
                EnemyBehavior.Type.PORTABLE => ("portable", true),
                EnemyBehavior.Type.GROUND => ("ground", false),
                EnemyBehavior.Type.AIR => ("air", false),
                EnemyBehavior.Type.LINE_CHANGER => ("lineChanger", false),
                EnemyBehavior.Type.MELEE => ("melee", true),
                EnemyBehavior.Type.RANGED => ("ranged", true),
                EnemyBehavior.Type.CASTING => ("casting", true),
                EnemyBehavior.Type.DEATH_EXPLOSION => ("deathExplosion", true),
                EnemyBehavior.Type.MELEE_EXPLOSION => ("meleeExplosion", true),
                EnemyBehavior.Type.DAMAGE_PUSHING => ("damagePushing", false),
                EnemyBehavior.Type.SHIFT_LINE => ("shiftLine", true),
                EnemyBehavior.Type.TELEPORT => ("teleport", true),
                EnemyBehavior.Type.ANTIWIND => ("antiwind", false),
                _ => ((string?)null, false),
            };
            // Return at once: with no expected part, Union would report each part that is set, on
            // top of the real fault.
            if (part is null)
            {
                Error(f, r, field + ".type", $"{b.type} has no behaviour: the entry would be skipped");
                return;
            }
            // Union finds the wanted part by comparing names, so the names here need the same
            // prefix as the wanted name passed below. With the prefix on one side only, nothing
            // would match, and the right part would be reported as unused.
            for (int i = 0; i < parts.Length; i++) parts[i].Item1 = field + "." + parts[i].Item1;
            Union(f, r, b.type.ToString(), field + "." + part, required, parts);

            string p = field + "." + part;
            // The guards skip a part that is null, which Union has reported if the type requires
            // it. Types without a case, such as GROUND or AIR, have no numbers that are checked
            // here.
            switch (b.type)
            {
                case EnemyBehavior.Type.MOVABLE when b.movable is { } m:
                    Positive(m.speed, f, r, p + ".speed");
                    break;
                case EnemyBehavior.Type.PORTABLE when b.portable is { } pt:
                    Positive(pt.speedMultiplier, f, r, p + ".speedMultiplier");
                    break;
                case EnemyBehavior.Type.MELEE when b.melee is { } me:
                    Positive(me.damage, f, r, p + ".damage");
                    Positive(me.speed, f, r, p + ".speed");
                    break;
                case EnemyBehavior.Type.RANGED when b.ranged is { } ra:
                    Positive(ra.speed, f, r, p + ".speed");
                    // A ranged attack must name a bullet: there is no test for 0, so 0 is reported
                    // as an unknown id.
                    Named(bullets, "bullet", f, r, p + ".bulletID", ra.bulletID);
                    break;
                case EnemyBehavior.Type.CASTING when b.casting is { } c:
                    Named(casts, "cast", f, r, p + ".castID", c.castID);
                    // A cast is set off by the timer or by a hit, and one of them is enough: time
                    // 0 with afterHit on passes, time 0 with afterHit off fails.
                    if (!(c.time > 0f) && !c.afterHit) Error(f, r, p + ".time", "is 0 or less and afterHit is off: the enemy would never cast");
                    // Checked only when the timer runs at all. With time 4, a minTime from 0 to 4
                    // passes, both ends included; 5 fails, as does NaN, through the negated test.
                    if (c.random && c.time > 0f && !(c.minTime >= 0f && c.minTime <= c.time)) Error(f, r, p + ".minTime", "must lie between 0 and time for a random countdown");
                    break;
                case EnemyBehavior.Type.DEATH_EXPLOSION when b.deathExplosion is { } de:
                    Positive(de.radius, f, r, p + ".radius");
                    NotEmpty(de.effect, f, r, p + ".effect", "without its effect template the explosion does not happen");
                    break;
                case EnemyBehavior.Type.MELEE_EXPLOSION when b.meleeExplosion is { } mx:
                    Positive(mx.damage, f, r, p + ".damage");
                    NotEmpty(mx.effect, f, r, p + ".effect", "without its effect template the explosion does not happen");
                    break;
                case EnemyBehavior.Type.SHIFT_LINE when b.shiftLine is { } sl:
                    // A shift needs a direction and a trigger. Both directions may be set
                    // together, and the rules for time and minTime are the same as for CASTING
                    // above.
                    if (!sl.left && !sl.right) Error(f, r, p + ".left", "neither left nor right is set: the enemy would never shift");
                    if (!(sl.time > 0f) && !sl.shiftAfterHit) Error(f, r, p + ".time", "is 0 or less and shiftAfterHit is off: the enemy would never shift");
                    if (sl.shiftRandom && sl.time > 0f && !(sl.minTime >= 0f && sl.minTime <= sl.time)) Error(f, r, p + ".minTime", "must lie between 0 and time for a random timer");
                    break;
                case EnemyBehavior.Type.TELEPORT when b.teleport is { } tp:
                    // The landing area is checked like that of an ABSOLUTE summon: real lanes, and
                    // a band that is wide enough.
                    LaneRange(f, r, p, tp.leftLine, tp.rightLine);
                    Band(f, r, p, tp.topBorder, tp.bottomBorder);
                    if (!(tp.time > 0f) && !tp.afterHit) Error(f, r, p + ".time", "is 0 or less and afterHit is off: the enemy would never teleport");
                    if (tp.random && tp.time > 0f && !(tp.minTime >= 0f && tp.minTime <= tp.time)) Error(f, r, p + ".minTime", "must lie between 0 and time for a random timer");
                    break;
            }
        }

        /// <summary>
        /// Goes through each wave's lines and their slots, where the position of a slot within
        /// spawned is its lane. A line may have fewer slots than there are lanes, but not more.
        /// </summary>
        private void Waves()
        {
            const string F = "waves.json";
            var list = set.waves?.waves;
            if (list is null) return;
            for (int i = 0; i < list.Count; i++)
            {
                var w = list[i];
                string r = ContentError.Label("waves", i, Id(w.libId), w.name);
                if (w.lines.Count == 0) Error(F, r, "lines", "is empty: the wave would have no enemies");
                // Counts the slots that hold an enemy, over all lines. The test after the loop
                // needs it above 0, because the rewards are divided by it. A wave without lines is
                // left out of that test, having been reported just above.
                int count = 0;
                for (int l = 0; l < w.lines.Count; l++)
                {
                    var line = w.lines[l];
                    string field = $"lines[{l}]";
                    if (line.spawned.Count > Lanes) Error(F, r, field + ".spawned", "has more entries than the five lanes");
                    // Filling this list has no effect, so it is reported instead of letting the
                    // author believe that it places enemies.
                    if (line.line.Count > 0) Error(F, r, field + ".line", "is not read; the lanes are given by spawned");
                    NotNegative(line.waitingAfter, F, r, field + ".waitingAfter");
                    NotNegative(line.randomSpawnTime, F, r, field + ".randomSpawnTime");
                    for (int k = 0; k < line.spawned.Count; k++)
                    {
                        var slot = line.spawned[k];
                        NotNegative(slot.waitTime, F, r, $"{field}.spawned[{k}].waitTime");
                        // 0 or less marks an empty lane. It is not counted and has no id to look
                        // up, but its waiting time has been checked above.
                        if (slot.enemyID <= 0) continue;
                        count++;
                        Named(enemies, "enemy", F, r, $"{field}.spawned[{k}].enemyID", slot.enemyID);
                    }
                }
                // The wave's rewards are divided by its count of enemies.
                if (w.lines.Count > 0 && count == 0) Error(F, r, "lines", "place no enemy: the wave's rewards are shared out per enemy");
            }
        }

        /// <summary>
        /// Checks the elements first and then the arrangements that place them. The two lists are
        /// tested for null separately, so one can be checked without the other.
        /// </summary>
        private void FieldElements()
        {
            const string F = "fieldElements.json";
            var list = set.fieldElements?.elements;
            if (list is not null)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    string r = ContentError.Label("elements", i, Id(e.libId), e.name);
                    NotEmpty(e.prefab, F, r, "prefab", "the arrangement finds the element's template by this name");
                    string? part = e.type switch
                    {
                        LibFieldElement.Type.LINE_CHANGE => "lineChanger",
                        LibFieldElement.Type.TELEPORT => "teleport",
                        LibFieldElement.Type.LOOT_BOX => "lootBox",
                        LibFieldElement.Type.BOMB_BOX => "bombBox",
                        LibFieldElement.Type.CLONE_POINT => "clonePoint",
                        LibFieldElement.Type.BUFF_POINT => "buffPoint",
                        LibFieldElement.Type.WALL => "wall",
                        LibFieldElement.Type.SPAWN_POINT => "spawnPoint",
                        _ => null,
                    };
                    // Here the part is required for each type in the switch above, unlike some
                    // enemy behaviours, which may leave theirs out.
                    Union(F, r, e.type.ToString(), part, true, ("lineChanger", e.lineChanger), ("teleport", e.teleport), ("lootBox", e.lootBox),
                        ("bombBox", e.bombBox), ("clonePoint", e.clonePoint), ("buffPoint", e.buffPoint), ("spawnPoint", e.spawnPoint), ("wall", e.wall));
                    switch (e.type)
                    {
                        case LibFieldElement.Type.TELEPORT when e.teleport is { } t:
                            if (t.id <= 0) Error(F, r, "teleport.id", "must be above 0: it pairs an input with its output");
                            break;
                        case LibFieldElement.Type.LOOT_BOX when e.lootBox is { } lb:
                            if (lb.health <= 0) Error(F, r, "lootBox.health", "must be above 0");
                            if (lb.time <= 0) Error(F, r, "lootBox.time", "must be above 0: the reward is paid when the timer runs out");
                            // A box pays either a buff or skulls, and only the kind chosen is
                            // checked. A skullReward left in a buff box is no error.
                            if (lb.isBuffReward)
                            {
                                Named(buffs, "buff", F, r, "lootBox.buffID", lb.buffID);
                                // Looked up again for the icon. An unknown id finds nothing here,
                                // so it gives only the error from Named.
                                if (buffs.TryGetValue(lb.buffID, out var reward) && string.IsNullOrEmpty(reward.icon))
                                    Error(F, r, "lootBox.buffID", $"names buff {lb.buffID}, which has no icon to show as the reward");
                            }
                            else if (lb.skullReward <= 0)
                            {
                                Error(F, r, "lootBox.skullReward", "must be above 0 for a box that pays skulls");
                            }
                            break;
                        case LibFieldElement.Type.BOMB_BOX when e.bombBox is { } bb:
                            if (bb.health <= 0) Error(F, r, "bombBox.health", "must be above 0");
                            BattleAbility(F, r, "bombBox.abilityID", bb.abilityID);
                            break;
                        case LibFieldElement.Type.WALL when e.wall is { } wl:
                            if (wl.health <= 0) Error(F, r, "wall.health", "must be above 0");
                            break;
                        case LibFieldElement.Type.CLONE_POINT when e.clonePoint is { } cp:
                            if (!cp.inLeft && !cp.inRight) Error(F, r, "clonePoint.inLeft", "neither inLeft nor inRight is set: the point would copy nothing");
                            break;
                        case LibFieldElement.Type.BUFF_POINT when e.buffPoint is { } bp:
                            // One of the four settings is enough. The two float values are tested
                            // with a negated "above 0", so NaN counts as not set.
                            if (bp.health <= 0 && !(bp.speed > 0f) && !(bp.damage > 0f) && !bp.changeColor)
                                Error(F, r, "buffPoint", "sets nothing: the point would do nothing");
                            break;
                        // An enemyId of 0 or less is accepted and not looked up; only a positive
                        // one has to exist.
                        case LibFieldElement.Type.SPAWN_POINT when e.spawnPoint is { enemyId: > 0 } sp:
                            Named(enemies, "enemy", F, r, "spawnPoint.enemyId", sp.enemyId);
                            break;
                    }
                }
            }

            var arr = set.fieldElements?.arrangements;
            if (arr is null) return;
            for (int i = 0; i < arr.Count; i++)
            {
                var a = arr[i];
                string r = ContentError.Label("arrangements", i, Id(a.libId), a.name);
                if (a.lines.Count == 0) Error(F, r, "lines", "is empty: the arrangement would place nothing");
                // Made anew for each arrangement, because a teleport pair must be complete within
                // one arrangement. Inputs keep their first position for the message; for outputs
                // it is enough to know that the id was placed.
                var inputs = new Dictionary<int, string>();
                var outputs = new HashSet<int>();
                for (int l = 0; l < a.lines.Count; l++)
                {
                    var row = a.lines[l];
                    if (row.elements.Count > Lanes) Error(F, r, $"lines[{l}].elements", "has more entries than the five lanes");
                    for (int k = 0; k < row.elements.Count; k++)
                    {
                        int id = row.elements[k];
                        // 0 or less leaves the place in the row empty.
                        if (id <= 0) continue;
                        string field = $"lines[{l}].elements[{k}]";
                        // The lookup comes first because the element itself is needed below. Named
                        // then decides whether a miss is an error, and stays silent if the
                        // elements were not loaded.
                        if (!elements.TryGetValue(id, out var element))
                        {
                            Named(elements, "field element", F, r, field, id);
                            continue;
                        }
                        if (element.type == LibFieldElement.Type.TELEPORT && element.teleport is { } t)
                        {
                            if (t.isInput) inputs.TryAdd(t.id, field);
                            else outputs.Add(t.id);
                        }
                    }
                }
                // Only after all rows are read, since an output may lie in a later row than its
                // input. An input with id 1 and an output with id 2 gives an error at the input;
                // an output without an input gives none.
                foreach (var (teleport, field) in inputs)
                    if (!outputs.Contains(teleport))
                        Error(F, r, field, $"is a teleport input with id {teleport}, but the arrangement places no output with that id");
            }
        }

        /// <summary>
        /// For fields that make the battle fire an ability: a bomb box and a tower's ability list.
        /// An id that is not found goes to Named, and there is no type to test then, hence the
        /// return.
        /// </summary>
        private void BattleAbility(string file, string record, string field, int id)
        {
            if (!towerAbilities.TryGetValue(id, out var ability))
            {
                Named(towerAbilities, "tower ability", file, record, field, id);
                return;
            }
            if (!BattleAbilityKinds.Contains(ability.type))
                Error(file, record, field, $"names tower ability {id} of type {ability.type}, which the battle cannot fire (only ICE_AGE, DEATH_FROM_SKY, FIRE_LAKE, WIND_OF_ARROW and THUNDERBOLT)");
        }

        /// <summary>
        /// Reads the settings before the buffs, because a buff of type CHAIN_SHOT or
        /// PLAYER_BREAKING_THROUGH must find a setting of its type. The settings are matched by
        /// buff type and not by id.
        /// </summary>
        private void Buffs()
        {
            const string F = "buffs.json";
            var list = set.buffs?.buffs;
            var settingList = set.buffs?.buffSetting;
            // Buff type to the position of its first setting.
            var settingTypes = new Dictionary<BuffType, int>();
            if (settingList is not null)
            {
                for (int i = 0; i < settingList.Count; i++)
                {
                    var s = settingList[i];
                    string r = ContentError.Label("buffSetting", i, Id(s.libId), s.buffType.ToString());
                    // A repeated setting is reported and then still checked, so its own faults are
                    // shown too.
                    if (!settingTypes.TryAdd(s.buffType, i))
                        Error(F, r, "buffType", $"{s.buffType} already has buffSetting[{settingTypes[s.buffType]}]; only the first is used");
                    string? part = s.buffType switch
                    {
                        BuffType.CHAIN_SHOT => "chain",
                        BuffType.PLAYER_BREAKING_THROUGH => "breakingThrought",
                        _ => null,
                    };
                    // Skipping here keeps Union from adding errors about the parts of a setting
                    // that is of no use as a whole.
                    if (part is null)
                    {
                        Error(F, r, "buffType", $"{s.buffType} reads no setting; only CHAIN_SHOT and PLAYER_BREAKING_THROUGH do");
                        continue;
                    }
                    Union(F, r, s.buffType.ToString(), part, true, ("chain", s.chain), ("breakingThrought", s.breakingThrought));
                    // Both kinds of setting have the same three fields, so they are brought into
                    // one tuple and the tests below are written once. The ?. yields nulls when the
                    // part itself is missing.
                    var p = s.buffType == BuffType.CHAIN_SHOT
                        ? (s.chain?.countTargets, s.chain?.damping, s.chain?.chance)
                        : (s.breakingThrought?.countTargets, s.breakingThrought?.damping, s.breakingThrought?.chance);
                    // Union has reported a missing part already; without this line the same gap
                    // would add three more errors.
                    if ((s.buffType == BuffType.CHAIN_SHOT ? s.chain : (object?)s.breakingThrought) is null) continue;
                    if (p.Item1 is null) Error(F, r, part + ".countTargets", "is missing");
                    if (p.Item2 is null) Error(F, r, part + ".damping", "is missing");
                    if (p.Item3 is null) Error(F, r, part + ".chance", "is missing");
                }
            }
            if (list is null) return;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                string r = ContentError.Label("buffs", i, Id(b.libId), b.name);
                NotNegative(b.weight, F, r, "weight");
                // Title and description are compulsory only for buffs shown to the player. A key
                // that another buff carries is still recorded, and then needs its text.
                Text(b.title_id, F, r, "title_id", required: b.isPlayerBuff);
                Text(b.desc_id, F, r, "desc_id", required: b.isPlayerBuff);
                if (b.isPlayerBuff) NotEmpty(b.icon, F, r, "icon", "the buff cards and the pause window show it");
                // These two types take their strength from the rounded coefficient. 0.5 rounds to
                // 0, because halves go to the even side, and is an error; 0.6 rounds to 1 and
                // passes. Both rules can fail for the same buff.
                if (b.buffType is BuffType.CHAIN_SHOT or BuffType.PLAYER_BREAKING_THROUGH)
                {
                    if (!settingTypes.ContainsKey(b.buffType))
                        Error(F, r, "buffType", $"{b.buffType} needs a buffSetting of that type: the bullets read its parameters");
                    // The buff's level is its summed coefficient rounded to the nearest integer, halves to even.
                    if (Math.Round(b.coeff, MidpointRounding.ToEven) < 1)
                        Error(F, r, "coeff", $"rounds to level 0, so {b.buffType} would do nothing on its own; use 1 or more");
                }
            }
        }

        /// <summary>
        /// Checks the tower abilities first and then the towers. The ability pass also fills
        /// abilityNames, which Tutorials needs, so it has to run even when there are no towers.
        /// </summary>
        private void Towers()
        {
            const string F = "towers.json";
            // The number of missions in the current episode, or 0 if that episode is not found.
            // The unlock check below uses it only when the episodes were loaded, since otherwise
            // the 0 would fault towers without reason.
            int missionCount = episodes.TryGetValue(CurrentEpisode, out var current) ? current.missions.Count : 0;

            var abilityList = set.towers?.abilities;
            if (abilityList is not null)
            {
                for (int i = 0; i < abilityList.Count; i++)
                {
                    var a = abilityList[i];
                    string r = ContentError.Label("abilities", i, Id(a.libId), a.name);
                    TowerAbility(F, r, a);
                }
            }

            var list = set.towers?.towers;
            if (list is null) return;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                string r = ContentError.Label("towers", i, Id(t.libId), t.name);
                NotEmpty(t.prefab, F, r, "prefab", "the battle finds the tower's template by this name");
                NotEmpty(t.icon, F, r, "icon", "the build window and the towers tab show it");
                Text(t.title_id, F, r, "title_id");
                Text(t.description_id, F, r, "description_id");
                Positive(t.health, F, r, "health");
                Positive(t.speed, F, r, "speed");
                // Only towers that aim at the nearest enemy have their minDistance checked; for
                // others any value passes.
                if (t.behaviorType == BehaviorType.NEAREST) Positive(t.minDistance, F, r, "minDistance");
                Named(bullets, "bullet", F, r, "bulletID", t.bulletID);
                if (t.price <= 0) Error(F, r, "price", "must be above 0");
                if (t.priceIncrease < 0) Error(F, r, "priceIncrease", "must not be negative");
                if (t.maxCountTowersOnField <= 0) Error(F, r, "maxCountTowersOnField", "must be above 0, or the tower can never be built");
                // Despite its name, this value is compared with a count of missions. If the
                // episode has 12 missions, 12 opens the tower at the last one and passes, while 13
                // is never reached.
                if (t.unlockEpisode < 1) Error(F, r, "unlockEpisode", "must be at least 1: it counts the current episode's missions from 1");
                else if (set.episodes is not null && t.unlockEpisode > missionCount)
                    Error(F, r, "unlockEpisode", $"is {t.unlockEpisode}, but episode {CurrentEpisode} has {missionCount} missions: the tower would never open");
                if (t.levels.Count == 0) Error(F, r, "levels", "is empty: a tower reads its stats from level 0");
                for (int l = 0; l < t.levels.Count; l++)
                {
                    var level = t.levels[l];
                    // Level 0 is what a tower starts with, so its cost is not checked; later
                    // levels are bought and need a price.
                    if (l > 0 && level.cost <= 0) Error(F, r, $"levels[{l}].cost", "must be above 0");
                    // Made anew for each level, so the same stat may appear at many levels but
                    // only once within one.
                    var types = new HashSet<StatType>();
                    for (int s = 0; s < level.stat.Count; s++)
                        if (!types.Add(level.stat[s].type))
                            Error(F, r, $"levels[{l}].stat[{s}].type", $"{level.stat[s].type} is listed twice; only the first counts");
                }
                // The first ability has a special part, as its cooldown is shown as a stat, so the
                // order of this list matters and it may not be empty.
                if (t.abilities.Count == 0) Error(F, r, "abilities", "is empty: the tower's SKILL stat is its first ability's cooldown");
                for (int a = 0; a < t.abilities.Count; a++)
                    BattleAbility(F, r, $"abilities[{a}]", t.abilities[a]);
            }
        }

        /// <summary>
        /// Checks what all abilities share, then that the part matches the type, then the
        /// parameters inside that part.
        /// </summary>
        private void TowerAbility(string f, string r, LibTowerAbility a)
        {
            NotEmpty(a.name, f, r, "name", "the tutorial and the analytics know the ability by it");
            // Add both tests the name and records it for Tutorials. Empty names are kept out, so
            // several of them are not also reported as equal to each other.
            if (!string.IsNullOrEmpty(a.name) && !abilityNames.Add(a.name))
                Error(f, r, "name", $"'{a.name}' is used by another ability; the tutorial could not tell them apart");
            NotEmpty(a.icon, f, r, "icon", "the ability button shows it");
            // The cooldown must stay above 0 at each level. The time below only has to be a finite
            // number, so 0 is allowed there.
            if (a.cooldown is null) Error(f, r, "cooldown", "is missing");
            else Parameter(f, r, "cooldown", a.cooldown, mustBePositive: true);
            if (a.time is null) Error(f, r, "time", "is missing");
            else Parameter(f, r, "time", a.time, mustBePositive: false);

            string? part = a.type switch
            {
                LibTowerAbility.Type.ICE_AGE => "iceAge",
                LibTowerAbility.Type.DEATH_FROM_SKY => "deathFromSky",
                LibTowerAbility.Type.FIRE_LAKE => "fireLake",
                LibTowerAbility.Type.MACHINE_GUN => "machineGun",
                LibTowerAbility.Type.WIND_OF_ARROW => "windOfArrow",
                LibTowerAbility.Type.REPAIR => "repairAbility",
                LibTowerAbility.Type.SWAMP_AURA => "swamp",
                LibTowerAbility.Type.WIND_AURA => "wind",
                LibTowerAbility.Type.DEFENSE_AURA => "defense",
                LibTowerAbility.Type.WALL_SPIKES => "wallSpikes",
                LibTowerAbility.Type.MIRROR => "mirror",
                LibTowerAbility.Type.THUNDERBOLT => "thunderbolt",
                _ => null,
            };
            Union(f, r, a.type.ToString(), part, true, ("iceAge", a.iceAge), ("deathFromSky", a.deathFromSky), ("fireLake", a.fireLake),
                ("machineGun", a.machineGun), ("windOfArrow", a.windOfArrow), ("repairAbility", a.repairAbility), ("swamp", a.swamp),
                ("wind", a.wind), ("defense", a.defense), ("wallSpikes", a.wallSpikes), ("mirror", a.mirror), ("thunderbolt", a.thunderbolt));

            // A missing parameter gives one error, and one that is there is checked at each of its
            // levels. By default the values only have to be finite; passing true also demands that
            // they be above 0.
            void Need(string name, AbilityParameter? p, bool positive = false)
            {
                if (p is null) Error(f, r, name, "is missing");
                else Parameter(f, r, name, p, positive);
            }
            // Only the kinds that the battle can fire have their parameters checked. For the
            // others, such as REPAIR or MIRROR, the check ends with the presence of their part.
            switch (a.type)
            {
                case LibTowerAbility.Type.ICE_AGE when a.iceAge is { } ice:
                    Need("iceAge.damage", ice.damage); Need("iceAge.groundSlow", ice.groundSlow); Need("iceAge.airSlow", ice.airSlow);
                    break;
                case LibTowerAbility.Type.DEATH_FROM_SKY when a.deathFromSky is { } sky:
                    Need("deathFromSky.damage", sky.damage, true);
                    break;
                case LibTowerAbility.Type.FIRE_LAKE when a.fireLake is { } lake:
                    // The burn ticks every everySecond seconds; 0 would tick every frame.
                    Need("fireLake.damage", lake.damage, true); Need("fireLake.everySecond", lake.everySecond, true);
                    break;
                case LibTowerAbility.Type.WIND_OF_ARROW when a.windOfArrow is { } wind:
                    Need("windOfArrow.damage", wind.damage); Need("windOfArrow.airDamageMultiplier", wind.airDamageMultiplier);
                    Need("windOfArrow.backDistance", wind.backDistance); Need("windOfArrow.distance", wind.distance);
                    Need("windOfArrow.groundSlow", wind.groundSlow);
                    break;
                case LibTowerAbility.Type.THUNDERBOLT when a.thunderbolt is { } bolt:
                    Need("thunderbolt.damage", bolt.damage, true); Need("thunderbolt.reduce", bolt.reduce);
                    Need("thunderbolt.targetCount", bolt.targetCount);
                    // A base of 3 with level values -1 and -3 gives 3, 2 and 0, so the last one
                    // fails. However many levels are too low, there is one error.
                    if (bolt.targetCount is { } count && Levels(count).Any(v => v < 1f))
                        Error(f, r, "thunderbolt.targetCount", "must be at least 1 at every level");
                    break;
            }
        }

        /// <summary>
        /// Yields the base value and then the base plus each entry. The entries add to the base and
        /// not to each other: base 10 with 0, 5 and 8 gives 10, 10, 15 and 18.
        /// </summary>
        private static IEnumerable<float> Levels(AbilityParameter p)
        {
            yield return p.baseValue;
            foreach (float v in p.valueByLevel) yield return p.baseValue + v;
        }

        /// <summary>
        /// Runs over the values from Levels and gives at most one error for each, testing for a
        /// finite number first.
        /// </summary>
        private void Parameter(string f, string r, string field, AbilityParameter p, bool mustBePositive)
        {
            // Counts the values, not the ability levels: 0 is the base, and value n belongs to
            // entry n - 1. With base 2 and entries 0 and -2 the values are 2, 2 and 0, and the
            // message says "is 0 at level 1".
            int level = 0;
            foreach (float v in Levels(p))
            {
                if (float.IsNaN(v) || float.IsInfinity(v)) Error(f, r, field, "holds a value that is not a number");
                else if (mustBePositive && !(v > 0f))
                    Error(f, r, field, level == 0 ? "baseValue must be above 0" : $"is {v.ToString(CultureInfo.InvariantCulture)} at level {level - 1}; it must be above 0");
                level++;
            }
        }

        /// <summary>
        /// Checks each level, its steps and the buffs it offers, then the presets in the same file.
        /// Steps without an offer are only noted in the loop, because they share one requirement,
        /// which is tested once at the end.
        /// </summary>
        private void Levels()
        {
            const string F = "levels.json";
            var list = set.levels?.levels;
            // Set when some step makes no offer of its own and so draws from all player buffs;
            // randomAt keeps the first level with such a step, for the message.
            bool randomOffers = false;
            string? randomAt = null;
            if (list is not null)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var lv = list[i];
                    string r = ContentError.Label("levels", i, Id(lv.libId), lv.name);
                    Text(lv.title_id, F, r, "title_id");
                    NotEmpty(lv.backPrefab, F, r, "backPrefab", "the battle places the background template of this name");
                    NotEmpty(lv.castlePrefab, F, r, "castlePrefab", "the battle places the castle template of this name");
                    Positive(lv.healthCoeff, F, r, "healthCoeff");
                    Positive(lv.damageCoeff, F, r, "damageCoeff");
                    Positive(lv.speedCoeff, F, r, "speedCoeff");
                    if (lv.skullOnStart < 0) Error(F, r, "skullOnStart", "must not be negative");
                    if (lv.softReward < 0) Error(F, r, "softReward", "must not be negative");
                    if (lv.xpReward < 0) Error(F, r, "xpReward", "must not be negative");
                    for (int t = 0; t < lv.towers.Count; t++) Named(towers, "tower", F, r, $"towers[{t}].id", lv.towers[t].id);
                    for (int t = 0; t < lv.unlockedTowers.Count; t++) Named(towers, "tower", F, r, $"unlockedTowers[{t}].id", lv.unlockedTowers[t].id);
                    // The two faults exclude each other, so an empty list is not also reported as
                    // having no enemy step.
                    if (lv.waves.Count == 0) Error(F, r, "waves", "is empty");
                    else if (!lv.waves.Exists(w => w.type == WaveType.ENEMY))
                        Error(F, r, "waves", "has no enemy step: the level's rewards are shared out per enemy");
                    for (int s = 0; s < lv.waves.Count; s++)
                    {
                        var step = lv.waves[s];
                        string field = $"waves[{s}]";
                        if (step.skullReward < 0) Error(F, r, field + ".skullReward", "must not be negative");
                        for (int b = 0; b < step.buffs.Count; b++) Named(buffs, "buff", F, r, $"{field}.buffs[{b}].buff", step.buffs[b].buff);
                        for (int b = 0; b < step.playerBuffs.Count; b++) Named(buffs, "buff", F, r, $"{field}.playerBuffs[{b}].buff", step.playerBuffs[b].buff);
                        if (step.type == WaveType.ENEMY)
                        {
                            // An enemy step must name a wave, so 0 is an error here, whereas an
                            // arrangementID of 0 or less just means that none is laid out.
                            Named(waves, "wave", F, r, field + ".waveID", step.waveID);
                            if (step.arrangementID > 0) Named(arrangements, "arrangement", F, r, field + ".arrangementID", step.arrangementID);
                            // The two kinds of step use different fields: buffs and arrangementID
                            // belong to enemy steps, playerBuffs to the others. A field set on the
                            // wrong kind is reported because it would have no effect.
                            if (step.playerBuffs.Count > 0) Error(F, r, field + ".playerBuffs", "is only offered by a buff step");
                        }
                        else
                        {
                            if (step.buffs.Count > 0) Error(F, r, field + ".buffs", "is only put in force by an enemy step");
                            if (step.arrangementID > 0) Error(F, r, field + ".arrangementID", "is only laid out by an enemy step");
                            if (step.playerBuffs.Count == 0)
                            {
                                randomOffers = true;
                                // Only the first such level is kept, so that one lack in the buffs
                                // does not give an error at each level.
                                randomAt ??= r;
                            }
                            else if (step.playerBuffs.Count > 3 && set.buffs is not null)
                            {
                                // Three distinct buffs are drawn from the offer by weight, redrawing repeats.
                                var drawable = new HashSet<int>();
                                // Counts different buffs that exist and have a weight. If 5, 5, 6
                                // and 7 are offered and 7 has weight 0, only 5 and 6 remain, which
                                // is too few. An offer of three or fewer is not checked in this
                                // way.
                                foreach (var offer in step.playerBuffs)
                                    if (buffs.TryGetValue(offer.buff, out var buff) && buff.weight > 0f) drawable.Add(offer.buff);
                                if (drawable.Count < 3)
                                    Error(F, r, field + ".playerBuffs", "offers more than three buffs, so three different ones are drawn by weight; fewer than three have a weight above 0");
                            }
                        }
                    }
                }
            }

            // Skipped when the buffs were not loaded, as the count would then be 0 and blame the
            // levels for it.
            if (randomOffers && set.buffs is not null)
            {
                // Counts over the index, where each id occurs once, so these are different buffs.
                int drawable = buffs.Values.Count(b => b.isPlayerBuff && b.weight > 0f);
                if (drawable < 3)
                    Error(F, randomAt, "waves", "has a buff step without an offer, which draws three different player buffs by weight; fewer than three player buffs have a weight above 0");
            }

            var presets = set.levels?.presets;
            if (presets is null) return;
            for (int i = 0; i < presets.Count; i++)
            {
                string r = ContentError.Label("presets", i, Id(presets[i].libId), presets[i].name);
                for (int b = 0; b < presets[i].buffs.Count; b++) Named(buffs, "buff", F, r, $"buffs[{b}].buff", presets[i].buffs[b].buff);
            }
        }

        /// <summary>
        /// Checks that each episode has missions, that they exist as levels and that none is
        /// repeated, and that the current episode is there.
        /// </summary>
        private void Episodes()
        {
            const string F = "episodes.json";
            var list = set.episodes?.episodes;
            if (list is null) return;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                string r = ContentError.Label("episodes", i, Id(e.libId), e.name);
                if (e.missions.Count == 0) Error(F, r, "missions", "is empty: the story opens every episode's first mission");
                // Level id to its first position in the episode. For missions 4, 7, 4, the error
                // is at missions[2] and points back to missions[0].
                var seen = new Dictionary<int, int>();
                for (int m = 0; m < e.missions.Count; m++)
                {
                    Named(levels, "level", F, r, $"missions[{m}]", e.missions[m]);
                    if (!seen.TryAdd(e.missions[m], m))
                        Error(F, r, $"missions[{m}]", $"repeats missions[{seen[e.missions[m]]}]; a victory only ever stars the first");
                }
            }
            // Several other checks rest on this episode: tower unlocking counts its missions, and
            // StatUpgrades adds up their experience.
            if (!episodes.ContainsKey(CurrentEpisode))
                Error(F, "episodes", null, $"has no episode {CurrentEpisode}, the episode the game plays");
        }

        /// <summary>
        /// A slot's goods fail the pattern below both when they are missing and when their currency
        /// is CURRENCY_NONE. The last check wants at least one shop for the soft currency.
        /// </summary>
        private void Shops()
        {
            const string F = "shops.json";
            var list = set.shops?.shops;
            if (list is null) return;
            for (int i = 0; i < list.Count; i++)
            {
                var s = list[i];
                string r = ContentError.Label("shops", i, Id(s.libId), s.name);
                for (int k = 0; k < s.slots.Count; k++)
                    if (s.slots[k].goods is not { type: not CurrencyType.CURRENCY_NONE })
                        Error(F, r, $"slots[{k}].goods", "needs a currency and an amount");
            }
            if (!list.Exists(s => s.type == CurrencyType.CURRENCY_SOFT))
                Error(F, "shops", null, "has no shop of type CURRENCY_SOFT, which the shop windows open");
        }

        /// <summary>
        /// Checks the global values, then the currencies, then the experience table. The last part
        /// also uses the levels' rewards, so changing a level can bring up an error in this file.
        /// </summary>
        private void Balance()
        {
            const string F = "globalSetting.json";
            var g = set.globalSetting;
            if (g is null) return;
            const string R = "globalSetting";
            if (g.timeForRegenLive is null) Error(F, R, "timeForRegenLive", "is missing");
            if (g.boosterPrice <= 0) Error(F, R, "boosterPrice", "must be above 0");
            if (g.livesPrice <= 0) Error(F, R, "livesPrice", "must be above 0");
            if (g.timeRewardEveryMinutes <= 0) Error(F, R, "timeRewardEveryMinutes", "must be above 0");
            if (g.timeRewardSoft < 0) Error(F, R, "timeRewardSoft", "must not be negative");
            if (g.timeRewardEnergy < 0) Error(F, R, "timeRewardEnergy", "must not be negative");

            // Currency to the position of its first entry. It catches repeats and later finds the
            // entries for lives and soft currency.
            var seen = new Dictionary<CurrencyType, int>();
            for (int i = 0; i < g.currenciesInfo.Count; i++)
            {
                var c = g.currenciesInfo[i];
                // Currencies have no id, so the label shows the type in place of a name, as in
                // currenciesInfo[0] ("CURRENCY_LIVE").
                string r = ContentError.Label("currenciesInfo", i, null, c.type.ToString());
                if (c.type == CurrencyType.CURRENCY_NONE) Error(F, r, "type", "needs a currency");
                if (!seen.TryAdd(c.type, i)) Error(F, r, "type", $"{c.type} already has currenciesInfo[{seen[c.type]}]; only the first is used");
                NotEmpty(c.icon, F, r, "icon", "the header and the shop show it");
                Text(c.title_id, F, r, "title_id", required: false);
                Text(c.desc_id, F, r, "desc_id", required: false);
                // Regeneration is optional here and checked only if present; for lives it is
                // required further down.
                if (c.regen_config is { } regen)
                {
                    // The pattern fails for a missing interval as well as for a value of 0 or
                    // less.
                    if (regen.regenInterval is not { value: > 0 }) Error(F, r, "regen_config.regenInterval", "must be above 0");
                    if (regen.maxValue < 1) Error(F, r, "regen_config.maxValue", "must be at least 1");
                    if (regen.regenValue < 1) Error(F, r, "regen_config.regenValue", "must be at least 1");
                }
            }
            // Looks for the entry that the game would use, the first of its type. Without it there
            // is nothing more to check about lives, so the rest sits in the else branch.
            if (!seen.TryGetValue(CurrencyType.CURRENCY_LIVE, out int live))
            {
                Error(F, R, "currenciesInfo", "has no CURRENCY_LIVE entry: the lives service and a new profile read its regeneration rule");
            }
            else
            {
                var c = g.currenciesInfo[live];
                string r = ContentError.Label("currenciesInfo", live, null, c.type.ToString());
                if (c.regen_config is not { } regen)
                    Error(F, r, "regen_config", "is missing: lives regenerate by it, and a new profile starts with its maximum");
                else
                {
                    // Lives regenerate only up to the maximum, so it has to reach the price of one
                    // mission: 5 is just enough, and 4 is an error. This comes on top of the
                    // general rule of at least 1 above.
                    if (regen.maxValue < LivesPerMission) Error(F, r, "regen_config.maxValue", $"is below {LivesPerMission}, the lives a mission costs");
                    // The lives timer shows minutes and seconds only.
                    if (regen.regenInterval is { value: >= 3_600_000 }) Error(F, r, "regen_config.regenInterval", "must be under one hour: the timer shows minutes and seconds only");
                }
            }
            if (!seen.ContainsKey(CurrencyType.CURRENCY_SOFT))
                Error(F, R, "currenciesInfo", "has no CURRENCY_SOFT entry: the header shows its icon");

            // Returns here, because on an empty table the last check would find its end reached as
            // well and report the same fault twice.
            if (g.xpForLevel.Count == 0)
            {
                Error(F, R, "xpForLevel", "is empty: the header reads the experience of the player's level");
                return;
            }
            // ReachedLevel takes off the whole part of an entry only, so one of 0.5 would be
            // passed without using up any experience. The negated test also reports NaN.
            for (int i = 0; i < g.xpForLevel.Count; i++)
                if (!(g.xpForLevel[i] >= 1f) || float.IsInfinity(g.xpForLevel[i])) Error(F, R, $"xpForLevel[{i}]", "must be at least 1");

            // The player replays missions; the table must stay ahead of the experience that many runs give, since the
            // menus read the entry of the player's level.
            long everything = (set.levels?.levels ?? new()).Sum(l => (long)Math.Max(0, l.xpReward));
            // Take a table of 100, 200 and 400. If all levels together give 30, ten runs give 300,
            // which reaches level 2 and passes. If they give 70, ten runs give 700, which uses up
            // all three entries and reaches level 3, the table's length, and is an error.
            int top = ReachedLevel(ExperienceRuns * everything);
            if (top >= g.xpForLevel.Count)
                Error(F, R, "xpForLevel", $"ends too early: {ExperienceRuns} runs through every level ({ExperienceRuns * everything} experience) reach its end, and the menus then read past it");
        }

        /// <summary>The level the menu's level-up loop reaches from level 0 with this much experience.</summary>
        private int ReachedLevel(long xp)
        {
            // Without a table the answer is level 0.
            var table = set.globalSetting?.xpForLevel ?? new();
            int level = 0;
            // Entry n is the price of going from level n to n + 1, and each price is taken off
            // before the next is compared. The bound on level stops the loop at the table's
            // length, which Balance reads as running out.
            while (level < table.Count && table[level] <= xp)
            {
                xp -= (long)table[level];
                level++;
            }
            return level;
        }

        /// <summary>
        /// Checks the stat upgrades and whether a player can reach the level that each asks for,
        /// judged by one run through the current episode.
        /// </summary>
        private void StatUpgrades()
        {
            const string F = "abilities.json";
            var list = set.abilities?.abilities;
            if (list is null) return;
            // Each mission counts once even if the episode repeats it. Missions that name no level
            // add nothing, since Episodes reports them, and a negative reward counts as 0.
            long oneRun = 0;
            if (episodes.TryGetValue(CurrentEpisode, out var episode))
                foreach (int m in episode.missions.Distinct())
                    if (levels.TryGetValue(m, out var level)) oneRun += Math.Max(0, level.xpReward);
            int reached = ReachedLevel(oneRun);
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                string r = ContentError.Label("abilities", i, Id(a.libId), a.name);
                Text(a.title_id, F, r, "title_id");
                Text(a.desc_id, F, r, "desc_id");
                // The field name given here is more than a label: Languages picks the keys
                // recorded under "visibleTemplate" to demand a {0} in their texts. If the name
                // changes, it must change there too.
                Text(a.visibleTemplate, F, r, "visibleTemplate");
                NotEmpty(a.icon, F, r, "icon", "the stat-upgrade tab shows it");
                if (a.levels.Count < 2) Error(F, r, "levels", "needs at least two entries: level 0 is in force from the start, and each upgrade buys the next");
                for (int l = 0; l < a.levels.Count; l++)
                {
                    var level = a.levels[l];
                    if (level.time is null) Error(F, r, $"levels[{l}].time", "is missing");
                    else if (level.time.value < 0) Error(F, r, $"levels[{l}].time", "must not be negative");
                    // Level 0 is in force from the start and is not bought, so its cost is not
                    // checked, while its time is.
                    if (l > 0 && level.cost <= 0) Error(F, r, $"levels[{l}].cost", "must be above 0");
                }
                // Reachability is judged only when episodes, levels and global settings are all
                // loaded; with one missing, reached would come out too low and blame good records.
                // A value equal to reached passes.
                if (a.needLevelForOpen < 0) Error(F, r, "needLevelForOpen", "must not be negative");
                else if (set.episodes is not null && set.levels is not null && set.globalSetting is not null && a.needLevelForOpen > reached)
                    Error(F, r, "needLevelForOpen", $"is {a.needLevelForOpen}, but one run through episode {CurrentEpisode} ({oneRun} experience) reaches only level {reached}");
            }
        }

        /// <summary>
        /// Checks the dialogs' texts and then the tutorials step by step. Step 0 starts the
        /// tutorial and has its own rule; the later steps are tested by type, and some against
        /// their neighbours.
        /// </summary>
        private void Tutorials()
        {
            const string F = "tutorials.json";
            var dialogList = set.tutorials?.dialogs;
            if (dialogList is not null)
                for (int i = 0; i < dialogList.Count; i++)
                    Text(dialogList[i].text, F, ContentError.Label("dialogs", i, Id(dialogList[i].libId), dialogList[i].name), "text");

            var list = set.tutorials?.tutorials;
            if (list is null) return;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                string r = ContentError.Label("tutorials", i, Id(t.libId), t.name);
                if (t.steps.Count == 0)
                {
                    Error(F, r, "steps", "is empty: the first step is the event that starts the tutorial");
                    continue;
                }
                // A START_EPISODE is right here, as the starting event, although the loop below
                // reports it as a dead end at any later position.
                var start = t.steps[0];
                if (start.type == EventType.START_EPISODE)
                {
                    // NumberStyles.None takes digits only, so " 8" and "+8" are refused, as is an
                    // empty parameter.
                    if (!int.TryParse(start.parameter, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || !levels.ContainsKey(level))
                        Error(F, r, "steps[0].parameter", $"'{start.parameter}' is not the id of a level; START_EPISODE reports the level id");
                }
                // Starts at 1 because step 0 is the trigger, which also means that s - 1 is always
                // a valid position below.
                for (int s = 1; s < t.steps.Count; s++)
                {
                    var step = t.steps[s];
                    string field = $"steps[{s}]";
                    NotNegative(step.waiting, F, r, field + ".waiting");
                    // Each step goes into one branch of this chain, so the dead ends have to be
                    // tested before the kinds that have rules of their own.
                    if (DeadEndSteps.Contains(step.type))
                        Error(F, r, field + ".type", $"nothing reports {step.type} to a running tutorial, so it would stop here for good");
                    else if (step.type == EventType.DIALOGUE)
                    {
                        // A leading sign is allowed, so "-1" counts as a number and is then
                        // reported by Named as a dialog that does not exist.
                        if (!int.TryParse(step.parameter, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int dialog))
                            Error(F, r, field + ".parameter", $"'{step.parameter}' is not a dialog id");
                        else
                            Named(dialogs, "dialog", F, r, field + ".parameter", dialog);
                    }
                    else if (SpotlightTwin.TryGetValue(step.type, out var tap))
                    {
                        NotEmpty(step.parameter, F, r, field + ".parameter", "a spotlight step names the screen element to highlight");
                        // The next step must be the matching tap: WAIT_TOWER_TAP at step 3 needs
                        // TOWER_TAP at step 4. A spotlight in last place fails too, and the count
                        // is tested first so that the list is not read past its end.
                        if (s + 1 >= t.steps.Count || t.steps[s + 1].type != tap)
                            Error(F, r, field + ".type", $"a {step.type} spotlight must be followed by its tap step {tap}");
                    }
                    else if (SpotlightTwin.ContainsValue(step.type))
                    {
                        // The same rule seen from the tap: the step before must be a spotlight
                        // whose twin is this very type. The "is var" part always matches and only
                        // gives the type a name.
                        if (t.steps[s - 1].type is var before && (!SpotlightTwin.TryGetValue(before, out var twin) || twin != step.type))
                            Error(F, r, field + ".type", $"a {step.type} step only advances while its spotlight is up, so it must follow its spotlight step");
                    }
                    else if (step.type == EventType.WAIT_ABILITY_CHARGE && set.towers is not null && !abilityNames.Contains(step.parameter))
                    {
                        // The names were collected by TowerAbility. With no towers loaded the set
                        // would be empty, so the condition above leaves the step out in that case.
                        Error(F, r, field + ".parameter", $"'{step.parameter}' is not the name of a tower ability; the charge event reports the ability's name");
                    }
                }
            }
        }

        /// <summary>
        /// Checks the language list first, then each table by itself, then the tables against the
        /// collected keys, the screens' keys and each other. A table that could not be read is not
        /// in set.tables, so it causes no errors about missing texts.
        /// </summary>
        private void Languages()
        {
            const string F = ContentLayout.LanguagesFile;
            var list = set.languages?.languages;
            if (list is null) return;
            var names = new HashSet<string>(StringComparer.Ordinal);
            // Language number to its first position in the list, used for repeats and for finding
            // the two required languages.
            var numbers = new Dictionary<int, int>();
            for (int i = 0; i < list.Count; i++)
            {
                var l = list[i];
                string r = ContentError.Label("languages", i, null, l.language_name);
                // An unusable name is not added to names, so it is reported for its form only and
                // not as a repeat.
                if (!IsResourceName(l.language_name)) Error(F, r, "language_name", "must be a plain name (letters, digits, '_', '-'): it names the table's resource");
                else if (!names.Add(l.language_name)) Error(F, r, "language_name", "is listed twice");
                if (!numbers.TryAdd(l.language, i)) Error(F, r, "language", $"{l.language} is already languages[{numbers[l.language]}]; lookups find the first");
            }
            // Both entries go through the same tests, and the position found leads to the entry
            // whose active flag is read.
            foreach (var (number, what) in new[] { (EnglishLanguage, "English"), (RussianLanguage, "Russian") })
            {
                if (!numbers.TryGetValue(number, out int at)) Error(F, "languages", null, $"has no {what} entry (language {number}); the game's language choice needs it");
                else if (!list[at].active) Error(F, ContentError.Label("languages", at, null, list[at].language_name), "active", $"the {what} entry must be active");
            }

            // Tables: no empty ids or texts, no repeats; all languages with the same keys and the same placeholders.
            var byTable = new List<(LanguageTable Table, Dictionary<string, string> Texts)>();
            foreach (var table in set.tables)
            {
                if (table.Table.language != table.Name)
                    Error(table.File, "language", null, $"is '{table.Table.language}'; it should be '{table.Name}', the name the language list gives the table");
                // Key to text for one table, case-sensitive. It keeps the first of two equal keys,
                // the one that the message below says is used.
                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                for (int i = 0; i < table.Table.texts.Count; i++)
                {
                    var t = table.Table.texts[i];
                    string r = ContentError.Label("texts", i, null, t.id);
                    // An entry without a key cannot be looked up, so its text is not examined any
                    // further.
                    if (string.IsNullOrEmpty(t.id)) { Error(table.File, r, "id", "is empty"); continue; }
                    if (string.IsNullOrEmpty(t.text)) Error(table.File, r, "text", "is empty: the screen would show the key itself");
                    // A key with an empty text is added as well, so it counts as present below and
                    // is reported only once, as empty.
                    if (!map.TryAdd(t.id, t.text)) Error(table.File, r, "id", "is listed twice; the first text is used");
                }
                byTable.Add((table, map));
            }

            // Pairs of key and table already reported as missing. The three passes below share it,
            // so each gap gives one error, and their order decides where: at a record that uses
            // the key, else for the screens, else by comparison with another language.
            var reported = new HashSet<(string, string)>();
            foreach (var use in texts)
                foreach (var (table, map) in byTable)
                    if (!map.ContainsKey(use.Key) && reported.Add((use.Key, table.Name)))
                        Error(use.File, use.Record, use.Field, $"the text '{use.Key}' is missing from {errors.Root}/{table.File}");
            // These keys are used by code and not by a record, so the error is put on the table.
            foreach (var key in UiTextKeys.All)
                foreach (var (table, map) in byTable)
                    if (!map.ContainsKey(key) && reported.Add((key, table.Name)))
                        Error(table.File, "texts", key, "is missing: the game's screens look this key up");

            // The union of keys over the tables, sorted so that the errors come in the same order
            // on each run.
            var allKeys = new SortedSet<string>(byTable.SelectMany(t => t.Texts.Keys), StringComparer.Ordinal);
            foreach (var key in allKeys)
            {
                // The first table that has the key sets the expected placeholders, and owner names
                // its file for the message. If it uses 0 and 1, a later text with only 0 is an
                // error, while one with 1 before 0 is fine.
                string? owner = null;
                SortedSet<int>? expected = null;
                foreach (var (table, map) in byTable)
                {
                    if (!map.TryGetValue(key, out var text))
                    {
                        if (reported.Add((key, table.Name)))
                        {
                            // First always finds a table, because the key was taken from one of
                            // them.
                            string other = byTable.First(t => t.Texts.ContainsKey(key)).Table.File;
                            Error(table.File, "texts", key, $"is missing; {errors.Root}/{other} has it");
                        }
                        continue;
                    }
                    var found = Placeholders(text);
                    if (expected is null) { expected = found; owner = table.File; }
                    else if (!expected.SetEquals(found))
                        Error(table.File, "texts", key, $"uses {Describe(found)}, but {errors.Root}/{owner} uses {Describe(expected)}");
                }
            }
            // Covers the screens' format keys and the templates of the stat upgrades, each key
            // once. The comparison above cannot see this fault, as a text that lacks {0} in all
            // languages is consistent. A missing key is passed over, since it has been reported.
            foreach (var key in UiTextKeys.Formats.Concat(texts.Where(u => u.Field == "visibleTemplate").Select(u => u.Key)).Distinct())
                foreach (var (table, map) in byTable)
                    if (map.TryGetValue(key, out var text) && !Placeholders(text).Contains(0))
                        Error(table.File, "texts", key, "is a format: its text must hold the placeholder {0}");
        }
    }
}
