namespace HotUpdate;

public partial class UpdateUI
{
    /// <summary>The nine text keys of the update screen, in table order.</summary>
    public static readonly string[] TEXT_KEYS = { "whz", "jcwl", "azzx", "djtz", "jcbb", "ksgx", "zbgx", "gxwc", "zzcsh" };

    /// <summary>
    /// The screen's texts by language index (1 to 20), each in <see cref="TEXT_KEYS"/> order. Arabic is
    /// stored already shaped: presentation forms in reversed order, so left-to-right drawing shows it right.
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
        },
        // 8: Arabic
        new[]
        {
            "ﺭﺎﻈﺘﻧﻻﺍ ﻰﺟﺮُﻳ ،ﺔﻧﺎﻴﺼﻠﻟ ﺓﺮﻴﺼﻗ ﺔﺣﺍﺮﺘﺳﺍ",
            "ﺖﻧﺮﺘﻧﻹﺎﺑ ﻝﺎﺼﺗﻻﺍ ﻦﻣ ﻖﻘﺤﺘﻟﺍ ﻰﺟﺮُﻳ",
            "ﺭﺍﺪﺻﺇ ﺮﺧﺁ ﻰﻟﺇ ﺔﺒﻌﻠﻟﺍ ﺚﻳﺪﺤﺗ ﻰﺟﺮُﻳ",
            "ﺭﺍﺪﺻﺇ ﺙﺪﺣﺃ ﻞﻳﺰﻨﺘﻟ ﺮﻘﻧﺍ",
            "ﺔﺒﻌﻠﻟﺍ ﺭﺍﺪﺻﺇ ﺺﺤﻓ",
            "...ﺚﻳﺪﺤﺘﻟﺍ ٍﺭﺎﺟ",
            "...ﺚﻳﺪﺤﺘﻠﻟ ﺮﻴﻀﺤﺘﻟﺍ ﻥﻵﺍ ﻢﺘﻳ",
            "ﺔﺒﻌﻠﻟﺍ ﺀﺪﺑ ﻱﺭﺎﺟ ،ﺚﻳﺪﺤﺘﻟﺍ ﻞﻤﺘﻛﺍ",
            "...ﺀﺪﺒﻟﺍ ﻱﺭﺎﺟ",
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
        },
    };
}
