/*
 * Runs the start of a game from the update screen to the main module, against a content server on
 * loopback. A test usually calls Content to write the packaged and offered versions, then
 * StartScene, then RunUntil to step frames until the tip shows or the game has started. The
 * server, the language file and the static pauses must be prepared before StartScene where a test
 * depends on them from the first request. Results are read from the screen's texts, the Lua number
 * content_version, the files in the data folder and the server's request list.
 */
using System.Globalization;
using HotUpdate;
using Stagehand.Engine;

namespace Host.Tests.HotUpdate;

public class UpdateUITests : UpdateUITestBase
{
    /// <summary>
    /// The full path: version 2 is offered over packaged version 1, downloaded, and its main module
    /// run.
    /// </summary>
    [Fact]
    public void The_start_scene_updates_the_content_and_enters_the_game_with_the_downloaded_main_module()
    {
        Content(packagedVersion: 1, offer: 2);
        StartScene();
        Assert.True(screen.sceneObject.activeSelf);
        // The base class sets version 1.2.0 and build number 40, which the screen joins with a
        // dot.
        Assert.Equal("V 1.2.0.40", screen.versionText.text);

        RunUntil(() => CsMain.Instance.isStart);

        // Each main module sets content_version to its own version, so 2 proves that the
        // downloaded module ran and not the packaged one.
        Assert.Equal(2.0, LuaNumber("content_version"));
        Assert.False(screen.sceneObject.activeSelf);
        Assert.Equal("Update complete. Launching game.", screen.loadingInfo.text);
        Assert.Equal("Initializing...", screen.detail.text);
        Assert.Equal("100%", screen.processText.text);
        Assert.Equal(1f, screen.bar.fillAmount);
        // The panel is part of the server's offer but not of the packaged content, so it can be
        // here only through a download.
        Assert.True(File.Exists(Path.Combine(data, "desktop/ui/panel.ab")));
        Assert.True(Logged("kaishiregengl....................."));
    }

    [Fact]
    public void Equal_versions_enter_the_packaged_game_at_once()
    {
        Content(packagedVersion: 3, offer: 3);
        StartScene();
        RunUntil(() => CsMain.Instance.isStart);
        Assert.Equal(3.0, LuaNumber("content_version"));
        // With equal versions there is nothing to download, so the percentage stays at its
        // starting value.
        Assert.Equal("0%", screen.processText.text);
    }

    // The status after each report; "=" means unchanged.
    public static TheoryData<PROGRESS_TAG, long[], string, string, bool> Reports => new()
    {
        { PROGRESS_TAG.CheckVersioning, null, "Checking game version", "0%", false },
        { PROGRESS_TAG.UpdateListing, null, "Prepare to update...", "0%", false },
        { PROGRESS_TAG.UpdateListing, new long[] { 0, 2 }, "=", "0%", false },   // no size known yet
        { PROGRESS_TAG.UpdatePregress, new long[] { 1048576, 3145728 }, "Updating...1.00M／3.00M (0/2)", "33%", false },
        { PROGRESS_TAG.UpdateListing, new long[] { 1, 2 }, "Updating...1.00M／3.00M (1/2)", "33%", false },
        { PROGRESS_TAG.UpdatePregress, new long[] { 2097152, 3145728 }, "Updating...2.00M／3.00M (1/2)", "66%", false },
        { PROGRESS_TAG.UpdatePregress, new long[] { 3145728, 3145728 }, "Updating...3.00M／3.00M (1/2)", "100%", false },
        { PROGRESS_TAG.UpdateRetrying, new long[] { 1, 3 }, "Download interrupted. Retrying...", "100%", false },
        { PROGRESS_TAG.UpdatePregress, new long[] { 3145728, 3145728 }, "Download interrupted. Retrying...", "100%", false },
        { PROGRESS_TAG.UpdateListing, new long[] { 1, 2 }, "Download interrupted. Retrying...", "100%", false },
        { PROGRESS_TAG.UpdateRetrying, new long[] { 0, 3 }, "Updating...3.00M／3.00M (1/2)", "100%", false },
        { PROGRESS_TAG.NotNetwork, null, "Please check your internet connection.", "100%", true },
        { PROGRESS_TAG.UploadLua, null, "Maintenance break. Please wait...", "100%", true },
        { PROGRESS_TAG.UpdateFailed, new long[] { 1, 2, (long)UpdateFailure.Network }, "Update failed: the server could not be reached. Tap to retry.", "100%", true },
        { PROGRESS_TAG.UpdateFailed, new long[] { 1, 2, (long)UpdateFailure.Content }, "Update failed: the downloaded content was rejected. Tap to retry.", "100%", true },
        { PROGRESS_TAG.UpdateFailed, new long[] { 1, 2, (long)UpdateFailure.Save }, "Update failed: files could not be saved. Free up space, then tap to retry.", "100%", true },
        { (PROGRESS_TAG)99, null, "---", "100%", true },
    };

