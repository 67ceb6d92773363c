namespace Lanternfolk.Engine.Voice;

/// <summary>A WAV file standing in for a microphone: a recording holds the file's first seconds, as long as it ran.</summary>
internal sealed class WavFileCapture(string path) : IVoiceCapture
{
    private byte[]? _data;
    private WavLayout _layout;

    public bool Start(out string reason)
    {
        reason = "";
        try
        {
            byte[] data = File.ReadAllBytes(path);
            if (!WavFile.TryRead(data, out _layout))
            {
                reason = "the capture file is not a WAV file: " + path;
                return false;
            }
            _data = data;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "cannot read the capture file: " + e.Message;
            return false;
        }
    }

    public byte[] Stop(double seconds, out WavLayout layout)
    {
        layout = _layout;
        if (_data is null) return [];
        long frames = Math.Min(_layout.frames, (long)Math.Round(Math.Max(0, seconds) * _layout.sampleRate));
        byte[] sound = _data.AsSpan(_layout.dataOffset, (int)(frames * _layout.blockAlign)).ToArray();
        _data = null;
        return sound;
    }

    public void Dispose() => _data = null;
}
