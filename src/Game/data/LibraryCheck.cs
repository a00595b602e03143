/*
 * Finds references between library records that point at no existing record. FindDanglingIds first
 * gathers the ids of the possible targets into sets, then walks the referring records section by
 * section and passes each reference to the local function Check, which adds a DanglingId on a
 * miss. A bad reference does not throw and the library is not changed: the caller gets the list in
 * walk order and can turn it into one text with Describe.
 */
using System.Globalization;
using System.Text;
using lib_enemy;
using lib_field_element;
using lib_level;
using lib_tutorial;

namespace Game;

/// <summary>A record names an id that no record of <see cref="Target"/> has.</summary>
public readonly record struct DanglingId(string Section, int RecordId, string Field, int MissingId, string Target)
{
    /// <summary>
    /// The invariant culture keeps the text the same on every machine. A result reads, for example,
    /// "levels id 3: waves[0].waveID = 7, no such wave".
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Section} id {RecordId}: {Field} = {MissingId}, no such {Target}");
}

/// <summary>
/// Finds the ids that library records name but no record has. The game reads most lookups without a test, so each
/// of these would fail later, far from its cause.
/// </summary>
public static class LibraryCheck
{
    public static List<DanglingId> FindDanglingIds(LibraryData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var found = new List<DanglingId>();

        // The sets are complete before the first walk because references cross sections, for
        // example from levels to waves and from field elements to tower abilities.
        var levelIds = Ids(data.levels.levels);
        var waveIds = Ids(data.waves.waves);
        var towerIds = Ids(data.towers.towers);
        // Tower abilities are a list inside the towers section; data.abilities is a separate
        // section and is not a target here.
        var towerAbilityIds = Ids(data.towers.abilities);
        var enemyIds = Ids(data.enemies.enemies);
        var castIds = Ids(data.enemies.castes);
        var bulletIds = Ids(data.bullets.bullets);
        var debuffIds = Ids(data.debuffs.debuffs);
        var buffIds = Ids(data.buffs.buffs);
        var elementIds = Ids(data.fieldElements.elements);
        var arrangementIds = Ids(data.fieldElements.arrangements);
        var dialogIds = Ids(data.tutorials.dialogs);

        // Adds the miss and carries on, so one run reports them together. The same missing id
        // named in two places gives two entries, told apart by recordId and field.
        void Check(HashSet<int> known, string target, string section, int recordId, string field, int id)
        {
            if (!known.Contains(id)) found.Add(new DanglingId(section, recordId, field, id, target));
        }

        foreach (var level in data.levels.levels)
        {
            for (int s = 0; s < level.waves.Count; s++)
            {
                var step = level.waves[s];
                // waveID is tested only for an ENEMY step; for another type its value is ignored.
                if (step.type == WaveType.ENEMY) Check(waveIds, "wave", "levels", level.ID, $"waves[{s}].waveID", step.waveID);
                // Zero or less means no arrangement and is skipped. The buff and tower ids below
                // have no such exemption, so a 0 there is looked up like any other id.
                if (step.arrangementID > 0) Check(arrangementIds, "arrangement", "levels", level.ID, $"waves[{s}].arrangementID", step.arrangementID);
                for (int b = 0; b < step.buffs.Count; b++)
                    Check(buffIds, "buff", "levels", level.ID, $"waves[{s}].buffs[{b}].buff", step.buffs[b].buff);
                for (int b = 0; b < step.playerBuffs.Count; b++)
                    Check(buffIds, "buff", "levels", level.ID, $"waves[{s}].playerBuffs[{b}].buff", step.playerBuffs[b].buff);
            }
            for (int t = 0; t < level.towers.Count; t++)
                Check(towerIds, "tower", "levels", level.ID, $"towers[{t}].id", level.towers[t].id);
            for (int t = 0; t < level.unlockedTowers.Count; t++)
                Check(towerIds, "tower", "levels", level.ID, $"unlockedTowers[{t}].id", level.unlockedTowers[t].id);
        }
        foreach (var preset in data.levels.presets)
            for (int b = 0; b < preset.buffs.Count; b++)
                Check(buffIds, "buff", "levels.presets", preset.ID, $"buffs[{b}].buff", preset.buffs[b].buff);

        foreach (var wave in data.waves.waves)
            for (int l = 0; l < wave.lines.Count; l++)
                for (int k = 0; k < wave.lines[l].spawned.Count; k++)
                {
                    // An enemyID of zero or less is skipped, so it is not reported as missing.
                    int enemy = wave.lines[l].spawned[k].enemyID;
                    if (enemy > 0) Check(enemyIds, "enemy", "waves", wave.ID, $"lines[{l}].spawned[{k}].enemyID", enemy);
                }

        foreach (var tower in data.towers.towers)
        {
            // Tested without a condition: each tower must name an existing bullet, even if the id
            // is 0.
            Check(bulletIds, "bullet", "towers", tower.ID, "bulletID", tower.bulletID);
            for (int a = 0; a < tower.abilities.Count; a++)
                Check(towerAbilityIds, "tower ability", "towers", tower.ID, $"abilities[{a}]", tower.abilities[a]);
        }

        foreach (var enemy in data.enemies.enemies)
            for (int b = 0; b < enemy.behaviors.Count; b++)
            {
                var behavior = enemy.behaviors[b];
                // The type decides which payload counts. A payload left over from another type is
                // ignored, and a RANGED behavior with a null payload is passed over without an
                // entry.
                if (behavior.type == EnemyBehavior.Type.RANGED && behavior.ranged is { } ranged)
                    Check(bulletIds, "bullet", "enemies", enemy.ID, $"behaviors[{b}].ranged.bulletID", ranged.bulletID);
                // -1 is "no cast"; 0 is a real cast id.
                if (behavior.type == EnemyBehavior.Type.CASTING && behavior.casting is { castID: >= 0 } casting)
                    Check(castIds, "cast", "enemies", enemy.ID, $"behaviors[{b}].casting.castID", casting.castID);
            }
        foreach (var cast in data.enemies.castes)
            if (cast.data.type == LibCast.Type.SPAWN && cast.data.spawn is { } spawn)
                Check(enemyIds, "enemy", "enemies.castes", cast.ID, "spawn.enemyID", spawn.enemyID);

        foreach (var bullet in data.bullets.bullets)
            if (bullet.debuffID > 0) Check(debuffIds, "debuff", "bullets", bullet.ID, "debuffID", bullet.debuffID);

        foreach (var element in data.fieldElements.elements)
        {
            // buffID is looked up only if the loot box has isBuffReward set; otherwise its value
            // does not matter.
            if (element.type == LibFieldElement.Type.LOOT_BOX && element.lootBox is { isBuffReward: true } loot)
                Check(buffIds, "buff", "fieldElements", element.ID, "lootBox.buffID", loot.buffID);
            if (element.type == LibFieldElement.Type.BOMB_BOX && element.bombBox is { } bomb)
                Check(towerAbilityIds, "tower ability", "fieldElements", element.ID, "bombBox.abilityID", bomb.abilityID);
        }
        foreach (var arrangement in data.fieldElements.arrangements)
            for (int l = 0; l < arrangement.lines.Count; l++)
                for (int k = 0; k < arrangement.lines[l].elements.Count; k++)
                {
                    // Only positive values are looked up, so a line may hold 0 in a position
                    // without causing an entry.
                    int element = arrangement.lines[l].elements[k];
                    if (element > 0) Check(elementIds, "field element", "fieldElements.arrangements", arrangement.ID, $"lines[{l}].elements[{k}]", element);
                }

        foreach (var episode in data.episodes.episodes)
            for (int m = 0; m < episode.missions.Count; m++)
                Check(levelIds, "level", "episodes", episode.ID, $"missions[{m}]", episode.missions[m]);

        foreach (var tutorial in data.tutorials.tutorials)
            for (int s = 0; s < tutorial.steps.Count; s++)
            {
                // The parameter is text, so it must parse before it can be looked up. "12" is
                // checked as dialog 12 and "-1" as dialog -1, while "abc", " 12" and empty text do
                // not parse and are skipped.
                var step = tutorial.steps[s];
                if (step.type == EventType.DIALOGUE && int.TryParse(step.parameter, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int dialog))
                    Check(dialogIds, "dialog", "tutorials", tutorial.ID, $"steps[{s}].parameter", dialog);
            }

        return found;
    }

    /// <summary>One text listing every dangling id, one a line.</summary>
    public static string Describe(IReadOnlyList<DanglingId> dangling)
    {
        ArgumentNullException.ThrowIfNull(dangling);
        var text = new StringBuilder();
        // The heading is written even for an empty list, with a count of 0. Each entry starts with
        // its own line break, so the text does not end in one.
        text.Append(CultureInfo.InvariantCulture, $"configuration library: {dangling.Count} id(s) name no record:");
        foreach (var d in dangling) text.Append('\n').Append("  ").Append(d.ToString());
        return text.ToString();
    }

    private static HashSet<int> Ids<T>(List<T> records) where T : Library.LibID
    {
        // Ids that occur twice collapse into one here, so this check does not reveal duplicates.
        var ids = new HashSet<int>();
        foreach (var r in records) ids.Add(r.ID);
        return ids;
    }
}
