using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tressvane.Tools.Popups;

/// <summary>
/// Writes the popup templates of the shop, inventory, gacha, attendance, coupon, rating and event banner popups
/// (and their row templates) under assets/templates/. The element names are the ones the popups look up.
/// </summary>
public static class ShopTemplates
{
    /// <summary>
    /// Atlas paths as they go into a sprite's "atlas" field. The names given to Sprite must exist
    /// in the atlas chosen; KitAtlasBuilder draws those of the first.
    /// </summary>
    private const string Common = "KitAtlas/Common", Item = "KitAtlas/Item";
    private const string Brown = "#6B4A2B", DarkBrown = "#5A3E22", White = "#FFFFFF";

    /// <summary>
    /// Writes the templates first and the preview scenes after them, replacing existing files. Only
    /// the templates folders are created here, so the scenes folder must already exist under
    /// assets.
    /// </summary>
    public static void Build(string assets)
    {
        var dir = Path.Combine(assets, "templates");
        // Creating the subfolder creates its missing parents too, so the templates folder itself
        // needs no call of its own.
        Directory.CreateDirectory(Path.Combine(dir, "shop"));
        Write(dir, "PopupShopLite", ShopLite());
        Write(dir, "PopupShop", FullShop());
        Write(dir, "PopupShopDetail", ShopDetail());
        Write(dir, "PopupInven", Inven());
        Write(dir, "PopupInvenDetail", InvenDetail());
        Write(dir, "PopupGacha", Gacha());
        Write(dir, "PopupGachaDetail", GachaDetail());
        Write(dir, "PopupAttendance", Attendance());
        Write(dir, "PopupCoupon", Coupon());
        Write(dir, "PopupFiveStar", FiveStar());
        Write(dir, "PopupBannerBig", BannerBig());
        // The slash in the name sends the file into the shop subfolder. The popups refer to it by
        // the same path, as in "templates/shop/RowItem".
        Write(dir, "shop/RowItem", RowItem());
        Write(dir, "shop/RowPackage", RowPackage());
        Write(dir, "shop/RowDetailItem", RowDetailItem());
        Write(dir, "shop/SlotInven", SlotInven());
        Write(dir, "shop/RowGacha", RowGacha());
        // One desktop look at each popup with sample content: the scene "ShopPopup_<template>".
        var scenes = Path.Combine(assets, "scenes");
        // This list repeats the popup names written above; a new popup needs a line there and an
        // entry here. Rows get no scene of their own.
        foreach (var popup in new[] { "PopupShopLite", "PopupShop", "PopupShopDetail", "PopupInven", "PopupInvenDetail", "PopupGacha", "PopupGachaDetail", "PopupAttendance", "PopupCoupon", "PopupFiveStar", "PopupBannerBig" })
            Write(scenes, "ShopPopup_" + popup, PreviewScene(popup));
    }

    /// <summary>
    /// The scene holds a camera and a screen node whose ShopPopupsScene component is told by name
    /// which popup to show. The scene's own name equals its file name.
    /// </summary>
    private static JsonObject PreviewScene(string popup) => new()
    {
        ["name"] = "ShopPopup_" + popup,
        ["children"] = new JsonArray(
            new JsonObject { ["name"] = "Main Camera", ["tag"] = "MainCamera", ["components"] = new JsonArray(new JsonObject { ["type"] = "Camera", ["ClearColor"] = "#9FD8F0" }) },
            new JsonObject
            {
                ["name"] = "Screen",
                ["components"] = new JsonArray(new JsonObject { ["type"] = "UiRoot" }, new JsonObject { ["type"] = "UiPanel", ["depth"] = 0 }, new JsonObject { ["type"] = "ShopPopupsScene", ["Popup"] = popup }),
            }),
    };

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, IndentSize = 1, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Writes one tree as a file with a final line break. The name carries no extension, as that is
    /// added here.
    /// </summary>
    private static void Write(string dir, string name, JsonObject node)
        => File.WriteAllText(Path.Combine(dir, name + ".json"), node.ToJsonString(s_json) + "\n");

    // ---- building blocks ----

    private static JsonObject Node(string name, (float x, float y)? pos, JsonArray? comps, params JsonObject?[] children)
    {
        // Parts that are null or empty leave no key behind, so the files hold only what was set. A
        // JsonNode can have one parent only, which is why the helpers build new objects on each
        // call: adding the same component to two nodes would throw.
        var n = new JsonObject { ["name"] = name };
        // Positions are given in two dimensions and written with a z of 0.
        if (pos is { } p) n["position"] = new JsonArray(p.x, p.y, 0);
        if (comps != null) n["components"] = comps;
        var kids = new JsonArray();
        // Null children are skipped, which lets Popup pass null in place of a header.
        foreach (var c in children) if (c != null) kids.Add(c);
        if (kids.Count > 0) n["children"] = kids;
        return n;
    }

    /// <summary>
    /// Collects components in the order given, leaving out nulls.
    /// </summary>
    private static JsonArray C(params JsonObject?[] comps)
    {
        var a = new JsonArray();
        foreach (var c in comps) if (c != null) a.Add(c);
        return a;
    }

    private static JsonObject Sprite(string sprite, int w, int h, int depth, string atlas = Common, string? color = null)
    {
        var o = new JsonObject { ["type"] = "UiSprite", ["atlas"] = atlas, ["sprite"] = sprite, ["width"] = w, ["height"] = h, ["depth"] = depth };
        if (color != null) o["color"] = color;
        // Runs after the colour argument, so the "shade" sprite is black at 60% even when a caller
        // passes another colour.
        if (sprite == "shade") o["color"] = new JsonArray(0, 0, 0, 0.6);
        return o;
    }

