/*
 * Turns the update pipeline's announcements into a moving percentage on the start scene. The two
 * event handlers only store values: UpdateGameState sets the target and the mode, UpdateProgress
 * the download fraction. Update reads them each frame, moves the bar and calls UpdateText, which
 * copies fillAmount to the image and the label. slderProgress and maxProgress count in percent,
 * while fillAmount and downloadProgress are fractions. Awake registers the handlers and OnDestroy
 * removes them; the character animation runs beside this as a routine that restarts itself.
 */
using System.Collections;
using System.Globalization;
using Marlow.Engine.Animation.Skeletal;
using Marlow.Engine.App;
using Marlow.Engine.Audio;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;
using Marlow.Engine.Serialization;
using Marlow.Engine.Storage;
using Marlow.Engine.Timing;
using Marlow.Engine.UI;
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell;

/// <summary>
/// The start scene's loading panel: versions, a progress bar that runs towards the announced stage at a fixed
/// speed (and follows the download fraction while the pipeline waits for it), a status line, a network hint
/// and two animated characters with an optional sound. It hears the pipeline only through events 7000 and 7001.
/// </summary>
public class Main_LoadingUI : Behaviour
{
    public const string EventOwner = "resUpdate";
    public const string AudioPreference = "LoadingAudioConfig";

    public Text? version;
    public Text? resVersion;
    public Text? version_Tips;
    public Text? version_DLTips;
    public Text? sliderPro;

    /// <summary>The bar's image; <see cref="fillAmount"/> is its fill.</summary>
    public Image? sliderFill;

    public SkeletonView? skeleton;
    public SkeletonView? skeleton2;
    public AudioSource? source2;

    /// <summary>
    /// The position reached, in percent. It stands still during loadingWait, so the download
    /// fraction is applied to a fixed span.
    /// </summary>
    [NotSerialized]
    public float slderProgress;

    /// <summary>
    /// The target in percent. Starting at 5 lets the bar move a little before the first stage is
    /// announced.
    /// </summary>
    public int maxProgress = 5;

    [NotSerialized]
    public bool isStop;

    [NotSerialized]
    public double downloadProgress;

    [NotSerialized]
    public float fillAmount;

    /// <summary>
    /// Percent per second: a frame of 0.02 seconds at 100 adds 2. The loadFiles stage sets it to
    /// 100 again, whatever the scene gave.
    /// </summary>
    public int speed = 100;

    [NotSerialized]
    public UpdateType updateType = UpdateType.none;

    /// <summary>
    /// 1 plays the companion's sound, other values mute it. StartAnimation reads it in each cycle,
    /// so a change takes effect without a restart.
    /// </summary>
    [NotSerialized]
    public int audioSetting = 1;

    public static Main_LoadingUI? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        if (version != null)
        {
            version.Value = "V." + Application.Version + " R." + Preferences.GetString(GameConfig.ClientHotFixVersionKey, "0.0.0");
        }

        if (resVersion != null)
        {
            resVersion.Value = "";
        }

