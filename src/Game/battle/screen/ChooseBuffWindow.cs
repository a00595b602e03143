using Lanehold.Engine;
using Lanehold.Engine.UI;
using Library;
using EventType = lib_tutorial.EventType;

namespace Game;

/// <summary>
/// The choice of a buff at a buff wave: up to three cards, drawn by weight from the player buffs or taken from the
/// wave's own offer. A tap hides the window; the battle hears the chosen id only once it has hidden. Input stays
/// locked from the show until the tutorial has seen the window open. Keys 1 to 3 pick the cards on a desktop.
/// </summary>
public sealed class ChooseBuffWindow : MenuWindow
{
    public const int CARDS = 3;

    /// <summary>Draws of one card before the window settles for fewer cards: the redraw skips buffs already shown.</summary>
    public const int MAX_DRAWS = 1000;

    private static readonly Key[] CardKeys = [Key.Digit1, Key.Digit2, Key.Digit3];

    public SceneObject? buffsContainer;
    public ChooseBuffItemNew? buffPrefab;
    [NotStored] public int choosedAbility = -1;

    /// <summary>Raised after hiding with the chosen buff's id.</summary>
    public event Action<int>? ChooseAbility;

    /// <summary>The cards of the current opening, in order.</summary>
    public IReadOnlyList<ChooseBuffItemNew> Cards => cards;

    [NotStored] private readonly List<ChooseBuffItemNew> cards = new();

    // One choice per opening: a second one during the hide would hide again and report twice.
    [NotStored] private bool chosen;

    protected override void OnFrame()
    {
        if (!isShow || !EventSystemManager.Instance.Exists() || !EventSystemManager.Instance!.Enabled) return;
        for (int i = 0; i < CardKeys.Length && i < cards.Count; i++)
        {
            if (!World.Input.WasPressed(CardKeys[i])) continue;
            if (cards[i].btn.Exists()) cards[i].btn!.Press();
            return;
        }
    }

    public void Init(LibLevel.Wave wave)
    {
        ArgumentNullException.ThrowIfNull(wave);
        var (offer, recommended) = Offer(wave);
        chosen = false;
        cards.Clear();
        if (!buffsContainer.Exists()) return;
        buffsContainer!.DestroyChildren();
        if (buffPrefab is null) return;
        for (int i = 0; i < offer.Count; i++)
        {
            var instance = World.CreateInstance(buffPrefab.Object, buffsContainer);
            instance.Name = "Buff" + GameText.Number(i + 1);
            var card = instance.GetComponent<ChooseBuffItemNew>()!;
            card.Init(offer[i].ID, offer[i].ID == recommended);
            card.OnChoose += Choose;
            cards.Add(card);
        }
    }

    /// <summary>The buffs the wave offers, in card order, and the id of the recommended one (-1 for none).</summary>
    private (List<LibBuff> Offer, int Recommended) Offer(LibLevel.Wave wave)
    {
        var entries = wave.playerBuffs;
        var result = new List<LibBuff>();
        if (entries.Count == 0)
        {
            var candidates = new List<LibBuff>();
            foreach (var b in LibraryManager.Buffs.buffs)
                if (b is not null && b.isPlayerBuff) candidates.Add(b);
            DrawUpTo(candidates, result);
            return (result, -1);
        }
        if (entries.Count <= CARDS)
        {
            int recommended = -1;
            foreach (var entry in entries)
            {
                if (Known(entry) is { } buff) result.Add(buff);
                if (entry.isRecommended) recommended = entry.buff;
            }
            return (result, recommended);
        }
        var pool = new List<LibBuff>();
        foreach (var entry in entries)
            if (Known(entry) is { } buff) pool.Add(buff);
        foreach (var entry in entries)
        {
            if (!entry.isRecommended) continue;
            if (LibraryManager.GetBuffByID(entry.buff) is { } first) result.Add(first);
            break;
        }
        DrawUpTo(pool, result);
        return (result, -1);
    }

    private LibBuff? Known(LibLevel.Buff entry)
    {
        var buff = LibraryManager.GetBuffByID(entry.buff);
        if (buff is null) World.Log.Warning($"a buff wave offers buff {entry.buff}, which the library does not have; it is left out");
        return buff;
    }

