/*
 * Shows the playable characters as a grid of icons and lets taps change which of them are in the
 * play pool. The popup's Build makes the frame and calls Init, which fills it with icons numbered
 * row by row. Each icon keeps no state of its own: it reads its entry in the shared GameData list,
 * where 0 is locked, 1 a gift, 2 owned and in the pool, 3 owned but out of it. A tap handler
 * changes or sends that state and then calls ShowFaces, since nothing here refreshes an icon by
 * itself.
 */
using System.Globalization;
using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Game;

/// <summary>The character selection: a 5 × 4 grid of icons; owned characters go in and out of the play pool, gifts open by a video.</summary>
public sealed class PopupCharacterSelect : GamePopup
{
    public readonly List<ButtonCharacterSelect> _icons = new();
    private SceneObject? _frame;

    /// <summary>Makes the popup under a parent (the caller then calls <see cref="Init"/>).</summary>
    public static SceneObject? Build(SceneObject? parent)
    {
        var p = Create<PopupCharacterSelect>(parent, "PopupCharacterSelect", 70);
        var o = p.SceneObject;
        GameUi.Sprite(o, "Bg", "panel", 640, 940, new Vector2(0, -20), GameUi.Cream, 1);
        GameUi.Sprite(o, "Header", "header", 440, 96, new Vector2(0, 440), Color.White, 2);
        GameUi.Title(o, "캐릭터", 42, new Vector2(0, 444), 3);
        p._frame = GameUi.Node(o, "Sprite_<#110>프레임", new Vector2(0, 40));
        GameUi.Button(o, "Btn_Close", "button_red", "닫기", 240, 84, new Vector2(0, -420), p, nameof(Close), 20, 30);
        p.Init();
        return o;
    }

    public void Init()
    {
        // Build has already filled the grid, so a further call by the caller stops here instead of
        // stacking a second set of icons on the first.
        if (_frame == null || _icons.Count > 0) return;
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 4; c++)
            {
                // Row 2, column 1 gives index 9 at x = -195 + 130 = -65 and y = 300 - 300 = 0; the
                // last icon is 19.
                int index = 4 * r + c;
                var icon = ButtonCharacterSelect.Build(_frame, new Vector2(-195 + 130 * c, 300 - 150 * r));
                icon.Init(index);
                _icons.Add(icon);
            }
    }

    public void SelectCharacter() { }

    protected override void OnBack() => Close();

    protected override void HandOver() { }
}

/// <summary>One character icon of the selection grid.</summary>
public sealed class ButtonCharacterSelect : BaseNetWorkCall
{
    public SceneObject? _characterSelectSprite;
    public int _characterIndex;
    private SceneObject? _open, _close, _gift;

    private static GameData GD => GameData.Instance;

    /// <summary>
    /// Stacks the faces on one node and leaves choosing between them to Init, which must follow.
    /// The open and gift faces get a collider and a button here; the locked face gets neither.
    /// </summary>
    public static ButtonCharacterSelect Build(SceneObject frame, Vector2 pos)
    {
        var o = GameUi.Node(frame, "CharacterIcon", pos);
        var b = o.AddComponent<ButtonCharacterSelect>();
        var atlas = GameData.CharacterIcons;
        var open = GameUi.Sprite(o, "Sprite_IconOpen", "character01", 116, 116, Vector2.Zero, Color.White, 10, atlas);
        open.type = UiSpriteType.Simple;
        open.SceneObject.AddComponent<UiCollider>();
        open.SceneObject.AddComponent<UiButton>().onClick.Add(new EventDelegate { Target = b, Method = nameof(ClickCharacterIcon) });
        var close = GameUi.Sprite(o, "Sprite_IconClose", "character01-2", 104, 104, new Vector2(0, 10), LockMark.LockedTint, 10, atlas);
        close.type = UiSpriteType.Simple;
        LockMark.Add(close.SceneObject, 44, new Vector2(40, 38), 13);
        // The level sits on its own pill below the picture, clear of the character.
        GameUi.Sprite(close.SceneObject, "LevelBg", "slider_track", 96, 32, new Vector2(0, -66), GameUi.Pill, 11);
        GameUi.Label(close.SceneObject, "Label_Level", "Lv.0", 24, new Vector2(0, -64), Color.White, 12, width: 92);
        var gift = GameUi.Sprite(o, "Sprite_IconGift", "button_orange", 116, 116, Vector2.Zero, Color.White, 10);
        gift.SceneObject.AddComponent<UiCollider>();
        gift.SceneObject.AddComponent<UiButton>().onClick.Add(new EventDelegate { Target = b, Method = nameof(ClickCharacterGift) });
        GameUi.Label(gift.SceneObject, "Label", "GIFT", 28, Vector2.Zero, Color.White, 12, width: 110);
        var mark = GameUi.Sprite(o, "Sprite_IconSelect", GameSprites.StarName, 40, 40, new Vector2(42, 42), Color.White, 13, GameSprites.Stars);
        mark.type = UiSpriteType.Simple;
        (b._open, b._close, b._gift, b._characterSelectSprite) = (open.SceneObject, close.SceneObject, gift.SceneObject, mark.SceneObject);
        return b;
    }

