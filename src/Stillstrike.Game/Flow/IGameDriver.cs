namespace Stillstrike.Game.Flow;

/// <summary>
/// Marks the component that drives the game in the main scene. A level scene that finds none in the
/// loaded scenes was started on its own and hands over to the main scene.
/// </summary>
public interface IGameDriver
{
}
