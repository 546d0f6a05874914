/*
 * Turns the item, translation and word-list rows held in code into three CSV files under a "table"
 * folder. BuildAll is the entry point: it shapes each source array into rows of string cells and
 * passes them to Csv, which does the joining, quoting and line-break handling for all three. The
 * source arrays are read-only fields that nothing here modifies, so repeated runs with the same
 * icon names write the same text. Cells carry no column names, so a reader has to rely on their
 * position.
 */
using System.Text;
using Tressvane.Tools.Art;

namespace Tressvane.Tools;

/// <summary>The package's CSV tables: items, translations and the nickname filter's word list.</summary>
public static class Tables
{
    /// <summary>
    /// Written as the third cell of every item row, directly before the icon name.
    /// </summary>
    public const string ItemAtlas = "Item";

    /// <summary>Item rows in table order: id, category, name, description.</summary>
    private static readonly (string Id, string Type, string Name, string Desc)[] Items =
    {
        ("gold", "MONEY", "골드", "상점에서 쓰는 기본 재화"),
        ("gem", "MONEY", "보석", "특별한 상품을 살 수 있는 재화"),
        ("heart", "MONEY", "하트", "게임을 한 번 할 때마다 하나씩 써요"),
        ("1001", "STORYPEN", "스토리 펜", "이야기를 이어 쓰는 펜"),
        ("1002", "STORYPEN", "스토리 펜 (왼쪽)", "왼쪽 길을 여는 펜"),
        ("1003", "STORYPEN", "스토리 펜 (오른쪽)", "오른쪽 길을 여는 펜"),
        ("1004", "HINT", "힌트 사탕", "다음 길을 살짝 알려줘요"),
        ("1005", "HEART", "작은 하트", "하트를 조금 채워요"),
        ("1006", "HEART", "무한 하트", "잠시 동안 하트가 줄지 않아요"),
        ("1007", "BOX", "작은 상자", "무엇이 들어 있을까요?"),
        ("1008", "BOX", "중간 상자", "좋은 물건이 들어 있어요"),
        ("1009", "BOX", "큰 상자", "아주 좋은 물건이 가득해요"),
        ("1010", "TICKET", "캐릭터 뽑기권", "펫을 한 번 뽑을 수 있어요"),
        ("1011", "TICKET", "프리미엄 뽑기권", "특별한 펫을 뽑을 수 있어요"),
        ("1012", "BOOKMARK", "책갈피", "멈춘 곳에서 다시 시작해요"),
    };

