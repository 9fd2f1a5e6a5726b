using System.Reflection;
using Jitter2.Collision;

namespace Stillstrike.Engine.Physics;

/// <summary>
/// Keeps the broad phase's table of potential pairs small. Jitter2 keeps those pairs in an open-addressing table
/// of at least 16,384 slots and walks every slot on every step, which was the largest single cost of a step in
/// play (a sector has a few dozen pairs, a few hundred at most). The table's own private resize (which rehashes
/// with the library's own hash) is called to bring it back to 1,024 slots, or four times its count, whenever it
/// is more than twice that; the library grows it again by itself when pairs are added. The floor of 1,024 keeps
/// a sector's pairs from growing it again (each growth is a 128 KB array, from the large-object heap) and costs
/// about a microsecond a step. Without that member (another library version) nothing changes.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int SmallestPairTable = 1024;

    private Action<int>? _resizePairTable;

    private void FindPairTableResize()
    {
        var field = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
        var table = field?.GetValue(Jitter.DynamicTree);
        var resize = table?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
        if (table is null || resize is null || resize.ReturnType != typeof(void)) return;
        _resizePairTable = resize.CreateDelegate<Action<int>>(table);
    }

    private void TrimPairTable()
    {
        if (_resizePairTable is null) return;
        var (slots, count) = Jitter.DynamicTree.HashSetInfo;
        var wanted = SmallestPairTable;
        while (wanted < count * 4) wanted *= 2;
        if (slots > wanted * 2) _resizePairTable(wanted);
    }
}
