using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marlow.Engine.App;
using Marlow.Shell.Analytics.Storage;
using Marlow.Shell.Analytics.Time;

namespace Marlow.Shell.Analytics;

/// <summary>
/// The analytics hub: fans every event out to the attached vendor adapters in attach order, builds the standard
/// game events, and raises the lifecycle events (sign-up once per installation, launch once per calendar day,
/// OS version once per installation, day-two retention) under rules kept in the preference store. Main thread
/// only. Errors of an adapter are not caught: the walk stops there and the error reaches the caller.
/// </summary>
public static partial class ADSDK
{
    public const string TAG = "ADSDK";
    public const string UNINSTALL = "uninstall";
    public const string TOKEN = "token";

    internal const string SignUpKey = "ad.sdk.primary.ad.signup";
    internal const string SignUpTimesKey = "ad.sdk.primary.ad.signup.times";
    internal const string LaunchDateKey = "ad.sdk.primary.launch.date";
    internal const string OsVersionAboveKey = "ad.sdk.primary.ad.os.version.above";
    internal const string OsVersionAboveTimesKey = "ad.sdk.primary.ad.os.version.above.times";
    internal const string DayTwoRetensionKey = "ad.sdk.primary.ad.day.two.retension";
    internal const string DayTwoRetensionFlagKey = "ad.sdk.primary.ad.day.two.retension.flag";
    internal const string DayTwoRetensionTimesKey = "ad.sdk.primary.ad.day.two.retension.times";

    /// <summary>Android major version (index) to the lowest API level of that version.</summary>
    private static readonly int[] VERSION_TO_API = [0, 0, 7, 11, 14, 20, 23, 24, 26, 28, 29, 30];

    private static readonly List<ADVendor> eventSenders = [];
    private static int requireAndroidVersion;
    private static int requireiOSVersion;
    private static ADPlayer? player;
    private static LocalStorage profile = new();
    private static PendingSendTask pendingSendTask = new(profile);

    /// <summary>True when the event was sent.</summary>
    private delegate bool Operation();

    /// <summary>The current user identifier (scripts read and write it).</summary>
    public static string? UserID { get; set; }

    /// <summary>The attached adapters, in attach order.</summary>
    public static IReadOnlyList<ADVendor> EventSenders => eventSenders;

    public static void AttachVendor(ADVendor eventSender)
    {
        ArgumentNullException.ThrowIfNull(eventSender);
        Info("ADSDK AttachVendor");
        eventSenders.Add(eventSender);
    }

    /// <summary>Initialises every adapter in attach order, then replays the stored tasks (the uninstall token).</summary>
    public static void Initialize(string gameId)
    {
        Info("ADSDK Initialize");
        foreach (var eventSender in eventSenders)
        {
            eventSender.Initialize(gameId);
        }

        RunPendingTasks();
    }

    /// <summary>The Android major version the OS-version event requires; only 0 to 11 are known.</summary>
    public static void ExposeFromAndroidVersion(int version)
    {
        Info(string.Format(CultureInfo.InvariantCulture, "ADSDK ExposeFromAndroidVersion:{0}", version));
        if (version < 0 || version >= VERSION_TO_API.Length)
        {
            UniformLogger.Warn(TAG, $"Android version {version} has no API level (0 to {VERSION_TO_API.Length - 1} are known); keeping {requireAndroidVersion}");
            return;
        }

        requireAndroidVersion = version;
    }

    public static void ExposeFromiOSVersion(int version)
    {
        Info(string.Format(CultureInfo.InvariantCulture, "ADSDK ExposeFromiOSVersion:{0}", version));
        requireiOSVersion = version;
    }

    /// <summary>Hands the event to every adapter in attach order, the same map to each.</summary>
    public static void SendEvent(string name, ParameterMap? customParams)
    {
        Info("ADSDK LogEvent");
        foreach (var eventSender in eventSenders)
        {
            eventSender.SendEvent(name, customParams);
        }
    }

    public static void SendGeneralEvents(ADPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Info("ADSDK player:" + player.GetCharId() + "-" + player.GetUserID());
        ADSDK.player = player;
        SendGeneralEvents(player.GetUserID());
    }

    /// <summary>Sign-up, launch and OS-version notifications, each under its stored rule.</summary>
    public static void SendGeneralEvents(string UserID)
    {
        ADSDK.UserID = UserID;
        NotifySignUpIfNeed();
        NotifyLaunchIfNeed();
        NotifyOSVersionAboveIfNeed();
    }

