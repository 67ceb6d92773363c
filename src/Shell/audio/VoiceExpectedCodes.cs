using Lanternfolk.Engine.Voice;

namespace Lanternfolk.Shell.Audio;

/// <summary>
/// The code a voice call must answer to count as a success, from what the caller says of its
/// situation. A caller in the normal situation (right mode, key granted, parameters present and
/// valid, not recording) expects <see cref="VoiceCodes.Ok"/>; a caller that knows it is, say, in the
/// wrong mode expects the code that reports exactly that.
/// </summary>
public static class VoiceExpectedCodes
{
    /// <summary>Uploads and downloads.</summary>
    public static int Transfer(bool isRightMode, bool isAuthKeyGet, bool isParamNull, bool isParamValid, bool isRecording)
    {
        if (!isRightMode) return VoiceCodes.WrongMode;
        if (!isAuthKeyGet) return VoiceCodes.NeedKey;
        if (isParamNull) return VoiceCodes.ParamNull;
        if (!isParamValid) return VoiceCodes.ParamInvalid;
        return isRecording ? VoiceCodes.Recording : VoiceCodes.Ok;
    }

    /// <summary>Starting a recording, and playing a file.</summary>
    public static int StartOrPlay(bool isRightMode, bool isRecording, bool recordPathEmpty)
    {
        if (!isRightMode) return VoiceCodes.WrongMode;
        if (isRecording) return VoiceCodes.Recording;
        return recordPathEmpty ? VoiceCodes.ParamNull : VoiceCodes.Ok;
    }

    public static int StopRecord(bool isAuthKeyGet, bool isRightMode)
    {
        if (!isRightMode) return VoiceCodes.WrongMode;
        return isAuthKeyGet ? VoiceCodes.Ok : VoiceCodes.NeedKey;
    }

    public static int StopPlay(bool isRightMode) => isRightMode ? VoiceCodes.Ok : VoiceCodes.WrongMode;
}
