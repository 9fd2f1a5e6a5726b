using Stillstrike.Engine.Core;
using Stillstrike.Game.Cameras;

namespace Stillstrike.Game.Levels;

/// <summary>One level of the catalogue: its scene, its camera and its player character.</summary>
public sealed class LevelInfo
{
    /// <summary>Build index of the level's scene.</summary>
    public int levelSceneIndex;

    public CameraType cameraType;

    /// <summary>The player character's template; stored in the save file as its stable template id.</summary>
    public ObjectTemplate? player;
}

/// <summary>The level catalogue: levels in play order, a fallback, and the reshuffle flag.</summary>
public sealed class LevelsData
{
    /// <summary>Armed during a pass and consumed by the reshuffle at the start of the next one.</summary>
    public bool needShuffle = true;

    /// <summary>Used when <see cref="LevelInfos"/> is missing or empty.</summary>
    public LevelInfo Default = new();

    /// <summary>The levels in play order; shuffled in place.</summary>
    public List<LevelInfo> LevelInfos = new();
}