    private static JsonObject Label(string text, int size, string color, int depth, int w = 0, string? pivot = null, bool wrap = false)
    {
        var o = new JsonObject { ["type"] = "UiLabel", ["fontSize"] = size, ["text"] = text, ["color"] = color, ["depth"] = depth };
        // A width of 0 means no size is written at all. Otherwise the height follows from the
        // font: size 34 gives 42.
        if (w > 0) { o["width"] = w; o["height"] = size + 8; }
        // The text is aligned to the side of its pivot; any pivot other than Left or Right is
        // centred.
        if (pivot != null) { o["pivot"] = pivot; o["alignment"] = pivot == "Left" ? "Left" : pivot == "Right" ? "Right" : "Center"; }
        // Must follow the pivot step, since wrapped text is centred whatever the pivot.
        if (wrap) { o["overflow"] = "ResizeHeight"; o["maxLineCount"] = 0; o["alignment"] = "Center"; }
        return o;
    }

    /// <summary>
    /// Describes a method call on a component of the popup's root node, with "." as the path to the
    /// root. Paths are read from the root even when the call sits on a nested button, so a button
    /// can move without changing its target. Parameters are written only when there are some.
    /// </summary>
    private static JsonObject Call(string script, string method, params JsonNode[] parameters)
    {
        var d = new JsonObject { ["target"] = "@.:" + script, ["method"] = method };
        if (parameters.Length > 0) d["parameters"] = new JsonArray(parameters);
        return d;
    }

    /// <summary>
    /// Without arguments the click list is written empty, as the rows do; they name no handler in
    /// the template.
    /// </summary>
    private static JsonObject Button(params JsonObject[] onClick) => new() { ["type"] = "UiButton", ["onClick"] = new JsonArray(onClick) };

    private static JsonObject Sound() => new() { ["type"] = "UiPlaySound" };

    /// <summary>A label that translates its text (the one a popup puts into it too) into the player's language.</summary>
    private static JsonObject LabelNode(string name, (float, float) pos, string text, int size, string color, int depth, int w = 0, string? pivot = null, bool wrap = false)
        => Node(name, pos, C(Label(text, size, color, depth, w, pivot, wrap), new JsonObject { ["type"] = "LocalizationLabelExtension" }));

    /// <summary>
    /// A label for what the server or the item table names (an item, a product and their descriptions): shown as it
    /// comes in every language, so it carries no translation (a name that happens to equal a caption stays a name).
    /// </summary>
    private static JsonObject NameNode(string name, (float, float) pos, int size, string color, int depth, int w = 0, string? pivot = null, bool wrap = false)
        => Node(name, pos, C(Label("", size, color, depth, w, pivot, wrap)));

    /// <summary>A coloured button with a caption that calls a method of the popup.</summary>
    private static JsonObject Btn(string name, (float, float) pos, string sprite, int w, int h, string caption, string script, string method, int depth = 4, int font = 34)
        => Node(name, pos, C(Sprite(sprite, w, h, depth), Button(Call(script, method)), Sound()),
            LabelNode("Label", (0, 4), caption, font, White, depth + 1));

    /// <summary>
    /// Describes an animation from one value to another. The group number tells opening (0) from
    /// closing (1), and "enabled" is written only when false. The from and to nodes become part of
    /// the result, so pass new ones each time.
    /// </summary>
    private static JsonObject Tween(string type, JsonNode from, JsonNode to, float duration, int group, bool enabled = true, string? method = null, JsonArray? onFinished = null)
    {
        var t = new JsonObject { ["type"] = type, ["from"] = from, ["to"] = to, ["duration"] = duration, ["tweenGroup"] = group };
        if (method != null) t["method"] = method;
        if (!enabled) t["enabled"] = false;
        if (onFinished != null) t["onFinished"] = onFinished;
        return t;
    }

    /// <summary>
    /// The shape every popup shares: the shade that fades in (group 0) and out (group 1, ending in Closed), and a
    /// frame that scales in and out, with the panel background, the header title and a close button.
    /// </summary>
    private static JsonObject Popup(string name, JsonObject script, int frameW, int frameH, string title, float frameY, params JsonObject?[] content)
    {
        // The script's type name doubles as the target of the Close and Closed calls, so the
        // component and its handlers cannot drift apart.
        string s = script["type"]!.GetValue<string>();
        // Set here for each popup, so the field lists of the single popups leave it out.
        script["m_sprite_shadow"] = "@Shadow";
        // The closing fade starts disabled, otherwise it would compete with the opening one on the
        // same sprite. It is the tween that calls Closed, so the window's script hears of the end
        // only once this fade has finished.
        var shadow = Node("Shadow", null, C(
            Sprite("shade", 1440, 2560, 0),
            Tween("TweenAlpha", 0, 0.63, 0.2f, 0),
            Tween("TweenAlpha", 0.63, 0, 0.2f, 1, false, onFinished: new JsonArray(Call(s, "Closed"))),
            new JsonObject { ["type"] = "UiEventTrigger" },
            // The shade covers the whole window at any shape, not only the design size.
            new JsonObject { ["type"] = "UiCoverWindow", ["size"] = new JsonArray(1440, 2560) }));
        var kids = new List<JsonObject?>
        {
            Node("Bg", null, C(Sprite("panel", frameW, frameH, 1), new JsonObject { ["type"] = "UiCollider" })),
            title.Length == 0 ? null : Node("Header", (0, frameH / 2f - 26), C(Sprite("header", 400, 92, 2)), LabelNode("Label_Title", (0, 6), title, 42, White, 3)),
            Node("Btn_Close", (frameW / 2f - 40, frameH / 2f - 40), C(Sprite("close", 76, 76, 6), Button(Call(s, "Close")), Sound())),
        };
        kids.AddRange(content);
        // Only the frame scales; the shade is its sibling, so it keeps its full size meanwhile.
        // Opening takes 0.18 seconds, and closing takes 0.2, the same as the fades, so the frame
        // is done when Closed is called.
        var frame = Node("Frame", (0, frameY), C(
            Tween("TweenScale", new JsonArray(0.85, 0.85, 1), new JsonArray(1, 1, 1), 0.18f, 0, method: "EaseOut"),
            Tween("TweenScale", new JsonArray(1, 1, 1), new JsonArray(0.9, 0.9, 1), 0.2f, 1, false, "EaseIn")), kids.ToArray());
        // The root carries the script and one more closing tween that fades the window out as a
        // whole. The shade is added before the frame.
        return Node(name, null, C(new JsonObject { ["type"] = "UiPanel", ["depth"] = 0 }, script, Tween("TweenAlpha", 1, 0, 0.2f, 1, false),
            new JsonObject { ["type"] = "PopupInnerPanels" }), shadow, frame);
    }

