using Game;
using Game.Scenes;
using GameTests.Services;
using GameTests.Windows;
using Lanehold.Engine;
using Lanehold.Engine.Testing;

namespace GameTests.Menus;

/// <summary>
/// The game's start on a data folder: the start scene as the game builds it, and the battle and the menu as empty
/// scenes whose loads are counted. A probe in the start scene, run just after the tutorial manager's first frame,
/// records what that frame saw.
/// </summary>
public sealed class StartRun : IDisposable
{
    public readonly ServiceRun Run;
    public readonly List<string> Loaded = new();
    public StartGameController Controller = null!;
    public FirstFrameProbe Probe = null!;
    public bool LoadingAtCreation;

    public StartRun(string folder, bool cheats = false, Action<LibraryData>? library = null, Action<save_data.SaveData>? editSave = null)
    {
        UiWorld.ResetServices();
        if (editSave is not null)
        {
            var path = SaveManager.SavePath(folder);
            var data = Lanehold.Schema.ProtobufUtils.Deserialize<save_data.SaveData>(File.ReadAllBytes(path))!;
            editSave(data);
            File.WriteAllBytes(path, Lanehold.Schema.ProtobufUtils.Serialize(data));
        }
        Run = new ServiceRun(folder, new RunOptions
        {
            Resources = TestContent.Resources(edit: library),
            StartScene = w =>
            {
                Controller = StartSceneBuilder.Build(w, new PersistentServicesOptions { Cheats = cheats, OwnCamera = false });
                Probe = w.CreateObject("Probe").AddComponent<FirstFrameProbe>();
                Probe.run = this;
            },
        });
        Run.World.Scenes.Register(Game.Scenes.GameScenes.BATTLE, "Game", _ => Loaded.Add("Game"));
        Run.World.Scenes.Register(Game.Scenes.GameScenes.MENU, "Menu", _ => Loaded.Add("Menu"));
        Run.Start();
        LoadingAtCreation = GlobalMenuManager.Instance!.Loading;
    }

    public HeadlessHost Host => Run.Host;

    public GlobalSetting Setting => GlobalSetting.Instance!;

    public void Dispose()
    {
        Run.Dispose();
        UiWorld.ResetServices();
    }

    public sealed class FirstFrameProbe : Component
    {
        [NotStored] public StartRun? run;
        public bool? tutorialActive;
        public int episodeID;
        public string? episodeField;

        // Just after the tutorial manager.
        public override int RunOrder => -849;

        protected override void OnFirstFrame()
        {
            tutorialActive = GameServices.Tutorial.IsActive;
            episodeID = GlobalSetting.Instance!.episodeID;
            episodeField = run?.Controller.episodeField?.Text;
        }
    }
}
