/// <summary>
/// The shared vocabulary of string constants: preference keys, native-call and SDK message names,
/// receiver objects and report keys. The shell's code uses the same literals.
/// </summary>
public static class InfoConfig
{

    // ---- Preference keys ----
    public const string Shared2object_strResVersionMD5 = "VersionNumber";
    /// <summary>
    /// Differs from the key before it only by the trailing underscore, so the two are separate
    /// preference entries: a value saved under "VersionNumber" isn't found under "VersionNumber_".
    /// Trimming the underscore would make both constants share one entry.
    /// </summary>
    public const string Shared2object_strResVersionMD5_ = "VersionNumber_";
    /// <summary>
    /// The saved key is the text "SilentDownNumber", not the constant's name. Renaming the constant
    /// leaves saved data alone, but changing the text makes values already stored on a device
    /// unreachable.
    /// </summary>
    public const string Shared2object_strSilentDownMd5 = "SilentDownNumber";
    /// <summary>
    /// Despite "Underline" in the name, this value has no underscore. "ResVersionNumber",
    /// "VersionNumber" and "VersionNumber_" are three different keys, so pick by value when tracing
    /// a stored entry.
    /// </summary>
    public const string Shared2object_strUnderlineResVersionMD5 = "ResVersionNumber";
    public const string Shared2object_strLocalVersionRecord = "LocalVersionNumber";
    public const string Shared2object_strUpdatingFlag = "UpdatingFlag";
    public const string Shared2object_SoundActive = "SoundActive";
    public const string Shared2object_strServerName = "strServerName";
    /// <summary>
    /// The spelling "Stuts" is part of the stored key here and in the next two constants, so
    /// correcting it would orphan saved values.
    /// </summary>
    public const string Shared2object_strStutsColor = "strStutsColor";
    public const string Shared2object_intStuts = "intStuts";
    public const string Shared2object_strStutsName = "strStutsName";
    public const string Shared2object_LoginAccId = "LoginAccId";
    public const string Shared2object_strIp = "strIp";
    public const string Shared2object_intPort = "intPort";
    public const string Shared2object_intPhpPort = "intPhpPort";
    public const string Shared2object_strServerId = "strServerId";
    public const string Shared2object_strServerType = "strServerType";
    /// <summary>
    /// UpdateParmsData.isPreServer reads this key as an integer and counts only 1 as true. Without
    /// a saved value it falls back to AppDefConfig's isPreCdn: nothing saved and isPreCdn 1 gives
    /// true, while a saved 0 gives false whatever isPreCdn holds.
    /// </summary>
    public const string Shared2object_isPreServer = "isPreServer";

    // ---- Voice-record callbacks to Lua ----
    public const string LuaToRecord_OnStartRecording = "OnStartRecording";
    /// <summary>
    /// These values are bare names, while the record receiver's carry a prefix: "OnCancelRecording"
    /// here, "RecordToClient_OnCancelRecording" there. The two sets aren't interchangeable in a
    /// lookup by name.
    /// </summary>
    public const string LuaToRecord_OnCancelRecording = "OnCancelRecording";
    public const string LuaToRecord_OnStopRecording = "OnStopRecording";
    public const string LuaToRecord_OnPlayingRecord = "OnPlayingRecord";
    public const string LuaToRecord_OnStopPlayRecord = "OnStopPlayRecord";
    /// <summary>
    /// Unlike the other names in this group, this one has no "RecordToClient_" counterpart among
    /// the record receiver's constants.
    /// </summary>
    public const string LuaToRecord_GetCurAmplitude = "GetCurAmplitude";

    // ---- Native query names ----
    public const string Native_getKeyboardHeight = "getKeyboardHeight";
    public const string Native_init = "init";
    public const string Native_getSdkInfo = "getSdkInfo";
    /// <summary>
    /// Starts with a capital G, unlike its neighbours. C# string equality is case-sensitive, so
    /// "getFreeDiskSpace" would be a different name.
    /// </summary>
    public const string Native_GetFreeDiskSpace = "GetFreeDiskSpace";
    public const string Native_getAppConfig = "getAppConfig";
    public const string Native_getUUID = "getUUID";
    public const string Native_getTextFromClipboard = "getTextFromClipboard";

