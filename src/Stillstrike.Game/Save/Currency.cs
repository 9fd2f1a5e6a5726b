using Stillstrike.Engine.Core;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Save;

/// <summary>What an enemy is worth when killed.</summary>
public sealed class Currency : Component
{
    [Editable(Min = 0)] private int _value = 50;

    public int Value
    {
        get => _value;
        set => _value = value;
    }
}