    /// <summary>The state of this character; an empty list (nothing loaded yet) reads as character 0 owned and the rest locked.</summary>
    private int State => _characterIndex < GD._characterInfo.Count ? GD._characterInfo[_characterIndex] : _characterIndex == 0 ? 2 : 0;

    public void Init(int index)
    {
        // Must be set before ShowFaces runs, because State looks the character up by this index.
        _characterIndex = index;
        var name = GameData.GetCharacterIconName(index);
        if (_open?.GetComponent<UiSprite>() is { } o) o.sprite = name;
        if (_close?.GetComponent<UiSprite>() is { } c) c.sprite = name + "-2";
        // The level shown grows by 25 per position, so index 3 reads "Lv.75".
        if (_close?.FindDeep("Label_Level")?.GetComponent<UiLabel>() is { } l) l.text = "Lv." + (25 * index).ToString(CultureInfo.InvariantCulture);
        ShowFaces();
    }

    private void ShowFaces()
    {
        // One of the three faces shows for states 0 and up; 2 and 3 share the open face and differ
        // only by the star mark.
        int s = State;
        _gift?.SetActive(s == 1);
        _close?.SetActive(s == 0);
        _open?.SetActive(s >= 2);
        _characterSelectSprite?.SetActive(s == 2);
    }

    public void ClickCharacterIcon()
    {
        var info = GD._characterInfo;
        // Tests the list itself rather than State, because the entry is written below: while the
        // list is empty, character 0 looks owned but a tap on it does nothing.
        if (_characterIndex >= info.Count || info[_characterIndex] < 2) return;
        bool drawNew = false;
        if (info[_characterIndex] == 2)
        {
            info[_characterIndex] = 3;
            // Taking out the character in play calls for a new draw, held back until the pool is
            // known not to be empty.
            if (GD._playCharacterIndex == _characterIndex) { GD._isCharacterChagne = true; drawNew = true; }
        }
        else
        {
            info[_characterIndex] = 2;
            GD._isCharacterChagne = true;
            // Putting a character back into the pool also makes it the one played.
            GD._playCharacterIndex = _characterIndex;
        }
        // Entries the list does not hold count as out of the pool, so a short list can still reach
        // the maximum.
        int notInPool = 0;
        for (int i = 0; i < GameData.MAX_CHARACTER_COUNT; i++) if (i >= info.Count || info[i] != 2) notInPool++;
        if (notInPool == GameData.MAX_CHARACTER_COUNT)
        {
            // The pool must keep one character: if only character 4 is at 2, tapping it makes it
            // 3, the count reaches the maximum, and it returns to 2 with nothing sent or drawn.
            info[_characterIndex] = 2;
            ShowFaces();
            return;
        }
        ShowFaces();
        CallSendCharacterInfo(-1, 0);
        if (drawNew) GD._playCharacterIndex = GD.SelectRandCharacter();
    }

    public void ClickCharacterGift()
    {
        if (State != 1) return;
        Log.Info("ClickCharacterGift : CharacterIndex = " + _characterIndex.ToString(CultureInfo.InvariantCulture));
        GameHooks.RewardedVideoBehindLoading(Transform, rewarded =>
        {
            // The answer arrives after the video, when this icon may already be gone.
            if (!IsAlive()) return;
            GameHooks.PopupOk(this, Transform.Parent?.Parent, "광고 보상", "리워드 동영상 광고 \r\n 시청 " + (rewarded ? "성공" : "실패"), nameof(CallBack), "ok_캐릭터해금");
            // The result popup opens either way; only a watched video goes on to send state 2 for
            // this character.
            if (!rewarded) return;
            CallSendCharacterInfo(_characterIndex, 2);
            ShowFaces();
        });
    }

    public void CallBack(string _type)
    {
        if (AnswerTag(_type) == "ok_게임종료") Platform.Quit();
    }
}