    [Fact]
    public void Reports_become_the_status_line_percentage_bar_and_tip_panel()
    {
        Content(offer: null);
        // With the server down no real download can send progress of its own between the rows.
        server.Stop();
        StartScene();
        Frames(2);
        string previous = screen.loadingInfo.text;
        // The rows are one sequence on one screen, not separate cases, so reordering them changes
        // the expected texts. Percentages are cut, not rounded: 2097152 of 3145728 is 66.67 % and
        // shows as 66%. While a retry is reported, progress and listing reports leave the retry
        // message standing, until a retry report with 0 brings the progress line back. The unknown
        // tag 99 gives "---" and opens the tip panel.
        foreach (var row in Reports)
        {
            var (tag, info, status, percent, tips) = ((PROGRESS_TAG)row[0], (long[])row[1], (string)row[2], (string)row[3], (bool)row[4]);
            screen.OnProgress(tag, info);
            // For "=" the text left by the row before is expected, which is why previous is
            // refreshed at the end of each pass.
            string expected = status == "=" ? previous : status;
            Assert.Equal(expected, screen.loadingInfo.text);
            Assert.Equal(percent, screen.processText.text);
            Assert.Equal(tips, TipsShown);
            previous = screen.loadingInfo.text;
        }
        // The bar was filled by the last size report, 3145728 of 3145728, and the failure reports
        // after it must not reset it.
        Assert.Equal(1f, screen.bar.fillAmount);
    }

    /// <summary>
    /// A stored number above zero beats the system language, even out of range: "21" under de-DE
    /// gives English, not German. Text that is no number ("abc") and "0" fall back to the system
    /// language, and blanks around a number are accepted. Malay is reached through the stored index
    /// 19, while the system culture ms-MY gives English.
    /// </summary>
    [Theory]
    [InlineData(null, "es-ES", 6)]
    [InlineData("7", "es-ES", 7)]
    [InlineData("19", "en-US", 19)]
    [InlineData("abc", "ja-JP", 4)]
    [InlineData(" 8\n", "en-US", 8)]
    [InlineData("0", "th-TH", 14)]
    [InlineData(null, "ms-MY", 1)]
    [InlineData(null, "zh-CN", 2)]
    [InlineData(null, "zh-TW", 3)]
    [InlineData("21", "de-DE", 1)]
    public void The_language_comes_from_the_stored_index_or_else_the_system_language(string stored, string culture, int index)
    {
        Content(offer: null);
        server.Stop();
        // Must be set before the scene starts; Dispose in the base class puts the old culture
        // back.
        EngineApp.culture = new CultureInfo(culture);
        if (stored != null) File.WriteAllText(Path.Combine(data, ".language"), stored);
        StartScene();
        RunUntil(() => TipsShown);

        var texts = UpdateUI.TextsOf(index);
        Assert.Equal(UpdateUI.TEXT_KEYS, screen.languageDic.Keys);
        Assert.Equal(texts, screen.languageDic);
        Assert.Equal(texts["jcwl"], screen.loadingInfo.text);
        Assert.Equal(texts["jcwl"], screen.tips_content.text);
        // The log holds the text as stored, blanks and line break included, not the parsed number.
        if (stored != null) Assert.True(Logged("语言.：" + stored + " - String"));
    }

