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

    /// <summary>The base as scripts see it ("behaviour", "mesh effect", "plain"); null where a table does not say.</summary>
    public string? Base { get; init; }

    /// <summary>
    /// Replaces the text a record generates, which would print every property including the long
    /// member lists, with the path alone.
    /// </summary>
    public override string ToString() => Path;
}

/// <summary>The binding tables of the eighteen framework classes.</summary>
public static class BindingTables
{

    /// <summary>Members of bound classes still to be built, by "Path.Member", with the reason. Empty once every table stands.</summary>
    public static readonly IReadOnlyDictionary<string, string> MissingMembers = new Dictionary<string, string>();

    /// <summary>
    /// Names are parted by exactly one space, also across the joined literals, because Rw splits
    /// without dropping empty parts: a doubled space would become a bare ":rw" with an empty name.
    /// The spelling is compared as it stands with what the unit registers, so a respelled name here
    /// fails the check.
    /// </summary>
    private const string NotificationVariables =
        "OnSupportScreenRotate OnAdaptScreenListener OnPhoneLocationResponseResult OnBaiduLocationResponseResult " +
        "OnBaiduCDTansformResponseResult OnBaiduDistanceResponseResult OnIOSPurchesResult OnIOSPurchesFailed OnPause OnResume " +
        "OnMenuBack OnPickPhotoBack OnPickPhotoBytesBack OnPickIOSPhotoBack OnCloudMessageReceived OnUrlOpenApplicationCallback " +
        "OnSocketMessage OnGetDisScreenShotBack OnClickFloatActionButton OnAppRateCallBack OnOperationUnreadChangedCallback " +
        "OnGooglePlayPayCallback OnGooglePlayConsumeCallback OnPermissionCallback OnFirebaseMsgReceived OnKeyboardBecameVisible OnKeyboardBecameHidden";

    /// <summary>
    /// These appear to scripts as functions and are listed after New and __tostring. They run in
    /// the reverse order of NotificationVariables, with no entry for OnSocketMessage; as
    /// registration order is compared, they must not be sorted to match the variables.
    /// </summary>
    private const string NotificationConstructors =
        "KeyboardBecameHidden KeyboardBecameVisible DelegateFirebaseMsgReceived DelegateOnPermissionCallback " +
        "DelegateOnGooglePlayConsumeCallback DelegateOnGooglePlayPayCallback DelegateOnOperationUnreadChangedCallback " +
        "DelegateOnAppRateCallBack DelegateOnClickFloatActionButton DelegateOnGetDisScreenShotBack DelegateOnUrlOpenApplication " +
        "DelegateCloudMessageReceived DelegatePickIOSPhotoBack DelegatePickPhotoBytesBack DelegatePickPhotoBack DelegateOnMenuBack " +
        "DelegateOnResume DelegateOnPause DelegateOnIOSPurchesFailed DelegateOnIOSPurchesResult DelegateOnBaiduDistanceResponseResult " +
        "DelegateOnBaiduCDTansformResponseResult DelegateOnBaiduLocationResponseResult DelegateOnPhoneLocationResponseResult " +
        "DelegateOnAdaptScreenListener DelegateOnSupportScreenRotate";

    /// <summary>
    /// Appends the access mark to each name: "dataPath hasLog" becomes "dataPath:rw hasLog:rw", and
    /// "i:text" with ":r" becomes "i:text:r". An empty list would come out as ":rw", so rows
    /// without variables use "" directly.
    /// </summary>
    private static string Rw(string names, string access = ":rw") => string.Join(' ', names.Split(' ').Select(n => n + access));

    /// <summary>
    /// The order inside each list is part of the expectation, since Check compares it with the
    /// unit's arrays element by element. New, __tostring and __eq are ordinary entries here and
    /// must be written out where the unit registers them. A null second argument skips the check
    /// that a prefixed name was cleared, as for Velmora.Util; for Velmora.GameManager,
    /// Velmora.Korvane_GameManager has to be nil.
    /// </summary>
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

