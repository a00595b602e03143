using System.Numerics;
using Game.Bullet;
using Lanehold.Engine;
using Lanehold.Engine.Animation;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;
using lib_enums;
using Library;

namespace Game;

/// <summary>
/// The hero on the wall. It stands on one of the five lanes and walks to the lane the player taps (every walk takes
/// 1 / <c>moveSpeed</c> seconds, however far). Standing, it attacks while its lane holds a target (or, with
/// auto-shooting, always); each event of its attack animation schedules one shot <c>timePlayerShot</c> later, which
/// the buffs may turn into an ice, fire or energy-wave shot and follow with double, triple and diagonal shots. Plain
/// shots come from a pool the battle fills before each enemy wave. The hero takes no damage: it is a damage
/// recipient only so that its bullets can name it as their attacker.
/// </summary>
public class Player : DamageRecepient
{
    public const string BULLETS_PREFAB_FOLDER = "prefabs/game/bullets";

    public sealed class Setting
    {
        public float moveSpeed = 1f;
    }

    public enum State
    {
        Idle = 0,
        WalkLeft = 1,
        WalkRight = 2,
        Attack = 3,
    }

    public List<Button> btnLines = new();
    public Setting setting = new();
    public PlayerPositions? playerPositions;
    public Battle? battle;
    public int bulletID = 1;
    public int iceBulletID = 2;
    public int fireBulletID = 3;
    public List<SpriteVisual?> playerTargets = new();
    public SceneObject? shootPosition;
    public SceneObject? bulletContainer;
    public PlayerTouchController? touch;
    public SceneObject? leftTarget;
    public SceneObject? rightTarget;
    [NotStored] public AnimationController? animator;
    [NotStored] public State state = State.Idle;
    public int lineCount = 5;
    public int currentLine = 2;
    public int newLine = 2;
    public float lineWidth = 1f;
    [NotStored] public List<SceneObject> bulletPrefabs = new();
    [NotStored] public LibBullet? libBullet;
    public int walkTweenId = 1002;
    [NotStored] public bool isWin;
    [NotStored] public bool isReady = true;
    [NotStored] public StepHandle shootCoroutine;
    [NotStored] public List<SceneObject> simpleBullets = new();

    // Missing records and templates are reported once each, not at every shot (keyed without building a text per shot).
    [NotStored] private readonly HashSet<int> reportedRecords = new();
    [NotStored] private readonly HashSet<string> reportedTemplates = new();

    /// <summary>Raised whenever the hero settles on a lane.</summary>
    public event Action? OnStand;

    private static GlobalSetting? Tuning => GlobalSetting.Instance;

    private static BuffManager Buffs => BuffManager.Instance;

    // Replaces the base's creation step on purpose: the hero has no health bar to find.
    protected override void OnCreate()
    {
        animator = GetComponent<AnimationController>();
        if (Tuning is { } tuning) setting.moveSpeed = tuning.moveSpeed;
        for (int i = 0; i < btnLines.Count; i++)
        {
            int lane = i;
            if (btnLines[i] is { } button) button.Clicked += () => GoToLine(lane);
        }
        if (touch is not null) touch.OnTouchLine += CheckLine;
        bulletPrefabs = new List<SceneObject>(World.Templates.LoadFolder(BULLETS_PREFAB_FOLDER));
        libBullet = Record(bulletID);
        if (CameraManager.Instance?.Camera is { } camera)
        {
            camera.Object.MoveLocalXTo(0f, 0.1f).SetEase(Ease.Linear);
            camera.Object.RotateTo(Vector3.Zero, 0.1f).SetEase(Ease.Linear);
        }
    }

    // ---- lanes -----------------------------------------------------------------------------------------------

    /// <summary>A lane tap from the touch zones (or a key): walks there if needed, and tells the tutorial.</summary>
    public void CheckLine(int line)
    {
        GoToLine(line);
        TutorialManager.Instance?.Event(lib_tutorial.EventType.LINE_TAP, "");
    }

    /// <summary>Walks to <paramref name="line"/> unless the hero stands there or is already walking there.</summary>
    public void GoToLine(int line)
    {
        if (line == newLine) return;
        newLine = line;
        // A tap back on the lane a walk started from turns the hero round: that walk has not arrived anywhere yet.
        if (line != currentLine || !isReady) TryMove();
    }

