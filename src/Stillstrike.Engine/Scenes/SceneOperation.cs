namespace Stillstrike.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene, then load this one and make it active.</summary>
    Single,

    /// <summary>Load next to the scenes already loaded; the active scene stays.</summary>
    Additive,
}

/// <summary>A scene load or unload that finishes over frames; poll <see cref="IsDone"/>.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string description) => Description = description;

    public string Description { get; }

    public bool IsDone { get; private set; }

    /// <summary>The scene loaded (for loads), once done.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Why the operation failed, when it did; a failed operation is also done.</summary>
    public Exception? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    public event Action<SceneOperation>? Completed;

    internal void Finish(Exception? error = null)
    {
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }

    public override string ToString() => Description;
}