        // Both handlers share one owner name, which is what OnDestroy passes to remove them.
        GameEvent.RegisterEvent(EventOwner, GameEventType.Res_UpdateStatus, UpdateGameState);
        GameEvent.RegisterEvent(EventOwner, GameEventType.Res_UpdateProgress, UpdateProgress);
    }

    protected override void Start()
    {
        audioSetting = Preferences.GetInt(AudioPreference, 1);
        if (skeleton != null)
        {
            skeleton.SetAnimation(0, "chuxian", false);
            // Queued on the same track, so the looping animation follows the one-time entrance
            // instead of replacing it.
            skeleton.AddAnimation(0, "huxi", true, 0f);
            skeleton.Visible = true;
        }

        StartRoutine(StartAnimation());
        UpdateText();
    }

    protected override void Update()
    {
        // Once the target is reached, neither the fill nor the label is written again until a
        // stage raises the target.
        if (slderProgress < maxProgress)
        {
            if (updateType == UpdateType.loadingWait)
            {
                // The download fraction fills the gap between position and target: at position 20,
                // target 96 and fraction 0.5 this gives (0.5 * 76 + 20) / 100 = 0.58.
                fillAmount = (float)((downloadProgress * (maxProgress - slderProgress) + slderProgress) / 100.0);
                if (downloadProgress >= 1)
                {
                    // Closes the gap when the download is done, so later frames skip this branch
                    // and the next stage continues from here.
                    slderProgress = maxProgress;
                }
            }
            else
            {
                // Capped at the target, so a long frame cannot overshoot it.
                slderProgress = Math.Min(slderProgress + Time.DeltaTime * speed, maxProgress);
                fillAmount = slderProgress / 100f;
            }

            UpdateText();
        }
        else if (slderProgress > maxProgress)
        {
            // A stage may lower the target, as none does with 0. The position drops at once, but
            // fillAmount and the label keep their last values until the bar moves again.
            slderProgress = maxProgress;
        }
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a panel that has since taken over
        // stays registered.
        if (Instance == this)
        {
            Instance = null;
        }

        GameEvent.RemoveEvent(EventOwner);
        BuiltInResources.UnloadUnusedAssets();
    }

    /// <summary>The stage announcement (event 7000): moves the bar's target and sets the status line.</summary>
    public void UpdateGameState(object[]? args)
    {
        if (args == null || args.Length == 0)
        {
            return;
        }

        int stage;
        try
        {
            // Accepts a boxed enum, a number or numeric text; a null element converts to 0.
            stage = Convert.ToInt32(args[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            Log.Warning($"Main_LoadingUI: the stage {args[0]} is not a number; ignored");
            // Target, mode and status line stay as the last valid stage left them.
            return;
        }

        updateType = (UpdateType)stage;
        switch (updateType)
        {
            case UpdateType.none:
                maxProgress = 0;
                break;
            case UpdateType.loadFiles:
                speed = 100;
                maxProgress = 15;
                isStop = false;
                SetStatus("loadFiles");
                break;
            case UpdateType.checkUpdate:
                maxProgress = 20;
                isStop = false;
                SetStatus("checkUpdate");
                ShowHint(true);
                break;
            case UpdateType.loadSucess:
                maxProgress = 96;
                isStop = false;
                SetStatus("loadSucess");
                ShowHint(false);
                break;
            // Keeps the current target, since the download fills the span up to it; the target
            // must therefore have been raised by an earlier stage. The hint is left as it was.
            case UpdateType.loadingWait:
                SetStatus("loadingWait");
                isStop = true;
                break;
            default:
                // A stage number without a case of its own is itself the target in percent, so the
                // pipeline can announce plain percentages. The bar then runs at the timed speed.
                maxProgress = stage;
                isStop = false;
                break;
        }

        Log.Info("Main_LoadingUI                slderProgress : " + slderProgress.ToString(CultureInfo.InvariantCulture) + "  maxProgress : " + maxProgress.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The download progress (event 7001): the fraction done, 0 to 1.</summary>
    public void UpdateProgress(object[]? args)
    {
        if (args == null || args.Length == 0)
        {
            return;
        }

        try
        {
            // Only stored here; Update uses it while the mode is loadingWait.
            downloadProgress = Convert.ToDouble(args[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            Log.Warning($"Main_LoadingUI: the download progress {args[0]} is not a number; ignored");
        }
    }

    /// <summary>The percentage: the fill as a whole number followed by "%".</summary>
    public void UpdateText()
    {
        if (sliderFill != null)
        {
            sliderFill.FillAmount = fillAmount;
        }

        if (sliderPro != null)
        {
            // The cast truncates, so 0.999 shows as 99% and 100% appears only at a full bar.
            sliderPro.Value = ((int)(fillAmount * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>Shows or hides the panel's object when its state differs.</summary>
    public void CtrLoadingObjActive(bool active)
    {
        if (SceneObject.ActiveSelf != active)
        {
            SceneObject.SetActive(active);
        }
    }

    /// <summary>For scripts: raises the target from 1 to 5, a step every 0.1 seconds.</summary>
    public IEnumerator SkeletonStartAnimation()
    {
        for (var step = 1; step <= 5; step++)
        {
            yield return new WaitForSeconds(0.1f);
            // Overwrites the target whatever stage is active; if the bar is already further,
            // Update pulls its position back.
            maxProgress = step;
        }
    }

    /// <summary>The companion's cycle of 9.7 seconds: "move2" once with the sound, then "move" looping; repeats.</summary>
    public IEnumerator StartAnimation()
    {
        skeleton2?.SetAnimation(0, "move2", false);
        yield return new WaitForSeconds(0.3f);
        if (audioSetting == 1)
        {
            source2?.Play();
        }

        yield return new WaitForSeconds(2.9f);
        skeleton2?.SetAnimation(0, "move", true);
        yield return new WaitForSeconds(6.5f);
        // Starts the next cycle as a new routine while this one ends.
        StartRoutine(StartAnimation());
    }

    public void ClickOld()
    {
    }

    private void SetStatus(string key)
    {
        if (version_Tips != null)
        {
            version_Tips.Value = Multiple.GetTextByKey(key);
        }
    }

    private void ShowHint(bool shown)
    {
        if (version_DLTips == null)
        {
            return;
        }

        // The text is looked up only when the hint is shown; hiding just deactivates its object.
        if (shown)
        {
            version_DLTips.Value = Multiple.GetTextByKey("WIFITip");
        }

        version_DLTips.SceneObject.SetActive(shown);
    }
}
