using System.Numerics;
using Game.Tower.Abilities;
using Lanehold.Engine;
using Lanehold.Engine.Audio;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;
using Library;
using EventType = lib_tutorial.EventType;

namespace Game.Tower;

/// <summary>
/// The charged abilities of one tower: built at the tower's upgrade level, advanced every unpaused frame, and the first
/// one that can be fired shown as an icon above the tower. A full charge raises the tower and opens the icon; a tap
/// fires the ability. The tower flashes red when it is hit. Destroying the controller takes the icon with it and ends
/// the advancing of the tower's abilities.
/// </summary>
public sealed class AbilityController : Component
{
    /// <summary>How far a tower stands raised while its ability is ready.</summary>
    public const float RAISE = 0.7f;
    public const float MOVE_TIME = 0.3f;
    public const float FLASH_TIME = 0.2f;
    /// <summary>Where the icon sits above the tower's foot, in world units.</summary>
    public static readonly Vector3 IconOffset = new(0f, 1.4f, 0f);
    public static readonly Color Flash = new(1f, 0f, 0f);

    public TowerAbilityItem? abilityIconPrefab;
    public SpriteVisual? view;
    public SpriteVisual? gun;
    public SoundClip? ultSound;
    public float volume;
    [NotStored] public List<Ability> abilities = new();
    [NotStored] public Ability? activeAbility;
    [NotStored] public WallTower? tower;
    [NotStored] public TowerAbilityItem? abilityIcon;
    public Color viewColor;
    public Color gunColor;
    public bool isForward;

    public void Init(WallTower nTower)
    {
        tower = nTower ?? throw new ArgumentNullException(nameof(nTower));
        if (view.Exists()) viewColor = view!.Color with { A = 1f };
        if (gun.Exists()) gunColor = gun!.Color with { A = 1f };
        tower.OnHit += FlashRed;
        var battle = tower.battle;
        foreach (int id in tower.libTower?.abilities ?? new List<int>())
        {
            var record = LibraryManager.GetTowerAbilityByID(id);
            if (record is null)
            {
                World.Log.Warning($"tower {tower.libTower?.ID} lists ability {id}, which the library does not have; it is left out");
                continue;
            }
            var ability = AddAbility(record);
            if (ability is null || activeAbility is not null || !record.data.active) continue;
            activeAbility = ability;
            CreateIcon(record, battle);
            ability.OnCharge += UpdateChargeActive;
            // A charge that starts full raises no change, and its icon would never open.
            if (ability.Charge == 1f) UpdateChargeActive();
        }
    }

    private void CreateIcon(LibTowerAbility record, Battle? battle)
    {
        if (abilityIconPrefab is null || battle?.AbilityContainer is not { } container || !container.Exists()) return;
        var icon = World.CreateInstance(abilityIconPrefab.Object, container.Object).GetComponent<TowerAbilityItem>()!;
        icon.Init(record);
        icon.Object.Name = "AbilityIcon" + record.data.name;
        icon.OnClick = Activate;
        var rt = icon.Object.GetComponent<RectTransform>();
        if (rt is not null && container.WorldToLocal(tower!.Object.Position + IconOffset, out var local)) rt.AnchoredPosition = local;
        icon.Object.LocalScale = new Vector3(1f, 0f, 1f);
        abilityIcon = icon;
    }

    /// <summary>Makes the battle class of a record's kind at the tower's level; a kind the battle has no class for is left out.</summary>
    public Ability? AddAbility(LibTowerAbility lability)
    {
        ArgumentNullException.ThrowIfNull(lability);
        var ability = Ability.ForKind(lability.data.type);
        if (ability is null)
        {
            World.Log.Warning($"ability {lability.ID} ({lability.data.name}) is of the kind {lability.data.type}, which a battle cannot fire; it is left out");
            return null;
        }
        ability.controller = this;
        ability.Init(tower!, lability, tower!.battle!, tower.TowerData?.level ?? 0);
        abilities.Add(ability);
        return ability;
    }

    protected override void OnFrame()
    {
        if (tower?.battle is { } battle && battle.IsPause) return;
        float dt = World.Time.Delta;
        foreach (var ability in abilities) ability.Update(dt);
    }

    protected override void OnDestroy()
    {
        if (tower is not null) tower.OnHit -= FlashRed;
        if (abilityIcon.Exists()) abilityIcon!.Object.Destroy();
    }

    public void UpdateChargeActive()
    {
        if (activeAbility is null || tower is null) return;
        float c = activeAbility.Charge;
        var icon = abilityIcon.Exists() ? abilityIcon : null;
        if (icon is not null)
        {
            icon.Charge = c;
            if (icon.highlight.Exists()) icon.highlight!.Active = false;
        }
        var bar = tower.ChargeBar;
        if (c < 1f)
        {
            if (bar.Exists())
            {
                bar!.Object.Active = true;
                bar.SetHealth(false, c, 1f);
            }
            if (!isForward) return;
            tower.Object.MoveBy(new Vector3(0f, -RAISE, 0f), MOVE_TIME).SetEase(Ease.OutQuad);
            isForward = false;
            icon?.Object.ScaleYTo(0f, MOVE_TIME).SetEase(Ease.OutBounce);
            return;
        }
        if (!isForward)
        {
            tower.Object.MoveBy(new Vector3(0f, RAISE, 0f), MOVE_TIME).SetEase(Ease.OutQuad);
            isForward = true;
            if (icon is not null) Open(icon, activeAbility.Name);
        }
        if (bar.Exists()) bar!.Object.Active = false;
    }

    // Apart from the charge update, which runs at every change: a lambda there would capture its locals, and their
    // closure is made each time the method starts, not only when the icon opens.
    private static void Open(TowerAbilityItem icon, string name) =>
        icon.Object.ScaleYTo(1f, MOVE_TIME).SetEase(Ease.OutQuad).OnComplete(() => Opened(icon, name));

    private static void Opened(TowerAbilityItem icon, string name)
    {
        var profile = PlayerProfile.Instance;
        if (!profile.highlightSkill)
        {
            profile.highlightSkill = true;
            GameServices.MarkDirty();
            if (icon.highlight.Exists()) icon.highlight!.Active = true;
        }
        TutorialManager.Instance?.Event(EventType.WAIT_ABILITY_CHARGE, name);
        GameServices.LogEvent("Ulta_ready", new Dictionary<string, object> { ["Name"] = name });
    }

    /// <summary>The icon's tap: fires the ability when it is full.</summary>
    public void Activate()
    {
        if (activeAbility is null || activeAbility.Charge < 1f) return;
        if (ultSound is not null) SoundManager.Instance?.PlayEnemyDeath(ultSound, volume);
        TutorialManager.Instance?.Event(EventType.ABILITY_TAP, activeAbility.Name);
        GameServices.LogEvent("Ulta_used", new Dictionary<string, object> { ["Name"] = activeAbility.Name });
        activeAbility.Activate();
    }

    private void FlashRed()
    {
        FlashOne(view, viewBack ??= () => Back(view, viewColor));
        FlashOne(gun, gunBack ??= () => Back(gun, gunColor));
    }

    // Cached: every hit on the tower flashes.
    [NotStored] private Action? viewBack, gunBack;

    private static void FlashOne(SpriteVisual? visual, Action back)
    {
        if (!visual.Exists()) return;
        visual!.ColorTo(Flash, FLASH_TIME).SetEase(Ease.OutQuad).OnComplete(back);
    }

    private static void Back(SpriteVisual? visual, Color rest)
    {
        if (visual.Exists()) visual!.ColorTo(rest, FLASH_TIME).SetEase(Ease.OutQuad);
    }
}