    /// <summary>
    /// Fills <paramref name="result"/> up to three by weighted draws over <paramref name="candidates"/>, drawing again
    /// while the buff is already there. With fewer distinct buffs to draw, it settles for what there is.
    /// </summary>
    private void DrawUpTo(List<LibBuff> candidates, List<LibBuff> result)
    {
        if (candidates.Count == 0)
        {
            World.Log.Warning("a buff wave has no buff to offer");
            return;
        }
        while (result.Count < CARDS)
        {
            LibBuff? drawn = null;
            for (int tries = 0; tries < MAX_DRAWS && drawn is null; tries++)
            {
                var buff = GetBuffByWeight(candidates);
                if (!result.Exists(b => b.ID == buff.ID)) drawn = buff;
            }
            if (drawn is null)
            {
                World.Log.Warning($"a buff wave has only {result.Count} distinct buffs to draw; it offers {result.Count} cards");
                return;
            }
            result.Add(drawn);
        }
    }

    /// <summary>One weighted draw: the first entry at which the running sum of weights reaches a uniform point of the total.</summary>
    public LibBuff GetBuffByWeight(List<LibBuff> allBuffs)
    {
        ArgumentNullException.ThrowIfNull(allBuffs);
        if (allBuffs.Count == 0) throw new ArgumentException("there is no buff to draw from", nameof(allBuffs));
        float total = 0f;
        foreach (var b in allBuffs) total += b.weight;
        float r = World.Random.NextFloat(0f, total);
        float sum = 0f;
        foreach (var b in allBuffs)
        {
            sum += b.weight;
            if (sum >= r) return b;
        }
        return allBuffs[0];
    }

    /// <summary>The choice of a card: remembered, then the window hides.</summary>
    public void Choose(int buffId)
    {
        if (chosen) return;
        chosen = true;
        choosedAbility = buffId;
        Hide();
    }

    public override void Show()
    {
        if (cards.Count == 0)
        {
            // Nothing to choose from: the battle must not wait on a window that cannot be answered.
            World.Log.Warning("the buff window has no card; the battle goes on without a buff");
            choosedAbility = -1;
            ChooseAbility?.Invoke(choosedAbility);
            return;
        }
        base.Show();
    }

    // Input stays locked until the tutorial has seen the window open.
    protected override void ShowAnimationEnded() => CompleteShow();

    public override void CompleteShow()
    {
        base.CompleteShow();
        // Unlocked before the tutorial hears of the window, so that the lock its next step takes holds: a card tapped
        // in the frame before the tutorial's dialog would leave its spotlight on a window that has gone.
        UnlockInput();
        TutorialManager.Instance?.Event(EventType.WAIT_BUFF_WINDOW, "");
    }

    public override void CompleteHide()
    {
        // The base is left out on purpose: nobody hears OnCompleteHide of this window.
        isShow = false;
        ChooseAbility?.Invoke(choosedAbility);
    }
}

/// <summary>A card of the buff window: the buff's icon, title and description, and the recommended mark.</summary>
public sealed class ChooseBuffItemNew : Component
{
    public Image? icon;
    public SpriteCollection? icons;
    public Button? btn;
    public Label? title;
    public Label? desc;
    public SceneObject? best;
    public int buffID = -1;

    public event Action<int>? OnChoose;

    public int BuffID => buffID;

    protected override void OnCreate()
    {
        if (btn.Exists())
            btn!.Clicked += () =>
            {
                TutorialManager.Instance?.Event(EventType.BUFF_TAP, "");
                OnChoose?.Invoke(buffID);
            };
    }

    public void Init(int nBuffID, bool isBest)
    {
        buffID = nBuffID;
        var buff = LibraryManager.GetBuffByID(nBuffID);
        if (icon.Exists()) icon!.Sprite = icons?.GetSprite(buff?.icon) ?? "";
        if (title.Exists()) WindowCaption.Bind(title!, buff?.title_id ?? "");
        if (desc.Exists()) WindowCaption.Bind(desc!, buff?.desc_id ?? "");
        if (best.Exists()) best!.Active = isBest;
    }
}
