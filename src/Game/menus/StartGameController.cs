using System.Globalization;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>
/// The start scene's controller. At its first frame (the library, the profile and the texts are loaded by then) it
/// fills the developer tuning panel, applies the A/B groups, and sends the player on: a first start into the battle
/// of the current episode's first mission as the tutorial battle, any other start to the menu. In developer mode
/// (<see cref="GlobalMenuManager.cheats"/>) it stays on the panel, whose controls edit <see cref="GlobalSetting"/>.
/// </summary>
public sealed class StartGameController : Component
{
    public Button? playBtn;
    public Button? startBtn;
    public Slider? wallHealth;
    public Slider? playerDamage;
    public Slider? playerAttackSpeed;
    public Slider? playerCritChance;
    public Slider? shotWaiting;
    public Slider? enemySpeed;
    public Slider? moveSpeed;
    public Slider? bulletSpeed;
    public Slider? globalTimeScale;
    public Slider? lineCount;
    public Label? wallHealthTxt;
    public Label? playerDamageTxt;
    public Label? playerAttackSpeedTxt;
    public Label? playerCritChanceTxt;
    public Label? timeShot;
    public Label? enemySpeedTxt;
    public Label? moveSpeedTxt;
    public Label? bulletSpeedTxt;
    public Label? globalTimeScaleTxt;
    public Label? lineCountTxt;
    public List<InputField> inputsFields = new();
    public InputField? episodeField;
    public InputField? missionField;
    public Toggle? notSave;
    public int missionID = 1;

    // After the services that load the game's data and the tutorial's developer switch, and before the tuning object:
    // the panel shows the episode id from before the A/B groups are applied, and the groups are applied (here and again
    // by the tuning object) before the tutorial manager's first frame reads them.
    public override int RunOrder => -920;

    private static GlobalSetting Setting => GlobalSetting.Instance
        ?? throw new InvalidOperationException("the start scene has no tuning object (GlobalSetting)");

    protected override void OnCreate()
    {
        Wire(wallHealth, wallHealthTxt, v => Setting.wallHealth = v);
        Wire(playerDamage, playerDamageTxt, v => Setting.playerDamage = v);
        Wire(playerAttackSpeed, playerAttackSpeedTxt, v => Setting.playerAttackSpeed = v);
        Wire(playerCritChance, playerCritChanceTxt, v => Setting.playerCritChance = v);
        Wire(shotWaiting, timeShot, v => Setting.timePlayerShot = v);
        Wire(enemySpeed, enemySpeedTxt, v => Setting.enemySpeed = v);
        Wire(moveSpeed, moveSpeedTxt, v => Setting.moveSpeed = v);
        Wire(bulletSpeed, bulletSpeedTxt, v => Setting.bulletSpeed = v);
        Wire(globalTimeScale, globalTimeScaleTxt, v => Setting.globalTimeScale = v);
        Wire(lineCount, lineCountTxt, v => Setting.lineCount = (int)v);
        if (episodeField.Exists()) episodeField!.ValueChanged += OnEpisodeText;
        if (missionField.Exists()) missionField!.ValueChanged += OnMissionText;
        if (notSave.Exists()) notSave!.ValueChanged += on => Setting.notSave = on;
        if (playBtn.Exists()) playBtn!.Clicked += Play;
        if (startBtn.Exists()) startBtn!.Clicked += OpenMenu;

        var menu = GlobalMenuManager.Instance;
        if (menu.Exists()) menu!.Loading = !menu.cheats;
    }

    private static void Wire(Slider? slider, Label? label, Action<float> write)
    {
        if (!slider.Exists()) return;
        slider!.ValueChanged += v =>
        {
            write(v);
            if (label.Exists()) label!.Text = GameText.Number(v);
        };
    }

    private static bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private void OnEpisodeText(string text)
    {
        if (TryParse(text, out int id) && id != Setting.episodeID) Setting.episodeID = id;
    }

    private void OnMissionText(string text)
    {
        if (TryParse(text, out int id)) missionID = id;
    }

