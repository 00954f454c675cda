namespace Marlow.Shell.Tests.Shell;

public class GameEventTypeTests
{
    // The ids scripts and native senders agree on; a changed value silently breaks a listener.
    private static readonly (string Name, int Id)[] Table =
    [
        ("G_Base", 0), ("G_NetStatus", 10), ("GameCenterLoginSussess", 12), ("GameCenterLoginFail", 13),
        ("G_LowMem", 20), ("G_EnginePause", 30), ("G_EngineResume", 40), ("G_GameLog", 50),
        ("G_Notice_Call", 60), ("G_ApplicationPause", 61), ("G_ApplicationResume", 62),
        ("G_GrpcReviceMessage", 63), ("G_GrpcReviceError", 64), ("G_GrpcSendError", 65),
        ("G_GrpcLoginError", 66), ("G_GrpcLogoutError", 67), ("G_FBDeepLink", 70), ("G_TextureCut", 71),
        ("Res_UpdateStatus", 7000), ("Res_UpdateProgress", 7001), ("Res_BeginUpdate", 7002),
        ("Res_EndUpdate", 7003), ("Res_OverUpdate", 7004), ("Res_ItemUpdateOver", 7005),
        ("Res_DownLoadError", 7006), ("Res_RecoverDownLoad", 7007), ("Res_ManualRecoverDownLoad", 7008),
        ("Loading_Refresh", 7009), ("TSH_NewMessage", 7010), ("TSH_LoadingShow", 7011), ("Weihu_finish", 8001),
        ("SDKInit_ConfigFailed", 20001), ("SDKInit_ConfigSucc", 20002), ("SDKInit_SessionExpired", 20003),
        ("SDKInit_AccountNotAllow", 20004), ("SDKLogin_AutoLoginSucc", 20007), ("SDKLogin_AutoLoginFailed", 20008),
        ("SDKRealName_AntiAddiction", 20018), ("SDKAnnouncement_QueryCountSuccess", 20019),
        ("SDKAnnouncement_QueryCountFail", 20020), ("SDKAnnouncement_OpenSuccess", 20021),
        ("SDKAnnouncement_OpenFail", 20022), ("SDKPrivacy_Show", 20023), ("SDKPrivacy_Close", 20024),
        ("SDKDevice_PrivacyInfo_Sus", 20025), ("SDKDevice_PrivacyInfo_fail", 20026),
        ("SDKDevice_CloseInfo_Sus", 20027), ("SDKDevice_CloseInfo_fail", 20028),
        ("MAX_RewardedAdSkiped", 20068), ("MAX_RewardAdonRewardAdVerify", 20069),
        ("SDKLogin_GoogleSus", 21100), ("SDKLogin_AppleSus", 21101), ("SDKLogin_Failed", 21102),
        ("Pinch_EndUpdate", 30001), ("Pinch_DownLoadError", 30002), ("Pinch_ManualRecoverDownLoad", 30003),
        ("Pinch_OverUpdate", 30004), ("Pinch_RecoverDownLoad", 30005), ("Pinch_UpdateProgress", 30006),
        ("Pinch_ItemUpdateOver", 30007), ("Pinch_BeginUpdate", 30008),
    ];

    public static TheoryData<string, int> Ids()
    {
        var data = new TheoryData<string, int>();
        foreach (var (name, id) in Table)
        {
            data.Add(name, id);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Each_known_event_has_its_agreed_id(string name, int id) =>
        Assert.Equal(id, (int)Enum.Parse<GameEventType>(name));

    [Fact]
    public void The_enumeration_holds_no_names_beyond_the_agreed_ones() =>
        Assert.Equal(Table.Select(t => t.Name).Order(), Enum.GetNames<GameEventType>().Order());
}