    [Fact]
    public void The_text_sets_are_the_twenty_languages_in_order()
    {
        // Samples pin each index to its language, so a swapped or shifted set fails. Indexes 0 and
        // -3 check that values below the range give the English texts.
        var samples = new (int index, string key, string text)[]
        {
            (1, "whz", "Maintenance break. Please wait..."), (2, "zzcsh", "正在初始化..."), (3, "gxwc", "更新完成，正在啟動遊戲"),
            (4, "jcbb", "ゲームバージョンを確認中"), (5, "djtz", "탭하여 최신 버전 다운로드"), (6, "zbgx", "Prepárese para actualizar..."),
            (7, "zzcsh", "Iniciando…"), (8, "ksgx", "جارٍ التحديث..."), (9, "zzcsh", "A entrar..."), (10, "jcwl", "Verifique sua conexão à Internet"),
            (11, "jcwl", "Lütfen İnternet bağlantınızı kontrol edin."), (12, "ksgx", "Đang cập nhật..."), (13, "djtz", "Hier klicken, um die aktuelle Version herunterzuladen."),
            (14, "whz", "พักเพื่อซ่อมบำรุง โปรดรอ..."), (15, "azzx", "Veuillez installer la dernière mise à jour."), (16, "ksgx", "Обновление…"),
            (17, "djtz", "Tocca per scaricare l'ultima versione"), (18, "whz", "waktu maintenance, mohon tunggu"), (19, "gxwc", "Kemaskini siap, memulakan permainan."),
            (20, "djtz", "Tapnij aby ściągnąć najnowszą wersję"), (0, "jcbb", "Checking game version"), (-3, "jcbb", "Checking game version"),
            (1, "zzcs", "Download interrupted. Retrying..."), (2, "sbwl", "更新失败：无法连接服务器。点击重试"), (13, "sbbc", "Aktualisierung fehlgeschlagen: Dateien konnten nicht gespeichert werden. Schaffe Speicherplatz und tippe, um es erneut zu versuchen."),
            (8, "sbnr", "رُفض المحتوى الذي تم تنزيله. انقر لإعادة المحاولة"), (16, "sbwl", "Не удалось обновить: сервер недоступен. Нажмите, чтобы повторить."),
        };
        foreach (var (index, key, text) in samples) Assert.Equal(text, UpdateUI.TextsOf(index)[key]);
        // The samples cover a few keys per language; this pass makes sure that no text in any of
        // the twenty sets is empty.
        for (int i = 1; i <= 20; i++) Assert.All(UpdateUI.TextsOf(i).Values, t => Assert.False(string.IsNullOrEmpty(t)));
    }

    [Fact]
    public void Too_old_shows_the_tip_and_a_tap_opens_the_reinstall_page()
    {
        Content(offer: 2, mini: "1.2.0.41");
        StartScene();
        RunUntil(() => TipsShown);
        Assert.Equal("Please update game client to the latest version.", screen.loadingInfo.text);
        Assert.Equal("<i>Tap to download the latest version v1.2.0.41</i>", screen.tips_content.text);

        // Tapped twice to show that the tip stays usable after the page was opened; the base class
        // records the addresses in a list instead of opening them.
        Tap(screen.tips_content);
        Tap(screen.tips_content);
        Assert.Equal(new[] { StoreUrl, StoreUrl }, opened);
        Assert.False(CsMain.Instance.isStart);
    }

    [Fact]
    public void Maintenance_waits_on_the_tip_and_a_tap_does_nothing()
    {
        Content(offer: 2, mini: "100");
        StartScene();
        RunUntil(() => TipsShown);
        // Further frames show that the state holds by itself and is not just passed through.
        Frames(50);
        Assert.Equal("Maintenance break. Please wait...", screen.loadingInfo.text);
        Assert.Equal("Maintenance break. Please wait...", screen.tips_content.text);
        Tap(screen.tips_content);
        Assert.Empty(opened);
        Assert.True(TipsShown);
    }

    [Fact]
    public void No_network_shows_the_tip_until_the_server_answers()
    {
        Content(offer: 2);
        // HotConfig already names this port, so the second server has to listen on the same one to
        // be found.
        int port = server.Port;
        server.Stop();
        StartScene();
        RunUntil(() => TipsShown);
        Assert.Equal("Please check your internet connection.", screen.tips_content.text);

        using var again = new Stagehand.DevServers.StaticContentServer(serverDir, port);
        again.Start();
        // No tap is made here: the game must get in by its own repeated requests, which the base
        // class spaces 0.05 to 0.4 seconds apart.
        RunUntil(() => CsMain.Instance.isStart);
        Assert.Equal(2.0, LuaNumber("content_version"));
    }

