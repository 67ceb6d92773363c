namespace Lanternfolk.Engine.Voice;

/// <summary>Where a recording's sound comes from: a capture device, or a file standing in for one.</summary>
internal interface IVoiceCapture : IDisposable
{
    /// <summary>Begins taking sound; false (with the reason) when the source cannot be read.</summary>
    bool Start(out string reason);

    /// <summary>Ends taking sound and gives at most <paramref name="seconds"/> of it, in its layout.</summary>
    byte[] Stop(double seconds, out WavLayout layout);
}