    /// <summary>
    /// The texts a player reads most (the menu, popup titles and buttons, dialogs), the 108 rows under the names' row:
    /// Korean source, English, Japanese. Languages without a written translation show the English text. A source must
    /// equal the text of its label or call exactly; "{0}" and "{1}" stand for the figures a call puts in.
    /// </summary>
    private static readonly (string Ko, string En, string Ja)[] Lang =
    {
        // the menu, the stage list and the pets
        ("우편", "Mail", "メール"), ("상점", "Shop", "ショップ"), ("랭킹", "Ranking", "ランキング"), ("가방", "Bag", "バッグ"),
        ("쿠폰", "Coupon", "クーポン"), ("설정", "Settings", "設定"), ("공유", "Share", "シェア"), ("건의", "Ideas", "ご意見"),
        ("추천", "Games", "おすすめ"), ("종료", "Quit", "終了"), ("업적", "Awards", "実績"), ("배너", "Banner", "バナー"),
        ("탈퇴", "Leave", "退会"), ("오프라인", "Offline", "オフライン"), ("월드", "World", "ワールド"), ("레벨", "Level", "レベル"),
        ("캐릭터", "Pets", "ペット"),
        // the menu's hearts and banner button
        ("하트", "Hearts", "ハート"), ("하트 {0}\n하트가 가득 찼습니다.", "Hearts {0}\nYour hearts are full.", "ハート {0}\nハートが満タンです。"),
        ("하트 {0}\n다음 하트까지 {1}", "Hearts {0}\nNext heart in {1}", "ハート {0}\n次のハートまで {1}"),
        ("지금 보여 드릴 이벤트 배너가 없습니다.", "There is no event banner to show right now.", "今お見せできるイベントバナーはありません。"),
        // dialogs
        ("알림", "Notifications", "通知"), ("확인", "OK", "OK"), ("취소", "Cancel", "キャンセル"),
        ("닫기", "Close", "閉じる"), ("잠시만 기다려 주세요", "Please wait", "少々お待ちください"),
        ("오프라인 상태입니다\n서버에 연결되면 볼 수 있어요", "You are offline\nYou can see this once connected", "オフラインです\nサーバーに接続すると表示されます"),
        // a request without an answer, and one whose answer was lost
        ("오류", "Error", "エラー"),
        ("서버의 응답이 없습니다.\n잠시 후 다시 시도해 주세요.", "The server did not answer.\nPlease try again later.", "サーバーから応答がありません。\nしばらくしてからもう一度お試しください。"),
        ("연결이 끊겨 결과를 받지 못했습니다.\n서버에 저장된 정보를 다시 불러왔습니다.", "The connection dropped before the result came.\nYour data has been loaded again from the server.", "接続が切れて結果を受け取れませんでした。\nサーバーの情報を読み込み直しました。"),
        ("연결이 끊겨 결과를 받지 못했습니다.\n잠시 후 다시 확인해 주세요.", "The connection dropped before the result came.\nPlease check again later.", "接続が切れて結果を受け取れませんでした。\nしばらくしてから再度ご確認ください。"),
        // the tutorial
        ("방향 표시 위에서 터치하면 방향을 바꿔요!", "Tap on an arrow to turn!", "矢印の上でタッチすると向きが変わります！"),
        ("점프 표시 위에서 터치하면 뛰어넘어요!", "Tap on a jump mark to jump!", "ジャンプマークの上でタッチすると飛び越えます！"),
        ("보석을 모아 피버 게이지를 채워 보세요!", "Collect jewels to fill the fever gauge!", "宝石を集めてフィーバーゲージを満たそう！"),
        // a world's clear
        ("월드 클리어", "World clear", "ワールドクリア"), ("모든 스테이지를 클리어했습니다!", "You cleared every stage!", "すべてのステージをクリアしました！"),
        ("홈", "Home", "ホーム"),
        // the exit and recommended games popup
        ("게임 종료", "Quit game", "ゲーム終了"), ("게임을 종료 하시겠습니까?", "Do you want to quit the game?", "ゲームを終了しますか？"),
        ("방문 보상", "Visit reward", "訪問報酬"), ("더 많은 게임", "More games", "その他のゲーム"),
        ("추천 게임", "Recommended games", "おすすめゲーム"), ("추천 게임이 아직 없습니다", "No recommended games yet", "おすすめゲームはまだありません"),
        // options and language
        ("배경음악", "Music", "BGM"), ("효과음", "Sound effects", "効果音"), ("튜토리얼", "Tutorial", "チュートリアル"),
        ("고객 문의", "Support", "お問い合わせ"), ("페이스북 연동", "Link Facebook", "Facebook連携"), ("언어", "Language", "言語"),
        ("게임을 재시작 합니다.", "The game will restart.", "ゲームを再起動します。"),
        // account deletion
        ("계정 탈퇴", "Delete account", "アカウント削除"),
        ("탈퇴하면 모든 게임 기록이 사라지며\n되돌릴 수 없습니다.", "Leaving deletes every game record\nand cannot be undone.", "退会するとすべてのゲーム記録が消え、\n元に戻せません。"),
        ("떠나시는 이유를 남겨 주세요 (선택)", "Tell us why you are leaving (optional)", "退会の理由をお聞かせください（任意）"),
        // mailbox and mail
        ("받은 메일은 30일 동안 보관됩니다", "Mail is kept for 30 days", "メールは30日間保管されます"),
        ("읽은 메일 삭제", "Delete read mail", "既読メールを削除"), ("모두 받기", "Claim all", "すべて受け取る"), ("열기", "Open", "開く"),
        ("님이 다녀갔어요", " visited you", "さんが遊びに来ました"), ("이벤트 페이지 바로가기", "Go to the event page", "イベントページへ"),
        ("첨부 아이템", "Attachments", "添付アイテム"), ("받기", "Claim", "受け取る"), ("삭제", "Delete", "削除"),
        // ranking and reward tiers ("{0}" is the tier's threshold)
        ("주간 랭킹", "Weekly ranking", "週間ランキング"), ("남은 시간", "Time left", "残り時間"), ("참여 인원", "Players", "参加人数"),
        ("게임 시작", "Start game", "ゲームスタート"), ("광고 시청후 시작", "Watch an ad to start", "広告を見てスタート"),
        ("오늘 남은 횟수 : ", "Plays left today : ", "今日の残り回数 : "), ("랭킹 보상", "Ranking reward", "ランキング報酬"),
        ("시즌이 끝나면 순위에 따라 보상이 메일로 지급됩니다", "Rewards are mailed by rank when the season ends", "シーズン終了時、順位に応じて報酬がメールで届きます"),
        ("{0}점 이상", "{0} Score Higher", "{0}点以上"), ("{0}위 이내", "{0} Rank Higher", "{0}位以内"),
        ("{0}위 이외", "{0} Rank Lower", "{0}位より下"), ("상위 {0}% 이내", "In the {0}% Rank", "上位{0}%以内"),
        // event banner
        ("이벤트", "Event", "イベント"), ("오늘 하루 보지 않기", "Don't show today", "今日は表示しない"),
        // coupon
        ("쿠폰 번호를 입력해 주세요", "Please enter the coupon number", "クーポン番号を入力してください"), ("등록", "Register", "登録"),
        // rating prompt
        ("별점 평가", "Rate the game", "評価"),
        ("게임이 즐거우셨나요?\n별점으로 응원해 주세요!", "Did you enjoy the game?\nCheer us on with stars!", "ゲームは楽しめましたか？\n星で応援してください！"),
        ("평가하기", "Rate now", "評価する"), ("나중에", "Later", "あとで"), ("다시 보지 않기", "Don't show again", "今後表示しない"),
        // bag
        ("전체", "All", "すべて"), ("아이템 정보", "Item info", "アイテム情報"), ("사용", "Use", "使う"), ("판매", "Sell", "売る"),
        ("가방에서는 아이템을 사용할 수 없습니다.", "Items cannot be used from the bag.", "バッグからはアイテムを使えません。"),
        // shop
        ("보석 구매", "Buy gems", "宝石購入"), ("광고 제거", "Remove ads", "広告削除"), ("구매 복구", "Restore", "購入復元"),
        ("동영상 ★15", "Video ★15", "動画 ★15"), ("무료 보석", "Free gems", "無料の宝石"), ("패키지 상품", "Package", "パッケージ"),
        ("자세히", "Details", "詳細"), ("구매", "Buy", "購入"),
        // ad rewards
        ("광고 보상", "Ad reward", "広告報酬"), ("성공", "Success", "成功"), ("실패", "Failed", "失敗"),
        ("동영상 보상이 지급 되었습니다", "Your video reward has been given", "動画報酬が支給されました"),
        ("동영상 광고 시청 실패", "The video ad could not be watched", "動画広告の視聴に失敗しました"),
        ("레벨 건너뛰기", "Level skip", "レベルスキップ"), ("느리게 플레이", "Slow play", "スロープレイ"),
        ("플레이 추가", "Extra play", "プレイ追加"),
        // game over and the ranking reward
        ("아이템 사용 불가", "Item cannot be used", "アイテム使用不可"), ("아이템이 부족합니다", "Not enough items", "アイテムが足りません"),
        ("이미 다음 스테이지가\n해금 되어 있습니다", "The next stage is\nalready unlocked", "次のステージは\nすでに解放されています"),
        ("랭킹 보상이 지급 되었습니다", "Your ranking reward has been given", "ランキング報酬が支給されました"),
    };