    protected override void OnFirstFrame()
    {
        SaveManager.LogEvent("LoadingStarted", new Dictionary<string, object> { ["Time"] = (float)Time.SinceLaunch });
        FillPanel();
        PlayerProfile.Instance.SetAbGroupSetting();

        var menu = GlobalMenuManager.Instance;
        if (menu.Exists() && menu!.cheats) return;

        var profile = PlayerProfile.Instance;
        if (profile.isFirstStart && FirstMission() is { } level)
        {
            Setting.level = level.ID;
            profile.isFirstStart = false;
            GameServices.MarkDirty();
            BuffManager.Instance.ClearAllBuff();
            Setting.IsTutor = true;
            Load(GameScenes.BATTLE);
            return;
        }
        BuffManager.Instance.ClearAllBuff();
        Load(GameScenes.MENU);
    }

    /// <summary>The level of the current episode's first mission, or none (logged) when the story progress or the
    /// library lacks it; a first start then goes to the menu instead of failing.</summary>
    private Library.LibLevel? FirstMission()
    {
        int episodeId = Setting.episodeID;
        var episode = StoryManager.Instance.Data?.GetEpisodeByID(episodeId);
        string? problem = null;
        Library.LibLevel? level = null;
        if (episode is null)
            problem = $"the story progress has no episode {episodeId}";
        else if (episode.missions.Count == 0)
            problem = $"episode {episodeId} has no missions";
        else if ((level = LibraryManager.GetLevelByID(episode.missions[0].missionID)) is null)
            problem = $"the library has no level {episode.missions[0].missionID}, the first mission of episode {episodeId}";
        if (problem is not null)
            World.Log.Error($"The first battle cannot start: {problem}. The menu opens instead.");
        return level;
    }

    private void FillPanel()
    {
        var s = Setting;
        Set(wallHealth, s.wallHealth);
        Set(playerDamage, s.playerDamage);
        Set(enemySpeed, s.enemySpeed);
        Set(moveSpeed, s.moveSpeed);
        Set(bulletSpeed, s.bulletSpeed);
        Set(playerAttackSpeed, s.playerAttackSpeed);
        Set(shotWaiting, s.timePlayerShot);
        Set(globalTimeScale, s.globalTimeScale);
        if (notSave.Exists()) notSave!.IsOn = s.notSave;
        for (int i = 0; i < inputsFields.Count && i < s.towerIds.Count; i++)
            if (inputsFields[i].Exists()) inputsFields[i].Text = GameText.Number(s.towerIds[i]);
        Show(wallHealthTxt, wallHealth);
        Show(playerAttackSpeedTxt, playerAttackSpeed);
        Show(timeShot, shotWaiting);
        Show(enemySpeedTxt, enemySpeed);
        Show(moveSpeedTxt, moveSpeed);
        Show(bulletSpeedTxt, bulletSpeed);
        Show(globalTimeScaleTxt, globalTimeScale);
        if (episodeField.Exists()) episodeField!.Text = GameText.Number(s.episodeID);
        if (missionField.Exists()) missionField!.Text = GameText.Number(missionID);
    }

    private static void Set(Slider? slider, float value)
    {
        if (slider.Exists()) slider!.Value = value;
    }

    private static void Show(Label? label, Slider? slider)
    {
        if (label.Exists() && slider.Exists()) label!.Text = GameText.Number(slider!.Value);
    }

    // Through the overlay when there is one, so it is on screen while the next scene builds.
    private void Load(int scene)
    {
        var menu = GlobalMenuManager.Instance;
        if (menu.Exists()) menu!.LoadScene(scene);
        else World.Scenes.Load(scene);
    }

    private void Play()
    {
        Setting.level = missionID;
        Setting.health = Setting.wallHealth;
        BuffManager.Instance.ClearAllBuff();
        Load(GameScenes.BATTLE);
    }

    private void OpenMenu()
    {
        BuffManager.Instance.ClearAllBuff();
        Load(GameScenes.MENU);
    }
}
