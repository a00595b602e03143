using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Tweens;

namespace Game.Bullet;

/// <summary>
/// One hop of a run that a hero bullet started: it flies to its target in 0.2 s, takes the hop's damage off it (the
/// damage counts for no share), and hands on to the nearest enemy the run has not hit yet, each hop losing
/// <see cref="damping"/> percent. A hop whose target is gone when it arrives ends there; every hop removes itself.
/// </summary>
public abstract class HopBullet : Component
{
    public const float FLIGHT_TIME = 0.2f;

    [NotStored] public float acceleration;
    [NotStored] public SceneObject? target;
    [NotStored] public Vector2 directionalVector;
    [NotStored] public float damage;
    /// <summary>Hops still allowed after this one.</summary>
    [NotStored] public float targetCount;
    /// <summary>Percent of the damage lost at each hop.</summary>
    [NotStored] public float damping;
    public float lifeTime = 5f;
    /// <summary>Every enemy this run has already hit.</summary>
    [NotStored] public List<DamageRecepient> enemies = new();

    /// <summary>Whether the next target must be on the lane of the enemy just hit.</summary>
    protected abstract bool SameLane { get; }

    /// <summary>First hop: <paramref name="nParent"/> is the enemy the bullet hit.</summary>
    public virtual void Init(DamageRecepient nParent, SceneObject nTarget, float nDamage, int nTargetCount, float nDamping, SceneObject? nEffect)
    {
        enemies = new List<DamageRecepient> { nParent };
        Launch(nTarget, nDamage, nTargetCount, nDamping);
    }

    /// <summary>Further hops: <paramref name="es"/> are the enemies the run has hit.</summary>
    public virtual void Init(List<DamageRecepient> es, SceneObject nTarget, float nDamage, float nTargetCount, float nDamping, SceneObject? nEffect)
    {
        enemies = new List<DamageRecepient>(es);
        Launch(nTarget, nDamage, nTargetCount, nDamping);
    }

    private void Launch(SceneObject nTarget, float nDamage, float nTargetCount, float nDamping)
    {
        target = nTarget;
        damage = nDamage;
        targetCount = nTargetCount;
        damping = nDamping;
        Object.MoveTo(nTarget.Position, FLIGHT_TIME).SetEase(Ease.OutQuad).OnComplete(Trigger);
    }

    public void Trigger()
    {
        var enemy = target.Exists() ? target!.GetComponent<Enemy.Enemy>() : null;
        // The run ends with a target that went during the flight; the hop must not stay on the field.
        if (enemy is null || !enemy.Exists())
        {
            Object.Destroy();
            return;
        }
        PlayerShot(enemy);
    }

    /// <summary>The hop's hit and the next hop.</summary>
    public void PlayerShot(DamageRecepient enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        enemy.LastEnemy = enemy;
        enemy.Health -= damage;
        ShowHit(enemy);
        Next(enemy);
        Object.Destroy();
    }

    protected abstract void ShowHit(DamageRecepient enemy);

    /// <summary>The hop component of this class on a copy of the hop's object.</summary>
    protected abstract HopBullet HopOn(SceneObject copy);

    private void Next(DamageRecepient enemy)
    {
        if (!(targetCount > 0f) || enemy is not Enemy.Enemy hit) return;
        var battle = Object.GetComponentInParent<Battle>() ?? hit.battle;
        if (battle is null) return;
        var next = Nearest(battle, hit, enemies, SameLane);
        if (next is null) return;
        var copy = World.CreateInstance(Object, Object.Parent);
        var bullet = copy.GetComponent<Bullet>();
        if (bullet is not null) bullet.Enabled = false;
        enemies.Add(enemy);
        targetCount -= 1f;
        var hop = HopOn(copy);
        hop.Init(enemies, next.Object, damage - damage * damping / 100f, targetCount, damping, HitEffect);
    }

    /// <summary>The effect handed on to the next hop.</summary>
    protected virtual SceneObject? HitEffect => null;

    /// <summary>
    /// The enemy of the battle nearest to <paramref name="from"/> by world (x, y) distance, other than it and not in
    /// <paramref name="exclude"/>, on its lane if asked; the earliest in the list wins a tie.
    /// </summary>
    public static Enemy.Enemy? Nearest(Battle battle, Enemy.Enemy from, List<DamageRecepient>? exclude, bool sameLane)
    {
        ArgumentNullException.ThrowIfNull(battle);
        ArgumentNullException.ThrowIfNull(from);
        var at = from.Object.Position;
        Enemy.Enemy? best = null;
        float bestDistance = float.PositiveInfinity;
        var list = battle.Enemies;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == from || !e.Exists() || (exclude is not null && exclude.Contains(e))) continue;
            if (sameLane && e.line != from.line) continue;
            var p = e.Object.Position;
            float d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(at.X, at.Y));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        return best;
    }

    /// <summary>Destroys the hop after its lifetime; nothing starts it, since every hop ends at its target.</summary>
    public IEnumerator<Wait> WaitEndOfLife()
    {
        yield return Wait.Seconds(lifeTime);
        Object.Destroy();
    }
}

/// <summary>A hop of a chain: any lane; the chain-hit effect shows on each enemy it hits.</summary>
public sealed class ChainBullet : HopBullet
{
    protected override bool SameLane => false;

    protected override void ShowHit(DamageRecepient enemy) => ShowChainHit(enemy);

    protected override HopBullet HopOn(SceneObject copy) => copy.GetComponent<ChainBullet>() ?? copy.AddComponent<ChainBullet>();

    /// <summary>The tuning object's chain-hit effect as a child of the enemy.</summary>
    public static void ShowChainHit(DamageRecepient enemy)
    {
        var template = GlobalSetting.Instance?.globalEffects.chainHit;
        if (template is null || !enemy.Object.Exists()) return;
        var instance = enemy.World.CreateInstance(template, enemy.Object);
        instance.GetComponent<Effects.Effect>()?.Init();
    }
}

/// <summary>A hop of a run through one lane; it shows the hero bullet's hit effect.</summary>
public sealed class TroughtBullet : HopBullet
{
    public SceneObject? effect;

    protected override bool SameLane => true;

    protected override SceneObject? HitEffect => effect;

    public override void Init(DamageRecepient nParent, SceneObject nTarget, float nDamage, int nTargetCount, float nDamping, SceneObject? nEffect)
    {
        effect = nEffect;
        base.Init(nParent, nTarget, nDamage, nTargetCount, nDamping, nEffect);
    }

    public override void Init(List<DamageRecepient> es, SceneObject nTarget, float nDamage, float nTargetCount, float nDamping, SceneObject? nEffect)
    {
        effect = nEffect;
        base.Init(es, nTarget, nDamage, nTargetCount, nDamping, nEffect);
    }

    protected override void ShowHit(DamageRecepient enemy) => Bullet.MakeEffect(effect, Object.Parent, enemy, Bullet.HIT_EFFECT_Z);

    protected override HopBullet HopOn(SceneObject copy) => copy.GetComponent<TroughtBullet>() ?? copy.AddComponent<TroughtBullet>();
}
