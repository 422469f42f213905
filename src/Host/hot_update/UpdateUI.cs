using System.Globalization;
using Core.Resource;
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace HotUpdate;

/// <summary>
/// The screen shown while the hot update runs, a component of the start scene's update screen.
/// When the start-up activates it, it picks its language (the write folder's ".language", else
/// the system language), starts <see cref="UpdateMgr"/> and turns each report into the status
/// line, the bar and the percentage, and into the tip panel when the player must act or wait.
/// In the too-old state a tap on the tip opens the reinstall page; without network a tap asks again at
/// once; after a failed update (the tip says whether the network, the content or saving failed) a tap
/// starts the update again. When the content is current it enters the game; when the game cannot be
/// entered because a downloaded module fails its check, that module is removed and the failed state shown.
/// The texts are built in; the game's own localisation is not used here.
/// </summary>
public partial class UpdateUI : Behaviour
{
    /// <summary>Write-folder file with the player's language index.</summary>
    public const string LANGUAGE_FILE = ".language";

    /// <summary>Progress bar: an image whose fill goes from 0 to 1.</summary>
    public Image bar;
    /// <summary>Main status line.</summary>
    public Text loadingInfo;
    /// <summary>App version line.</summary>
    public Text versionText;
    /// <summary>Tip panel, shown only when the player must act or wait.</summary>
    public SceneObject tipsGO;
    /// <summary>Tip text inside the panel; tapping it can open the reinstall page.</summary>
    public Text tips_content;
    /// <summary>Line set when the game is entered.</summary>
    public Text detail;
    /// <summary>Percentage.</summary>
    public Text processText;

    public long curent_num, totoal_num;
    public long curent_size, totoal_size;
    /// <summary>Files being fetched again after a failure (from <see cref="PROGRESS_TAG.UpdateRetrying"/> reports).</summary>
    public long retrying_num;
    /// <summary>The screen's texts for the chosen language, by key.</summary>
    public Dictionary<string, string> languageDic = new(StringComparer.Ordinal);

    Action<PointerEventData> openStorePage, retryUpdate, retryNow;

    protected override void OnCreate()
    {
        getLocalSettingLaguange(index =>
        {
            if (index == 0) index = LanguageIndexOf(EngineApp.systemLanguage);
            FillTexts(index);
            createUI();
        });
    }