    /// <summary>
    /// Marks each name as an instance member. It goes inside Rw when both marks are needed:
    /// Rw(I("aimPos aimScale")) gives "i:aimPos:rw i:aimScale:rw". Static names are joined on
    /// outside the call, as with SetLayerWH in BY_FishAction.
    /// </summary>
    private static string I(string names) => string.Join(' ', names.Split(' ').Select(n => "i:" + n));

    /// <summary>
    /// Shortens a row for classes whose Lua path equals the host type's full name and which have no
    /// prefixed form to clear. Leaving missing out means the class is expected to be bound and is
    /// compared in full; giving a reason makes Check demand its absence. Base is stored on the row,
    /// but Check does not compare it.
    /// </summary>
    private static BoundClass Row(string path, string baseKind, string functions, string variables, string? missing = null)
    {
        // Dots turn into underscores, so "BPL.NativeFunc" is looked up as the unit
        // "BPL_NativeFuncWrap", while "BPL_CoinMotion" only gains the ending.
        string unit = path.Replace('.', '_') + "Wrap";
        return new BoundClass(path, null, unit, path, functions, variables) { Base = baseKind, MissingBecause = missing };
    }

    /// <summary>
    /// The three texts are also results of __kind in KindChunk, so a change to one of them has to
    /// be made in both places.
    /// </summary>
    private const string Behaviour = "behaviour", MeshEffect = "mesh effect", PlainObject = "plain";
    /// <summary>
    /// Goes after a class's own functions because these two are registered last. Plain classes
    /// write "New __tostring" instead.
    /// </summary>
    private const string Eq = "__eq __tostring";

