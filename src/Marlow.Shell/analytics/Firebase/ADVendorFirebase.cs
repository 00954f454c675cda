using Marlow.Engine.Diagnostics;
using Marlow.Shell.Analytics.Firebase.Client;
using Marlow.Shell.Analytics.Firebase.Tracker;
using Marlow.Shell.Analytics.Storage;

namespace Marlow.Shell.Analytics.Firebase;

/// <summary>
/// Firebase Analytics and Cloud Messaging. Unusable until the library's dependency check reports success:
/// every event before that, and every event after a failed check, is dropped. Known events go through the
/// trackers; any other is sent as a custom event with text parameters. Cloud messages reach the scripts as
/// G_Notice_Call; the registration token is kept under "Firebase_Token".
/// </summary>
public sealed class ADVendorFirebase : ADVendor, IOptionInfoTask
{
    public const string TAG = "ADVendorFirebase";
    public const string TokenKey = "Firebase_Token";
    private const string PlatformVersionAboveKey = "PlatformVersionAbove";

    // Written once by the dependency continuation (maybe on a worker thread), read by SendEvent on the main thread.
    private volatile bool isAvailable;
    private readonly EventFliter eventFliter = new();
    private readonly Dictionary<string, IEventTracker> SecondEventTracker;
    private readonly Dictionary<string, IEventTracker> StandardEventTracker;
    private readonly IFirebaseClient client;
    private readonly IAnalyticsEvents events;
    private readonly LocalStorage profile;
    private readonly Action<Action> postToMainThread;

    /// <param name="postToMainThread">Runs the instance-identifier continuation on the main thread.</param>
    public ADVendorFirebase(IFirebaseClient client, IAnalyticsEvents events, LocalStorage profile, Action<Action> postToMainThread)
    {
        this.client = client;
        this.events = events;
        this.profile = profile;
        this.postToMainThread = postToMainThread;
        SecondEventTracker = new(StringComparer.Ordinal)
        {
            [SecondEventName.LevelUp] = new AchieveLevelEventTracker(client),
            [SecondEventName.TutorialBegin] = new TutorialBeginEventTracker(client),
            [SecondEventName.TutorialComplete] = new TutorialCompleteEventTracker(client),
            [SecondEventName.JoinGroup] = new JoinGroupEventTracker(client),
            [SecondEventName.UnlockedAchievement] = new UnlockAchievementEventTracker(client),
            [SecondEventName.EarnVirtualCurrency] = new EarnVirtualCurrencyEventTracker(client),
            [SecondEventName.SpendVirtualCurrency] = new SpendVirtualCurrencyEventTracker(client),
        };
        StandardEventTracker = new(StringComparer.Ordinal)
        {
            [StandardEventName.SignUp] = new SignUpEventTracker(client),
            [StandardEventName.Launch] = new LaunchEventTracker(client),
            [StandardEventName.Day2Retention] = new Day2RetentionEventTracker(client),
            [PlatformVersionAboveKey] = new PlatformVersionAboveEventTracker(client),
        };
    }

    /// <summary>Whether the dependency check has succeeded.</summary>
    public bool IsAvailable => isAvailable;

    /// <summary>The dependency check and its continuation; done once availability is decided.</summary>
    public Task DependencyCheck { get; private set; } = Task.CompletedTask;

    /// <summary>Runs the dependency check; on success subscribes the messaging handlers. The game identifier is not used.</summary>
    public void Initialize(string gameId)
    {
        UniformLogger.Info(TAG, "ADVendorFirebase Init");
        DependencyCheck = client.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
            {
                UniformLogger.Info(TAG, "ADVendorFirebase isAvailable");
                isAvailable = true;
                InitMessage();
            }
            else
            {
                UniformLogger.Info(TAG, "ADVendorFirebase !isAvailable");
                isAvailable = false;
            }
        }, TaskScheduler.Default);
    }

    public void SendEvent(string name, ParameterMap? customParams)
    {
        UniformLogger.Info(TAG, "ADVendorFirebase SendEvent");
        var isSecond = SecondEventTracker.TryGetValue(name, out var second);
        if (!isAvailable || eventFliter.IsDiscard(name))
        {
            UniformLogger.Error(TAG, "请检测手机上的谷歌服务是否正常。|| ");
            UniformLogger.Info(TAG, ParameterText.Format("ADVendorFirebase {0} is SecondEvent: {1}", name, isSecond));
            return;
        }

        UniformLogger.Info(TAG, ParameterText.Format("ADVendorFirebase {0} is SecondEvent: {1}", name, isSecond));
        if (isSecond)
        {
            second!.SendEvent(customParams);
        }
        else if (StandardEventTracker.TryGetValue(name, out var standard))
        {
            standard.SendEvent(customParams);
        }
        else if (name == StandardEventName.PlatformVersionAbove)
        {
            StandardEventTracker[PlatformVersionAboveKey].SendEvent(customParams);
        }
        else
        {
            TrackInternal(name, CopyParams(customParams));
        }
    }

    public void TrackUninstall(string customParam)
    {
    }

    public void GetFirebaseAnalyticsInstanceId(Action<Task<string>> continuation) =>
        client.GetAnalyticsInstanceIdAsync().ContinueWith(
            request => postToMainThread(() => continuation(request)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    public void InitMessage()
    {
        client.TokenReceived += OnTokenReceived;
        client.MessageReceived += OnMessageReceived;
        UniformLogger.Info(TAG, "ADVendorFirebase InitMessage");
    }

    public void DetachMessageHandlers()
    {
        client.MessageReceived -= OnMessageReceived;
        client.TokenReceived -= OnTokenReceived;
    }

    /// <summary>Keeps the token (unsaved; the next save writes it). It is a device credential: logged masked.</summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs e)
    {
        Log.Info("Received Registration Token: " + SecretText.Mask(e.Token));
        profile.Store.SetString(TokenKey, e.Token);
    }

    /// <summary>Raises G_Notice_Call with the message as its only value.</summary>
    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        var message = e.Message;
        Log.Info(ParameterText.Format(" [FIREBASE] From: {0}, Title: {1}, Text: {2}", message.From, message.Notification?.Title, message.Notification?.Body));
        events.Raise(AnalyticsEventIds.G_Notice_Call, message);
    }

    private static ParameterMap CopyParams(ParameterMap? customParams) => customParams == null ? [] : new ParameterMap(customParams);

    /// <summary>A custom event: every value as a text parameter (non-text values as their text form).</summary>
    private void TrackInternal(string name, ParameterMap extraInfos)
    {
        UniformLogger.Info(TAG, "FirebaseAnalytics send custom event:" + name);
        var parameters = new List<FirebaseParameter>(extraInfos.Count);
        foreach (var (key, value) in extraInfos)
        {
            UniformLogger.Info(TAG, ParameterText.Format("FirebaseAnalytics send custom event:{0}, {1}:{2}", name, key, value));
            parameters.Add(FirebaseParameter.Text(key, ParameterText.Of(value)));
        }

        client.LogEvent(name, parameters);
    }
}
