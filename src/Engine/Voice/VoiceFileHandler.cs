namespace Lanternfolk.Engine.Voice;

/// <summary>A finished upload or download: its code, the local file and the message's file id.</summary>
public delegate void VoiceFileHandler(int code, string filePath, string fileId);