    /// <summary>Reads the stored language index and hands it to <paramref name="callback"/>; 0 when there is none or it is not a number.</summary>
    public void getLocalSettingLaguange(Action<int> callback)
    {
        if (!FileUtil.FileExist(LANGUAGE_FILE, DirectoryType.WritePath))
        {
            callback(0);
            return;
        }
        FileHandleSample.Instance.readFileStringAboutWrite(LANGUAGE_FILE, text =>
        {
            if (!IsAlive(this)) return;
            Log.Info("语言.：" + text + " - " + text.GetType().Name);
            callback(int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) ? index : 0);
        });
    }

    /// <summary>The language index of a system language; 0 for a language without its own set.</summary>
    public static int LanguageIndexOf(SystemLanguage language) => language switch
    {
        SystemLanguage.English => 1,
        SystemLanguage.ChineseSimplified => 2,
        SystemLanguage.ChineseTraditional => 3,
        SystemLanguage.Japanese => 4,
        SystemLanguage.Korean => 5,
        SystemLanguage.Spanish => 6,
        SystemLanguage.Arabic => 8,
        SystemLanguage.Portuguese => 9,
        SystemLanguage.Turkish => 11,
        SystemLanguage.Vietnamese => 12,
        SystemLanguage.German => 13,
        SystemLanguage.Thai => 14,
        SystemLanguage.French => 15,
        SystemLanguage.Russian => 16,
        SystemLanguage.Italian => 17,
        SystemLanguage.Indonesian => 18,
        SystemLanguage.Polish => 20,
        _ => 0,
    };

    /// <summary>The texts of language <paramref name="index"/> by key (<see cref="TEXT_KEYS"/>); any index outside 1 to 20 gives English.</summary>
    public static Dictionary<string, string> TextsOf(int index)
    {
        string[] texts = index >= 1 && index < LANGUAGE_TEXTS.Length ? LANGUAGE_TEXTS[index] : LANGUAGE_TEXTS[1];
        var dic = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < TEXT_KEYS.Length; i++) dic[TEXT_KEYS[i]] = texts[i];
        return dic;
    }

    void FillTexts(int index) => languageDic = TextsOf(index);

    string T(string key) => languageDic.TryGetValue(key, out string text) ? text : "";

    /// <summary>Resets the widgets and starts the update.</summary>
    public void createUI()
    {
        Log.Info("kaishiregengl.....................");
        Set(loadingInfo, "");
        if (IsAlive(bar)) bar.fillAmount = 0;
        Set(processText, "0%");
        Set(versionText, "V " + EngineApp.version + "." + CallNativeUtil.Instance.getBundleVersionCore());
        curent_num = totoal_num = curent_size = totoal_size = retrying_num = 0;
        if (IsAlive(tips_content) && tips_content.sceneObject.GetComponent<EventTriggerListener>() is { } listener && IsAlive(listener))
            listener.onClick = null;
        UpdateMgr.Instance.startUpdate(OnProgress, OnComplete);
    }

    /// <summary>Turns one report of the update manager into texts, bar and tip panel.</summary>
    public void OnProgress(PROGRESS_TAG tag, long[] info)
    {
        switch (tag)
        {
            case PROGRESS_TAG.CheckVersioning:
                Set(loadingInfo, T("jcbb"));
                ShowTips(false);
                break;
            case PROGRESS_TAG.UpdateListing when info == null || info.Length < 2:
                Set(loadingInfo, T("zbgx"));
                ShowTips(false);
                break;
            case PROGRESS_TAG.UpdateListing:
                curent_num = info[0];
                totoal_num = info[1];
                if (totoal_num > 0 && totoal_size > 0) Set(loadingInfo, StatusLine());
                ShowTips(false);
                break;
            case PROGRESS_TAG.UpdatePregress when info != null && info.Length >= 2:
                curent_size = info[0];
                totoal_size = info[1];
                if (totoal_size > 0)
                {
                    float fill = (float)curent_size / (float)totoal_size;
                    if (IsAlive(bar)) bar.fillAmount = fill;
                    Set(processText, string.Format(CultureInfo.InvariantCulture, "{0:D}%", (int)MathF.Floor(fill * 100)));
                    if (totoal_num > 0) Set(loadingInfo, StatusLine());
                }
                ShowTips(false);
                break;
            case PROGRESS_TAG.ReInstall:
                Set(loadingInfo, T("azzx"));
                Set(tips_content, "<i>" + T("djtz") + " v" + AppConst.miniVersion + "</i>");
                OnTipTap(openStorePage ??= _ => EngineApp.OpenURL(AppConst.redirectUrl));
                ShowTips(true);
                break;
            case PROGRESS_TAG.NotNetwork:
                Set(loadingInfo, T("jcwl"));
                Set(tips_content, T("jcwl"));
                OnTipTap(retryNow ??= _ => UpdateMgr.Instance.RetryNow());
                ShowTips(true);
                break;
            case PROGRESS_TAG.UploadLua:
                Set(loadingInfo, T("whz"));
                Set(tips_content, T("whz"));
                ShowTips(true);
                break;
            case PROGRESS_TAG.UpdateRetrying when info != null && info.Length >= 1:
                retrying_num = info[0];
                Set(loadingInfo, retrying_num > 0 ? T("zzcs") : StatusLine());
                ShowTips(false);
                break;
            case PROGRESS_TAG.UpdateFailed:
                string failed = T(FailureKey(info != null && info.Length >= 3 ? (UpdateFailure)info[2] : UpdateFailure.Network));
                Set(loadingInfo, failed);
                Set(tips_content, failed);
                OnTipTap(retryUpdate ??= _ => createUI());
                ShowTips(true);
                break;
            default:
                Set(loadingInfo, "---");
                break;
        }
    }

    /// <summary>The text key of the failed state of <paramref name="kind"/>.</summary>
    public static string FailureKey(UpdateFailure kind) => kind switch
    {
        UpdateFailure.Content => "sbnr",
        UpdateFailure.Save => "sbbc",
        _ => "sbwl",
    };

    // While a file is fetched again the line says so; otherwise it shows the progress.
    string StatusLine() => retrying_num > 0 ? T("zzcs") : totoal_size > 0 ? ProgressLine() : T("zbgx");

    /// <summary>"ksgx" text + received and total mebibytes + files done and total.</summary>
    public string ProgressLine() =>
        T("ksgx")
        + (curent_size / 1048576f).ToString("#0.00", CultureInfo.InvariantCulture) + "M／"
        + (totoal_size / 1048576f).ToString("#0.00", CultureInfo.InvariantCulture) + "M ("
        + curent_num.ToString(CultureInfo.InvariantCulture) + "/" + totoal_num.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>
    /// The content is current: enter the game and put the screen away. When the game cannot be entered, the
    /// downloaded modules that failed their check are removed and the screen shows the failed state instead.
    /// </summary>
    public void OnComplete(PROGRESS_TAG tag)
    {
        try
        {
            CsMain.Instance.enterGame();
        }
        catch (Exception e) when (!StartFailure.IsReported(e))
        {
            int removed = CsMain.Instance.moduleLoader is { } loader ? UpdateMgr.Instance.DropUntrusted(loader.RejectedDownloads) : 0;
            Log.Error("update failed (Content): the game could not be entered: " + e.Message + (removed > 0 ? $" ({removed} downloaded modules removed; the next update fetches them again)" : ""));
            OnProgress(PROGRESS_TAG.UpdateFailed, new long[] { curent_num, totoal_num, (long)UpdateFailure.Content });
            return;
        }
        catch (Exception) { return; } // reported: the error screen takes over
        Set(loadingInfo, T("gxwc"));
        sceneObject.SetActive(false);
        Set(detail, T("zzcsh"));
    }

    void OnTipTap(Action<PointerEventData> handler)
    {
        if (IsAlive(tips_content)) EventTriggerListener.Get(tips_content.sceneObject).onClick = handler;
    }

    void ShowTips(bool show)
    {
        if (IsAlive(tipsGO)) tipsGO.SetActive(show);
    }

    static void Set(Text label, string text)
    {
        if (IsAlive(label)) label.text = text;
    }
}