    /// <summary>
    /// The 34 bound classes of the fishing, slot and table modules, in the registry's order (root
    /// classes by their root position, then the module BPL). Every class table also carries
    /// "__tostring"; the ones with an engine base "__eq", the plain ones "New".
    /// </summary>
    public static readonly BoundClass[] FishingSlotTable =
    [
        Row("BPL_GameManager", Behaviour,
            I("Preload StopPreload GetObjectFromPool GetAnimatorObjectFromPool RemoveObjectToPool RemoveAnimatorObjectToPool ClearPool") + " " + Eq,
            "i:_preLoadList:rw inst:rw i:fpsText:rw i:CheckKey:rw i:showFps:w"),
        Row("BPL_ItemRoller", Behaviour, I("SetCellsAlpha BeginRoll ImmediateStop ImmediateStopWithMany SetFinal") + " " + Eq,
            "colorGrey:rw " + Rw(I("_finalCellDic _colList _colTempList _tempBeginY _tempEndY _colFinalList _finalBeginY _finalEndY _deltaY " +
                "_recordRollCount _recordRollSpeed _isFreeTime")))
            ,
        Row("BPL_ItemGraphic", Behaviour,
            I("SetWheelEffect ClearWheelEffect ClearWheelLockEffect SetSpecialEffect SetResultList ClearEffect ShowEffect ShowMajorEffect " +
              "ShowWheelLockEffect SetColBlur FinishBlur RandomSetAll RandomSet SetFinalTexture SetFinalTopRow SetTempToFinalTexture") + " " + Eq,
            Rw(I("_wheelIndex _iteration _materialList _textureList _itemEffectPrefab _specialEffectList _wheelEffectPrefab " +
                 "_wheelLockEffectPrefab _showDelay _showTimeDelta _luaCallBack UseBlurEffect"))),
        Row("BPL_ItemLine", Behaviour, I("SetMotionTime HideAll ShowLine ShowParticles ClearEffect DrawLine") + " " + Eq,
            Rw(I("_parent _linePrefab _particlesPrefab _lineHeigth _lineOverWidth"))),
        Row("BPL_ItemLayout", Behaviour, I("AdjustPos GetLineEdgePosition GetLinePosition ResetColPos") + " " + Eq,
            Rw(I("_xDelta _yDelta _lineEdgeOffset"))),
        Row("BPL_CircleRoller", Behaviour, I("OnStartRoll OnStartRollToLBTurnTable OnStopCircleRoll OnBlockAction") + " " + Eq,
            Rw(I("_blockCount _finalNum _perRollAngle _orgRollCount _orgRollSpeed _orgMiddleSpeedMul _orgLastSecondSpeedMul _orgEndSpeedMul " +
                 "_direct _orgSpeedUpCount _orgLastTMul"))),
        Row("BPL_CircleMotion", Behaviour, I("In Out") + " " + Eq, Rw(I("aimPos aimScale _moveSpeed"))),
        Row("BPL_CoinEffect", Behaviour, "i:ActiveEffect " + Eq, Rw(I("coinPrefab baseNode aimNode"))),
        Row("BPL_CoinMotion", Behaviour, I("Expand Motion") + " " + Eq,
            Rw(I("_scale1 _scale2 _scale3 _baseColor _aimColor _expandSpeed _expandLenghtMin _expandLenghtMax _moveSpeed"))),
        Row("BY_EngineToLua", Behaviour,
            I("BeginCheckFPS CreatePool GetObjectFromPool GetFishFromPool RemoveObjectToPool RemoveFishToPool ClearPool") + " " + Eq,
            Rw("inst bulletCollideLayer fishCollideLayer screenCollideLayer fishRendererLayer backgroundLayer")),
        Row("BY_FishAction", Behaviour, "SetLayerWH " + I("InScreen OutScreen Init Move OnCapture AddMovePoint Hurt Lock OtherLock MoveOut") + " " + Eq,
            Rw(I("mFishId routeType isDie moveSpeed fishZorder deadAnim speedRatio curAimRoadPoint")) + " i:inScreen:r " + Rw(I("isLock isOtherLock"))),
        Row("BY_BulletAction", Behaviour, "InitBoundyPos i:OnSetBulletType " + Eq, Rw(I("bulletType speed interval")) + " i:LockFish:w"),
        Row("BY_SkeletonAnimAction", Behaviour, I("SetAnimName Play PlayShootAnim") + " " + Eq, "i:startName:rw"),
        Row("BY_SceneAnimController", Behaviour, I("SetScene SceneFadeCross SceneFadeIn") + " " + Eq, ""),
        Row("BY_LockFishAction", Behaviour, I("OnPointerDown OnPointerUp") + " " + Eq, Rw(I("gameCamera image LockSwitch"))),
        Row("BY_FishAnimController", Behaviour, "SetEnableChangeSwin SetChangeSwinSpeed i:StartBlink " + Eq, Rw(I("changeSwinSecond otherSwinAnim"))),
        Row("BY_ScratchImage", Behaviour, Eq,
            Rw(I("scrapeRate Radius isCanTouch CameraPath divideHorizontalNum divideVerticalNum scrapeDivideRate Col"))),
        Row("BY_ScreenWaveEffect", Behaviour, Eq, Rw(I("IsGameEffect _shader _Frequency _Amplitude _Speed"))),
        Row("BY_SlotMachine", Behaviour, I("StartMove SureEndImage") + " " + Eq,
            Rw(I("moveImage spriteArr shouldMoveTime materials effTrans effGameObjects startTime stopNeedTime speed isCanMove firstImage " +
                 "secondImage lineCanMove stopTime stopMoveDistance endImage allOverCb"))),
        Row("BY_NotificationToLua", PlainObject, "New __tostring",
            Rw("ButtonTPressEvent ButtonYPressEvent OnApplicationQuit LowFpsEvent FishInScreen DestroyFishFromLuaTable LockSelfFish " +
               "UnLockSelfFish FishOutScreen DestroyBullet OnBuletHitFish OnTextureAllFixel OnTextureDivideFixel OnScrollValueChanged AllOver PlaySound")),
        Row("BY_CreateLightning", Behaviour, "i:SetLineVertex " + Eq, Rw(I("intervalTime detail lightningWarp startPos endPos isStartRend"))),
        Row("SS007_ItemLine", Behaviour,
            I("SetMotionTime HideAll ShowLine ShowParticles ClearEffect DrawLine GetLineEdgePosition GetLinePosition") + " " + Eq,
            Rw(I("_linePrefab _particlesPrefab _lineHeigth _lineOverWidth _xDelta _yDelta StartPos"))),
        Row("SS007_CoinEffect", Behaviour, "i:ActiveEffect " + Eq, Rw(I("coinPrefab baseNode aimNode coins"))),
        Row("SS007_CoinMotion", Behaviour, "i:Init " + Eq, Rw(I("_scale1 _scale2 _scale3 _expandSpeed _expandLenghtMin _expandLenghtMax _moveSpeed"))),
        Row("SS007_EaseFunc", PlainObject, "BackEaseOut BackEaseIn ElasticEaseOut QuadEaseOut QuadEaseIn ExpoEaseOut Lerp New __tostring", ""),
        Row("YuXiaXie_TextSpacing", MeshEffect, "i:ModifyMesh " + Eq, "i:_textSpacing:rw"),
        Row("YuXiaXie_Coin", Behaviour, Eq, Rw(I("CoinType PlayerPos TableName"))),
        Row("SaiBao_TextSpacing", MeshEffect, "i:ModifyMesh " + Eq, "i:_textSpacing:rw"),
        Row("SaiBao_Coin", Behaviour, Eq, Rw(I("CoinType PlayerPos TableName"))),
        Row("Elf_AnimatorEventHandle", Behaviour, "i:SetHandleEventFun " + Eq, ""),
        Row("Elf_UIParticleScale", Behaviour, Eq, ""),
        Row("BJL_RubPoker", Behaviour, "i:Reset " + Eq,
            Rw(I("downRate upRate leftRate rightRate rDownRate rUpRate rLeftRate rRightRate callbackOnRubOneEnd isStartRub rType node cardId matFore"))),
        Row("BPL.NativeFunc", PlainObject, "CrossFadeAlpha CrossFadeColor ParticleCrossFadeAlpha New __tostring", ""),
        Row("BPL.CallLuaFunc", PlainObject, "New __tostring",
            Rw("ButtonPress RollFinish FadeInCallBack FadeOutCallBack CircleRollFinish PlayAudioEffect PlayLoopAudioEffect PlaySpeedUpAudioEffect StopExtendAudioEffect")),
    ];

