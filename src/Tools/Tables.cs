using System.Text;
using Tressvane.Tools.Art;

namespace Tressvane.Tools;

/// <summary>The package's CSV tables: items, translations and the nickname filter's word list.</summary>
public static class Tables
{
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

    /// <summary>Korean source, English, Japanese. Languages without a written translation show the English text.</summary>
    private static readonly (string Ko, string En, string Ja)[] Lang =
    {
        ("귀여운 펫들이 기다리고 있어요", "Your cute pets are waiting for you", "かわいいペットたちが待っています"),
        ("(Push) '환경설정'에서 ON/OFF 가능", "(Push) You can turn this ON/OFF in 'Settings'", "(Push)「設定」でON/OFFできます"),
        ("레벨", "Level", "レベル"),
        ("월드", "World", "ワールド"),
        ("느리게 플레이", "Slow play", "スロープレイ"),
        ("플레이 추가", "Extra play", "プレイ追加"),
        ("레벨 건너뛰기", "Level skip", "レベルスキップ"),
        ("랭킹 보상이 지급 되었습니다", "Your ranking reward has been given", "ランキング報酬が支給されました"),
        ("랭킹 보상", "Ranking reward", "ランキング報酬"),
        ("동영상 보상이 지급 되었습니다", "Your video reward has been given", "動画報酬が支給されました"),
        ("동영상 광고 시청 실패", "The video ad could not be watched", "動画広告の視聴に失敗しました"),
        ("아이템 사용 불가", "Item cannot be used", "アイテム使用不可"),
        ("아이템이 부족합니다", "Not enough items", "アイテムが足りません"),
        ("이미 다음 스테이지가\n해금 되어 있습니다", "The next stage is\nalready unlocked", "次のステージは\nすでに解放されています"),
        ("다음 스테이지가 없습니다", "There is no next stage", "次のステージがありません"),
        ("게임 시작", "Start game", "ゲームスタート"),
        ("광고 시청후 시작", "Watch an ad to start", "広告を見てスタート"),
        ("오늘 남은 횟수 : ", "Plays left today : ", "今日の残り回数 : "),
        ("광고 보상", "Ad reward", "広告報酬"),
        ("성공", "Success", "成功"),
        ("실패", "Failed", "失敗"),
        ("한 번 시작하면 도저히 멈출수 없는 중독성!", "Once you start, you just can't stop!", "一度始めたら止まらない！"),
        ("귀여운 펫들과 신나게 달려보세요!", "Run and have fun with cute pets!", "かわいいペットたちと楽しく走ろう！"),
        ("확인", "OK", "OK"),
        ("취소", "Cancel", "キャンセル"),
        ("예", "Yes", "はい"),
        ("아니오", "No", "いいえ"),
        ("닫기", "Close", "閉じる"),
        ("알림", "Notice", "お知らせ"),
        ("환경설정", "Settings", "設定"),
        ("배경음", "Music", "BGM"),
        ("효과음", "Sound effects", "効果音"),
        ("푸시 알림", "Notifications", "プッシュ通知"),
        ("언어", "Language", "言語"),
        ("튜토리얼", "Tutorial", "チュートリアル"),
        ("고객센터", "Support", "サポート"),
        ("계정 연동", "Link account", "アカウント連携"),
        ("계정 삭제", "Delete account", "アカウント削除"),
        ("버전", "Version", "バージョン"),
        ("이용약관", "Terms of use", "利用規約"),
        ("개인정보 처리방침", "Privacy policy", "プライバシーポリシー"),
        ("이용약관에 동의합니다", "I agree to the terms of use", "利用規約に同意します"),
        ("개인정보 처리방침에 동의합니다", "I agree to the privacy policy", "プライバシーポリシーに同意します"),
        ("동의", "Agree", "同意する"),
        ("보기", "View", "見る"),
        ("다음", "Next", "次へ"),
        ("이전", "Back", "戻る"),
        ("시작", "Start", "スタート"),
        ("다시 하기", "Retry", "リトライ"),
        ("다음 스테이지", "Next stage", "次のステージ"),
        ("스테이지", "Stage", "ステージ"),
        ("점수", "Score", "スコア"),
        ("최고 점수", "Best score", "ベストスコア"),
        ("게임 오버", "Game over", "ゲームオーバー"),
        ("캐릭터 선택", "Choose a pet", "ペット選択"),
        ("선물", "Gift", "プレゼント"),
        ("선물 열기", "Open gift", "プレゼントを開ける"),
        ("랭킹", "Ranking", "ランキング"),
        ("주간 랭킹", "Weekly ranking", "週間ランキング"),
        ("내 순위", "My rank", "自分の順位"),
        ("우편함", "Mailbox", "メールボックス"),
        ("모두 받기", "Claim all", "すべて受け取る"),
        ("받기", "Claim", "受け取る"),
        ("상점", "Shop", "ショップ"),
        ("출석 체크", "Daily check-in", "出席チェック"),
        ("무료 상자", "Free box", "無料ボックス"),
        ("뽑기", "Draw", "ガチャ"),
        ("게임을 종료하시겠습니까?", "Do you want to quit the game?", "ゲームを終了しますか？"),
        ("종료", "Quit", "終了"),
        ("추천 게임", "Recommended games", "おすすめゲーム"),
        ("닉네임", "Nickname", "ニックネーム"),
        ("닉네임을 입력해 주세요", "Please enter a nickname", "ニックネームを入力してください"),
        ("사용할 수 없는 닉네임입니다", "This nickname cannot be used", "このニックネームは使用できません"),
        ("로딩 중...", "Loading...", "読み込み中..."),
        ("네트워크 연결을 확인해 주세요", "Please check your network connection", "ネットワーク接続を確認してください"),
        ("서버 점검 중입니다", "The server is under maintenance", "サーバーメンテナンス中です"),
        ("새 버전이 있습니다", "A new version is available", "新しいバージョンがあります"),
        ("업데이트", "Update", "アップデート"),
        ("피버!", "Fever!", "フィーバー！"),
        ("공유하기", "Share", "シェア"),
    };