    // ---- SDK call names ----
    public const string LuaToSDK_login = "login";
    /// <summary>
    /// Being const, these values are copied into each assembly that uses them when it is compiled,
    /// so after a change the dependent assemblies must be rebuilt too.
    /// </summary>
    public const string LuaToSDK_logout = "logout";
    public const string LuaToSDK_exit = "exit";
    public const string LuaToSDK_uploadUserData = "uploadUserData";
    public const string LuaToSDK_buy = "buy";
    public const string LuaToSDK_buyItem = "buyItem";
    public const string LuaToSDK_copyTextToClipboard = "copyTextToClipboard";
    public const string LuaToSDK_doRestart = "doRestart";
    public const string LuaToSDK_facebookShare = "facebookShare";
    /// <summary>
    /// From here to the end of the group the constant's name has a capital after the prefix but the
    /// value starts in lower case: CreateGameRole gives "createGameRole". Copy the value, not the
    /// name, when matching it elsewhere.
    /// </summary>
    public const string LuaToSDK_CreateGameRole = "createGameRole";
    public const string LuaToSDK_SelectGameServer = "selectGameServer";
    public const string LuaToSDK_RoleLevelUpgrade = "roleLevelUpgrade";
    public const string LuaToSDK_SendFacebookInviteWithInviteIdArray = "sendFacebookInviteWithInviteIdArray";
    public const string LuaToSDK_FacebookFriendsInGame = "facebookFriendsInGame";
    public const string LuaToSDK_FacebookInvitableFriends = "facebookInvitableFriends";

    // ---- Server-method names ----
    public const string RightReplaceSDKBackServerMethod = "CallBackServerMethod";
    public const string RightReplaceSDKServerMethod = "ClientCallServerMethod";
    /// <summary>
    /// The recording pair repeats the SDK pair with "Record" inserted, which keeps the two
    /// channels' method names distinct: "CallRecordBackServerMethod" against
    /// "CallBackServerMethod".
    /// </summary>
    public const string RightReplaceRecordBackServerMethod = "CallRecordBackServerMethod";
    public const string RightReplaceRecordServerMethod = "ClientCallRecordServerMethod";

    // ---- Record receiver ----
    public const string RecordRootObject = "RecordRootObject";
    public const string RightReplaceRecord_OnStartRecording = "RecordToClient_OnStartRecording";
    public const string RightReplaceRecord_OnCancelRecording = "RecordToClient_OnCancelRecording";
    public const string RightReplaceRecord_OnStopRecording = "RecordToClient_OnStopRecording";
    public const string RightReplaceRecord_OnPlayingRecord = "RecordToClient_OnPlayingRecord";
    public const string RightReplaceRecord_OnStopPlayRecord = "RecordToClient_OnStopPlayRecord";
    public const string RightReplaceRecord_OnConvertOver = "RecordToClient_OnConvertOver";
    public const string RightReplaceRecord_OnResToStringOver = "RecordToClient_OnResToStringOver";
    public const string RightReplaceRecord_ErrorEvent = "RecordToClient_ErrorEvent";

    // ---- SDK receiver ----
    public const string SDKRootObject = "SDKRootObject";
    public const string RightReplaceSDK_LoginSus = "SDKToClient_LoginSus";
    public const string RightReplaceSDK_LoginFail = "SDKToClient_LoginFail";
    public const string RightReplaceSDK_InitSus = "SDKToClient_InitSus";
    public const string RightReplaceSDK_InitFail = "SDKToClient_InitFail";
    public const string RightReplaceSDK_LogOut = "SDKToClient_LogOut";
    public const string RightReplaceSDK_LogOutFail = "SDKToClient_LogOutFail";
    public const string RightReplaceSDK_AccountBack = "SDKToClient_AccountBack";
    public const string RightReplaceSDK_ShowExitUI = "SDKToClient_ShowExitUI";
    /// <summary>
    /// The constants from here on drop "SDK" from their own prefix, yet their values still begin
    /// with "SDKToClient_" like the rest of this receiver's messages.
    /// </summary>
    public const string RightReplace_FacebookShareBack = "SDKToClient_FacebookShareBack";
    public const string RightReplace_FacebookFInGameBack = "SDKToClient_FacebookFInGameBack";
    public const string RightReplace_FacebookInviteBack = "SDKToClient_FacebookInviteBack";
    /// <summary>
    /// "Invate" is part of the message text as well as of the constant's name, so both ends of the
    /// call must spell it this way.
    /// </summary>
    public const string RightReplace_FacebookCanInvateBack = "SDKToClient_FacebookCanInvateBack";
    public const string RightReplace_AirCallBack = "SDKToClient_AirCallBack";

    // ---- Native result keys ----
    public const string Result_appConfig = "appConfig";
    /// <summary>
    /// From here on the key includes "resultBack_", unlike "appConfig" before it. Looking up plain
    /// "createDataTime" would miss the entry.
    /// </summary>
    public const string Result_resultBack_createDataTime = "resultBack_createDataTime";
    public const string Result_resultBack_netType = "resultBack_netType";
    public const string Result_resultBack_vesType = "resultBack_vesType";
    public const string Result_resultBack_changeState = "resultBack_changeState";
    public const string Result_resultBack_loginWay = "resultBack_loginWay";
    public const string Result_resultBack_appName = "resultBack_appName";
    public const string Result_resultBack_appId = "resultBack_appId";
    public const string Result_resultBack_clientId = "resultBack_clientId";
    public const string Result_resultBack_clientSecret = "resultBack_clientSecret";
    public const string Result_resultBack_payPrefix = "resultBack_payPrefix";
    public const string Result_resultBack_lastDate = "resultBack_lastDate";
    public const string Result_resultBack_channelId = "resultBack_channelId";