    public Vector3 GetLinePos(int idx) => playerPositions?.GetPosition(idx) ?? Object.LocalPosition;

    public void TryMove()
    {
        if (currentLine == newLine && isReady) return;
        if ((uint)newLine >= (uint)lineCount || playerPositions is not { } positions || newLine >= positions.positions.Length)
        {
            World.Log.Warning($"the hero was sent to lane {newLine}, which the field does not have");
            newLine = currentLine;
            return;
        }
        World.Tweens.Kill(walkTweenId);
        isReady = false;
        var p = GetLinePos(newLine);
        float lanes = Math.Abs(currentLine - newLine);
        // Turning back to the starting lane crosses no whole lane, but the walk must still animate.
        float multiply = lanes > 0f ? lanes : 1f;
        SetState(p.X < Object.LocalPosition.X ? State.WalkLeft : State.WalkRight, multiply);

        if ((uint)newLine < (uint)playerTargets.Count && playerTargets[newLine] is { } marker)
        {
            marker.KillTweens();
            marker.FadeTo(1f, 0.1f).SetEase(Ease.Linear)
                .OnComplete(() => marker.FadeTo(0f, 0.1f).SetDelay(0.2f).SetEase(Ease.Linear));
        }

        int lane = newLine;
        float time = 1f / setting.moveSpeed;
        Object.MoveLocalTo(p, time).SetEase(Ease.Linear).SetId(walkTweenId).OnComplete(() =>
        {
            currentLine = lane;
            isReady = true;
            TryStand();
        });

        if (Tuning is { } tuning && CameraManager.Instance?.Camera is { } camera)
        {
            if (tuning.cameraMove) camera.Object.MoveLocalXTo(lane * 0.5f - 1f, time).SetEase(Ease.Linear);
            if (tuning.cameraRotate) camera.Object.RotateTo(new Vector3(0f, 0f, lane * -0.25f + 0.5f), time).SetEase(Ease.Linear);
        }
    }

    public void TryStand()
    {
        shootCoroutine.Stop();
        SetState(CanShoot() ? State.Attack : State.Idle, 1f);
        OnStand?.Invoke();
    }

    private bool CanShoot() => battle is not null && battle.CanShootOnLine(currentLine);

    public void SetState(State newState, float multiply)
    {
        if (newState == State.Idle && Tuning is { isActiveShooting: true }) newState = State.Attack;
        if (state == newState) return;
        state = newState;
        switch (newState)
        {
            case State.Idle:
                Animate(1f, "Idle");
                break;
            case State.WalkLeft:
                Animate(setting.moveSpeed * multiply, "LeftMove");
                break;
            case State.WalkRight:
                Animate(setting.moveSpeed * multiply, "RightMove");
                break;
            case State.Attack:
                float s = Tuning?.GetStatValue(StatTypes.PLAYER_ATTACK_SPEED) ?? 1f;
                float b = Buffs.GetCoeffByBuffType(BuffType.PLAYER_SPEED);
                Animate(s + s * b, "Attack");
                break;
        }
    }

    private void Animate(float speed, string trigger)
    {
        if (animator is null) return;
        animator.PlaybackSpeed = float.IsFinite(speed) && speed > 0f ? speed : 0f;
        animator.Trigger(trigger);
    }

    protected override void OnFrame()
    {
        if (!isReady) return;
        bool can = CanShoot();
        if ((state == State.Idle && can) || (state == State.Attack && !can)) TryStand();
    }

    // ---- shots -----------------------------------------------------------------------------------------------

    protected override void OnAnimationEvent(string name, int argument) => Shoot();

    /// <summary>The attack animation's event: schedules a shot, replacing one still waiting.</summary>
    public void Shoot()
    {
        shootCoroutine.Stop();
        shootCoroutine = StartSteps(ShootDeffered());
    }

    /// <summary>The delayed shot of one attack event: the shot, its rolls, and the double, triple, diagonal and wave
    /// follow-ups it starts.</summary>
    public IEnumerator<Wait> ShootDeffered() => HeroShot.Of(this, ShotKind.Deferred, default, 0f, null);