    /// <summary>
    /// Lua chunk defining __kind(t): "missing", "enum", or the nearest base of a class table that a
    /// table names ("mesh effect", "resources", "behaviour"), else "plain".
    /// </summary>
    public const string KindChunk = """
        function __kind(t)
          if t == nil then return 'missing' end
          local mt = getmetatable(t)
          if mt == nil then return 'no table' end
          if rawget(mt, 'IntToEnum') ~= nil or type(t.IntToEnum) == 'function' then return 'enum' end
          local bases = {
            { getmetatable(Engine.UI.MeshEffect), 'mesh effect' },
            { getmetatable(Velmora.ResourceManager), 'resources' },
            { getmetatable(Engine.Component), 'behaviour' },
          }
          local b = rawget(mt, '.base')
          while b ~= nil do
            for _, known in ipairs(bases) do
              if b == known[1] then return known[2] end
            end
            b = rawget(b, '.base')
          end
          return 'plain'
        end
        """;

    /// <summary>
    /// The root module's own types in the binder registry's order, with the build prefix where the
    /// registry gives it; the subsystems interleave.
    /// </summary>
    public static readonly string[] RootOrder =
    [
        "LuaFileUtils", "TouchTriggerUtility", "CollisionTriggerUtility", "SortLayerReset", "ScreenScaleFactor", "Korvane_NotificationToLua",
        "UIGridView", "HallCoinEffect", "LuaCallback", "PointerEventListener", "DragEx", "IgnoreRaycast", "PageView", "UIDepth", "Gradient",
        "NumberRoller", "GaussBlur", "ScrollViewMove", "AndroidNative", "WebViewBehavior", "BaiduUtil", "RichText", "DownloadFile",
        "DownloadHandlerEx", "CustomDropdown", "MeshReduceMgr", "GuideLayer", "FacebookUtil", "AppsFlyerUtil", "PayManagement", "BuglyUtil",
        "GooglePlayUtil", "AppleUtil", "FirebaseUtil", "ShareSheetUtil", "OppoUtil", "AIHelpUtil", "AdjustUtil", "HttpWWW", "HttpWWWForm",
        "Korvane_DropdownUI", "Korvane_TweenChain", "Korvane_SocketClient", "Korvane_ActionManager", "Korvane_AnimatorManager",
        "Korvane_MessageCenter", "Korvane_MessageFunc", "Korvane_UIEvent", "Client", "AppInfo", "ScrollerController", "WebRequestCertificate",
        "BPL_GameManager", "BPL_ItemRoller", "BPL_ItemGraphic", "BPL_ItemLine", "BPL_ItemLayout", "BPL_CircleRoller", "BPL_CircleMotion",
        "BPL_CoinEffect", "BPL_CoinMotion", "BY_EngineToLua", "BY_FishAction", "BY_BulletAction", "BY_SkeletonAnimAction",
        "BY_SceneAnimController", "BY_LockFishAction", "BY_FishAnimController", "BY_ScratchImage", "BY_ScreenWaveEffect", "BY_SlotMachine",
        "BY_NotificationToLua", "BY_CreateLightning", "SS007_ItemLine", "SS007_CoinEffect", "SS007_CoinMotion", "SS007_EaseFunc",
        "YuXiaXie_TextSpacing", "YuXiaXie_Coin", "SaiBao_TextSpacing", "SaiBao_Coin", "Elf_AnimatorEventHandle", "Elf_UIParticleScale",
        "BJL_RubPoker", "DGS_DPoolMgr", "DGS_LuaComponent", "DGS_DBattleController", "DGS_SceneMgr", "DGS_EventTriggerUtility",
        "DGS_GlobalMgr", "DGS_ScrollRefresh", "DGS_CloundAnimation", "DGS_SkeletonAnimation", "DGS_SkeletonCode", "DGS_ScrollFlow",
        "DGS_ScrollFlowItem", "DGS_FrameAnimation", "DGS_AnimatorController", "DGS_DActorController", "DGS_PaotaiController",
        "DGS_GlobalBase", "DGS_DoPath", "DGS_TweenChainEx", "DGS_BezierMgr", "DGS_LensMgr", "DGS_ResMgr", "DGS_SoundManager",
        "DGS_WidgetController", "DGS_ScreenScaleFactor", "DGS_UIDepth", "DGS_Util", "DGS_TweenChain", "DGS_DetailDebugger",
        "DGS_SimpleDebugger", "DGS_PointerEventListener", "DGS_DObjectMonster", "DGS_DObjectWeapon", "DGS_DObjectWidget",
        "DGS_DCollisionController", "DGS_NotificationToLua", "DGS_LuaBridge", "DGS_LightmapController", "DDS_GlobalMgr", "DDS_DPoolMgr",
        "DDS_DObjectMonster", "DDS_DObjectWeapon", "DDS_NotificationToLua",
    ];

