using System.Globalization;
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.UI;
using lib_enums;
using Library;

namespace Game;

/// <summary>
/// The battle's head-up display: the wall's health bar with its hit marker, the wave progress bar with a marker per
/// boundary still ahead, the soft-currency and skull balances counting towards each new value, the pause button and,
/// in developer mode, a back button and an add-skulls button. At the battle's first frame it gives the wall its
/// starting health and starts the battle music.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>Above this fill the hit marker stays hidden.</summary>
    public const float MARKER_THRESHOLD = 0.97f;
    public const int CHEAT_SKULLS = 20;
    public const float COUNT_STEP = 0.01f;

    public RectTransform? healthPregressBar;
    public Image? health;
    public RectTransform? marker;
    public Button? backBtn;
    public Wall? wall;
    public Label? soft;
    public Label? skull;
    public RectTransform? waveProgressBar;
    public SceneObject? nextWavePrefab;
    public Button? pauseBtn;
    public Button? addSkullBtn;
    public Battle? battle;
    [NotStored] public float countEnemiesInLevel;
    [NotStored] public float currentCountEnemies;
    [NotStored] public Dictionary<int, SceneObject> newWaveByEnemies = new();

    /// <summary>The wall's full health, taken at the first frame.</summary>
    [NotStored] public float healthCount;

    private float waveBarHeight;
    private WaveProgressPlan? wavePlan;
    private bool markerShown;
    private bool killsSubscribed;
    private Wall? wallSubscribed;
    private PlayerProfile? profileSubscribed;
    // One count per label: a new change takes over from the one running, so the label always ends on the balance.
    private readonly Dictionary<Label, StepHandle> counts = new();

    protected override void OnFirstFrame()
    {
        if (marker.Exists()) marker!.Object.Active = false;
        var setting = GlobalSetting.Instance;
        healthCount = setting.Exists() ? setting!.GetStatValue(StatTypes.WALL_HP) : 0f;
        if (wall.Exists())
        {
            // Through the health setter this also raises the maximum; a resumed battle restores its saved health
            // at the end of this frame.
            wall!.Health = healthCount;
            wallSubscribed = wall;
            wall.OnHit += WallHit;
            wall.OnHitFrom += WallChanged;
            RedrawHealth();
        }

        if (backBtn.Exists()) backBtn!.Clicked += Back;
        if (pauseBtn.Exists()) pauseBtn!.Clicked += () => battle?.Pause();
        if (addSkullBtn.Exists())
            addSkullBtn!.Clicked += () => PlayerProfile.Instance.ChangeCurrency(new CurrencyValue(CurrencyType.CURRENCY_SKULL, CHEAT_SKULLS));

        var profile = PlayerProfile.Instance;
        if (skull.Exists()) skull!.Text = GameText.Number(profile.GetCurrency(CurrencyType.CURRENCY_SKULL));
        if (soft.Exists()) soft!.Text = GameText.Number(profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
        profileSubscribed = profile;
        profile.OnChangeCurrencies += UpdateCurrency;

        var menus = GlobalMenuManager.Instance;
        bool cheats = menus.Exists() && menus!.cheats;
        if (addSkullBtn.Exists()) addSkullBtn!.Object.Active = cheats;
        if (backBtn.Exists()) backBtn!.Object.Active = cheats;

        var sound = SoundManager.Instance;
        if (sound.Exists()) sound!.PlayGameMusic();
    }

    protected override void OnDestroy()
    {
        if (profileSubscribed is not null) profileSubscribed.OnChangeCurrencies -= UpdateCurrency;
        profileSubscribed = null;
        if (wallSubscribed is not null)
        {
            wallSubscribed.OnHit -= WallHit;
            wallSubscribed.OnHitFrom -= WallChanged;
        }
        wallSubscribed = null;
        if (killsSubscribed && battle is not null) battle.OnEnemyKilled -= EnemyKilled;
        killsSubscribed = false;
    }

    // The developer button goes back to the start scene's tuning panel; a paused or slowed battle must not leave
    // the panel frozen.
    private void Back()
    {
        BattleScreen.RestoreTimeScale(World);
        World.Scenes.Load(0);
    }

    // ---- the wall ---------------------------------------------------------------------------------------------

    private void WallHit()
    {
        markerShown = true;
        RedrawHealth();
    }

    private void WallChanged(DamageRecepient? from, float loss) => RedrawHealth();

    /// <summary>The bar follows every change of the wall's health; the marker, once a hit has shown it, sits at the fill.</summary>
    private void RedrawHealth()
    {
        if (!wall.Exists()) return;
        float fill = healthCount > 0f ? Math.Clamp(wall!.Health / healthCount, 0f, 1f) : 0f;
        if (health.Exists()) health!.FillAmount = fill;
        if (!markerShown || !marker.Exists()) return;
        if (fill > MARKER_THRESHOLD)
        {
            marker!.Object.Active = false;
            return;
        }
        float h = healthPregressBar.Exists() ? healthPregressBar!.Size.Y : 0f;
        marker!.Object.Active = true;
        marker.AnchoredPosition = new Vector2(0f, -(h - h * fill));
    }

    // ---- balances ---------------------------------------------------------------------------------------------

    public void UpdateCurrency()
    {
        var profile = PlayerProfile.Instance;
        if (skull.Exists()) RedrawCurrency(skull!, profile.GetCurrency(CurrencyType.CURRENCY_SKULL));
        if (soft.Exists()) RedrawCurrency(soft!, profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
    }

    /// <summary>Moves the label towards <paramref name="count"/>: by tenths of a change of 10 or more, else by ones.</summary>
    public void RedrawCurrency(Label text, long count)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Object.ActiveInTree) return;
        long current = long.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long shown) ? shown : 0;
        if (current == count) return;
        long diff = count - current;
        long delta = Magnitude(diff) >= 10 ? diff / 10 : Math.Sign(diff);
        if (counts.TryGetValue(text, out var running)) running.Stop();
        counts[text] = StartSteps(CurrencyCountUpdate(text, current, count, delta));
    }

    public IEnumerator<Wait> CurrencyCountUpdate(Label text, long current, long next, long delta)
    {
        while (Magnitude(delta) < Magnitude(current - next))
        {
            current += delta;
            text.Text = GameText.Number(current);
            yield return Wait.Seconds(COUNT_STEP);
        }
        text.Text = GameText.Number(next);
        counts.Remove(text);
    }

    // A magnitude that cannot overflow: the balances never come near the range's ends, but a difference may.
    private static ulong Magnitude(long value) => value < 0 ? (ulong)(-(value + 1)) + 1 : (ulong)value;

    // ---- wave progress ----------------------------------------------------------------------------------------

    /// <summary>Builds the wave progress bar from the level's step <paramref name="waveIdx"/> on and starts counting kills.</summary>
    public void InitWaveProgress(int waveIdx)
    {
        if (!waveProgressBar.Exists() || battle?.level is not LibLevel level) return;
        waveBarHeight = waveProgressBar!.Size.Y;
        var plan = WaveProgressPlan.For(level, waveIdx);
        wavePlan = plan;
        countEnemiesInLevel = currentCountEnemies = plan.Total;
        foreach (var old in newWaveByEnemies.Values)
            if (old.Exists()) old.Destroy();
        newWaveByEnemies.Clear();
        foreach (var m in plan.Markers)
        {
            // An enemy wave that adds no enemies puts a second boundary on the same spot: one marker shows both.
            if (!newWaveByEnemies.TryGetValue(m.Key, out var shown))
            {
                if (nextWavePrefab is null) continue;
                shown = World.CreateInstance(nextWavePrefab, waveProgressBar.Object);
                var rt = shown.GetComponent<RectTransform>();
                if (rt is not null) rt.AnchoredPosition = new Vector2(0f, plan.MarkerOffset(m.Key, waveBarHeight));
                newWaveByEnemies.Add(m.Key, shown);
            }
            shown.GetComponent<NewWaveMarkerController>()?.Init(m.IsBuff, m.IsNewMonster);
        }
        RedrawWaveBar();
        if (!killsSubscribed && battle is not null)
        {
            battle.OnEnemyKilled += EnemyKilled;
            killsSubscribed = true;
        }
    }

    private void EnemyKilled()
    {
        currentCountEnemies -= 1f;
        RedrawWaveBar();
        int killed = (int)(countEnemiesInLevel - currentCountEnemies);
        foreach (var (key, shown) in newWaveByEnemies)
            if (key <= killed && shown.Exists()) shown.Destroy();
    }

    private void RedrawWaveBar()
    {
        if (!waveProgressBar.Exists() || wavePlan is null) return;
        var size = waveProgressBar!.Size;
        waveProgressBar.SetSize(new Vector2(size.X, waveBarHeight * wavePlan.Fill(currentCountEnemies)));
    }
}
