namespace Lanternfolk.Shell.Sdk;

/// <summary>Place for an iOS channel SDK; adds nothing yet and no channel selects it.</summary>
public class SunaIOSSDKHelper : IOSBaseSDKParent
{
}
