namespace Marlow.Shell.Analytics;

/// <summary>Parameter keys of the second events, as the hub inserts them.</summary>
public static class SecondEventParam
{
    public const string PurchaseAmount = "purchase_amount";
    public const string PurchaseCurrency = "purchase_currency";
    public const string PurchaseParameters = "purchase_parameters";
    public const string CompleteRegistrationMethod = "complete_registration_method";
    public const string LevelUpCharacter = "level_up_character";
    public const string LevelUpLevel = "level_up_level";
    public const string TutorialCompleteContent = "tutorial_complete_content";
    public const string TutorialCompleteContentId = "tutorial_complete_content_id";
    public const string TutorialCompleteSuccess = "tutorial_complete_success";
    public const string TutorialCompleteUserId = "tutorial_complete_user_id";
    public const string JoinGroupGroupId = "join_group_group_id";
    public const string UnlockAchievementAchievementId = "unlock_achievement_achievement_id";
    public const string AdClickAdType = "ad_click_ad_type";
    public const string AdImpressionAdType = "ad_impression_ad_type";
    public const string EarnVirtualCurrencyCurrencyName = "earn_virtual_currency_currencyname";
    public const string EarnVirtualCurrencyCurrency = "earn_virtual_currency_currency";
    public const string EarnVirtualCurrencyValue = "earn_virtual_currency_value";
    public const string SpendVirtualCurrencyContent = "spend_virtual_currency_content";
    public const string SpendVirtualCurrencyContentId = "spend_virtual_currency_content_id";
    public const string SpendVirtualCurrencyContentType = "spend_virtual_currency_content_type";
    public const string SpendVirtualCurrencyValue = "spend_virtual_currency_value";
    public const string SpendVirtualCurrencyItemName = "spend_virtual_currency_item_name";
}
