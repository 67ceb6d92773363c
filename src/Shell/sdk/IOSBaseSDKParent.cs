namespace Lanternfolk.Shell.Sdk;

/// <summary>iOS: the local defaults of the base bridge.</summary>
public class IOSBaseSDKParent : BaseSDKParent
{
}