    // ---- JSON keys ----
    public const string Json_uid = "uid";
    public const string Json_session_id = "session_id";
    public const string Json_isUseSDK = "isUseSDK";
    /// <summary>
    /// UpdateParmsData.ReadChannelInfo reads this member through its own "game_id" literal, so
    /// changing the constant alone doesn't change what is parsed there. It accepts only a JSON
    /// string: "12" is stored in strGameId, while the number 12 logs an error and keeps the current
    /// value.
    /// </summary>
    public const string Json_game_id = "game_id";
    /// <summary>
    /// Goes to strChanneld, whereas "game_channel_id" goes to strGameChanneld. Information holding
    /// only "channel_id":"7" sets the first to 7 and leaves the second as it was, with an error
    /// line.
    /// </summary>
    public const string Json_channel_id = "channel_id";
    public const string Json_user_name = "user_name";
    public const string Json_game_channel_id = "game_channel_id";
    public const string Json_isLoginRequest = "isLoginRequest";
    public const string Json_isLogin = "isLogin";

    // ---- Role report keys ----
    public const string RoleInfoData_UpdateType = "RoleInfoData_UpdateType";
    public const string RoleInfoData_ServerId = "RoleInfoData_ServerId";
    public const string RoleInfoData_ServerName = "RoleInfoData_ServerName";
    public const string RoleInfoData_RoleId = "RoleInfoData_RoleId";
    public const string RoleInfoData_RoleName = "RoleInfoData_RoleName";
    /// <summary>
    /// The role report's level key ends in "RoleLv"; the payment keys use "RoleLevel" and "roleLv",
    /// so a key can't be carried over by swapping the prefix.
    /// </summary>
    public const string RoleInfoData_RoleLv = "RoleInfoData_RoleLv";
    public const string RoleInfoData_Vip = "RoleInfoData_Vip";
    public const string RoleInfoData_Gold = "RoleInfoData_Gold";
    public const string RoleInfoData_GuildName = "RoleInfoData_GuildName";
    public const string RoleInfoData_CreatRoleTime = "RoleInfoData_CreatRoleTime";
    public const string RoleInfoData_UpLvTime = "RoleInfoData_UpLvTime";

    // ---- Payment keys ----
    public const string PlayInfoData_OrderId = "PlayInfoData_OrderId";
    public const string PlayInfoData_RoleId = "PlayInfoData_RoleId";
    public const string PlayInfoData_RoleName = "PlayInfoData_RoleName";
    public const string PlayInfoData_ServerId = "PlayInfoData_ServerId";
    /// <summary>
    /// A separate key from "PlayInfoData_ServerId", so filling one doesn't fill the other.
    /// </summary>
    public const string PlayInfoData_ServerIdIos = "PlayInfoData_ServerIdIos";
    public const string PlayInfoData_ServerName = "PlayInfoData_ServerName";
    public const string PlayInfoData_ShopId = "PlayInfoData_ShopId";
    public const string PlayInfoData_ShopName = "PlayInfoData_ShopName";
    public const string PlayInfoData_ShopDes = "PlayInfoData_ShopDes";
    public const string PlayInfoData_Count = "PlayInfoData_Count";
    public const string PlayInfoData_Money = "PlayInfoData_Money";
    public const string PlayInfoData_Rate = "PlayInfoData_Rate";
    public const string PlayInfoData_PayDes = "PlayInfoData_PayDes";
    public const string PlayInfoData_RoleLevel = "PlayInfoData_RoleLevel";
    public const string PlayInfoData_Url = "PlayInfoData_Url";
    /// <summary>
    /// Differs from "PlayInfoData_ServerName" only in the case of one letter. A default string
    /// dictionary treats them as two entries, and a case-insensitive one would merge them.
    /// </summary>
    public const string PlayInfoData_serverName = "PlayInfoData_serverName";
    public const string PlayInfoData_roleLv = "PlayInfoData_roleLv";
    /// <summary>
    /// Pairs in the same way with "PlayInfoData_ShopDes"; the capital S decides which entry is
    /// read.
    /// </summary>
    public const string PlayInfoData_shopDes = "PlayInfoData_shopDes";
    /// <summary>
    /// The name says "Shop2Id" but the key is "PlayInfoData_ShopToId", the one payment key whose
    /// text differs from its constant's name.
    /// </summary>
    public const string PlayInfoData_Shop2Id = "PlayInfoData_ShopToId";

    // ---- File names (second set) ----
    public const string manifestFileName2 = "manifestconfig";
    /// <summary>
    /// The value bears no likeness to the constant's name, so search for "myselectmes" when tracing
    /// its use. Like the others in this set it has no file extension.
    /// </summary>
    public const string versionFileName2 = "myselectmes";
    public const string resAssetListName2 = "banbenxinxilist";
    public const string mergeConfigName2 = "abcombinconfig";
    public const string localrespathconfigName2 = "resreflectionmapconfig";
}