    /// <summary>Root types of <see cref="RootOrder"/> still to be built, with the reason (the check fails once one is bound).</summary>
    public static readonly IReadOnlyDictionary<string, string> RootNotBuilt = new Dictionary<string, string>
    {
    };

    /// <summary>A name without the build prefix, as scripts reach it once the alias chunk has run.</summary>
    public static string Plain(string name) => name.StartsWith("Korvane_", StringComparison.Ordinal) ? name["Korvane_".Length..] : name;

    /// <summary>The plain names of the root module's types in the order the alias chunk (the registry's order) names them.</summary>
    public static List<string> RootRegistrations(string chunk) =>
        chunk.Split("\r\n").Select(s => s.Trim('\t')).Where(s => s.Length > 0)
            .Select(s => s.Split(" = ")).Where(p => p.Length == 2 && !p[0].Contains('.') && p[1] != "nil")
            .Select(p => p[0]).ToList();

    /// <summary>
    /// Each bound name of <paramref name="names"/> sits at its own place in the registry's root run:
    /// its index among the root registrations is its index among the bound names of <see cref="RootOrder"/>.
    /// </summary>
    public static void AssertRootPositions(string chunk, IEnumerable<string> names)
    {
        // RootRegistrations reads the chunk as text: lines end in "\r\n", outer tabs are trimmed,
        // and a line counts only if " = " cuts it into exactly two parts. "MessageCenter =
        // Korvane_MessageCenter" is kept as MessageCenter; a left side with a dot is no root name,
        // and a right side of nil only clears one, so both are dropped.
        var registered = RootRegistrations(chunk);
        // Reduces the full order to the names the chunk holds, so unbound types leave no gaps. If
        // just LuaFileUtils, LuaCallback and PageView were registered, they would have to sit at
        // 0, 1 and 2. A registered root name that RootOrder lacks shifts the ones after it and
        // makes their comparison fail.
        var bound = RootOrder.Select(Plain).Where(registered.Contains).ToList();
        // Callers may give names with or without the build prefix, since both sides are compared
        // in plain form.
        foreach (var name in names.Select(Plain))
        {
            // The result is -1 when the name is absent from RootOrder or from the chunk.
            int want = bound.IndexOf(name);
            // An absent name passes only if RootNotBuilt lists it, under its plain name. With that
            // dictionary empty, each name asked for has to be bound.
            Assert.True(want >= 0 || RootNotBuilt.ContainsKey(name), name + " is not a bound root type of the registry's order");
            // Names on the not-built list have no position, so only those found are compared.
            if (want >= 0) Assert.True(want == registered.IndexOf(name), $"{name} registers at root position {registered.IndexOf(name)}, not {want}");
        }
    }