    /// <summary>A clipped scroll view holding a grid: vertical list (perLine 0) or rows of perLine cells.</summary>
    private static JsonObject Scroll(string name, (float, float) pos, int w, int h, int cellW, int cellH, int perLine = 0)
        => Node(name, pos, C(
                new JsonObject { ["type"] = "UiPanel", ["depth"] = 2, ["clipping"] = true, ["baseClipRegion"] = new JsonArray(0, 0, w, h) },
                new JsonObject { ["type"] = "UiScrollView", ["movement"] = "Vertical" }),
            Node("Table", (perLine > 0 ? -w / 2f + cellW / 2f : 0, h / 2f - cellH / 2f), C(new JsonObject
            {
                ["type"] = "UiGrid", ["arrangement"] = perLine > 0 ? "Horizontal" : "Vertical", ["cellWidth"] = cellW, ["cellHeight"] = cellH, ["maxPerLine"] = perLine,
            })));

    /// <summary>
    /// Makes a script component from its type and field values. A key given twice keeps the last
    /// value.
    /// </summary>
    private static JsonObject Script(string type, params (string key, JsonNode value)[] fields)
    {
        var o = new JsonObject { ["type"] = type };
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    /// <summary>
    /// Wraps a text value for Script. A value starting with "@" points at a node, or with ":Type"
    /// at one of its components; one starting with "templates/" names another template file.
    /// </summary>
    private static (string, JsonNode) F(string key, string value) => (key, JsonValue.Create(value));

    /// <summary>
    /// Shared by three row templates, so a change of child names or size reaches all of them. It is
    /// 150 wide, with the icon left of the amount.
    /// </summary>
    private static JsonObject PriceBox((float, float) pos, int depth)
        => Node("Sprite_금액백판", pos, C(Sprite("panel_inner", 150, 52, depth)),
            Node("Sprite_아이콘", (-48, 0), C(Sprite("icon_gem", 40, 40, depth + 1, Item))),
            LabelNode("Label_금액", (14, 2), "0", 30, DarkBrown, depth + 1));

    // ---- rows ----

    private static JsonObject RowItem()
        => Node("RowItem", null, C(Sprite("panel_inner", 560, 120, 3), Button(), Sound()),
            Node("Sprite_아이콘", (-220, 0), C(Sprite("icon_storypen", 92, 92, 4, Item))),
            Node("Sprite_보유백판", (-186, -36), C(Sprite("button_orange", 58, 36, 5)), LabelNode("Label_개수", (0, 2), "0", 24, White, 6)),
            Node("Sprite_정보백판", (-40, 0), null, NameNode("Label_아이템이름", (-120, 0), 30, Brown, 5, 260, "Left")),
            PriceBox((180, 0), 4));

    /// <summary>
    /// At 150 high it fits the 160-high cells of the shop lists with a gap of 10. The product's
    /// name is shown untranslated, while the closing date and discount labels do carry the
    /// translating component. The picture is a UiTexture without a source, so the template itself
    /// shows none.
    /// </summary>
    private static JsonObject RowPackage()
        => Node("RowPackage", null, C(Sprite("panel_inner", 560, 150, 3), Button(), Sound()),
            Node("Texture", (-200, 0), C(new JsonObject { ["type"] = "UiTexture", ["width"] = 130, ["height"] = 130, ["depth"] = 4 })),
            Node("Sprite_정보백판", (10, 0), null,
                NameNode("Label_상품이름", (-120, 38), 32, Brown, 5, 300, "Left"),
                LabelNode("Label_마감날짜", (-120, -22), "", 22, "#A0522D", 5, 260, "Left")),
            Node("Sprite_할인률", (-240, 50), C(Sprite("button_red", 82, 40, 6)), LabelNode("Label_퍼센트", (0, 2), "", 24, White, 7)),
            PriceBox((190, -36), 4));

    /// <summary>
    /// Has no button on the row itself; an empty node lies at the price box's position instead,
    /// (150, 0). The row is 100 high for cells of 110.
    /// </summary>
    private static JsonObject RowDetailItem()
        => Node("RowDetailItem", null, C(Sprite("panel_inner", 500, 100, 3)),
            Node("Sprite_아이콘", (-196, 0), C(Sprite("icon_storypen", 76, 76, 4, Item))),
            LabelNode("Label_개수", (-166, -30), "", 24, DarkBrown, 5),
            Node("Sprite_정보백판", (-40, 0), null, NameNode("Label_아이템이름", (-100, 0), 28, Brown, 5, 220, "Left")),
            PriceBox((150, 0), 4),
            Node("Button_낱개구입", (150, 0), null));

    /// <summary>
    /// A square of 128 for the bag's grid of 144 cells, which leaves 16 between slots.
    /// </summary>
    private static JsonObject SlotInven()
        => Node("SlotInven", null, C(Sprite("panel_inner", 128, 128, 3), Button(), Sound()),
            Node("Sprite_아이콘", (0, 8), C(Sprite("icon_storypen", 92, 92, 4, Item))),
            LabelNode("Label_갯수", (34, -44), "", 26, DarkBrown, 5));

    /// <summary>
    /// The three columns do not overlap: the number runs from -236 to -176, the item from -170 to
    /// 130, and the chance, anchored at its right end, from 130 to 240. Widening one means moving
    /// its neighbour.
    /// </summary>
    private static JsonObject RowGacha()
        => Node("RowGacha", null, C(Sprite("panel_inner", 540, 64, 3)),
            LabelNode("Label_순번", (-236, 0), "", 26, DarkBrown, 4, 60, "Left"),
            LabelNode("Label_아이템", (-170, 0), "", 26, Brown, 4, 300, "Left"),
            LabelNode("Label_확률", (240, 0), "", 26, "#C0392B", 4, 110, "Right"));

    // ---- popups ----

    private static JsonObject ShopLite()
    {
        // Used both as the component type and as the target of the buttons' calls, so the two must
        // stay the same string.
        const string s = "ScriptPopupShopLite";
        // Binds the script's fields to nodes built below and to other templates. The paths repeat
        // the node names given in the Popup call, so both have to change together.
        var script = Script(s, F("m_shop_0_item_panel", "@Frame/List"), F("m_shop_0_item_table", "@Frame/List/Table"),
            F("m_RowBase_item", "templates/shop/RowItem"), F("m_RowBase_event", "templates/shop/RowPackage"),
            F("m_ShopDetail_Pakage", "templates/PopupShopDetail"), F("m_Restore_button", "@Frame/Btn_Restore"),
            F("m_Label_Gem", "@Frame/Gem/Label_Gem:UiLabel"));
        // The list is 700 high with cells of 160, so Scroll puts its table at y = 350 - 80 = 270
        // and the first cell touches the top edge of the clip area.
        return Popup("PopupShopLite", script, 640, 1060, "상점", 0,
            Node("Gem", (-200, 430), C(Sprite("panel_inner", 170, 56, 3)),
                Node("Icon", (-56, 0), C(Sprite("icon_gem", 44, 44, 4, Item))),
                LabelNode("Label_Gem", (18, 2), "0", 32, DarkBrown, 4)),
            Scroll("List", (0, 40), 580, 700, 560, 160),
            Btn("Btn_Gem", (-200, -360), "button_blue", 180, 84, "보석 구매", s, "ShopDetail_Cash_Buy_Gem_0", font: 28),
            Btn("Btn_RemoveAd", (0, -360), "button_orange", 180, 84, "광고 제거", s, "ShopDetail_Cash_Remove_AD", font: 28),
            Btn("Btn_Restore", (200, -360), "button_gray", 180, 84, "구매 복구", s, "Cash_RESTORE", font: 28),
            Btn("Btn_Video", (-110, -460), "button_green", 250, 84, "동영상 ★15", s, "Show_VideoAd", font: 30),
            Btn("Btn_Offerwall", (150, -460), "button_blue", 250, 84, "무료 보석", s, "Show_Tapjoy", font: 30));
    }

    /// <summary>
    /// The shared group number ties the tabs together, and starts must be true for one of them
    /// only. The orange "On" sprite lies above the grey one and below the caption, so showing it
    /// recolours the tab without hiding the text. The toggle passes itself to the script as the
    /// parameter of ToggleChange.
    /// </summary>
    private static JsonObject Tab(string name, float x, string caption, string s, bool starts)
        => Node(name, (x, 400), C(Sprite("button_gray", 190, 76, 3),
                new JsonObject
                {
                    ["type"] = "UiToggle", ["group"] = 7, ["startsActive"] = starts, ["activeSprite"] = "@Frame/" + name + "/On",
                    ["onChange"] = new JsonArray(Call(s, "ToggleChange", new JsonObject { ["object"] = "@Frame/" + name + ":UiToggle" })),
                }, Sound()),
            Node("On", null, C(Sprite("button_orange", 190, 76, 4))),
            LabelNode("Label", (0, 4), caption, 30, White, 5));

    /// <summary>
    /// Builds the window through Popup first and then adds the tab wiring to the finished tree,
    /// because the links between tabs and lists need components that Tab and Scroll do not make.
    /// </summary>
    private static JsonObject FullShop()
    {
        const string s = "ScriptPopupShop";
        // Each tab has its own panel, table and row template. The third list takes package rows
        // and the other two take item rows.
        var script = Script(s,
            F("m_shop_0_item_panel", "@Frame/List0"), F("m_shop_0_item_table", "@Frame/List0/Table"), F("m_shop_0_row_item", "templates/shop/RowItem"),
            F("m_shop_1_item_panel", "@Frame/List1"), F("m_shop_1_item_table", "@Frame/List1/Table"), F("m_shop_1_row_item", "templates/shop/RowItem"),
            F("m_shop_2_item_panel", "@Frame/List2"), F("m_shop_2_item_table", "@Frame/List2/Table"), F("m_shop_2_row_item", "templates/shop/RowPackage"),
            F("m_ShopDetail_Pakage", "templates/PopupShopDetail"));
        // The three lists share one position and size and would cover one another, so the loop
        // below gives each a component that switches it.
        var root = Popup("PopupShop", script, 640, 1060, "상점", 0,
            Tab("Tab 0", -200, "일반", s, true), Tab("Tab 1", 0, "특별", s, false), Tab("Tab 2", 200, "패키지", s, false),
            Scroll("List0", (0, -60), 580, 820, 560, 160), Scroll("List1", (0, -60), 580, 820, 560, 160), Scroll("List2", (0, -60), 580, 820, 560, 160));
        // Each tab shows its own list: the toggles switch the lists on and off.
        foreach (var i in new[] { 0, 1, 2 })
        {
            // The number in the path must match the names passed to Tab and Scroll above. Find
            // returns null for a missing node, and the next line would then throw.
            var tab = Find(root, "Frame/Tab " + i)!;
            // The toggle is found by type, so other components of the tab may be added or
            // reordered freely.
            var toggle = (JsonObject)tab["components"]!.AsArray().First(c => c!["type"]!.GetValue<string>() == "UiToggle")!;
            // Adds a second handler after ToggleChange. It passes the toggle's "value" field to
            // Show, so each list learns whether its own tab is on.
            toggle["onChange"]!.AsArray().Add(new JsonObject
            {
                ["target"] = "@Frame/List" + i + ":ShopTabList", ["method"] = "Show",
                ["parameters"] = new JsonArray(new JsonObject { ["object"] = "@Frame/Tab " + i + ":UiToggle", ["field"] = "value" }),
            });
            // Tab 0 is also the one built with startsActive true; the two settings must agree, or
            // the opening tab and the visible list would differ.
            Find(root, "Frame/List" + i)!["components"]!.AsArray().Add(new JsonObject { ["type"] = "ShopTabList", ["shownFirst"] = i == 0 });
        }
        return root;
    }

    /// <summary>
    /// Walks down from the root by child name. The path starts below the root, so the root's own
    /// name is not part of it. The first child with a matching name wins, and a missing step gives
    /// null for the whole path.
    /// </summary>
    private static JsonObject? Find(JsonObject root, string path)
    {
        JsonObject? cur = root;
        foreach (var part in path.Split('/'))
            cur = cur?["children"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => c["name"]!.GetValue<string>() == part);
        return cur;
    }

    /// <summary>
    /// The name and description are shown untranslated, and the description wraps and grows in
    /// height. The list uses cells of 110 for rows of 100.
    /// </summary>
    private static JsonObject ShopDetail()
    {
        const string s = "ScriptPopupShopDetail";
        // Binds to the text labels inside Per and Price, not to the boxes around them, hence the
        // longer paths. Fields ending in a type name receive the component and the others the
        // node.
        var script = Script(s, F("m_label_name", "@Frame/Label_Name:UiLabel"), F("m_label_desc", "@Frame/Label_Desc:UiLabel"),
            F("m_label_per", "@Frame/Per/Label:UiLabel"), F("m_label_price_del", "@Frame/Label_PriceDel:UiLabel"),
            F("m_label_price", "@Frame/Price/Label:UiLabel"), F("m_item_panel", "@Frame/List"), F("m_item_table", "@Frame/List/Table"),
            F("m_row_item", "templates/shop/RowDetailItem"));
        return Popup("PopupShopDetail", script, 600, 900, "패키지 상품", 0,
            NameNode("Label_Name", (0, 330), 38, Brown, 3, 520),
            NameNode("Label_Desc", (0, 270), 26, DarkBrown, 3, 520, wrap: true),
            Node("Per", (-220, 330), C(Sprite("button_red", 90, 44, 4)), LabelNode("Label", (0, 2), "", 26, White, 5)),
            Scroll("List", (0, 30), 520, 420, 500, 110),
            LabelNode("Label_PriceDel", (-120, -250), "", 28, "#9E8B7A", 3),
            Node("Price", (60, -250), C(Sprite("panel_inner", 180, 56, 3)),
                Node("Icon", (-60, 0), C(Sprite("icon_gem", 40, 40, 4, Item))), LabelNode("Label", (14, 2), "", 32, DarkBrown, 4)),
            Btn("Btn_Link", (-130, -360), "button_gray", 220, 90, "자세히", s, "Click_Link"),
            Btn("Btn_Buy", (130, -360), "button_green", 220, 90, "구매", s, "Click_Buy"));
    }

    /// <summary>
    /// The slots come from the SlotInven template, and m_ItemDetail names the window written as
    /// PopupInvenDetail.
    /// </summary>
    private static JsonObject Inven()
    {
        const string s = "ScriptPopupInven";
        var script = Script(s, F("m_item_panel", "@Frame/List"), F("m_item_table", "@Frame/List/Table"), F("m_row_item", "templates/shop/SlotInven"),
            F("m_gage_space", "@Frame/Gauge"), F("m_ItemDetail", "templates/PopupInvenDetail"), F("m_initTab", "@Frame/Tab:UiToggle"),
            F("m_label_offline", "@Frame/Label_Offline"));
        // Four cells of 144 take 576 of the list's 580, and the table's x is -290 + 72 = -218, the
        // middle of the first cell. The gauge's fill is anchored at its left end at x = -150, the
        // start of the 300-wide track, and begins with width 0, so it grows to the right. The
        // offline notice starts inactive, so it stays hidden until something switches it on.
        return Popup("PopupInven", script, 640, 1000, "가방", 0,
            Node("Tab", (-200, 380), C(Sprite("button_orange", 180, 70, 3), new JsonObject { ["type"] = "UiToggle", ["group"] = 8 }), LabelNode("Label", (0, 4), "전체", 30, White, 4)),
            Node("Gauge", (80, 380), C(Sprite("slider_track", 300, 36, 3)),
                Node("sprite_공간_게이지", (-150, 0), C(new JsonObject { ["type"] = "UiSprite", ["atlas"] = Common, ["sprite"] = "slider_fill", ["width"] = 0, ["height"] = 30, ["depth"] = 4, ["pivot"] = "Left" })),
                LabelNode("label_공간_수치", (0, 2), "-", 24, White, 5)),
            Scroll("List", (0, -60), 580, 780, 144, 144, 4),
            Inactive(LabelNode("Label_Offline", (0, 40), "오프라인 상태입니다\n서버에 연결되면 볼 수 있어요", 30, DarkBrown, 4)));
    }

    /// <summary>
    /// Gathers the use and sell controls for one item. The slider, its two arrow buttons and the
    /// count label sit under one Controls node, which the script receives whole as m_control's
    /// group field, so they can be handled together.
    /// </summary>
    private static JsonObject InvenDetail()
    {
        const string s = "ScriptPopupInvenDetail";
        var script = Script(s, F("m_label_name", "@Frame/Label_Name:UiLabel"), F("m_label_desc", "@Frame/Label_Desc:UiLabel"),
            F("m_label_count", "@Frame/Count/Label:UiLabel"), F("m_sprite_icon", "@Frame/Icon:UiSprite"),
            F("m_label_sell_count", "@Frame/Controls/Label_SellCount:UiLabel"),
            F("m_sell_gem", "@Frame/Prices/Gem"), F("m_sell_gold", "@Frame/Prices/Gold"), F("m_sell_heart", "@Frame/Prices/Heart"),
            F("m_group_base", "@Frame/Bg"), F("m_group_control", "@Frame/Controls"), F("m_control_slider", "@Frame/Controls/Slider:UiSlider"),
            F("m_button_use", "@Frame/Btn_Use"), F("m_button_sell", "@Frame/Btn_Sell"));
        // Builds one price box per currency with the same child names, so the three can be filled
        // alike. They are 150 wide and stand 160 apart.
        JsonObject SellPrice(string name, float x, string icon)
            => Node(name, (x, 0), C(Sprite("panel_inner", 150, 50, 3)), Node("Icon", (-48, 0), C(Sprite(icon, 38, 38, 4, Item))), LabelNode("Label_금액", (14, 2), "", 28, DarkBrown, 4));
        // The slider's fill is anchored at its left end at -150 and is as wide as the track, 300,
        // so its right end meets the thumb at x = 150. The slider finds both by path, so their
        // names must match those in its fields.
        return Popup("PopupInvenDetail", script, 560, 760, "아이템 정보", 0,
            Node("Icon", (0, 220), C(Sprite("icon_storypen", 140, 140, 3, Item))),
            Node("Count", (70, 160), C(Sprite("button_orange", 70, 40, 4)), LabelNode("Label", (0, 2), "", 26, White, 5)),
            NameNode("Label_Name", (0, 110), 36, Brown, 3, 480),
            NameNode("Label_Desc", (0, 60), 26, DarkBrown, 3, 480, wrap: true),
            Node("Prices", (0, -30), null, SellPrice("Gem", -160, "icon_gem"), SellPrice("Gold", 0, "icon_gold"), SellPrice("Heart", 160, "icon_heart")),
            Node("Controls", (0, -130), C(new JsonObject { ["type"] = "UiWidget", ["width"] = 480, ["height"] = 110 }),
                Node("Slider", (0, 20), C(Sprite("slider_track", 300, 30, 3), new JsonObject
                {
                    ["type"] = "UiSlider", ["foregroundWidget"] = "@Frame/Controls/Slider/Fill:UiSprite", ["thumb"] = "@Frame/Controls/Slider/Thumb",
                    ["onChange"] = new JsonArray(Call(s, "Change_SellCount")),
                }, new JsonObject { ["type"] = "UiCollider" }),
                    Node("Fill", (-150, 0), C(new JsonObject { ["type"] = "UiSprite", ["atlas"] = Common, ["sprite"] = "slider_fill", ["width"] = 300, ["height"] = 26, ["depth"] = 4, ["pivot"] = "Left" })),
                    Node("Thumb", (150, 0), C(Sprite("slider_thumb", 44, 44, 5)))),
                Btn("Btn_Left", (-200, 20), "button_gray", 60, 60, "◀", s, "Click_Left", font: 26),
                Btn("Btn_Right", (200, 20), "button_gray", 60, 60, "▶", s, "Click_Right", font: 26),
                LabelNode("Label_SellCount", (0, -34), "1", 30, Brown, 4)),
            Btn("Btn_Use", (-120, -290), "button_blue", 200, 86, "사용", s, "Click_Use"),
            Btn("Btn_Sell", (120, -290), "button_green", 200, 86, "판매", s, "Click_Sell"));
    }

    private static JsonObject Gacha()
    {
        const string s = "ScriptPopupGacha";
        // The title label is bound to the header made by Popup, which exists only while the title
        // passed below is not empty.
        var script = Script(s, F("m_GachaDetail", "templates/PopupGachaDetail"), F("m_gacha_name", "@Frame/Header/Label_Title:UiLabel"),
            F("m_percent_button", "@Frame/Btn_Table"), F("m_percent_panel", "@Frame/Table"), F("m_item_panel", "@Frame/Table/List"),
            F("m_item_table", "@Frame/Table/List/Table"), F("m_row_item", "templates/shop/RowGacha"));
        // The table of chances hangs under the window: its centre at -560 plus half its height of
        // 420 gives -350, the lower edge of the 700-high frame. Changing the frame's height means
        // moving the table.
        return Popup("PopupGacha", script, 620, 700, "뽑기", 0,
            Node("Box", (0, 120), C(new JsonObject { ["type"] = "VESK_SPRITE_ANI", ["m_mesh_name"] = "gacha", ["m_visual_id"] = 40007, ["m_isNGUI"] = true, ["m_depthNGUI"] = 3 })),
            LabelNode("Label_Cost", (0, -110), "포인트 100 으로 한 번 뽑아요", 28, DarkBrown, 3),
            Btn("Btn_Table", (-140, -240), "button_gray", 230, 90, "확률 보기", s, "ShowTable"),
            Btn("Btn_Open", (140, -240), "button_green", 230, 90, "뽑기", s, "OpenGacha"),
            Node("Table", (0, -560), C(Sprite("panel", 620, 420, 2)),
                Scroll("List", (0, 0), 560, 360, 540, 70)));
    }

    private static JsonObject GachaDetail()
    {
        const string s = "ScriptPopupGachaDetail";
        var script = Script(s, F("m_sprite", "@Frame/Box:VESK_SPRITE_ANI"), F("m_resultPopup", "@Frame/Result"),
            F("m_titleLabel", "@Frame/Result/Label_Title"), F("m_textLabel", "@Frame/Result/Label_Text"), F("m_prizeIcons", "@Frame/Result/Icons"));
        // The icons all start at (0, 0) of their parent and so lie on one another; the template
        // sets no spread for them. The length of this array alone decides how many there are.
        var icons = new JsonObject?[3];
        for (int i = 0; i < icons.Length; i++) icons[i] = Node("Icon" + i, (0, 0), C(Sprite("icon_storypen", 120, 120, 9, Item)));
        // The empty title leaves out the shared header, and the result panel brings its own. That
        // panel has the frame's full size and depth 7, above the box at 3, the open button at 4
        // and the close button at 6. Its confirm button is therefore given depth 8, with its
        // caption at 9.
        return Popup("PopupGachaDetail", script, 600, 640, "", 0,
            Node("Box", (0, 40), C(new JsonObject { ["type"] = "VESK_SPRITE_ANI", ["m_mesh_name"] = "gacha", ["m_visual_id"] = 40007, ["m_isNGUI"] = true, ["m_depthNGUI"] = 3 })),
            Btn("Btn_Open", (0, -220), "button_green", 260, 96, "열기", s, "Button_Open"),
            Node("Result", null, C(Sprite("panel", 600, 640, 7)),
                Node("Header", (0, 294), C(Sprite("header", 500, 92, 8))),
                LabelNode("Label_Title", (0, 300), "", 36, White, 9),
                Node("Icons", (0, 120), null, icons),
                LabelNode("Label_Text", (0, -20), "", 34, Brown, 9, 520, wrap: true),
                Btn("Btn_Ok", (0, -220), "button_green", 260, 96, "확인", s, "Close", depth: 8)));
    }

    /// <summary>
    /// Lays out a board of seven days and one shared check animation. The days are children of
    /// Board, so the script reaches them through m_panel.
    /// </summary>
    private static JsonObject Attendance()
    {
        const string s = "ScriptPopupAttendance";
        var script = Script(s, F("m_panel", "@Frame/Board"), F("m_check", "@Frame/Board/Check:VESK_SPRITE_ANI"), F("m_day_zero_name", "@Frame/Board/Day0"));
        var days = new List<JsonObject?>();
        for (int d = 0; d < 7; d++)
        {
            // Four days go in the upper row and three in the lower, both centred: days 0 to 3
            // stand at x = -210, -70, 70 and 210, days 4 to 6 at -140, 0 and 140. Cells of 124 by
            // 170 leave gaps of 16 across and 20 down.
            float x = d < 4 ? -210 + d * 140 : -140 + (d - 4) * 140, y = d < 4 ? 130 : -60;
            // Node names count from 0 and captions from 1, so "Day0" reads "1일". The check sprite
            // on each day starts inactive.
            days.Add(Node("Day" + d, (x, y), C(Sprite("panel_inner", 124, 170, 3)),
                LabelNode("Label_Day", (0, 62), (d + 1) + "일", 24, DarkBrown, 4),
                Node("Sprite item", (0, 4), C(Sprite("icon_gold", 76, 76, 4, Item))),
                LabelNode("Label count", (0, -58), "", 24, Brown, 5),
                Inactive(Node("Sprite check", (30, -30), C(Sprite("checkmark", 60, 60, 6))))));
        }
        // Depth 7 puts the animation above the parts of a day, which go up to 6. It is set not to
        // loop.
        days.Add(Node("Check", null, C(new JsonObject { ["type"] = "VESK_SPRITE_ANI", ["m_mesh_name"] = "attendance", ["m_visual_id"] = 40002, ["m_isLoop"] = false, ["m_isNGUI"] = true, ["m_depthNGUI"] = 7 })));
        return Popup("PopupAttendance", script, 640, 640, "출석 보상", 0,
            Node("Board", (0, 0), null, days.ToArray()),
            LabelNode("Label_Info", (0, -230), "매일 접속하고 보상을 받으세요!", 28, DarkBrown, 3));
    }

    /// <summary>
    /// Changes the node it is given and returns that same node, so it can wrap a child inside an
    /// argument list.
    /// </summary>
    private static JsonObject Inactive(JsonObject n)
    {
        n["active"] = false;
        return n;
    }

    /// <summary>
    /// The typed text, the field and the notice are separate nodes: the script gets the field and
    /// the notice, and the field finds its own label by path.
    /// </summary>
    private static JsonObject Coupon()
    {
        const string s = "ScriptPopupCoupon";
        var script = Script(s, F("m_textbox_coupon_id", "@Frame/Input"), F("m_label_notice", "@Frame/Label_Notice"));
        // What the player types is shown as typed (not translated), and keeps to the field's width: the label does not
        // grow with the text.
        var typedLabel = Label("", 34, DarkBrown, 4, 460, "Left");
        typedLabel["overflow"] = "ClampContent";
        // Anchored at its left end, the 460-wide label runs from -230 to 230 and leaves 20 free at
        // each side of the 500-wide field.
        var typed = Node("Label", (-230, 0), C(typedLabel));
        // The label path in the input component must match the name of the node built above. Input
        // stops at 20 characters.
        return Popup("PopupCoupon", script, 600, 520, "쿠폰", 0,
            LabelNode("Label_Info", (0, 120), "쿠폰 번호를 입력해 주세요", 30, DarkBrown, 3),
            Node("Input", (0, 30), C(Sprite("input_box", 500, 96, 3), new JsonObject { ["type"] = "UiInput", ["label"] = "@Frame/Input/Label", ["characterLimit"] = 20 }, new JsonObject { ["type"] = "UiCollider" }),
                typed),
            LabelNode("Label_Notice", (0, -48), "", 24, "#C0392B", 3, 520),
            Btn("Btn_Use", (0, -150), "button_green", 280, 96, "등록", s, "Click_UseCoupon"));
    }

    private static JsonObject FiveStar()
    {
        const string s = "ScriptPopupFiveStar";
        // No fields are needed here, as the buttons reach the script by name; Popup still adds the
        // shade field.
        var script = Script(s);
        var stars = new List<JsonObject>();
        // Stars of 64 stand 80 apart from -160 to 160, so the row is centred with gaps of 16. The
        // sprite name comes from the icon code's own constant, so a rename there carries over.
        for (int i = 0; i < 5; i++) stars.Add(Node("Star" + i, (-160 + i * 80, 0), C(Sprite(Tressvane.Tools.Art.Icons.Star, 64, 64, 3, Item))));
        return Popup("PopupFiveStar", script, 600, 620, "별점 평가", 0,
            Node("Stars", (0, 150), null, stars.ToArray()),
            LabelNode("Label_Text", (0, 50), "게임이 즐거우셨나요?\n별점으로 응원해 주세요!", 32, Brown, 3, 520, wrap: true),
            Btn("Btn_Rating", (0, -90), "button_green", 420, 90, "평가하기", s, "Button_RATING"),
            Btn("Btn_Later", (-110, -200), "button_blue", 200, 80, "나중에", s, "Button_LATER", font: 30),
            Btn("Btn_Never", (110, -200), "button_gray", 200, 80, "다시 보지 않기", s, "Button_NEVER", font: 26));
    }

    /// <summary>
    /// The poster and title start empty and are bound to the script by path.
    /// </summary>
    private static JsonObject BannerBig()
    {
        const string s = "ScriptPopupBannerBig";
        var script = Script(s, F("m_toggle", "@Frame/OffView:UiToggle"), F("m_label_title", "@Frame/Label_BannerTitle:UiLabel"),
            F("m_texture_poster", "@Frame/Poster:UiTexture"));
        // The tick box reacts twice to a tap: the toggle shows or hides its Check sprite, and the
        // button calls Click_OffView. It has no group number, unlike the shop's tabs, so it is not
        // tied to other toggles. The lower button calls the same Close as the one in the corner.
        return Popup("PopupBannerBig", script, 640, 1000, "이벤트", 0,
            LabelNode("Label_BannerTitle", (0, 380), "", 34, Brown, 3, 560),
            Node("Poster", (0, 20), C(new JsonObject { ["type"] = "UiTexture", ["width"] = 560, ["height"] = 640, ["depth"] = 3 }, Button(Call(s, "Click_URL")))),
            Node("OffView", (-250, -390), C(Sprite("checkbox", 56, 56, 3), new JsonObject
            {
                ["type"] = "UiToggle", ["activeSprite"] = "@Frame/OffView/Check",
            }, Button(Call(s, "Click_OffView")), Sound()),
                Node("Check", (4, 4), C(Sprite("checkmark", 56, 56, 4))),
                LabelNode("Label", (40, 0), "오늘 하루 보지 않기", 28, DarkBrown, 4, 300, "Left")),
            Btn("Btn_Next", (190, -390), "button_green", 200, 84, "닫기", s, "Close", font: 32));
    }
}
