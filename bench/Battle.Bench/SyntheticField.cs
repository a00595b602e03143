using Game;
using Game.Scenes;
using Lanehold.Autoplay;

namespace Lanehold.Battle.Bench;

/// <summary>
/// Mission 801's battle made a stress field: enemies that never die and a wall that never falls, 200 enemies of every
/// shipped kind in turn over the five lanes and the field's height, a tower of each kind on the wall, and 50 of the
/// hero's pooled bullets kept flying up between the lanes. The mission's own waves are stopped. With the casters the
/// field grows by their summons.
/// </summary>
internal sealed class SyntheticField : IDisposable
{
    public const int Enemies = 200, Bullets = 50, FirstMission = 801;

    private readonly Scratch folder = new();
    private readonly List<Lanehold.Engine.SceneObject> flying = new();
    private readonly Game.Player hero;
    private readonly Library.LibBullet record;

    /// <param name="casters">Whether the kinds that cast (and summon) take part.</param>
    public SyntheticField(bool casters)
    {
        Run = new GameRun(folder.Path, new GameRunOptions
        {
            Cheats = true,
            SavesOnFrameThread = false,
            EditLibrary = data =>
            {
                foreach (var level in data.levels.levels) level.healthCoeff = 100_000f;
            },
        });
        PlayThrough.ChooseOnPanel(Run, FirstMission);
        PlayThrough.WaitForScene(Run, GameScenes.BATTLE_NAME);
        Battle = Run.World.FindComponent<Game.Battle>()!;
        Battle.Wall!.MaxHealth = 1e9f;
        Battle.Wall.Health = 1e9f;

        Kinds = LibraryManager.Enemies.enemies
            .Where(e => casters || e.behaviors.All(b => b.type != lib_enemy.EnemyBehavior.Type.CASTING)).Select(e => e.ID).ToArray();
        for (int i = 0; i < Enemies; i++)
            Battle.SpawnInstant(Kinds[i % Kinds.Length], i % 5, -(i / 5) * 0.35f, 0f, 0f);
        for (int k = 0; k < 5; k++)
        {
            Battle.SpawnTower(k, k + 1);
            if (Battle.towers[k] is { } tower) tower.MaxHealth = tower.Health = 1e9f;
        }
        // The mission's own waves would add enemies (and write their snapshots) while the field is measured: only the
        // placed field plays.
        Battle.StopAllSteps();
        hero = Battle.player!;
        record = LibraryManager.GetBuletByID(hero.bulletID)!;
        hero.CreateBulletPool(Bullets * 4);
    }

    public GameRun Run { get; }
    public Game.Battle Battle { get; }
    public int[] Kinds { get; }
    public int Flying => flying.Count;
    public int Fired { get; private set; }

    /// <summary>Keeps 50 bullets in flight (call between frames; a hit or the end of its life destroys one, as in
    /// play). Spread between the lanes so they do not all hit at once.</summary>
    public void TopUp()
    {
        flying.RemoveAll(o => o.IsBeingDestroyed || !o.Active);
        // As a new wave does in play: the pool is refilled from the bullets that have landed.
        if (hero.simpleBullets.Count < Bullets) hero.CreateBulletPool(Bullets * 4);
        while (flying.Count < Bullets && hero.simpleBullets.Count > 0)
        {
            var o = hero.simpleBullets[^1];
            hero.simpleBullets.RemoveAt(hero.simpleBullets.Count - 1);
            o.Active = true;
            o.Position = new System.Numerics.Vector3((Fired % 4 - 1.5f) * 1.3f, -7f + Fired * 7 % 15, o.Position.Z);
            o.GetComponent<Game.Bullet.Bullet>()!.Init(true, record, hero, 1f);
            flying.Add(o);
            Fired++;
        }
    }

    public int TowersStanding => Battle.towers.Count(t => t is not null && t.Health > 0f);

    public void Dispose()
    {
        Run.Dispose();
        folder.Dispose();
    }
}