    private void Fire()
    {
        SoundManager.Instance?.PlayHero();
        if (Tuning is not { isActiveShooting: true } && !CanShoot()) return;

        libBullet = Record(bulletID);
        float frozen = Buffs.GetCoeffByBuffType(BuffType.FROZEN);
        float fire = Buffs.GetCoeffByBuffType(BuffType.FIRE);
        float doubleShot = Buffs.GetCoeffByBuffType(BuffType.DOUBLE_SHOT_CHANGE);
        float tripleShot = Buffs.GetCoeffByBuffType(BuffType.TRIPLE_SHOT_CHANGE);
        float diagonal = Buffs.GetCoeffByBuffType(BuffType.DIAGONAL_SHOTS);
        float energy = Buffs.GetCoeffByBuffType(BuffType.ENERGY_WAVE);

        var random = World.Random;
        bool plain = true, energyWave = false;
        if (ChanceRoll.Roll(random, frozen))
        {
            libBullet = Record(iceBulletID);
            plain = false;
        }
        else if (ChanceRoll.Roll(random, fire))
        {
            libBullet = Record(fireBulletID);
            plain = false;
        }
        if (ChanceRoll.Roll(random, energy))
        {
            libBullet = Record(Bullet.Bullet.ENERGY_WAVE_BULLET_ID);
            plain = false;
            energyWave = true;
        }

        var pos = MuzzlePosition();
        if (plain && simpleBullets.Count > 0)
        {
            var pooled = simpleBullets[^1];
            simpleBullets.RemoveAt(simpleBullets.Count - 1);
            pooled.Active = true;
            pooled.Position = pos;
            pooled.GetComponent<Bullet.Bullet>()?.Init(true, libBullet, this, 1f);
        }
        else if (MakeBullet(libBullet, pos) is { } bullet)
        {
            bullet.Init(true, libBullet, this, 1f);
        }
        else
        {
            return;
        }

        if (ChanceRoll.Roll(random, doubleShot)) StartSteps(DoubleShot(pos, 0.1f));
        if (energyWave) StartSteps(EnergyWave(pos, 0.1f));
        if (ChanceRoll.Roll(random, tripleShot)) StartSteps(TripleShot(pos, 0.1f));
        if (ChanceRoll.Roll(random, diagonal))
        {
            StartSteps(DoubleShot(pos, 0f, leftTarget));
            StartSteps(DoubleShot(pos, 0f, rightTarget));
        }
    }

    private Vector3 MuzzlePosition()
    {
        var p = (shootPosition ?? Object).Position;
        return new Vector3(p.X, p.Y, -2f);
    }

    /// <summary>A second bullet of the shot's record (as it is when it fires), <paramref name="wait"/> seconds later.</summary>
    public IEnumerator<Wait> DoubleShot(Vector3 pos, float wait) => HeroShot.Of(this, ShotKind.Double, pos, wait, null);

    /// <summary>A bullet aimed at where <paramref name="target"/> stands when it fires.</summary>
    public IEnumerator<Wait> DoubleShot(Vector3 pos, float wait, SceneObject? target) => HeroShot.Of(this, ShotKind.Aimed, pos, wait, target);

    /// <summary>Two more bullets of the shot's record, <paramref name="wait"/> seconds apart.</summary>
    public IEnumerator<Wait> TripleShot(Vector3 pos, float wait) => HeroShot.Of(this, ShotKind.Triple, pos, wait, null);

    /// <summary>The wave at once with its three effects, then one wave to each side <paramref name="wait"/> seconds later.</summary>
    public IEnumerator<Wait> EnergyWave(Vector3 pos, float wait) => HeroShot.Of(this, ShotKind.Wave, pos, wait, null);

    private void WaveEffect(SceneObject? effect, Vector3 pos)
    {
        if (effect is null) return;
        Effects.Effect.Play(effect, Object.Parent, pos);
    }

    private enum ShotKind : byte { Deferred, Double, Aimed, Triple, Wave }

    // Each kind's steps as its iterator would take them, so timing, order of effects and rolls stay as they were.
    private sealed class HeroShot : ReusableSteps
    {
        private Player hero = null!;
        private ShotKind kind;
        private Vector3 pos;
        private float wait;
        private SceneObject? target, template;
        private LibBullet? record;

        public static HeroShot Of(Player hero, ShotKind kind, Vector3 pos, float wait, SceneObject? target)
        {
            var shot = Take<HeroShot>(hero.World);
            shot.hero = hero;
            shot.kind = kind;
            shot.pos = pos;
            shot.wait = wait;
            shot.target = target;
            return shot;
        }

