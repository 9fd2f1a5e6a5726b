using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Levels;

/// <summary>Small list and transform utilities.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// Shuffles in place with <paramref name="random"/> (the game's, <c>Host.Random</c>, so a seed fixes the order):
    /// for i from 0 to c − 2, swaps element i with one drawn uniformly from i to c − 1. Lists of 0 or 1
    /// element stay as they are.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list, RandomSource random)
    {
        for (var i = 0; i < list.Count - 1; i++)
        {
            var j = random.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>World position zero, local rotation identity, local scale one.</summary>
    public static void ResetTransformation(this Transform transform)
    {
        transform.Position = System.Numerics.Vector3.Zero;
        transform.LocalRotation = System.Numerics.Quaternion.Identity;
        transform.LocalScale = System.Numerics.Vector3.One;
    }
}