    public static void SendPurchase(float purchaseAmount, string currency, ParameterMap? parameters)
    {
        Info("ADSDK SendPurchase");
        SendEvent(SecondEventName.Purchase, new ParameterMap
        {
            [SecondEventParam.PurchaseAmount] = purchaseAmount,
            [SecondEventParam.PurchaseCurrency] = currency,
            [SecondEventParam.PurchaseParameters] = parameters,
        });
    }

    public static void SendLevelUp(string character, long level)
    {
        Info("ADSDK SendLevelUp");
        SendEvent(SecondEventName.LevelUp, new ParameterMap
        {
            [SecondEventParam.LevelUpCharacter] = character,
            [SecondEventParam.LevelUpLevel] = level,
        });
    }

    public static void SendTutorialBegin()
    {
        Info("ADSDK SendTutorialBegin");
        SendEvent(SecondEventName.TutorialBegin, new ParameterMap());
    }

    /// <summary>Success goes out as the text "1" or "0".</summary>
    public static void SendTutorialComplete(string content, string contentId, bool success)
    {
        Info("ADSDK SendTutorialComplete");
        SendEvent(SecondEventName.TutorialComplete, new ParameterMap
        {
            [SecondEventParam.TutorialCompleteContent] = content,
            [SecondEventParam.TutorialCompleteContentId] = contentId,
            [SecondEventParam.TutorialCompleteSuccess] = success ? "1" : "0",
            [SecondEventParam.TutorialCompleteUserId] = UserID,
        });
    }

    public static void SendJoinGroup(string groupId)
    {
        Info("ADSDK SendJoinGroup");
        SendEvent(SecondEventName.JoinGroup, new ParameterMap { [SecondEventParam.JoinGroupGroupId] = groupId });
    }

    public static void SendUnlockAchievement(string achievementId)
    {
        Info("ADSDK SendUnlockAchievement");
        SendEvent(SecondEventName.UnlockedAchievement, new ParameterMap
        {
            [SecondEventParam.UnlockAchievementAchievementId] = achievementId,
        });
    }

    public static void SendDayRetention(string day)
    {
        Info("AD-OnDayTwoRetension");
        SendEvent(StandardEventName.Day2Retention, new ParameterMap { ["userid"] = UserID, ["day"] = day });
    }

    public static void SendAdClick(string adType)
    {
        Info("ADSDK SendAdClick");
        SendEvent(SecondEventName.AdClick, new ParameterMap { [SecondEventParam.AdClickAdType] = adType });
    }

    public static void SendAdImpression(string adType)
    {
        Info("ADSDK SendAdImpression");
        SendEvent(SecondEventName.AdImpression, new ParameterMap { [SecondEventParam.AdImpressionAdType] = adType });
    }

    public static void SendEarnVirtualCurrency(string currencyName, string currency, double value)
    {
        Info("ADSDK SendEarnVirtualCurrency");
        SendEvent(SecondEventName.EarnVirtualCurrency, new ParameterMap
        {
            [SecondEventParam.EarnVirtualCurrencyCurrencyName] = currencyName,
            [SecondEventParam.EarnVirtualCurrencyCurrency] = currency,
            [SecondEventParam.EarnVirtualCurrencyValue] = value,
        });
    }

    public static void SendSpendVirtualCurrency(string content, string contentId, string contentType, double value, string itemName)
    {
        Info("ADSDK SendSpendVirtualCurrency");
        SendEvent(SecondEventName.SpendVirtualCurrency, new ParameterMap
        {
            [SecondEventParam.SpendVirtualCurrencyContent] = content,
            [SecondEventParam.SpendVirtualCurrencyContentId] = contentId,
            [SecondEventParam.SpendVirtualCurrencyContentType] = contentType,
            [SecondEventParam.SpendVirtualCurrencyValue] = value,
            [SecondEventParam.SpendVirtualCurrencyItemName] = itemName,
        });
    }

    /// <summary>Queues the device token the native layer left in "/ad/ad_info.profile", if any.</summary>
    public static void TrackUninstall()
    {
        var token = ADInfoHelper.GetDeviceToken();
        Info("ADSDK TrackUninstall token(from wrapper):" + SecretText.Mask(token));
        if (string.IsNullOrEmpty(token))
        {
            return;
        }

        Info("ADSDK TrackUninstall(from wrapper)");
        TrackUninstall(token);
    }

    /// <summary>Stores the token as a pending "uninstall" task; the adapters receive it at the next <see cref="Initialize"/>.</summary>
    public static void TrackUninstall(string customParam)
    {
        Info("ADSDK TrackUninstall token:" + SecretText.Mask(customParam));
        pendingSendTask.Store(UNINSTALL, new ParameterMap { [TOKEN] = customParam });
    }

