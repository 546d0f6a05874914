/*
 * Builds two guide screens in code as their layout components wake: a closing page that leads back
 * to the main menu, and a sample game page with gem and point counts and a stage field. Each
 * layout makes the screen frame first, then puts a controller component on a child node, and only
 * then makes the buttons, which are bound to that controller by object and method name. On the
 * closing page the back key and the button share one way out, which requests the main menu once.
 */
using Tressvane.Client.Scenes;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Samples;

/// <summary>The guide's main scene: where the guide's screens return, with the way back to the main menu.</summary>
public sealed class SceneMainGuide : Component
{
    public const string SceneName = "MainScene_guide";
    private bool _leaving;

    protected override void Update()
    {
        if (STM.Is_PRESS_BACK(this)) Show_Main();
    }

    /// <summary>Back to the main menu (the menu logs in again and reloads the progress on its entry).</summary>
    public void Show_Main()
    {
        // The button and the back key both end here, and Update can call in again on a later
        // frame; the flag lets only the first call request the load.
        if (_leaving) return;
        _leaving = true;
        Tressvane.Engine.Scenes.Load(SceneMain.SceneName);
    }
}

/// <summary>Builds "MainScene_guide": a title, a word of thanks and the button back to the main menu.</summary>
public sealed class MainSceneGuideLayout : Component
{
    /// <summary>
    /// Null until Awake has built the page.
    /// </summary>
    public SceneMainGuide? Controller { get; private set; }

    protected override void Awake()
    {
        var (main, _) = SampleArt.Screen(SceneObject, "가이드");
        var ctrl = MenuArt.Node(main, "SceneMainGuide").AddComponent<SceneMainGuide>();
        Controller = ctrl;
        var card = SampleArt.Card(main, "Card", 600, 420, 0, 80);
        MenuArt.Label(card, "Label_Done", "가이드를 마쳤어요!", 44, 4, 0, 110, MenuArt.Ink, shadow: false);
        MenuArt.Label(card, "Label_Hint", "이제 메인 메뉴에서 스테이지를 골라\n신나게 달려보세요!", 30, 4, 0, 0, MenuArt.Ink, shadow: false);
        var ok = MenuArt.Button(card, "Btn_Main", "button_green", 340, 100, 6, 0, -130, ctrl, nameof(SceneMainGuide.Show_Main), "메인 메뉴", 40);
        MenuArt.Pulse(ok.SceneObject, 1.04f, 0.8f);
    }
}

/// <summary>Builds "GameScene_guide": the sample game screen with its gem count, its two buttons and the death-stage field.</summary>
public sealed class GameSceneGuideLayout : Component
{
    public SceneGame? Controller { get; private set; }

    protected override void Awake()
    {
        var (main, popupParent) = SampleArt.Screen(SceneObject, "샘플 게임");
        var ctrl = MenuArt.Node(main, "SceneGame").AddComponent<SceneGame>();
        ctrl.m_PopupParent = popupParent;
        Controller = ctrl;

        var wallet = SampleArt.Card(main, "Wallet", 600, 200, 0, 330);
        MenuArt.Sprite(wallet, "Icon_Gem", MenuArt.Items, "icon_gem", 84, 84, 4, -200, 40);
        MenuArt.Label(wallet, "Caption_Gem", "보석", 26, 4, -80, 40, MenuArt.Ink, shadow: false);
        // The value labels are handed to the controller, while the captions beside them are fixed
        // text and need no reference.
        ctrl.m_Label_Gem = MenuArt.Label(wallet, "Label_Gem", "0", 44, 4, 140, 40, MenuArt.Ink, shadow: false, width: 220);
        MenuArt.Sprite(wallet, "Icon_Point", MenuArt.Items, "icon_ticket_p", 72, 72, 4, -200, -50);
        MenuArt.Label(wallet, "Caption_Point", "포인트", 26, 4, -80, -50, MenuArt.Ink, shadow: false);
        ctrl.m_Label_Point = MenuArt.Label(wallet, "Label_Point", "0", 36, 4, 140, -50, MenuArt.Ink, shadow: false, width: 220);

        MenuArt.Button(main, "Btn_AddGem", "button_blue", 280, 110, 6, -150, 110, ctrl, nameof(SceneGame.AddGem_10), "보석 +10", 36);
        MenuArt.Button(main, "Btn_AddPoint", "button_orange", 280, 110, 6, 150, 110, ctrl, nameof(SceneGame.AddPoint_50), "포인트 +50", 36);

        var stage = SampleArt.Card(main, "DeathStage", 600, 330, 0, -200);
        MenuArt.Label(stage, "Caption", "쓰러진 스테이지", 32, 4, 0, 110, MenuArt.Ink, shadow: false);
        var input = SampleArt.Input(stage, "Input_DeathStage", "예: A-12", 500, 90, 4, 0, 20);
        var send = MenuArt.Button(stage, "Btn_Send", "button_green", 380, 100, 6, 0, -100, ctrl, nameof(SceneGame.Send_Death_Stage), "저장하고 나가기", 34);
        // Send_Death_Stage gets the field's scene object as a constant argument, so what it is
        // given is the field itself and not the text typed so far. Index 0 relies on
        // MenuArt.Button having added the handler as the first entry of onClick.
        send.onClick[0].Parameters.Add(DelegateParameter.Constant(input.SceneObject));
        MenuArt.Label(main, "Label_Help", "비워 두고 누르면 저장하지 않고 나갑니다", 24, 4, 0, -420, MenuArt.Cream);
    }
}
