using System.Text.Json;
using Stillstrike.Engine.Haptics;
using Stillstrike.Engine.Scenes;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Scenes;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Flow.States;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;
using Stillstrike.Game.Tests.Analytics;
using PlayState = Stillstrike.Game.Flow.States.Game;

namespace Stillstrike.Game.Tests.Fixtures;

/// <summary>
/// The real main scene with the game flow, on a test host, over small code-built levels: level
/// scene i (build index i) has the sectors and enemy counts of <c>levels[i − 1]</c>, and the
/// catalogue lists them in order. The analytics fan-out gets a recording unit after the real ones.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    public readonly TestHost Test;
    public readonly GameContent Content;
    public readonly RecordingUnit Analytics = new();
    public readonly RecordingHaptics Haptics = new();
    public MainSceneParts Parts = null!;
    public MainSceneFlowParts Flow = null!;

    public FlowRig(int[][] levels, Action<SaveDataWrapper>? configureDefaults = null, bool autoplay = false, string? dataFolder = null)
        : this(levels.Length, (scene, i) => TestLevel.Build(scene.Host, levels[i], root: scene.CreateObject("Sectors")), configureDefaults, autoplay, dataFolder)
    {
    }

    /// <summary>The same over level files given as text: level scene i is built from <c>levelFiles[i − 1]</c>.</summary>
    public static FlowRig OfLevelFiles(params string[] levelFiles) => new(levelFiles.Length, (scene, i) =>
    {
        var content = GameContent.For(scene.Host);
        LevelScene.Build(scene, LevelFile.Parse($"level_{i + 1:00}.json", levelFiles[i], id => content.Templates.Find(id) is not null), content);
    });

    private FlowRig(int levelCount, Action<Scene, int> buildLevel, Action<SaveDataWrapper>? configureDefaults = null, bool autoplay = false,
        string? dataFolder = null)
    {
        Test = new TestHost(dataFolder: dataFolder);
        HapticsService.Install(Test.Host, Haptics);
        Content = GameContent.For(Test.Host);
        var record = Content.SaveData.saveDataWrapper;
        var player = Content.Templates.Find(GameTemplates.PlayerId)!;
        record.levelsData = new LevelsData { needShuffle = true, Default = new LevelInfo { levelSceneIndex = 1, player = player } };
        for (var i = 0; i < levelCount; i++)
        {
            record.levelsData.LevelInfos.Add(new LevelInfo { levelSceneIndex = i + 1, cameraType = CameraType.Perspective, player = player });
        }
        configureDefaults?.Invoke(record);

        Test.Host.Scenes.BuildList.Add("Main", scene =>
        {
            Parts = MainScene.Build(scene, Content);
            Flow = MainSceneFlow.Build(scene, Parts, Content, new GameOptions(Autoplay: autoplay));
            var unit = scene.CreateObject("Recording Analytics").AddComponent(Analytics);
            Flow.Analytics._units.Add(unit);
            Flow.Transporter.OnTransitionEnd += () => TransitionsEnded++;
        });
        for (var i = 0; i < levelCount; i++)
        {
            var index = i;
            Test.Host.Scenes.BuildList.Add($"L{i + 1}", scene =>
            {
                if (RefuseLevels) throw new InvalidDataException("level data unreadable");
                buildLevel(scene, index);
            });
        }
        Test.Host.Scenes.LoadSceneAsync(0, LoadSceneMode.Single);
    }

    /// <summary>While set, every level scene's builder fails, as a broken level file would.</summary>
    public bool RefuseLevels { get; set; }

    public SaveData Save => Content.SaveData;

    public SaveDataWrapper Record => Content.SaveData.saveDataWrapper;

    public GameBehaviour Driver => Flow.Driver;

    public GameState? Current => Flow is null ? null : Driver.CurrentState;

    public LevelSectorsProvider Sectors => Parts.LevelProvider.LevelSectorsProvider!;

    public Game.Players.Player Player => Parts.PlayerProvider.Player!;

    /// <summary>Steps until the driver has entered its first state.</summary>
    public FlowRig Boot()
    {
        Test.StepUntil(() => Current is not null, 600);
        return this;
    }

    /// <summary>Steps until the current state is a <typeparamref name="T"/> and no switch runs.</summary>
    public void StepUntilIn<T>(int maxFrames = 2000) where T : GameState =>
        Test.StepUntil(() => Current is T && !Driver.IsSwitching, maxFrames);

    public void Play()
    {
        Driver.StartGame();
        StepUntilIn<PlayState>();
    }

    public int TransitionsEnded { get; private set; }

    /// <summary>Clears the current sector, which is not the last, and steps until its transition has ended.</summary>
    public void ClearSectorAndTransit()
    {
        var ended = TransitionsEnded;
        TestLevel.KillAll(Sectors.CurrentSector!);
        Test.StepUntil(() => TransitionsEnded > ended, 600);
    }

    /// <summary>Clears sectors one after the other, waiting out each transition, until the level is won.</summary>
    public void WinLevel()
    {
        while (Sectors.ActiveSectorsCount > 1) ClearSectorAndTransit();
        TestLevel.KillAll(Sectors.CurrentSector!);
        StepUntilIn<Win>();
    }

    public void Lose()
    {
        Player.Health.ApplyDamage(10_000f, null);
        StepUntilIn<Lose>();
    }

    /// <summary>Presses and releases the pointer at a point given as a fraction of the screen, y up.</summary>
    public void Tap(float x, float y)
    {
        // As a person would, wait for a panel that pops in to stand at its full size first.
        Test.StepUntil(() => !PoppingIn(), 120);
        var screen = Test.Host.Screen;
        var pixel = new System.Numerics.Vector2(x * screen.Width, (1f - y) * screen.Height);
        Test.Input.Press(pixel);
        Test.Step();
        Test.Input.Release();
        Test.Step();
    }

    private readonly List<PanelPopIn> _popIns = new();

    private bool PoppingIn()
    {
        _popIns.Clear();
        Test.Host.FindObjectsByType(_popIns);
        return _popIns.Exists(p => p.IsPoppingIn);
    }

    /// <summary>The save file on disk, parsed.</summary>
    public JsonElement SaveFile() => JsonDocument.Parse(File.ReadAllText(Save.path)).RootElement;

    public void Dispose() => Test.Dispose();

    public int StateSwitchLines(string? state = null) =>
        Test.LogRecorder.Lines.Count(l => l.StartsWith("[STATE: Game] Set state to " + (state ?? ""), StringComparison.Ordinal));
}
