namespace Lanternfolk.Shell.Sdk;

/// <summary>Android with the channel SDK: login, payment, account switch and the SDK's queries go to the platform side.</summary>
public class SunaAndroidSDKHelper : AndriodBaseSDKParent
{
    public override void AutoLogin(string data) => javaObject.Call("Login", data ?? "");

    public override void DoExit() => javaObject.Call("Exit");

    public override void LoginOut() => javaObject.Call("Logout");

    public override string GetSDKVersionCode() => javaObject.CallText("GetSDKVersionCode");

    public override string GetSDKToken() => javaObject.CallText("GetSDKToken");

    public override string GetSDKExt() => javaObject.CallText("GetSDKExt");

    public override string GetOpenId() => javaObject.CallText("GetOpenId");

    public override int IsSupportSwitchLogin() => javaObject.CallInt("IsSupportSwitchLogin");

    public override void SubmitExtraData(string data, int type) => javaObject.Call("SubmitExtraData", data ?? "", type);

    /// <summary>The channel SDK shows its own exit confirmation.</summary>
    public override void GetExitPanel() => DoExit();

    public override void Pay(string payData) => javaObject.Call("Pay", payData ?? "");

    public override void SwitchAccount() => javaObject.Call("SwitchLogin");

    public override string GetSdkUserName() => javaObject.CallText("GetUserName");

    public override void SetDeviceID(string deviceId) => javaObject.Call("SetDeviceID", deviceId ?? "");

    public override string GetDeviceID() => javaObject.CallText("GetDeviceID");

    public override string GetChannel() => javaObject.CallText("GetChannel");

    public override string GetLoginType() => javaObject.CallText("GetLoginType");

    public override string GetAppKey() => javaObject.CallText("GetAppKey");

    public override void HideSplash() => javaObject.Call("HideSplash");

    public override void ShowPrivacyDialog(int showType) => javaObject.Call("ShowPrivacyDialog", showType);

    public override void ShowUserCenter() => javaObject.Call("ShowUserCenter");

    public override bool IsShowUserCenter() => javaObject.CallBool("IsShowUserCenter");
}
