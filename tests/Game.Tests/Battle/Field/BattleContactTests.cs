/*
 * Checks which kinds of battle objects may come into contact and that a tower shields the wall on
 * its lane. The first test piles one of each kind onto the same spot and compares the overlapping
 * pairs with those the contact world reports. The second lets a walker and an enemy bullet run at
 * two lanes with towers and watches who loses health. Both switch the hero off, so that its shots
 * cannot disturb the result.
 */
using System.Numerics;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.Physics;
using ElementType = lib_field_element.LibFieldElement.Type;

namespace GameTests.Battle.Field;

[Collection("library")]
public sealed class BattleContactTests : FieldBattle
{
    /// <summary>
    /// Puts a copy of a template on lane 2 at the given height and keeps the template's own depth.
    /// </summary>
    private SceneObject Made(string folder, string name, float y)
    {
        var o = World.CreateInstance(World.Templates.Find(folder, name)!, Battle.enemiesContainer);
        o.LocalPosition = new Vector3(BattleField.LaneX(2), y, o.LocalPosition.Z);
        return o;
    }

    /// <summary>
    /// Init comes first because it sets whose side the bullet is on; disabling the component then
    /// keeps the bullet from flying off.
    /// </summary>
    private SceneObject Shot(string name, bool forEnemy)
    {
        var o = Made(BulletTemplates.FOLDER, name, -6.2f);
        var bullet = o.GetComponent<Game.Bullet.Bullet>()!;
        bullet.Init(forEnemy, null, null, 1f);
        bullet.Enabled = false; // it only stands there
        return o;
    }

    // Everything stands where the wall's face, a tower and a lane meet; only the pairs some behaviour needs touch.
    [Fact]
    public void Only_the_pairs_that_behaviours_need_come_into_contact()
    {
        Begin();
        Battle.player!.Object.Active = false;
        var things = new Dictionary<string, SceneObject>
        {
            ["enemy"] = Place(Record(5f), 2, -6.2f).Object,
            ["other enemy"] = Place(Record(5f), 2, -6.1f).Object,
            ["element"] = Element<Game.FieldElement.BombBoxFieldElement>(ElementRecord(ElementType.BOMB_BOX, "PowderKeg"), 2, -6.2f).Object,
            ["tower"] = Made(TowerTemplates.FOLDER, TowerTemplates.Looks[0].Prefab, BattleField.TOWER_Y),
            ["wall"] = Wall.Object,
            ["shot"] = Shot(BulletTemplates.Looks.First(l => !l.Down).Prefab, forEnemy: true),
            ["other shot"] = Shot(BulletTemplates.Looks.First(l => !l.Down).Prefab, forEnemy: true),
            ["enemy shot"] = Shot(BulletTemplates.Looks.First(l => l.Down).Prefab, forEnemy: false),
        };
        // Contacts are worked out during a step, so AreTouching has nothing to report before it.
        host.Step();

        // The order matters: it follows the nested loops below, which pair each thing with those
        // listed after it. Of the 28 possible pairs these 15 touch.
        var expected = new[]
        {
            "enemy + other enemy", "enemy + element", "enemy + tower", "enemy + wall", "enemy + shot", "enemy + other shot",
            "other enemy + element", "other enemy + tower", "other enemy + wall", "other enemy + shot", "other enemy + other shot",
            "element + shot", "element + other shot",
            "tower + enemy shot", "wall + enemy shot",
        };
        var names = things.Keys.ToList();
        var touching = new List<string>();
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                var a = things[names[i]].GetComponent<ContactArea>()!;
                var b = things[names[j]].GetComponent<ContactArea>()!;
                // Overlap is required for each pair, so a pair missing from the list was kept
                // apart by its kind and not by distance.
                Assert.True(a.Overlaps(b), $"{names[i]} and {names[j]} do not overlap");
                if (World.Contacts.AreTouching(a, b)) touching.Add($"{names[i]} + {names[j]}");
            }
        Assert.Equal(expected, touching);
    }

    // Walkers and enemy shots on a lane with a tower strike the tower first; the wall only behind it.
    [Fact]
    public void On_a_tower_s_lane_walkers_and_enemy_shots_meet_the_tower_before_the_wall()
    {
        // 1000 health lets both towers outlast the test, so neither lane opens to the wall.
        var record = new Library.LibTower(70) { name = "shipped", prefab = TowerTemplates.Looks[0].Prefab, health = 1000f };
        Game.LibraryManager.Towers.towers.Add(record);
        Begin();
        Battle.player!.Object.Active = false;
        Battle.SpawnTower(1, record.ID);
        Battle.SpawnTower(3, record.ID);
        var walking = Battle.GetTowerByLine(1)!;
        var shot = Battle.GetTowerByLine(3)!;
        Place(Record(50f, Walk(2f), Melee(5f, 1f)), 1, -4.5f);
        var bolt = Made(BulletTemplates.FOLDER, BulletTemplates.Looks.First(l => l.Down).Prefab, 0f);
        // Made places things on lane 2; the bolt has to fly down the second tower's lane.
        bolt.LocalPosition = bolt.LocalPosition with { X = BattleField.LaneX(3) };
        bolt.GetComponent<Game.Bullet.Bullet>()!.Init(false, new Library.LibBullet { speed = 6f, damage = 7f }, null, 1f);
        float wall = Wall.Health;

        RunUntil(() => walking.Health < walking.MaxHealth && shot.Health < shot.MaxHealth, 240);
        // Long enough for a blow or shot that got past a tower to show on the wall.
        host.RunSeconds(1.5);
        Assert.Equal(wall, Wall.Health);
        Assert.Equal(shot.MaxHealth - 7f, shot.Health);
        // Two blows of 5. The count depends on the whole run from contact to here lasting between
        // one and two seconds, so a slower or higher bolt, which prolongs the wait above, could
        // let in a third blow.
        Assert.Equal(walking.MaxHealth - 10f, walking.Health); // the first blow at contact, the next a second later
    }
}
