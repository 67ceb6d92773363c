namespace Lanternfolk.Lua;

/// <summary>
/// Per-frame upkeep of a script state, driven by the frame loop: releases references dropped
/// without release and clears a stack left unbalanced. Allocation-free in a steady state.
/// </summary>
public class LuaLooper
{
    public LuaLooper(LuaState state) => State = state;

    public LuaState State { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    public void Update()
    {
        if (IsDestroyed || State.IsClosed) return;
        Frames++;
        State.Step();
    }

    public void LateUpdate()
    {
        if (IsDestroyed || State.IsClosed) return;
        State.Step();
    }

    public void FixedUpdate()
    {
        if (IsDestroyed || State.IsClosed) return;
        State.Step();
    }

    /// <summary>Stops the upkeep; the frame loop forgets the looper.</summary>
    public virtual void Destroy() => IsDestroyed = true;
}
