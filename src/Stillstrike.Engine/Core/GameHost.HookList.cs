namespace Stillstrike.Engine.Core;

public sealed partial class GameHost
{
    /// <summary>
    /// Components registered for one hook, safe to change while being iterated: removals leave a hole,
    /// skipped by the passes and closed up in order once holes make an eighth of the list (so destroying many
    /// objects at once stays linear, and a crowd whose shots and areas come and go every frame does not rewrite
    /// every later entry each frame); additions during a pass wait for the next one. A paused component keeps its
    /// slot, moved aside into <c>_paused</c>, so the pass reads a null there without touching the component, and a
    /// resume puts it back in the same place: the hooks keep running in the order they had, paused or not.
    /// </summary>
    private sealed class HookList
    {
        private readonly GameHost _host;
        private readonly int _slot;
        private readonly string _hook;
        private readonly ComponentHooks _kind;
        private Component?[] _items = new Component?[64];
        private Component?[] _paused = new Component?[64];
        private int _count;
        private int _holes;
        private int _iterating;

        public HookList(GameHost host, int slot, string hook, ComponentHooks kind)
        {
            _host = host;
            _slot = slot;
            _hook = hook;
            _kind = kind;
        }

        public int Count => _count - _holes;

        public void Add(Component c)
        {
            if (c.HookSlots[_slot] >= 0) return;
            if (_count == _items.Length && _holes > 0 && _iterating == 0) Compact();
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _paused, _items.Length);
            }
            c.HookSlots[_slot] = _count;
            if ((c.PausedHooks & _kind) != 0) _paused[_count++] = c;
            else _items[_count++] = c;
        }

        public void Remove(Component c)
        {
            var index = c.HookSlots[_slot];
            if (index < 0) return;
            _items[index] = null;
            _paused[index] = null;
            c.HookSlots[_slot] = -1;
            _holes++;
        }

        /// <summary>Follows <see cref="Component.PausedHooks"/> for a registered component; unregistered ones read it as they are added.</summary>
        public void SetPaused(Component c, bool paused)
        {
            var index = c.HookSlots[_slot];
            if (index < 0) return;
            if (paused) (_items[index], _paused[index]) = (null, c);
            else (_items[index], _paused[index]) = (c, null);
        }

        public void Invoke(Action<Component> hook)
        {
            _iterating++;
            try
            {
                var count = _count;
                var tracker = _host.Allocations;
                for (var i = 0; i < count; i++)
                {
                    var c = _items[i];
                    if (c is null || !c.Started) continue;
                    var mark = tracker?.Enter() ?? -1;
                    try
                    {
                        hook(c);
                    }
                    catch (Exception ex)
                    {
                        _host.ReportHookFailure(c, _hook, ex);
                    }
                    tracker?.Leave(mark, c.GetType(), _hook);
                }
            }
            finally
            {
                _iterating--;
                if (_iterating == 0 && _holes > 0 && _holes * 8 >= _count) Compact();
            }
        }

        private void Compact()
        {
            // Entries before the first hole keep their places, and their components are not touched.
            var write = 0;
            while (write < _count && (_items[write] is not null || _paused[write] is not null)) write++;
            for (var read = write; read < _count; read++)
            {
                var c = _items[read] ?? _paused[read];
                if (c is null) continue;
                c.HookSlots[_slot] = write;
                _items[write] = _items[read];
                _paused[write++] = _paused[read];
            }
            for (var i = write; i < _count; i++) (_items[i], _paused[i]) = (null, null);
            _count = write;
            _holes = 0;
        }
    }
}
