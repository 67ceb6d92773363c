namespace Lanternfolk.Engine.Audio;

/// <summary>Opens an audio device: the backend that sounds voices, or null with the reason there is none.</summary>
public delegate IAudioBackend? AudioDeviceOpener(out string reason);
