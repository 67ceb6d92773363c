using SharpCompress.Compressors.LZMA;

namespace Lanternfolk.Shell.Packs;

/// <summary>
/// Progress object handed to the LZMA coder. The coder's own notifications carry raw byte
/// counts that mean little to a screen, so they are dropped; the owner reports its own
/// (file size, processed) pairs through <see cref="SetProgressPercent"/>.
/// </summary>
public class CCodeProgress : ICodeProgress
{
    public readonly Action<long, long>? m_ProgressDelegate;

    public CCodeProgress(Action<long, long>? progressDelegate)
    {
        m_ProgressDelegate = progressDelegate;
    }

    /// <summary>The coder's notification; deliberately ignored.</summary>
    public void SetProgress(long inSize, long outSize)
    {
    }

    public void SetProgressPercent(long fileSize, long processSize)
    {
        m_ProgressDelegate?.Invoke(fileSize, processSize);
    }
}