    /// <summary>Day-two retention: the first call stores the first-login time; a call on the next day sends
    /// "DAY2_RETENTION" (at most three attempts, one success). No general-events sequence runs it.</summary>
    internal static void NotifyFirstLoginedOrDayTwoRetensionIfNeed()
    {
        var first = profile.ReadLong(DayTwoRetensionKey);
        Info(string.Format(CultureInfo.InvariantCulture, "AD-OnDayTwoRetension cacheFirstLoginedDate:{0}", first));
        if (first == 0)
        {
            profile.WriteLong(DayTwoRetensionKey, DateTimeHelper.GetNowTimeStamp());
            return;
        }

        if (DateTimeHelper.IsMorrow(first))
        {
            TryNotifyEvent(DayTwoRetensionFlagKey, DayTwoRetensionTimesKey, () =>
            {
                Info("AD-OnDayTwoRetension");
                SendEvent(StandardEventName.Day2Retention, UserMap());
                return true;
            });
        }
    }

    /// <summary>Forgets all process state and uses <paramref name="storage"/> from now on (tests start each
    /// case as a fresh process on a fresh store).</summary>
    internal static void Reset(LocalStorage storage)
    {
        eventSenders.Clear();
        requireAndroidVersion = 0;
        requireiOSVersion = 0;
        player = null;
        UserID = null;
        profile = storage;
        pendingSendTask = new PendingSendTask(storage);
        StandardEventName.PlatformVersionAbove = StandardEventName.DefaultPlatformVersionAbove;
    }

    /// <summary>Attempts at most three times per installation, never again after a success. The counter is
    /// written before the attempt, so an attempt that fails with an error still counts.</summary>
    private static void TryNotifyEvent(string flagKey, string timesKey, Operation operation)
    {
        var times = profile.ReadInt(timesKey);
        if (profile.ReadBoolean(flagKey) || times > 2)
        {
            return;
        }

        profile.WriteInt(timesKey, times + 1);
        if (operation())
        {
            profile.WriteBoolean(flagKey, true);
        }
    }

    private static void NotifySignUpIfNeed() =>
        TryNotifyEvent(SignUpKey, SignUpTimesKey, () =>
        {
            Info("AD-OnSignUp");
            SendEvent(StandardEventName.SignUp, UserMap());
            return true;
        });

    private static void NotifyLaunchIfNeed()
    {
        var last = profile.ReadLong(LaunchDateKey);
        Info(string.Format(CultureInfo.InvariantCulture, "AD-OnLaunch cacheLaunchDate:{0}", last));
        var exceeds = DateTimeHelper.DoesExceedOneNaturalDay(last);
        Info(string.Format(CultureInfo.InvariantCulture, "AD-OnLaunch DoesExceedOneNaturalDay:{0}", exceeds));
        if (last != 0 && !exceeds)
        {
            return;
        }

        profile.WriteLong(LaunchDateKey, DateTimeHelper.GetNowTimeStamp());
        Info("AD-OnLaunch");
        var map = UserMap();
        SendCompleteRegistration("guest");

        var task = eventSenders.OfType<IOptionInfoTask>().FirstOrDefault();
        if (task == null)
        {
            SendEvent(StandardEventName.Launch, map);
            return;
        }

        Info("var task = eventSender as IOptionInfoTask task != null");
        task.GetFirebaseAnalyticsInstanceId(request =>
        {
            if (request.IsCompletedSuccessfully)
            {
                Info("task.IsCompleted id：" + request.Result);
                map[StandardEventParam.GA4F_AIID] = request.Result;
            }

            SendEvent(StandardEventName.Launch, map);
        });
    }

    private static void NotifyOSVersionAboveIfNeed()
    {
        var platform = AnalyticsDevice.Platform;
        if (platform == RuntimePlatform.Android && !IsAndroidOSVersionAbove())
        {
            Info("RuntimePlatform.Android == Application.platform && !IsAndroidOSVersionAbove()");
            return;
        }

        if (platform == RuntimePlatform.IPhonePlayer && !IsIOSOSVersionAbove())
        {
            Info("RuntimePlatform.IPhonePlayer == Application.platform && !IsIOSOSVersionAbove()");
            return;
        }

        TryNotifyEvent(OsVersionAboveKey, OsVersionAboveTimesKey, () =>
        {
            Info("AD-OnOSVersionAbove");
            var map = UserMap();
            if (platform == RuntimePlatform.Android)
            {
                StandardEventName.PlatformVersionAbove = string.Format(CultureInfo.InvariantCulture, "ANDROID_{0}_AND_ABOVE", requireAndroidVersion);
            }
            else if (platform == RuntimePlatform.IPhonePlayer)
            {
                StandardEventName.PlatformVersionAbove = string.Format(CultureInfo.InvariantCulture, "IOS_{0}_AND_ABOVE", requireiOSVersion);
            }

            SendEvent(StandardEventName.PlatformVersionAbove, map);
            return true;
        });
    }

