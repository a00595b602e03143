using System.Numerics;
using Lanehold.Engine;

namespace Game;

/// <summary>
/// The health of anything in a battle that can be hit: the wall, the hero, towers, enemies and destructible field
/// elements. The <see cref="Health"/> setter is the one path for damage, healing and refills: it draws the bar and the
/// floating numbers and raises the notices. A change between two values at or below zero is silent, so a dead object
/// stays dead until something raises it above zero again. <see cref="OnDeath"/> comes at the end of the frame of the fall.
/// </summary>
public class DamageRecepient : Component
{
    public HealthBar? bar;
    /// <summary>Template of the floating number shown on a loss.</summary>
    public SceneObject? effect;
    /// <summary>The source of the next health change, as the attacker set it.</summary>
    [NotStored] public DamageRecepient? LastEnemy;
    public float health;
    public float healthMax;
    public int sotrtingLayer = 2;
    public float zOffset;

    public event Action? OnDeath;
    public event Action? OnHit;
    public event Action<DamageRecepient?, float>? OnHitFrom;

    public float MaxHealth
    {
        get => healthMax;
        set => healthMax = value;
    }

    public float Health
    {
        get => health;
        set => SetHealth(value);
    }

    protected override void OnCreate()
    {
        bar ??= Object.GetComponentInChildren<HealthBar>(includeInactive: true);
    }

    private void SetHealth(float value)
    {
        float old = health;
        health = value;
        if (value <= 0f && old <= 0f) return;
        if (value > healthMax)
        {
            healthMax = value;
            if (bar.Exists())
            {
                bar!.SetHealth(true, health, healthMax);
                bar.Hide(5f);
            }
        }
        OnHitFrom?.Invoke(LastEnemy, old - health);
        bool fell = health < old;
        if (health <= 0f)
        {
            if (bar.Exists())
            {
                bar!.SetHealth(true, health, healthMax);
                bar.Hide(0f);
                if (fell) ShowTextEffect(old - health, false);
            }
            if (CanRunSteps()) StartSteps(CallDeath());
            else World.Log.Warning($"{Object.Name} fell while not live; its death notice is lost");
            return;
        }
        if (bar.Exists())
        {
            bar!.Show();
            bar.SetHealth(true, health, healthMax);
            if (fell) ShowTextEffect(old - health, false);
        }
        if (fell) OnHit?.Invoke();
    }

    private bool CanRunSteps() => IsLive && !IsBeingDestroyed && Object.ActiveInTree;

    /// <summary>A floating number for a loss, on objects that have a number template.</summary>
    public void ShowTextEffect(float text, bool isRed)
    {
        if (effect is null) return;
        var random = World.Random;
        float r1 = random.NextFloat(-0.3f, 0.3f);
        float r2 = random.NextFloat(-0.3f, 0.3f);
        var instance = InstancePool.Take(effect, Object);
        instance.LocalPosition = new Vector3(r1, 2f + r2, zOffset + 2f);
        instance.MoveToLastSibling();
        instance.LocalScale = Vector3.One;
        instance.GetComponent<EffectText>()?.Init(GameText.Whole(text));
        zOffset += 0.1f;
    }

    public IEnumerator<Wait> CallDeath()
    {
        yield return Wait.EndOfFrame;
        OnDeath?.Invoke();
    }
}