    /// <summary>
    /// One class against its table row, in a state that has run the members chunk of the framework
    /// binding tests: registered under its path (the prefixed name cleared), the unit's functions and
    /// variables in the row's order, the same set seen from Lua with each variable's access, and
    /// static or instance as the row says. A class or member still to be built is listed as
    /// missing, and the check fails once it appears.
    /// </summary>
    public static void Check(global::Lua.LuaState lua, BoundClass table)
    {
        // Evaluates one Lua expression and keeps its first result; the checks below compare it as
        // a string or a boolean.
        object? eval(string expression) => lua.DoString("return " + expression)[0];
        // The unit is found by its simple name in the assembly that holds Util, whatever its
        // namespace. Two types with the same name make SingleOrDefault throw, and none gives null,
        // which is the expected outcome for a class still listed as missing.
        var unit = typeof(Util).Assembly.GetTypes().SingleOrDefault(t => t.Name == table.Unit);
        if (table.MissingBecause is not null)
        {
            // Both sides must be absent, the unit in the assembly and the value in Lua, so binding
            // either one fails the check and prompts removal of the reason. For a dotted path the
            // outer table has to exist already, because indexing nil is an error in Lua. There is
            // nothing further to compare for such a class, hence the return.
            Assert.True(unit is null && Equals(eval($"{table.Path} == nil"), true),
                $"{table.Path} is bound now: take it off the missing list ({table.MissingBecause})");
            return;
        }
        // From here on the class is expected to exist, and Registered relies on the unit being
        // found.
        Assert.NotNull(unit);
        Assert.Equal("table", eval($"type({table.Path})"));
        if (table.Prefixed is not null) Assert.Equal(true, eval($"{table.Prefixed} == nil"));

        // The dot in the prefix keeps similar paths apart: "HttpWWW." does not match a key such as
        // "HttpWWWForm.AddField". Cutting Length + 1 characters removes the path and the dot, so
        // "HttpWWW.Send" leaves "Send".
        var missing = MissingMembers.Keys.Where(k => k.StartsWith(table.Path + ".", StringComparison.Ordinal))
            .Select(k => k[(table.Path.Length + 1)..]).ToHashSet();
        // Members still to be built are taken out of the expectation first, so that the rest of
        // the row must match in full while they are absent.
        string[] functions = Names(table.Functions).Where(n => !missing.Contains(n)).ToArray();
        string[] variables = Names(table.Variables).Where(n => !missing.Contains(n)).ToArray();
        // Array comparison is sensitive to order, so a member registered in another place fails
        // here even when the set of names is right. The comparisons through Lua below sort both
        // sides and would not notice.
        Assert.Equal(functions, Registered("RegisteredFunctions"));
        Assert.Equal(variables, Registered("RegisteredVariables"));

        // The caller's state must have run the chunk that defines __members. Its first result is
        // the function names and its second the variables with their access, both as space-joined
        // text in ordinal order. Ordinal order puts capitals before underscores and those before
        // small letters, so "New" comes ahead of "__tostring".
        var got = lua.DoString($"return __members({table.Path})");
        Assert.Equal(string.Join(' ', functions.Order(StringComparer.Ordinal)), got[0]);
        // Only the instance mark is removed, because the access has to survive for the comparison:
        // "i:text:r" becomes "text:r". The missing set holds bare names, so the part before the
        // colon is what gets looked up.
        string access = string.Join(' ', table.Variables.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => v.StartsWith("i:", StringComparison.Ordinal) ? v[2..] : v)
            .Where(v => !missing.Contains(v.Split(':')[0])));
        // The suffix takes part in the sort, so the Lua side must order the marked names too:
        // "FileName:r" precedes "FileNameTemp:r" because ':' sorts before 'T'.
        Assert.Equal(Sorted(access), got[1]);
        // functions are plain fields of the class table too, reached without the metatable
        foreach (string f in functions.Where(f => !f.StartsWith("__", StringComparison.Ordinal)))
            Assert.Equal("function", eval($"type(rawget({table.Path}, '{f}'))"));

