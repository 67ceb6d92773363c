
namespace Lanternfolk.Lua;

/// <summary>
/// The per-frame upkeep of a client's script state, as a component beside the client: releases
/// references dropped without release and clears a stack left unbalanced. Allocation-free in a
/// steady state.
/// </summary>
public sealed class LuaLooper : MonoBehaviour
{
    /// <summary>The state it keeps; set by the client that attaches it.</summary>
    public LuaState? luaState;

    private bool _stopped;

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>True once the client let it go (it is destroyed at the end of the frame).</summary>
    public bool IsStopped => _stopped || IsDestroyed;

    protected override void Update()
    {
        if (_stopped || luaState is not { IsClosed: false } s) return;
        Frames++;
        s.Step();
    }

    /// <summary>Stops the upkeep at once and destroys the component.</summary>
    public void Stop()
    {
        _stopped = true;
        luaState = null;
        Destroy(this);
    }
}