    /// <summary>Each language's own name, in column order.</summary>
    private static readonly string[] LanguageNames =
    {
        "한국어", "English", "日本語", "简体中文", "繁體中文", "Português", "Español", "Deutsch", "Русский", "العربية",
        "Français", "Bahasa Indonesia", "Italiano", "Tiếng Việt", "हिन्दी", "ไทย",
    };

    public const int LangColumns = 16;

    /// <summary>Words the nickname filter refuses (kept mild; one per row).</summary>
    private static readonly string[] BadWords = { "씨발", "시발", "병신", "개새끼", "존나", "fuck", "shit", "bitch", "asshole", "bastard" };

    public static void BuildAll(string assetsDir)
    {
        var dir = Path.Combine(assetsDir, "table");
        Directory.CreateDirectory(dir);
        var item = Items.Select((r, i) => new[] { r.Id, r.Type, ItemAtlas, Icons.Names[i], r.Name, "", r.Desc, "", "0", "0", "0", "0", "0", "0" });
        File.WriteAllText(Path.Combine(dir, "item.u8csv"), Csv(item));
        var lang = new[] { LanguageNames }.Concat(Lang.Select(r =>
        {
            var row = new string[LangColumns];
            row[0] = r.Ko; row[1] = r.En; row[2] = r.Ja;
            for (int c = 3; c < LangColumns; c++) row[c] = r.En;
            return row;
        }));
        File.WriteAllText(Path.Combine(dir, "lang.u8csv"), Csv(lang));
        File.WriteAllText(Path.Combine(dir, "suck.u8csv"), Csv(BadWords.Select(w => new[] { w })));
    }

    /// <summary>CSV with quoted cells where needed; line breaks inside cells are stored as CR LF.</summary>
    public static string Csv(IEnumerable<string[]> rows)
    {
        var sb = new StringBuilder();
        foreach (var row in rows)
        {
            for (int i = 0; i < row.Length; i++)
            {
                if (i > 0) sb.Append(',');
                var cell = row[i].Replace("\r\n", "\n").Replace("\n", "\r\n");
                if (cell.IndexOfAny(new[] { ',', '"', '\r', '\n' }) >= 0) sb.Append('"').Append(cell.Replace("\"", "\"\"")).Append('"');
                else sb.Append(cell);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