        // An unknown host type throws here with its name, rather than giving a null that fails
        // later.
        var host = typeof(Util).Assembly.GetType(table.HostType, throwOnError: true)!;
        // DeclaredOnly leaves out inherited members. A listed name that the host type does not
        // itself declare as public yields no members, and the static check then has nothing to
        // judge.
        const System.Reflection.BindingFlags Public = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly;
        // The joining space keeps the last function apart from the first variable; when a row has
        // no variables, the trailing space is dropped by the split in Kinds.
        foreach (var (name, instance) in Kinds(table.Functions + " " + table.Variables))
        {
            if (missing.Contains(name)) continue;
            // GetMember returns all overloads of a name, and each of them must be of the listed
            // kind.
            var members = host.GetMember(name, Public);
            // Turns each member found into "is it static". A property is judged by its getter, or
            // by its setter if it has no getter. Other kinds, such as nested types, cannot be
            // judged this way, so they get the value that agrees with the row.
            bool[] statics = members.Select(m => m switch
            {
                System.Reflection.MethodInfo mi => mi.IsStatic,
                System.Reflection.FieldInfo fi => fi.IsStatic,
                System.Reflection.PropertyInfo pi => (pi.GetMethod ?? pi.SetMethod)!.IsStatic,
                _ => !instance,
            }).ToArray();
            // Static must be the opposite of instance: for "i:Call" instance is true, so IsStatic
            // has to be false. Assert.All passes on an empty array, which lets New, __eq and
            // __tostring through when the host type has no member of that name.
            Assert.All(statics, s => Assert.True(s != instance, $"{table.Path}.{name} is {(instance ? "an instance" : "a static")} member"));
        }

        // rawget looks at the class table alone, so a member of the same name reached through a
        // base does not count as bound. Once the member appears in the table itself, the failure
        // quotes the reason stored under "Path.Member", which then has to be removed.
        foreach (string gone in missing)
            Assert.True(Equals(eval($"rawget({table.Path}, '{gone}') == nil"), true),
                $"{table.Path}.{gone} is bound now: take it off the missing list ({MissingMembers[table.Path + "." + gone]})");

        // Reads the unit's own record of what it registered. The flags find only a non-public
        // static field, and the cast needs a string array, so renaming the field, making it public
        // or changing its type in a unit breaks this read.
        string[] Registered(string field) =>
            (string[])unit!.GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
    }

    /// <summary>
    /// Empty parts are dropped, so a class without variables gives an empty text, which must equal
    /// what __members returns for it.
    /// </summary>
    private static string Sorted(string names) => string.Join(' ', names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));

    /// <summary>A name list without its kind marks and access suffixes.</summary>
    public static string[] Names(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => (n.StartsWith("i:", StringComparison.Ordinal) ? n[2..] : n).Split(':')[0]).ToArray();

    /// <summary>Each name with its kind: true for an instance member.</summary>
    public static IEnumerable<(string Name, bool Instance)> Kinds(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => (Names(n)[0], n.StartsWith("i:", StringComparison.Ordinal)));
}
