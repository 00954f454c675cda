namespace Marlow.Shell.Analytics;

/// <summary>Game events that vendors map onto their own predefined events.</summary>
public static class SecondEventName
{
    public const string Purchase = "purchase";
    public const string CompleteRegistration = "complete_registration";
    public const string LevelUp = "level_up";
    public const string TutorialBegin = "tutorial_begin";
    public const string TutorialComplete = "tutorial_complete";
    public const string JoinGroup = "join_group";
    public const string UnlockedAchievement = "unlock_achievement";
    public const string AdClick = "ad_click";
    public const string AdImpression = "ad_impression";
    public const string EarnVirtualCurrency = "earn_virtual_currency";
    public const string SpendVirtualCurrency = "spend_virtual_currency";
}
