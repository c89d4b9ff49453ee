using System.Collections;
using Engine;
using Velmora;

/// <summary>
/// The inbound half of the Android bridge: the Java side's native messages (each an operation
/// with one text, called on the main thread by name), and the permission service's checks,
/// requests and the start-up permission routine.
/// </summary>
public sealed partial class AndroidSDKManager
{
    /// <summary>The permission service's answer receivers, created by <see cref="Init"/>.</summary>
    private static PermissionCallbacks? m_PermissionCallbacks;

    /// <summary>The permissions the start-up routine asks for, in order.</summary>
    public readonly string[] permissionList = ["android.permission.READ_EXTERNAL_STORAGE", "android.permission.READ_PHONE_STATE"];

    /// <summary>Whether the routine has issued the request for each entry of <see cref="permissionList"/>.</summary>
    public readonly bool[] permissionsAsked = [false, false];

    private void StartPermissionRoutine()
    {
        m_PermissionCallbacks = new PermissionCallbacks();
        m_PermissionCallbacks.PermissionDenied += OnPermissionDenied;
        m_PermissionCallbacks.PermissionGranted += OnPermissionGranted;
        m_PermissionCallbacks.PermissionDeniedAndDontAskAgain += OnPermissionDeniedAndDontAskAgain;
        PermissionRoutine = StartRoutine(CheckStartupPermissions(), "CheckStartupPermissions");
    }

    /// <summary>The start-up permission routine of the last <see cref="Init"/>.</summary>
    internal Routine? PermissionRoutine { get; private set; }

    /// <summary>
    /// Asks for each start-up permission in turn, once, and moves on only when it is granted.
    /// After a denial it keeps testing that permission at the end of every frame, asking nothing more.
    /// </summary>
    private IEnumerator CheckStartupPermissions()
    {
        var steps = new Action[permissionList.Length];
        for (int k = 0; k < steps.Length; k++)
        {
            int index = k;
            steps[k] = () =>
            {
                if (Permissions.HasUserAuthorized(permissionList[index]) || permissionsAsked[index]) return;
                Permissions.Request(permissionList[index]);
                permissionsAsked[index] = true;
            };
        }
        int i = 0;
        while (i < permissionList.Length)
        {
            steps[i]();
            if (Permissions.HasUserAuthorized(permissionList[i])) i++;
            yield return Wait.EndOfFrame;
        }
    }

    public bool CheckPermission(string permission) => Permissions.HasUserAuthorized(permission);

    /// <summary>Asks the user; the answer reaches the scripts as <c>OnPermissionCallback</c>(permission, 0, 1 or 2).</summary>
    public void RequestPermission(string permission) => Permissions.Request(permission, m_PermissionCallbacks);

    public void OnPermissionGranted(string permission) => NotificationToLua.OnPermissionCallback?.Invoke(permission, 0);

    public void OnPermissionDenied(string permission) => NotificationToLua.OnPermissionCallback?.Invoke(permission, 1);

    public void OnPermissionDeniedAndDontAskAgain(string permission) => NotificationToLua.OnPermissionCallback?.Invoke(permission, 2);

    // ---- native messages ----

    public void GetImagePath(string? path)
    {
        if (path is null) return;
        Log.Info("imagePath===== " + path);
        NotificationToLua.OnPickPhotoBack?.Invoke(path);
    }

    public void GetImageBytes(string? base64)
    {
        if (base64 is null) return;
        Log.Info("====GetImageBytes==== ");
        try
        {
            byte[] bytes = Convert.FromBase64String(base64);
            NotificationToLua.OnPickPhotoBytesBack?.Invoke(bytes);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    public void OnAndroidPayRespone(string? text) => PayManagement.OnPayResponse(text);

    public void OnAndroidConsumeRespone(string? text) => PayManagement.OnConsumeResponse(text);

    public void OnGoogleSignInRespone(string? text) => GooglePlayUtil.SignInCallback(text);

    public void OnGoogleReviewsResponse(string? text)
    {
        Log.Info("应用内调起google评价窗口回调");
        NotificationToLua.OnAppRateCallBack?.Invoke(text!);
    }

    public void OnAndroidUrlFocusCallBack(string? ignored)
    {
        Log.Info("--------------------Url唤醒回调");
        NotificationToLua.OnUrlOpenApplicationCallback?.Invoke();
    }

    /// <summary>A screenshot the user took. A payload that does not decode, or a failing callback, is logged.</summary>
    public void GetDisScreenShotCallback(string? base64)
    {
        Log.Error("--------------------截屏回调");
        try
        {
            byte[] bytes = Convert.FromBase64String(base64 ?? throw new FormatException("no screenshot text"));
            NotificationToLua.OnGetDisScreenShotBack?.Invoke(bytes);
        }
        catch (Exception e)
        {
            Log.Error("GetDisScreenShotCallback failed: " + e);
        }
    }

    public void OnClickFloatActionButton(string? text) => NotificationToLua.OnClickFloatActionButton?.Invoke(text!);

    public void OnFirebaseTokenRsp(string? text) => FirebaseManager.OnFirebaseTokenRsp(text);

    public void OnFirebaseMsgReceived(string? text) => FirebaseManager.OnMsgReceived(text);

    public void KeyboardBecameVisible(string? text) => NotificationToLua.OnKeyboardBecameVisible?.Invoke(text!);

    public void KeyboardBecameHidden(string? text) => NotificationToLua.OnKeyboardBecameHidden?.Invoke(text!);

    public void OnOppoLoginCallback(string? text) => OppoUtil.OnLoginCallback(text);

    public void OnOppoPayCallback(string? text)
    {
        OppoUtil.OnPayCallback(text);
        StartRoutine(RedrawNextFrame());
    }

    private IEnumerator RedrawNextFrame()
    {
        yield return null;
        OnRedrawAndroidView();
    }
}
