namespace Marlow.Shell.Analytics.Firebase.Client;

/// <summary>Firebase Analytics' predefined event and parameter names, as that service documents them.</summary>
public static class FirebaseNames
{
    public const string EventLevelUp = "level_up";
    public const string EventTutorialBegin = "tutorial_begin";
    public const string EventTutorialComplete = "tutorial_complete";
    public const string EventJoinGroup = "join_group";
    public const string EventUnlockAchievement = "unlock_achievement";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";

    public const string ParameterCharacter = "character";
    public const string ParameterLevel = "level";
    public const string ParameterGroupId = "group_id";
    public const string ParameterAchievementId = "achievement_id";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterValue = "value";
    public const string ParameterCurrency = "currency";
    public const string ParameterItemName = "item_name";
    public const string ParameterMethod = "method";
}
