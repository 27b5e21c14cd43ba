using System.Collections;
using Engine;
using Logic.SDK;
using Services;

namespace Logic;

/// <summary>Asks once per install for the notification permission, on Android 13 and later.</summary>
public sealed class Android13PushManager
{
    public const string AndroidNotificationRequestKey = "ruxablock_android_notification_request_key";
    public const int Android13Code = 33;

    public void Init()
    {
    }

    public void Release()
    {
    }

    public IEnumerator ShowAndroid13PushDlg()
    {
        if (Platform.Native.Android.AndroidNativeBridge.GetSDKVersion() < Android13Code) yield break;
        var check = CheckPermission();
        while (check.MoveNext()) yield return check.Current;
    }

    /// <summary>Asks unless granted or asked before; the preference is stored before asking, and the answer is not awaited.</summary>
    public IEnumerator CheckPermission()
    {
        if (PushHelper.IsPermissionEnabled() || PlayerPrefs.GetInt(AndroidNotificationRequestKey, 0) > 0) yield break;
        PlayerPrefs.SetInt(AndroidNotificationRequestKey, 1);
        PlayerPrefs.Save();
        PushHelper.RequestPermission(new PushPermissionCallback(OnGotoSettings, OnRequest, OnError));
    }

    public void OnGotoSettings()
    {
    }

    public void OnRequest(PushPermissionCallback.PermissionResultStatus status)
    {
    }

    public void OnError(string error)
    {
    }
}
