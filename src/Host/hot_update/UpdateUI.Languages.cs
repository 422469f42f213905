namespace HotUpdate;

public partial class UpdateUI
{
    /// <summary>
    /// The text keys of the update screen, in table order: the nine of every set, then a file being
    /// fetched again ("zzcs") and the failed state by kind: network ("sbwl"), content refused ("sbnr"),
    /// cannot save ("sbbc"), each saying that a tap retries.
    /// </summary>
    public static readonly string[] TEXT_KEYS = { "whz", "jcwl", "azzx", "djtz", "jcbb", "ksgx", "zbgx", "gxwc", "zzcsh", "zzcs", "sbwl", "sbnr", "sbbc" };

    /// <summary>
    /// The screen's texts by language index (1 to 20), each in <see cref="TEXT_KEYS"/> order. Arabic is
    /// plain text in reading order: labels shape and order it.
    /// </summary>
    static readonly string[][] LANGUAGE_TEXTS =
    {
        null,
        // 1: English
        new[]
        {
            "Maintenance break. Please wait...",
            "Please check your internet connection.",
            "Please update game client to the latest version.",
            "Tap to download the latest version",
            "Checking game version",
            "Updating...",
            "Prepare to update...",
            "Update complete. Launching game.",
            "Initializing...",
            "Download interrupted. Retrying...",
            "Update failed: the server could not be reached. Tap to retry.",
            "Update failed: the downloaded content was rejected. Tap to retry.",
            "Update failed: files could not be saved. Free up space, then tap to retry.",
        },
        // 2: Simplified Chinese
        new[]
        {
            "维护中，请等待",
            "请检查网络连接",
            "请更新游戏至最新版本",
            "点击下载最新版本",
            "检查版本中...",
            "游戏更新中...",
            "准备更新...",
            "更新完成，启动游戏中",
            "正在初始化...",
            "下载中断，正在重试...",
            "更新失败：无法连接服务器。点击重试",
            "更新失败：下载的内容未通过校验。点击重试",
            "更新失败：无法保存文件。请释放存储空间后点击重试",
        },
        // 3: Traditional Chinese
        new[]
        {
            "維護中，請稍候",
            "請檢查您的網路連線",
            "請更新遊戲至最新版本",
            "請點擊下載最新版本",
            "正在確認遊戲版本...",
            "遊戲更新中...",
            "準備更新...",
            "更新完成，正在啟動遊戲",
            "正在初始化...",
            "下載中斷，正在重試...",
            "更新失敗：無法連線至伺服器。請點擊重試",
            "更新失敗：下載的內容未通過驗證。請點擊重試",
            "更新失敗：無法儲存檔案。請釋放儲存空間後點擊重試",
        },
        // 4: Japanese
        new[]
        {
            "メンテナンス中です。しばらくお待ちください...",
            "インターネット接続をご確認ください。",
            "ゲームクライアントを最新バージョンにアップデートしてください",
            "タップして最新バージョンをダウンロード",
            "ゲームバージョンを確認中",
            "アップデート中...",
            "アップデートを準備中...",
            "アップデート完了。ゲームを起動します。",
            "初期化中...",
            "ダウンロードが中断されました。再試行中...",
            "アップデートに失敗しました：サーバーに接続できません。タップして再試行",
            "アップデートに失敗しました：ダウンロードしたデータを確認できませんでした。タップして再試行",
            "アップデートに失敗しました：ファイルを保存できません。空き容量を確保してからタップして再試行",
        },
        // 5: Korean
        new[]
        {
            "점검 중. 잠시 기다리세요...",
            "인터넷 연결을 확인하세요",
            "게임 클라이언트를 최신 버전으로 업데이트하세요",
            "탭하여 최신 버전 다운로드",
            "게임 버전 확인 중",
            "업데이트 중...",
            "업데이트 준비...",
            "업데이트 완료. 게임 시작 중.",
            "초기화 중...",
            "다운로드가 중단되었습니다. 다시 시도하는 중...",
            "업데이트 실패: 서버에 연결할 수 없습니다. 탭하여 다시 시도",
            "업데이트 실패: 다운로드한 콘텐츠가 거부되었습니다. 탭하여 다시 시도",
            "업데이트 실패: 파일을 저장할 수 없습니다. 저장 공간을 확보한 후 탭하여 다시 시도",
        },
        // 6: Spanish (Spain)
        new[]
        {
            "Pausa por mantenimiento Por favor espera...",
            "Comprueba tu conexión a Internet.",
            "Actualiza el cliente del juego a la última versión.",
            "Pulse para descargar la última versión",
            "Comprobando la versión del juego",
            "Actualizando...",
            "Prepárese para actualizar...",
            "Actualización completa. Iniciando el juego.",
            "Iniciando...",
            "Descarga interrumpida. Reintentando...",
            "Error de actualización: no se puede conectar con el servidor. Pulse para reintentar.",
            "Error de actualización: el contenido descargado ha sido rechazado. Pulse para reintentar.",
            "Error de actualización: no se pueden guardar los archivos. Libere espacio y pulse para reintentar.",
        },
        // 7: Spanish (second variant)
        new[]
        {
            "Interrupción por mantenimiento. Espera...",
            "Comprueba tu conexión a internet.",
            "Actualiza el cliente del juego a la última versión.",
            "Pulsa para descargar la última versión",
            "Comprobando versión del juego",
            "Actualizando...",
            "Prepárate para actualizar...",
            "Actualización completada. Abriendo el juego.",
            "Iniciando…",
            "Descarga interrumpida. Reintentando...",
            "Error al actualizar: no se pudo conectar con el servidor. Pulsa para reintentar.",
            "Error al actualizar: se rechazó el contenido descargado. Pulsa para reintentar.",
            "Error al actualizar: no se pudieron guardar los archivos. Libera espacio y pulsa para reintentar.",
        },
        // 8: Arabic
        new[]
        {
            "استراحة قصيرة للصيانة، يُرجى الانتظار",
            "يُرجى التحقق من الاتصال بالإنترنت",
            "يُرجى تحديث اللعبة إلى آخر إصدار",
            "انقر لتنزيل أحدث إصدار",
            "فحص إصدار اللعبة",
            "جارٍ التحديث...",
            "يتم الآن التحضير للتحديث...",
            "اكتمل التحديث، جاري بدء اللعبة",
            "جاري البدء...",
            "توقف التنزيل، جارٍ إعادة المحاولة...",
            "تعذر الاتصال بالخادم. انقر لإعادة المحاولة",
            "رُفض المحتوى الذي تم تنزيله. انقر لإعادة المحاولة",
            "تعذر حفظ الملفات. حرر مساحة وانقر لإعادة المحاولة",
        },
        // 9: Portuguese (Portugal)
        new[]
        {
            "Pausa para manutenção. Por favor, aguarde...",
            "Por favor, verifique a sua ligação à internet.",
            "Por favor, atualize o cliente do jogo para a versão mais recente.",
            "Toque para descarregar a versão mais recente",
            "A verificar a versão do jogo",
            "A atualizar...",
            "A preparar para atualizar...",
            "Atualização concluída. A abrir o jogo.",
            "A entrar...",
            "Transferência interrompida. A tentar novamente...",
            "A atualização falhou: não foi possível ligar ao servidor. Toque para tentar novamente.",
            "A atualização falhou: o conteúdo transferido foi rejeitado. Toque para tentar novamente.",
            "A atualização falhou: não foi possível guardar os ficheiros. Liberte espaço e toque para tentar novamente.",
        },
        // 10: Portuguese (Brazil)
        new[]
        {
            "Pausa para manutenção. Por favor, aguarde...",
            "Verifique sua conexão à Internet",
            "Atualize o cliente do jogo para a versão mais recente",
            "Toque para baixar a versão mais recente",
            "Verificando a versão do jogo",
            "Atualizando...",
            "Preparando para atualizar...",
            "Atualização concluída. Iniciando o jogo",
            "Iniciando...",
            "Download interrompido. Tentando novamente...",
            "Falha na atualização: não foi possível conectar ao servidor. Toque para tentar novamente",
            "Falha na atualização: o conteúdo baixado foi rejeitado. Toque para tentar novamente",
            "Falha na atualização: não foi possível salvar os arquivos. Libere espaço e toque para tentar novamente",
        },
        // 11: Turkish
        new[]
        {
            "Bakım arası. Lütfen bekleyiniz...",
            "Lütfen İnternet bağlantınızı kontrol edin.",
            "Lütfen oyun istemcinizi en son sürüme güncelleyin",
            "En son sürümü indirmek için dokunun",
            "Oyun sürümü kontrol ediliyor",
            "Güncelleniyor...",
            "Güncellemeye hazırlanıyor...",
            "Güncelleme tamamlandı. Oyun başlatılıyor",
            "Başlatılıyor...",
            "İndirme kesildi. Yeniden deneniyor...",
            "Güncelleme başarısız: sunucuya bağlanılamadı. Yeniden denemek için dokunun",
            "Güncelleme başarısız: indirilen içerik reddedildi. Yeniden denemek için dokunun",
            "Güncelleme başarısız: dosyalar kaydedilemedi. Yer açın ve yeniden denemek için dokunun",
        },
        // 12: Vietnamese
        new[]
        {
            "Tạm nghỉ bảo trì. Vui lòng đợi...",
            "Vui lòng kiểm tra kết nối Internet của bạn.",
            "Vui lòng cập nhật máy khách trò chơi lên phiên bản mới nhất.",
            "Chạm để tải về phiên bản mới nhất",
            "Đang kiểm tra phiên bản trò chơi",
            "Đang cập nhật...",
            "Chuẩn bị cập nhật...",
            "Cập nhật hoàn tất. Đang khởi chạy trò chơi.",
            "Đang khởi chạy...",
            "Tải xuống bị gián đoạn. Đang thử lại...",
            "Cập nhật thất bại: không thể kết nối tới máy chủ. Chạm để thử lại.",
            "Cập nhật thất bại: nội dung tải về đã bị từ chối. Chạm để thử lại.",
            "Cập nhật thất bại: không thể lưu tệp. Hãy giải phóng dung lượng rồi chạm để thử lại.",
        },
        // 13: German
        new[]
        {
            "Wartungspause. Bitte warten...",
            "Bitte überprüfe deine Internetverbindung.",
            "Bitte aktualisiere das Spiel auf die neuste Version.",
            "Hier klicken, um die aktuelle Version herunterzuladen.",
            "Spielversion wird überprüft",
            "Wird aktualisiert...",
            "Vorbereiten zum Aktualisieren...",
            "Aktualisierung abgeschlossen. Das Spiel wird gestartet.",
            "Spiel wird gestartet…",
            "Download unterbrochen. Neuer Versuch...",
            "Aktualisierung fehlgeschlagen: Der Server ist nicht erreichbar. Tippe, um es erneut zu versuchen.",
            "Aktualisierung fehlgeschlagen: Die heruntergeladenen Daten wurden abgelehnt. Tippe, um es erneut zu versuchen.",
            "Aktualisierung fehlgeschlagen: Dateien konnten nicht gespeichert werden. Schaffe Speicherplatz und tippe, um es erneut zu versuchen.",
        },
        // 14: Thai
        new[]
        {
            "พักเพื่อซ่อมบำรุง โปรดรอ...",
            "กรุณาตรวจสอบการเชื่อมต่ออินเทอร์เน็ตของคุณ",
            "กรุณาอัปเดตไคลเอนต์เกมเป็นเวอร์ชั่นล่าสุด",
            "แตะเพื่อดาวน์โหลดเวอร์ชั่นล่าสุด",
            "กำลังตรวจสอบเวอร์ชั่นเกม",
            "กำลังอัปเดต...",
            "เตรียมการอัปเดต...",
            "อัปเดตเรียบร้อยแล้ว กำลังเปิดเกม",
            "กำลังเริ่มต้น...",
            "การดาวน์โหลดหยุดชะงัก กำลังลองใหม่...",
            "อัปเดตล้มเหลว: ไม่สามารถเชื่อมต่อเซิร์ฟเวอร์ได้ แตะเพื่อลองใหม่",
            "อัปเดตล้มเหลว: เนื้อหาที่ดาวน์โหลดถูกปฏิเสธ แตะเพื่อลองใหม่",
            "อัปเดตล้มเหลว: ไม่สามารถบันทึกไฟล์ได้ โปรดเพิ่มพื้นที่ว่าง แล้วแตะเพื่อลองใหม่",
        },
        // 15: French
        new[]
        {
            "Maintenance en cours. Veuillez patienter...",
            "Veuillez vérifier votre connexion Internet.",
            "Veuillez installer la dernière mise à jour.",
            "Touchez pour télécharger la dernière version",
            "Vérification de la version du jeu",
            "Mise à jour…",
            "Préparation de la mise à jour…",
            "Mise à jour terminée. Lancement du jeu.",
            "Initialisation…",
            "Téléchargement interrompu. Nouvelle tentative…",
            "Échec de la mise à jour : impossible de joindre le serveur. Touchez pour réessayer.",
            "Échec de la mise à jour : le contenu téléchargé a été refusé. Touchez pour réessayer.",
            "Échec de la mise à jour : impossible d'enregistrer les fichiers. Libérez de l'espace, puis touchez pour réessayer.",
        },
        // 16: Russian
        new[]
        {
            "Техобслуживание. Пожалуйста, подождите.",
            "Проверьте подключение к Интернету.",
            "Обновите клиент игры до последней версии.",
            "Нажмите для загрузки последней версии",
            "Проверка версии игры",
            "Обновление…",
            "Подготовка к обновлению…",
            "Обновление завершено. Запускаем игру.",
            "Инициализация…",
            "Загрузка прервана. Повторная попытка…",
            "Не удалось обновить: сервер недоступен. Нажмите, чтобы повторить.",
            "Не удалось обновить: загруженные данные отклонены. Нажмите, чтобы повторить.",
            "Не удалось обновить: не удаётся сохранить файлы. Освободите место и нажмите, чтобы повторить.",
        },
        // 17: Italian
        new[]
        {
            "Manutenzione in corso, attendi...",
            "Controlla la tua connessione a Internet.",
            "Aggiorna il client di gioco alla versione più recente.",
            "Tocca per scaricare l'ultima versione",
            "Verifica della versione del gioco in corso",
            "Aggiornamento in corso...",
            "Preparazione all'aggiornamento…",
            "Aggiornamento completato. Avvio del gioco in corso.",
            "Inizializzazione in corso...",
            "Download interrotto. Nuovo tentativo in corso...",
            "Aggiornamento non riuscito: impossibile raggiungere il server. Tocca per riprovare.",
            "Aggiornamento non riuscito: il contenuto scaricato è stato rifiutato. Tocca per riprovare.",
            "Aggiornamento non riuscito: impossibile salvare i file. Libera spazio, poi tocca per riprovare.",
        },
        // 18: Indonesian
        new[]
        {
            "waktu maintenance, mohon tunggu",
            "Mohon cek koneksi internet anda",
            "Mohon update game client ke versi terbaru",
            "Tap untuk mengunduh versi terbaru",
            "Mengecek versi game",
            "Mengupdate…",
            "Bersiap untuk update…",
            "Update selesai, menjalankan game.",
            "Menginisialisasi...",
            "Unduhan terputus. Mencoba lagi…",
            "Update gagal: tidak dapat terhubung ke server. Tap untuk mencoba lagi",
            "Update gagal: konten yang diunduh ditolak. Tap untuk mencoba lagi",
            "Update gagal: file tidak dapat disimpan. Kosongkan ruang penyimpanan, lalu tap untuk mencoba lagi",
        },
        // 19: Malay
        new[]
        {
            "Masa penyelenggaraan, sila tunggu...",
            "Sila periksa sambungan internet anda.",
            "Sila kemas kini versi permainan anda ke versi terkini.",
            "Ketik untuk memuat turun versi terkini",
            "Menyemak versi permainan",
            "Mengemaskini...",
            "Bersedia untuk mengemaskini...",
            "Kemaskini siap, memulakan permainan.",
            "Memulakan...",
            "Muat turun terganggu. Mencuba semula...",
            "Kemas kini gagal: pelayan tidak dapat dihubungi. Ketik untuk mencuba semula.",
            "Kemas kini gagal: kandungan yang dimuat turun ditolak. Ketik untuk mencuba semula.",
            "Kemas kini gagal: fail tidak dapat disimpan. Kosongkan ruang, kemudian ketik untuk mencuba semula.",
        },
        // 20: Polish
        new[]
        {
            "Przerwa techniczna. Proszę czekać...",
            "Sprawdź połączenie z Internetem.",
            "Zaktualizuj klienta gry do najnowszej wersji.",
            "Tapnij aby ściągnąć najnowszą wersję",
            "Sprawdzanie wersji gry",
            "Aktualizowanie...",
            "Przygotowywanie do aktualizacji...",
            "Aktualizacja ukończona. Włączanie gry.",
            "Inicjowanie...",
            "Pobieranie przerwane. Ponawianie...",
            "Aktualizacja nieudana: brak połączenia z serwerem. Tapnij, aby spróbować ponownie.",
            "Aktualizacja nieudana: pobrane dane zostały odrzucone. Tapnij, aby spróbować ponownie.",
            "Aktualizacja nieudana: nie można zapisać plików. Zwolnij miejsce i tapnij, aby spróbować ponownie.",
        },
    };
}