    /// <summary>Each language's own name, in column order.</summary>
    private static readonly string[] LanguageNames =
    {
        "한국어", "English", "日本語", "简体中文", "繁體中文", "Português", "Español", "Deutsch", "Русский", "العربية",
        "Français", "Bahasa Indonesia", "Italiano", "Tiếng Việt", "हिन्दी", "ไทย",
    };

    /// <summary>
    /// Cell count of each translation row. The row of language names takes its length from
    /// LanguageNames instead, which also has 16 entries, so change the two together or the first
    /// row and the rows below it stop lining up. It cannot go below 3, because BuildAll fills cells
    /// 0 to 2 by fixed index.
    /// </summary>
    public const int LangColumns = 16;

    /// <summary>Words the nickname filter refuses (kept mild; one per row).</summary>
    private static readonly string[] BadWords = { "씨발", "시발", "병신", "개새끼", "존나", "fuck", "shit", "bitch", "asshole", "bastard" };

    /// <summary>
    /// Writes item, lang and suck in that order, replacing files that already exist. Nothing is
    /// rolled back: an exception on a later table leaves the earlier ones already rewritten.
    /// </summary>
    public static void BuildAll(string assetsDir)
    {
        // The folder name is part of the output path, so whatever loads these tables has to look
        // under "table".
        var dir = Path.Combine(assetsDir, "table");
        // WriteAllText does not create missing folders, so this has to run before the first write.
        // It does nothing when the folder is already there.
        Directory.CreateDirectory(dir);
        // Each row has 14 cells. The icon is matched by position, not by id: row 0 ("gold") takes
        // Icons.Names[0] and row 3 ("1001") takes Icons.Names[3]. Inserting or reordering items
        // therefore needs the same change in Icons.Names, and a list shorter than Items throws an
        // index error.
        var item = Items.Select((r, i) => new[] { r.Id, r.Type, ItemAtlas, Icons.Names[i], r.Name, "", r.Desc, "", "0", "0", "0", "0", "0", "0" });
        // The Select above is lazy, so its rows, icon lookups included, are built while Csv
        // enumerates them. That finishes before WriteAllText opens the file, so a failed lookup
        // leaves an existing item file untouched.
        File.WriteAllText(Path.Combine(dir, "item.u8csv"), Csv(item));
        // The language names go first, so row 0 labels the columns and translations start at row
        // 1.
        var lang = new[] { LanguageNames }.Concat(Lang.Select(r =>
        {
            // A fresh array per entry, with every cell assigned below; a cell left null would make
            // Csv throw.
            var row = new string[LangColumns];
            // The Korean source sits in column 0 and doubles as the lookup text, so editing it
            // here without editing the matching label breaks the match.
            row[0] = r.Ko; row[1] = r.En; row[2] = r.Ja;
            // Columns 3 to 15, from 简体中文 to ไทย, repeat the English text. To add a real
            // translation, extend the Lang tuple and start this loop after the new column.
            for (int c = 3; c < LangColumns; c++) row[c] = r.En;
            return row;
        }));
        File.WriteAllText(Path.Combine(dir, "lang.u8csv"), Csv(lang));
        // Each word is wrapped in a one-cell array because Csv takes rows, giving one word per
        // line.
        File.WriteAllText(Path.Combine(dir, "suck.u8csv"), Csv(BadWords.Select(w => new[] { w })));
    }

