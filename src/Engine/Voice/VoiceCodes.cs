namespace Lanternfolk.Engine.Voice;

/// <summary>
/// Result and completion codes of the voice service. Calls answer <see cref="Ok"/> or the reason
/// they did nothing; work that finishes later reports one of the completion codes from
/// <see cref="IVoiceEngine.Poll"/>.
/// </summary>
public static class VoiceCodes
{
    public const int Ok = 0;

    /// <summary>A needed argument is missing (empty path, file id, address).</summary>
    public const int ParamNull = 4097;

    /// <summary>The service was not initialised.</summary>
    public const int NotInitialised = 4098;

    /// <summary>The call cannot run while a recording is being made.</summary>
    public const int Recording = 4100;

    /// <summary>The recording device (or the file standing in for it) cannot be read.</summary>
    public const int DeviceError = 4101;

    /// <summary>The service is not in message mode.</summary>
    public const int WrongMode = 4102;

    /// <summary>An argument is present but unusable (missing file, bad address or id).</summary>
    public const int ParamInvalid = 4103;

    /// <summary>The message key was granted.</summary>
    public const int KeyGranted = 12289;

    /// <summary>The message key could not be obtained in time.</summary>
    public const int KeyFailed = 12290;

    /// <summary>The call needs the message key, which has not been granted.</summary>
    public const int NeedKey = 12292;

    public const int UploadDone = 12293;
    public const int UploadFailed = 12294;
    public const int DownloadDone = 12295;
    public const int DownloadFailed = 12296;
    public const int PlayDone = 12297;
    public const int PlayFailed = 12298;
}