        protected override bool Next(int stage, out Wait next)
        {
            next = default;
            var h = hero;
            switch (kind)
            {
                case ShotKind.Deferred:
                    if (stage == 0)
                    {
                        next = Wait.Seconds(Tuning?.timePlayerShot ?? 0f);
                        return true;
                    }
                    if (stage == 1) h.Fire();
                    return false;
                case ShotKind.Double or ShotKind.Aimed:
                    if (stage == 0)
                    {
                        next = Wait.Seconds(wait);
                        return true;
                    }
                    if (stage != 1) return false;
                    var r = h.libBullet;
                    if (h.MakeBullet(r, pos) is { } b)
                    {
                        if (kind == ShotKind.Aimed) b.Init(true, r, h, target, 1f);
                        else b.Init(true, r, h, 1f);
                    }
                    return false;
                case ShotKind.Triple:
                    if (stage == 0)
                    {
                        record = h.libBullet;
                        template = h.FindTemplate(record);
                        if (template is null) return false;
                    }
                    else
                    {
                        if (stage > 2) return false;
                        h.Copy(template!, pos).Init(true, record, h, 1f);
                        if (stage == 2) return false;
                    }
                    next = Wait.Seconds(wait);
                    return stage < 2;
                case ShotKind.Wave:
                    if (stage == 0)
                    {
                        record = h.libBullet;
                        template = h.FindTemplate(record);
                        if (template is null) return false;
                        h.Copy(template, pos).Init(true, record, h, 1f);
                        if (Tuning is { } tuning)
                        {
                            var effects = tuning.globalEffects;
                            h.WaveEffect(effects.centralWave, pos);
                            h.WaveEffect(effects.leftWave, pos);
                            h.WaveEffect(effects.rightWave, pos);
                        }
                        next = Wait.Seconds(wait);
                        return true;
                    }
                    if (stage != 1) return false;
                    h.Copy(template!, new Vector3(pos.X - 1.2f, pos.Y, pos.Z)).Init(true, record, h, 1f);
                    h.Copy(template!, new Vector3(pos.X + 1.2f, pos.Y, pos.Z)).Init(true, record, h, 1f);
                    return false;
                default:
                    return false;
            }
        }

        protected override void Clear()
        {
            hero = null!;
            target = template = null;
            record = null;
        }
    }

    private Bullet.Bullet? MakeBullet(LibBullet? record, Vector3 pos)
    {
        var template = FindTemplate(record);
        return template is null ? null : Copy(template, pos);
    }

    private Bullet.Bullet Copy(SceneObject template, Vector3 pos)
    {
        var o = InstancePool.Take(template, Object.Parent);
        o.Position = pos;
        return o.GetComponent<Bullet.Bullet>() ?? o.AddComponent<Bullet.Bullet>();
    }

    /// <summary>The first bullet template named by the record's prefab, or none (reported once).</summary>
    private SceneObject? FindTemplate(LibBullet? record)
    {
        if (record is null) return null;
        if (bulletPrefabs.Named(record.prefab) is { } found) return found;
        if (reportedTemplates.Add(record.prefab))
            World.Log.Error($"bullet {record.ID} names the template '{record.prefab}', which \"{BULLETS_PREFAB_FOLDER}\" does not have; the hero fires nothing with it");
        return null;
    }

    private LibBullet? Record(int id)
    {
        var record = LibraryManager.GetBuletByID(id);
        if (record is null && reportedRecords.Add(id))
            World.Log.Warning($"the hero's bullet {id} is not in the library; its shots fire nothing");
        return record;
    }

    /// <summary>Tops the pool of plain bullets up to <paramref name="countEnemies"/>; it never shrinks here.</summary>
    public void CreateBulletPool(int countEnemies)
    {
        if (simpleBullets.Count >= countEnemies) return;
        var template = FindTemplate(Record(bulletID));
        if (template is null) return;
        while (simpleBullets.Count < countEnemies)
        {
            // Bullets of earlier waves that have landed come back first.
            var o = InstancePool.Take(template, Object.Parent, active: false);
            if (o.GetComponent<Bullet.Bullet>() is { } bullet && !bullet.cashedEffect.Exists()) bullet.CashEffect();
            simpleBullets.Add(o);
        }
    }

    /// <summary>The victory pose; lanes and shooting go on.</summary>
    public void Win()
    {
        isWin = true;
        if (animator is null) return;
        animator.PlaybackSpeed = 1f;
        animator.Trigger("Win");
    }
}
