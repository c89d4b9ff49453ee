namespace Velmora.Tests.Framework;

/// <summary>
/// One framework class as its binding table gives it: the Lua path scripts use, the prefixed name
/// the alias chunk clears, the unit, the host type, the functions and the variables in registration
/// order. "i:" marks an instance member (the rest are static); a variable carries its access
/// (":rw", ":r", ":w").
/// </summary>
public sealed record BoundClass(string Path, string? Prefixed, string Unit, string HostType, string Functions, string Variables)
{
    /// <summary>Why the whole class is not bound yet (the open issue that builds it); null once it is.</summary>
    public string? MissingBecause { get; init; }

    public override string ToString() => Path;
}

/// <summary>The binding tables of the eighteen framework classes.</summary>
public static class BindingTables
{

    /// <summary>Members of bound classes still to be built, by "Path.Member", with the reason. Empty once every table stands.</summary>
    public static readonly IReadOnlyDictionary<string, string> MissingMembers = new Dictionary<string, string>();

    private const string NotificationVariables =
        "OnSupportScreenRotate OnAdaptScreenListener OnPhoneLocationResponseResult OnBaiduLocationResponseResult " +
        "OnBaiduCDTansformResponseResult OnBaiduDistanceResponseResult OnIOSPurchesResult OnIOSPurchesFailed OnPause OnResume " +
        "OnMenuBack OnPickPhotoBack OnPickPhotoBytesBack OnPickIOSPhotoBack OnCloudMessageReceived OnUrlOpenApplicationCallback " +
        "OnSocketMessage OnGetDisScreenShotBack OnClickFloatActionButton OnAppRateCallBack OnOperationUnreadChangedCallback " +
        "OnGooglePlayPayCallback OnGooglePlayConsumeCallback OnPermissionCallback OnFirebaseMsgReceived OnKeyboardBecameVisible OnKeyboardBecameHidden";

    private const string NotificationConstructors =
        "KeyboardBecameHidden KeyboardBecameVisible DelegateFirebaseMsgReceived DelegateOnPermissionCallback " +
        "DelegateOnGooglePlayConsumeCallback DelegateOnGooglePlayPayCallback DelegateOnOperationUnreadChangedCallback " +
        "DelegateOnAppRateCallBack DelegateOnClickFloatActionButton DelegateOnGetDisScreenShotBack DelegateOnUrlOpenApplication " +
        "DelegateCloudMessageReceived DelegatePickIOSPhotoBack DelegatePickPhotoBytesBack DelegatePickPhotoBack DelegateOnMenuBack " +
        "DelegateOnResume DelegateOnPause DelegateOnIOSPurchesFailed DelegateOnIOSPurchesResult DelegateOnBaiduDistanceResponseResult " +
        "DelegateOnBaiduCDTansformResponseResult DelegateOnBaiduLocationResponseResult DelegateOnPhoneLocationResponseResult " +
        "DelegateOnAdaptScreenListener DelegateOnSupportScreenRotate";

    private static string Rw(string names, string access = ":rw") => string.Join(' ', names.Split(' ').Select(n => n + access));