    /// <summary>Whether a blank-separated piece "API-n" of the OS description has n at or above the API level
    /// of the required Android major version.</summary>
    private static bool IsAndroidOSVersionAbove()
    {
        foreach (var info in AnalyticsDevice.OperatingSystem.Split(' '))
        {
            Info("info:" + info);
            if (!AndroidApiPiece().IsMatch(info))
            {
                continue;
            }

            Info("info match (^API-[0-9]+$):" + info);
            var parts = info.Split('-');
            if (parts.Length < 2)
            {
                continue;
            }

            var versionValue = ParseVersion(parts[1], "Parse android version error");
            var required = VERSION_TO_API[requireAndroidVersion];
            Info(string.Format(CultureInfo.InvariantCulture, "versionValue:{0}", versionValue));
            Info(string.Format(CultureInfo.InvariantCulture, "configuration.RequireAndroidVersion:{0}", requireAndroidVersion));
            Info(string.Format(CultureInfo.InvariantCulture, "AndroidVersionMapAPI:{0}", required));
            if (versionValue >= required)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a piece "major.minor…" of the OS description has its major part at or above the
    /// required iOS version; a version without a dot never passes.</summary>
    private static bool IsIOSOSVersionAbove()
    {
        foreach (var info in AnalyticsDevice.OperatingSystem.Split(' '))
        {
            Info("info:" + info);
            if (!IosVersionPiece().IsMatch(info))
            {
                continue;
            }

            Info("info match (^[0-9]+.*$):" + info);
            var parts = info.Split('.');
            if (parts.Length < 2)
            {
                continue;
            }

            var versionValue = ParseVersion(parts[0], "Parse ios version error");
            Info(string.Format(CultureInfo.InvariantCulture, "versionValue:{0}", versionValue));
            Info(string.Format(CultureInfo.InvariantCulture, "configuration.RequireiOSVersion:{0}", requireiOSVersion));
            if (versionValue >= requireiOSVersion)
            {
                return true;
            }
        }

        return false;
    }

    private static int ParseVersion(string text, string error)
    {
        try
        {
            return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            UniformLogger.Exception(TAG, error, e);
            return 0;
        }
    }

    private static void SendCompleteRegistration(string method)
    {
        Info("ADSDK SendCompleteRegistration");
        SendEvent(SecondEventName.CompleteRegistration, new ParameterMap
        {
            [SecondEventParam.CompleteRegistrationMethod] = method,
        });
    }

    private static void TrackUninstallInternal(string token)
    {
        Info("ADSDK TrackUninstallInternal token:" + SecretText.Mask(token));
        foreach (var eventSender in eventSenders)
        {
            eventSender.TrackUninstall(token);
        }
    }

    /// <summary>Replays the stored tasks oldest first; only "uninstall" tasks mean anything, others are dropped.</summary>
    private static void RunPendingTasks()
    {
        foreach (var (_, tasks) in pendingSendTask.Restore())
        {
            foreach (var (name, parameters) in tasks)
            {
                if (name != UNINSTALL)
                {
                    continue;
                }

                var token = parameters.GetValueOrDefault(TOKEN) switch
                {
                    JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
                    { } other => other.ToJsonString(),
                    null => "",
                };
                TrackUninstallInternal(token);
            }
        }
    }

    /// <summary>{"userid": UserID} plus "char_id" when a player with a character is known.</summary>
    private static ParameterMap UserMap()
    {
        var map = new ParameterMap { ["userid"] = UserID };
        AddCharIdIfNeed(map);
        return map;
    }

    private static void AddCharIdIfNeed(ParameterMap map)
    {
        if (player != null && !string.IsNullOrEmpty(player.GetCharId()))
        {
            map["char_id"] = player.GetCharId();
        }
    }

    private static void Info(string message) => UniformLogger.Info(TAG, message);

    [GeneratedRegex("^API-[0-9]+$")]
    private static partial Regex AndroidApiPiece();

    [GeneratedRegex("^[0-9]+.*$")]
    private static partial Regex IosVersionPiece();
}