    [Fact]
    public void A_tap_on_the_no_network_tip_asks_again_without_waiting_for_the_pause()
    {
        // Both limits are raised before the start, so the first pause is already 60 seconds and an
        // early entry can come only from the tap.
        UpdateMgr.BACKOFF_FIRST = UpdateMgr.BACKOFF_MAX = 60f;
        Content(offer: 2);
        int port = server.Port;
        server.Stop();
        StartScene();
        RunUntil(() => TipsShown);
        Assert.Equal("Please check your internet connection.", screen.loadingInfo.text);

        using var again = new Stagehand.DevServers.StaticContentServer(serverDir, port);
        again.Start();
        float tapped = Time.time;
        Tap(screen.tips_content);
        RunUntil(() => CsMain.Instance.isStart);
        // RunUntil would also accept a later entry, so this limit is what ties the entry to the
        // tap.
        Assert.True(Time.time - tapped < 5f, $"entered {Time.time - tapped} s after the tap; the pause was 60 s");
        Assert.Equal(2.0, LuaNumber("content_version"));
    }

    [Fact]
    public void A_downloaded_module_damaged_on_disk_is_removed_and_fetched_again_after_a_tap()
    {
        Content(offer: 2);
        StartScene();
        RunUntil(() => CsMain.Instance.isStart);
        string main = Path.Combine(data, MainPath);
        byte[] good = File.ReadAllBytes(main);
        byte[] damaged = (byte[])good.Clone();
        // Flips one bit of the last byte; the length stays the same, so the damage shows in the
        // content and not in the size.
        damaged[^1] ^= 0x20;
        File.WriteAllBytes(main, damaged);

        // The next start: the versions are equal, so nothing is fetched, and the main module fails its check.
        GameLoop.ResetWorld();
        // Cleared so that the checks below speak of the second start; a value left true would end
        // the last RunUntil at once. The request list is emptied for the same reason.
        CsMain.Instance.isStart = false;
        server.ClearRequests();
        StartScene();
        RunUntil(() => TipsShown);
        Assert.Equal("Update failed: the downloaded content was rejected. Tap to retry.", screen.loadingInfo.text);
        Assert.Equal(screen.loadingInfo.text, screen.tips_content.text);
        Assert.False(CsMain.Instance.isStart);
        Assert.False(File.Exists(main));
        Assert.True(LoggedContaining(MainPath + " has invalid signature!"));
        // The damaged file is already deleted, but nothing is fetched until the player taps.
        // Requests carry the file's MD5 right after its path.
        Assert.Equal(0, Count(MainPath + UpdateMgrFiles.Md5(good)));

        Tap(screen.tips_content);
        RunUntil(() => CsMain.Instance.isStart);
        Assert.Equal(2.0, LuaNumber("content_version"));
        Assert.Equal(good, File.ReadAllBytes(main));
        Assert.Equal(1, Count(MainPath + UpdateMgrFiles.Md5(good)));
        // The panel on disk is intact, so the repair must fetch the main module alone.
        Assert.Equal(0, Count("desktop/ui/panel.ab" + UpdateMgrFiles.Md5(new string('p', 3000))));
    }

    [Fact]
    public void A_failed_update_offers_a_tap_that_starts_it_again()
    {
        Content(offer: 2);
        string panel = "desktop/ui/panel.ab" + UpdateMgrFiles.Md5(new string('p', 3000));
        // The server keeps the file under the name with the right MD5 but with other bytes, so
        // every download of it succeeds and then fails the check.
        File.WriteAllText(Path.Combine(ContentBase, panel), "broken");
        StartScene();
        // One first request plus RETRY_MAX repeats. The count is compared exactly, so one request
        // too many makes the wait time out.
        RunUntil(() => TipsShown && screen.loadingInfo.text == "Update failed: the downloaded content was rejected. Tap to retry." && Count(panel) == 1 + UpdateMgr.RETRY_MAX);
        Assert.Equal(screen.loadingInfo.text, screen.tips_content.text);
        Frames(20);
        Assert.False(CsMain.Instance.isStart);
        Assert.Empty(opened);

        File.WriteAllText(Path.Combine(ContentBase, panel), new string('p', 3000));
        Tap(screen.tips_content);
        RunUntil(() => CsMain.Instance.isStart);
        // More requests than the first round used prove that the tap fetched the panel again.
        Assert.True(Count(panel) > 1 + UpdateMgr.RETRY_MAX);
        Assert.Equal(2.0, LuaNumber("content_version"));
    }

    /// <summary>
    /// Matches the whole path, so callers must pass the MD5 suffix too; the prefix mirrors the
    /// folder that ContentBase names.
    /// </summary>
    int Count(string path) => server.Requests.Count(r => r.Path == "/game/desktop_res/" + path);
}
