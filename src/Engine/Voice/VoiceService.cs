namespace Lanternfolk.Engine.Voice;

/// <summary>
/// The process's voice service. A program or test chooses it with <see cref="Use"/> (null: none);
/// otherwise the first <see cref="Obtain"/> makes the default one. Main thread only.
/// </summary>
public static class VoiceService
{
    private static IVoiceEngine? s_engine;
    private static bool s_chosen;

    /// <summary>The service in use; null when none is available or none was chosen yet.</summary>
    public static IVoiceEngine? engine => s_engine;

    /// <summary>Whether a service (or none) has been chosen.</summary>
    public static bool chosen => s_chosen;

    /// <summary>Uses <paramref name="next"/> from now on (null: no voice service); the one before is disposed.</summary>
    public static void Use(IVoiceEngine? next)
    {
        var old = s_engine;
        s_engine = next;
        s_chosen = true;
        if (old is not null && !ReferenceEquals(old, next))
        {
            try { old.Dispose(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>The chosen service, or, when none was chosen, the one <paramref name="makeDefault"/> makes (kept).</summary>
    public static IVoiceEngine? Obtain(Func<IVoiceEngine?> makeDefault)
    {
        if (!s_chosen) Use(makeDefault());
        return s_engine;
    }
}