    /// <summary>CSV with quoted cells where needed; line breaks inside cells are stored as CR LF.</summary>
    public static string Csv(IEnumerable<string[]> rows)
    {
        // Enumerates the rows once. No rows gives an empty string, and an empty row gives a bare
        // line break.
        var sb = new StringBuilder();
        foreach (var row in rows)
        {
            for (int i = 0; i < row.Length; i++)
            {
                // Separators go before every cell but the first, so empty cells still hold their
                // place: "a", "", "b" becomes a,,b.
                if (i > 0) sb.Append(',');
                // Collapsing CR LF to LF first keeps an existing CR LF from turning into CR CR LF.
                // A lone CR passes through unchanged.
                var cell = row[i].Replace("\r\n", "\n").Replace("\n", "\r\n");
                // Inner quotes are doubled, so the cell 5" x 7 is stored as "5"" x 7". Cells
                // without a comma, quote or line break stay bare, leading and trailing spaces
                // included, as in " visited you".
                if (cell.IndexOfAny(new[] { ',', '"', '\r', '\n' }) >= 0) sb.Append('"').Append(cell.Replace("\"", "\"\"")).Append('"');
                else sb.Append(cell);
            }
            // Rows end in a plain LF, the last one too, while breaks inside cells are CR LF.
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
