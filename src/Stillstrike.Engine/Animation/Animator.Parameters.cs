using System.Collections.Concurrent;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Animation;

/// <summary>Parameters: ids from names, values kept by kind, adopted from each controller.</summary>
public sealed partial class Animator
{
    private static readonly ConcurrentDictionary<int, string> Names = new();

    // Every parameter with a value here, in the order first met, searched by id: a character has a handful, and
    // code writes some of them every frame, where a dictionary's buckets cost a cache miss more than the scan.
    private ParameterSlot[] _slots = new ParameterSlot[8];
    private int _slotCount;

    // The slot of each parameter of the current controller, by its index there (slots are never removed).
    private int[] _controllerSlots = Array.Empty<int>();

    // Counts every change a transition condition could see: a parameter's value, a layer's state, the controller.
    private long _changes;

    private void Write(ref ParameterSlot slot, float value)
    {
        if (slot.Value != value) _changes++;
        slot.Value = value;
    }
    private readonly HashSet<int> _undeclaredParameters = new();

    /// <summary>The id of a parameter name (stable across runs: 32-bit FNV-1a of the UTF-16 text).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var ch in name)
        {
            hash = (hash ^ ch) * 16777619u;
        }
        var id = unchecked((int)hash);
        var known = Names.GetOrAdd(id, name);
        if (known != name) throw new InvalidOperationException($"Animator parameter names \"{known}\" and \"{name}\" have the same id; rename one.");
        return id;
    }

    /// <summary>The name behind an id made by <see cref="StringToHash"/>, for messages.</summary>
    public static string NameOf(int id) => Names.TryGetValue(id, out var name) ? name : $"#{id}";

    public void SetBool(int id, bool value) => Write(ref Slot(id, AnimatorParameterType.Bool), value ? 1f : 0f);

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public bool GetBool(int id) => Read(id, AnimatorParameterType.Bool) != 0f;

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public void SetFloat(int id, float value) => Write(ref Slot(id, AnimatorParameterType.Float), value);

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public float GetFloat(int id) => Read(id, AnimatorParameterType.Float);

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public void SetInteger(int id, int value) => Write(ref Slot(id, AnimatorParameterType.Int), value);

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public int GetInteger(int id) => (int)MathF.Round(Read(id, AnimatorParameterType.Int), MidpointRounding.ToEven);

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(int id)
    {
        Write(ref Slot(id, AnimatorParameterType.Trigger), 1f);
        TriggerSet?.Invoke(id);
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int id) => Write(ref Slot(id, AnimatorParameterType.Trigger), 0f);

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(int id) => Read(id, AnimatorParameterType.Trigger) != 0f;

    public bool IsTriggerSet(string name) => IsTriggerSet(StringToHash(name));

    /// <summary>Whether a parameter has a value here (declared by the controller or written by code).</summary>
    public bool HasParameter(int id) => IndexOf(id) >= 0;

    private void AdoptParameters(AnimationController? controller)
    {
        if (controller is null)
        {
            _controllerSlots = Array.Empty<int>();
            return;
        }
        var parameters = controller.Parameters;
        _controllerSlots = ControllerSlotsFor(controller, parameters.Count);
        for (var n = 0; n < parameters.Count; n++)
        {
            var p = parameters[n];
            var index = IndexOf(p.Hash);
            if (index >= 0)
            {
                ref var s = ref _slots[index];
                var keep = s.Type == p.Type || (IsNumeric(s.Type) && IsNumeric(p.Type));
                s = new ParameterSlot(p.Hash, p.Type, keep ? s.Value : p.DefaultValue);
            }
            else
            {
                index = AddSlot(new ParameterSlot(p.Hash, p.Type, p.DefaultValue));
            }
            _controllerSlots[p.Index] = index;
        }
    }

    /// <summary>The value slot of a parameter of the current controller (every transition condition names one).</summary>
    private ref ParameterSlot ControllerSlot(AnimatorParameter p) => ref _slots[_controllerSlots[p.Index]];

    private ref ParameterSlot Slot(int id, AnimatorParameterType type)
    {
        var index = IndexOf(id);
        if (index < 0)
        {
            // Code may write parameters before a controller arrives; with one, an unknown name is a content error.
            if (_controller is not null && SceneObject is not null && _undeclaredParameters.Add(id))
            {
                Host.Log.Write($"[Animator] \"{SceneObject.Name}\": controller \"{_controller.Name}\" has no parameter \"{NameOf(id)}\".");
            }
            index = AddSlot(new ParameterSlot(id, type, 0f));
        }
        ref var slot = ref _slots[index];
        CheckKind(id, slot.Type, type);
        return ref slot;
    }

    private float Read(int id, AnimatorParameterType type)
    {
        var index = IndexOf(id);
        if (index < 0) return 0f;
        var slot = _slots[index];
        CheckKind(id, slot.Type, type);
        return slot.Value;
    }

    private int IndexOf(int id)
    {
        var slots = _slots;
        for (var i = 0; i < _slotCount; i++)
        {
            if (slots[i].Id == id) return i;
        }
        return -1;
    }

    private int AddSlot(ParameterSlot slot)
    {
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[_slotCount] = slot;
        return _slotCount++;
    }

    private static void CheckKind(int id, AnimatorParameterType have, AnimatorParameterType asked)
    {
        if (have == asked || (IsNumeric(have) && IsNumeric(asked))) return;
        throw new InvalidOperationException($"Animator parameter \"{NameOf(id)}\" is a {have}, not a {asked}.");
    }

    private static bool IsNumeric(AnimatorParameterType t) => t is AnimatorParameterType.Float or AnimatorParameterType.Int;

    private struct ParameterSlot
    {
        public ParameterSlot(int id, AnimatorParameterType type, float value)
        {
            Id = id;
            Type = type;
            Value = value;
        }

        public int Id;
        public AnimatorParameterType Type;
        public float Value;
    }
}