    public static readonly BoundClass[] All =
    [
        new("Velmora.Util", null, "Velmora_UtilWrap", "Velmora.Util",
            "GetAllSectionsItems Vibrate IsNullOrEmpty WriteAllLines Int Float Long String Random RandomF GetTime Md5 Md5_GB Base64 " +
            "EncodeBase64 DecodeBase64 md5file SaveToPlayerPrefs GetFromPlayerPrefs ClearChild ClearMemory UnloadUnusedAssets " +
            "UObjectDestroyed GetPlatform HasFile RemoveFile RenameFile ToUTF8Bytes FromUTF8Bytes EncodeNonAsciiCharacters " +
            "DecodeEncodedNonAsciiCharacters LoadFileByXXTea SaveFileByXXTea ReadFile WriteFile WriteBytes ReadBytes CreateDirectory " +
            "DeleteDirectory DeleteFile DeleteSomeKindFiles GetAllFileNameWithExtension ClearDirectory GetFilesSizeEndsWith Log " +
            "LogWarning LogError LogException CallMethod ParseIpFromHost CheckRuntimeFile CheckEnvironment GetIPAddress GetTimeFormat " +
            "UrlEncode StrEncode HttpWebRequest RSAEncrypt RSADecrypt AESEncrypt AESDecrypt GetTimeStamp ByteToLuaByteBuffer " +
            "LuaByteBufferToByte MergeChip CopyToClipboard GetUploadedImage CaptureScreenShot HmacSHA256 CheckHttpUrl DecompressGZip " +
            "ResetAudioSettings CompressGZip CompressStringToGZipBytes CompressStringToBase64GZip DecompressStringFromBase64GZip __tostring",
            Rw("dataPath wwwPath userPath logPath captureScreenPath hasLog") + " NetAvailable:r IsWifi:r"),
        new("Velmora.GameManager", "Velmora.Korvane_GameManager", "Velmora_GameManagerWrap", "Velmora.GameManager",
            "Start GetLoadExtendABStatus LoadHallExtendAssetBundle LoadHallAssetBundle UnloadHallAssetBundle i:ReloadHallAssetBundles " +
            "UnloadGameAssetBundles LoadGameModule LoadHallAssetBundles __tostring",
            "Inst:rw"),
        new("Velmora.ResourceManager", "Velmora.Korvane_ResourceManager", "Velmora_ResourceManagerWrap", "Velmora.ResourceManager",
            "AddBundle UnloadBundle UnloadHallAssetBundles UnloadGameAssetBundles LoadAssetBundle LoadAsset LoadAssetSprite LoadAssets " +
            "LoadAssetsAsync LoadAssetAsync LoadPrefab ReleaseHallAssets New __tostring",
            ""),
        new("Velmora.SceneManager", "Velmora.Korvane_SceneManager", "Velmora_SceneManagerWrap", "Velmora.SceneManager",
            "ChangeScene GetCurSceneName New __tostring", ""),
        new("Velmora.SoundManager", "Velmora.Korvane_SoundManager", "Velmora_SoundManagerWrap", "Velmora.SoundManager",
            "PlayBacksound PlaySound PlayExtendSound StopExtendSound SetBackMusicVolume SetSoundVolume New __tostring", ""),
        new("Velmora.ByteBuffer", "Velmora.Korvane_ByteBuffer", "Velmora_ByteBufferWrap", "Velmora.ByteBuffer",
            "i:Close i:WriteByte i:WriteInt i:WriteShort i:WriteLong i:WriteFloat i:WriteDouble i:WriteString i:WriteBytes i:WriteBuffer " +
            "i:ReadByte i:ReadInt i:ReadShort i:ReadLong i:ReadFloat i:ReadDouble i:ReadString i:ReadBytes i:ReadBuffer i:ToBytes i:Flush " +
            "New __tostring", ""),
        new("Velmora.AppConst", "Velmora.Korvane_AppConst", "Velmora_AppConstWrap", "Velmora.AppConst",
            "Reset New __tostring",
            Rw("DebugMode LuaBundleMode UseResourcesLoad splashMode GameFrameRate ExtName viewScale AssetsConfig FrameworkRoot " +
               "ClientLuaRoot GamePath Encryption")),
        new("Velmora.ThreadDownloadFile", "Velmora.Korvane_ThreadDownloadFile", "Velmora_ThreadDownloadFileWrap", "Velmora.ThreadDownloadFile",
            "New __tostring", Rw("i:isComplete i:progress i:fileSize i:bytesReceived i:error i:url i:path")),
        new("LuaFileUtils", null, "LuaFileUtilsWrap", "LuaFileUtils",
            "Exists DirectoryExists GetFileSize ReadAllText ReadAllBytes WriteAllText WriteAllBytes AppendText DeleteFile CreateDirectory " +
            "DeleteDirectory ClearDirectory GetFileNamesInDirectory GetFilePathsInDirectory GetSubDirectoryNames CombinePath GetFileName " +
            "GetFileNameWithoutExtension GetExtension GetDirectoryName GetLastWriteTimeUnix MoveFile CopyFile GetDirectorySize GetTempPath " +
            "ReadLinesFromStart ReadLinesFromEnd ReadLastBytesAsLines GZipCompress GZipDecompress ReadTextFileAndGZip ReadBinaryFileAndGZip " +
            "ReadLastLinesAndGZip CompressFile CompressDirectory ExtractToDirectory ExtractFileFromZip",
            ""),
        new("MessageCenter", "Korvane_MessageCenter", "MessageCenterWrap", "MessageCenter", "Register Post Call DealMessage __tostring", ""),
        new("MessageFunc", "Korvane_MessageFunc", "MessageFuncWrap", "MessageFunc", "i:Call New __tostring", "i:luaFunc:rw i:csFunc:rw"),
        new("NotificationToLua", "Korvane_NotificationToLua", "NotificationToLuaWrap", "NotificationToLua",
            "New __tostring " + NotificationConstructors, Rw(NotificationVariables)),
        new("LuaCallback", null, "LuaCallbackWrap", "LuaCallback", "i:Call __eq __tostring", "i:func:rw"),
        new("DownloadFile", null, "DownloadFileWrap", "DownloadFile",
            "SetTimeoutValue StartDownload StopDownload Dispose __eq __tostring", "listRequest:rw"),
        new("DownloadHandlerEx", null, "DownloadHandlerExWrap", "DownloadHandlerEx",
            "i:RegisteReceiveTotalLengthBack i:RegisteProgressBack i:RegisteCompleteBack i:OnDispose New __tostring",
            Rw("i:DownedLength i:FileName i:FileNameTemp i:DirectoryPath", ":r")),
        new("HttpWWW", null, "HttpWWWWrap", "HttpWWW",
            "i:Send i:Abort EscapeURL LoadFromCacheOrDownload UnEscapeURL i:MoveNext i:Reset i:Dispose New __tostring",
            Rw("i:ConnectTimeout i:timeout i:Callback", ":w") + " " +
            Rw("i:bytes i:bytesDownloaded i:error i:isDone i:progress i:text i:texture i:uploadProgress i:Current", ":r")),
        new("HttpWWWForm", null, "HttpWWWFormWrap", "HttpWWWForm", "i:AddBinaryData i:AddField i:SetForm New __tostring", ""),
        new("WebRequestCertificate", null, "WebRequestCertificateWrap", "WebRequestCertificate", "New __tostring", ""),
    ];

    /// <summary>A name list without its kind marks and access suffixes.</summary>
    public static string[] Names(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => (n.StartsWith("i:", StringComparison.Ordinal) ? n[2..] : n).Split(':')[0]).ToArray();

    /// <summary>Each name with its kind: true for an instance member.</summary>
    public static IEnumerable<(string Name, bool Instance)> Kinds(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => (Names(n)[0], n.StartsWith("i:", StringComparison.Ordinal)));
}
