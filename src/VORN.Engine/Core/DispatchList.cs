namespace VORN.Engine.Core;

/// <summary>Calls one per-frame method on a behaviour; a struct so that the list loop is specialised per kind.</summary>
internal interface IFrameCall
{
    static abstract ref int Slot(Behaviour behaviour);
    static abstract void Call(Behaviour behaviour);
    static abstract string Name { get; }
}

internal readonly struct UpdateCall : IFrameCall
{
    public static ref int Slot(Behaviour b) => ref b.UpdateSlot;
    public static void Call(Behaviour b) => b.CallUpdate();
    public static string Name => "OnUpdate";
}

internal readonly struct FixedUpdateCall : IFrameCall
{
    public static ref int Slot(Behaviour b) => ref b.FixedUpdateSlot;
    public static void Call(Behaviour b) => b.CallFixedUpdate();
    public static string Name => "OnFixedUpdate";
}

internal readonly struct LateUpdateCall : IFrameCall
{
    public static ref int Slot(Behaviour b) => ref b.LateUpdateSlot;
    public static void Call(Behaviour b) => b.CallLateUpdate();
    public static string Name => "OnLateUpdate";
}

/// <summary>
/// The behaviours that receive one kind of frame call, in the order they were enabled. Adding or removing during a pass
/// is safe: a removed entry leaves a hole that is skipped, and an added entry lies beyond the pass's end, so it is first
/// called in the next pass.
/// </summary>
internal sealed class DispatchList<TCall> where TCall : struct, IFrameCall
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _passDepth;

    public int Count => _count - _holes;

    public void Add(Behaviour behaviour)
    {
        ref int slot = ref TCall.Slot(behaviour);
        if (slot >= 0) return;
        if (_count == _items.Length)
        {
            if (_passDepth == 0 && _holes > 0) Compact();
            else Array.Resize(ref _items, _items.Length * 2);
        }
        slot = _count;
        _items[_count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        ref int slot = ref TCall.Slot(behaviour);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void RunPass()
    {
        _passDepth++;
        int end = _count;
        Behaviour?[] items = _items;
        for (int i = 0; i < end; i++)
        {
            Behaviour? behaviour = items[i];
            if (behaviour is null) continue;
            try
            {
                TCall.Call(behaviour);
            }
            catch (Exception exception)
            {
                Lifecycle.ReportException(behaviour, TCall.Name, exception);
            }
            // A resize during the call moves the live array; keep reading the current one.
            items = _items;
        }
        _passDepth--;
        if (_passDepth == 0 && _holes > 0) Compact();
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b) TCall.Slot(b) = -1;
        Array.Clear(_items, 0, _count);
        _count = _holes = 0;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            Behaviour? b = _items[read];
            if (b is null) continue;
            _items[write] = b;
            TCall.Slot(b) = write;
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
