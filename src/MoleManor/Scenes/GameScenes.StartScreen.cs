/*
 * Builds the start screen: the publisher's notice, the privacy protocol with its agree and
 * disagree buttons, and a login page, all under one canvas. AddStartScreen creates the UIComponent
 * first, and the Build methods either store their widgets in its fields or return a page for it to
 * hold. Variants for the different channels are created up front and hidden, so choosing one later
 * means switching objects on and off. PublisherEntry is created after that and receives the
 * finished screen.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Publisher;
using MoleManor.Publisher.Platform;
using MoleManor.Publisher.Ui;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    /// <summary>
    /// The text makes statements about behaviour: progress stays on this computer, consent is
    /// remembered, and refusing quits without saving. Whoever changes how the game saves, queries
    /// or handles consent must change the text too. Blank lines separate the points, which are
    /// shown in a single label.
    /// </summary>
    public const string ProtocolText =
        "欢迎来到《鼹鼠庄园》！本游戏由@Pararm1提供。开始游戏前，请仔细阅读以下内容。\n\n" +
        "一、本游戏是单机游戏。你的金币、升级等级和背包只保存在这台电脑上，不会上传。\n\n" +
        "二、本游戏不收集你的姓名、手机号、位置等个人信息。游戏中的广告是游戏自己的内容，点击不会打开任何网页。\n\n" +
        "三、发行方可能为本游戏配置广告开关的查询地址；查询时只发送游戏的包名和渠道参数。\n\n" +
        "四、游戏会记住你已同意本协议，下次启动时不再询问。你不同意时，游戏会直接退出，不保存任何内容。\n\n" +
        "如有疑问，请通过QQ：@Pararm2 联系我们。";

    /// <summary>
    /// Name becomes the scene object's name and Label the words on the plate. BuildNotice puts all
    /// the plates in the same corner, so no more than one should be active at a time.
    /// </summary>
    private static readonly (string Name, string Label, Color4 Color)[] ChannelPlates =
    {
        ("oppoImage", "OPPO 游戏", new Color4(0.13f, 0.62f, 0.38f, 1f)),
        ("vivoImage", "vivo 游戏", new Color4(0.16f, 0.40f, 0.86f, 1f)),
        ("hwImage", "华为游戏", new Color4(0.80f, 0.12f, 0.16f, 1f)),
        ("ohayooImage", "Ohayoo", new Color4(0.95f, 0.55f, 0.12f, 1f)),
        ("xiaomiImage", "小米游戏", new Color4(0.98f, 0.42f, 0.05f, 1f)),
    };

    /// <summary>
    /// One hidden privacy text is made per entry: Name is the object's name, and Channel is
    /// inserted three times into a common wording.
    /// </summary>
    private static readonly (string Name, string Channel)[] ChannelProtocols =
    {
        ("oppopro", "OPPO"), ("vivopro", "vivo"), ("huaweipro", "华为"), ("ohayoopro", "Ohayoo"), ("xiaomipro", "小米"),
    };

    /// <summary>
    /// Text is both what the badge shows and the end of its object name, so "8+" gives an object
    /// called "Age8+".
    /// </summary>
    private static readonly (string Text, Color4 Color)[] AgeBadges =
    {
        ("8+", new Color4(0.24f, 0.66f, 0.30f, 1f)),
        ("12+", new Color4(0.20f, 0.50f, 0.85f, 1f)),
        ("16+", new Color4(0.93f, 0.55f, 0.15f, 1f)),
    };

    // The publisher's notice (title, health advice, company, registration number, age badge), the
    // privacy protocol over it, the Huawei login page, and the framework's entry object.
    private static void AddStartScreen(SceneContext scene)
    {
        SceneUi.SkyCamera();
        var canvas = SceneUi.Canvas("StartCanvas", UiLayer.Screens, new Vec2(1560, 1080));
        SceneObject root = canvas.SceneObject;
        SceneUi.FullScreen(root, "Shade", new Color4(0.05f, 0.07f, 0.05f, 0.55f));
        SceneUi.Text(root, "Title", "game.title", 150, SceneUi.TitleColor, new Vec2(0.5f, 0.66f), Vec2.Zero, new Vec2(1200, 220));

        var ui = new SceneObject("UIComponent", root);
        UiRect.Of(ui).Stretch();
        // Added before the pages exist because BuildNotice and BuildProtocol write into it. Its
        // fields are therefore still empty when the component is attached.
        UIComponent screen = ui.AddComponent<UIComponent>();
        screen.pag_Advise = BuildNotice(root, screen);
        Button reread = SceneUi.Button(root, "ProtocolLink", "start.protocol_link", new Vec2(1f, 0f), new Vec2(-40, 40), new Vec2(220, 72), 32);
        // Lets the player open the protocol again from the notice. The link is added to the root
        // before the protocol page, which has to cover it.
        reread.OnClick.AddListener(screen.ShowProtocol);
        BuildProtocol(root, screen);
        screen.pag_hwlogin = BuildHuaweiLogin(root);

        // Has no parent, so hiding or removing the canvas leaves it alone. It comes after the
        // Build calls, so the screen it receives already has its pages.
        var entry = new SceneObject("PublisherEntry");
        entry.AddComponent<PublisherEntry>().screen = screen;
        AddToast(scene, menu: true);
    }

    /// <summary>
    /// Returns the notice still active, unlike the protocol and login pages, so it is what the
    /// player sees first. The company label and the age holder go straight into screen.
    /// </summary>
    private static SceneObject BuildNotice(SceneObject root, UIComponent screen)
    {
        var notice = new SceneObject("pag_Advise", root);
        UiRect.Of(notice).Stretch();
        var adviceColor = new Color4(1f, 1f, 1f, 0.85f);
        // One placement for all three advice texts, so swapping them does not move the block. The
        // two channel variants add 40 to the height, giving 1500 x 160.
        var blockPlace = (Anchor: new Vec2(0.5f, 0f), Position: new Vec2(0, 200), Size: new Vec2(1500, 120));
        // The only advice text left active. Showing a variant means hiding this one, or the two
        // overlap.
        SceneUi.Text(notice, "DefaultNotice", "start.health_advice", 34, adviceColor, blockPlace.Anchor, blockPlace.Position, blockPlace.Size);
        SceneUi.Text(notice, "VivoNotice", "start.health_advice_vivo", 30, adviceColor, blockPlace.Anchor, blockPlace.Position,
            blockPlace.Size + new Vec2(0, 40)).SceneObject.SetActive(false);
        SceneUi.Text(notice, "HuaweiNotice", "start.health_advice_huawei", 30, adviceColor, blockPlace.Anchor, blockPlace.Position,
            blockPlace.Size + new Vec2(0, 40)).SceneObject.SetActive(false);
        foreach (var (name, label, color) in ChannelPlates)
        {
            Image plate = SceneUi.Panel(notice, name, color, new Vec2(0f, 1f), new Vec2(40, -40), new Vec2(280, 88));
            UiFactory.Label(plate.SceneObject, "Text", label, 40, Vec2.Zero).Rect.Stretch();
            plate.SceneObject.SetActive(false);
        }

        Label company = SceneUi.Text(notice, "adviseComp", "", 30, adviceColor, new Vec2(0.5f, 0f), new Vec2(0, 110), new Vec2(1500, 44));
        // A child of the company line, set 50 below it: it moves and hides with that line, and is
        // reached through adviseComp, as screen has no field set for it here.
        SceneUi.Text(company.SceneObject, "adviseNUM", "", 30, adviceColor, new Vec2(0.5f, 0f), new Vec2(0, -50), new Vec2(1500, 44));
        screen.adviseComp = company;

        var ages = new SceneObject("age", notice);
        UiRect.Of(ages).SetAnchor(new Vec2(1f, 1f), new Vec2(-40, -40), new Vec2(150, 190));
        // The badges share one spot and, unlike the plates, are left active. Each caption is a
        // child of its badge, so hiding a badge hides its caption as well.
        foreach (var (text, color) in AgeBadges)
        {
            Image badge = SceneUi.Panel(ages, "Age" + text, color, new Vec2(0.5f, 1f), Vec2.Zero, new Vec2(150, 150));
            UiFactory.Label(badge.SceneObject, "Text", text, 64, Vec2.Zero).Rect.Stretch();
            SceneUi.Text(badge.SceneObject, "Caption", "start.age_rating", 28, Color4.White, new Vec2(0.5f, 0f), new Vec2(0, -44), new Vec2(150, 40));
        }
        screen.age = ages;
        return notice;
    }

    /// <summary>
    /// Builds the page hidden and hands its parts to screen. The agree, disagree and close buttons
    /// get no listeners here; screen receives them through its fields.
    /// </summary>
    private static void BuildProtocol(SceneObject root, UIComponent screen)
    {
        Image page = SceneUi.FullScreen(root, "pag_Protocol", new Color4(0f, 0f, 0f, 0.6f));
        var ink = new Color4(0.18f, 0.14f, 0.10f, 1f);
        Image card = SceneUi.Panel(page.SceneObject, "Card", new Color4(0.98f, 0.97f, 0.94f, 1f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1300, 860));
        SceneUi.Text(card.SceneObject, "Title", "start.protocol_title", 56, ink, new Vec2(0.5f, 1f), new Vec2(0, -30), new Vec2(1000, 80));

        ScrollView scroll = UiFactory.ScrollList(card.SceneObject, "rt_mask", Vec2.Zero, 16f);
        scroll.Rect.Stretch();
        // Insets from the card's edges: 40 at the sides, 170 below and 130 above, which leaves
        // 1300 - 80 = 1220 by 860 - 300 = 560 for the text. The 170 clears the button strip (30 +
        // 120) and the 130 clears the title (30 + 80), so resizing either means changing these
        // too.
        scroll.Rect.OffsetMin = new Vec2(40, 170);
        scroll.Rect.OffsetMax = new Vec2(-40, -130);
        UiRect content = scroll.Content!;
        Label text = UiFactory.Label(content.SceneObject, "text_protocol", ProtocolText, 36, Vec2.Zero, TextAnchor.UpperLeft, ink);
        text.Wrap = true;
        // The label grows with its wrapped text, so the list can scroll through a text taller than
        // the 560 visible.
        text.AutoHeight = true;
        foreach (var (name, channel) in ChannelProtocols)
        {
            Label pro = UiFactory.Label(content.SceneObject, name,
                channel + " 渠道版本隐私说明\n\n本版本的帐号登录、游戏中心和广告服务由" + channel + "渠道提供，相关信息的处理遵循" + channel +
                "的隐私政策。游戏本身不收集你的个人信息，你的进度只保存在这台电脑上。", 36, Vec2.Zero, TextAnchor.UpperLeft, ink);
            pro.Wrap = true;
            pro.AutoHeight = true;
            // Only the general text is active at first. The channel texts lie in the same scrolled
            // content, to be found there by name.
            pro.SceneObject.SetActive(false);
        }

        Button close = SceneUi.Button(card.SceneObject, "btn_close", "common.close_mark", new Vec2(1f, 1f), new Vec2(-18, -18), new Vec2(72, 72), 56);
        // The close mark starts hidden while the button strip starts visible, so in its initial
        // state the page offers only agree or disagree.
        close.SceneObject.SetActive(false);

        UiRect buttons = UiFactory.Rect(card.SceneObject, "pag_btn", new Vec2(1000, 120));
        buttons.SetAnchor(new Vec2(0.5f, 0f), new Vec2(0, 30), new Vec2(1000, 120));
        Button no = UiFactory.Button(buttons.SceneObject, "btn_no", "不同意", new Vec2(380, 110), new Color4(0.72f, 0.72f, 0.70f, 1f), 44);
        no.Rect.SetAnchor(new Vec2(0f, 0.5f), new Vec2(40, 0), new Vec2(380, 110));
        Button ok = UiFactory.Button(buttons.SceneObject, "btn_ok", "同意", new Vec2(380, 110), new Color4(0.20f, 0.66f, 0.33f, 1f), 44);
        ok.Rect.SetAnchor(new Vec2(1f, 0.5f), new Vec2(-40, 0), new Vec2(380, 110));

        page.SceneObject.SetActive(false);
        // The field takes the full-screen shade rather than the card, so toggling it shows or
        // hides the dimming and the card together.
        screen.pag_Protocol = page.SceneObject;
        screen.pag_btn = buttons.SceneObject;
        screen.btn_close = close;
        screen.btn_ok = ok;
        screen.btn_no = no;
        screen.rt_mask = scroll.Rect;
        screen.rt_content = content;
        screen.text_protocol = text;
    }

    /// <summary>
    /// The login page for a failed sign-in, returned hidden. References to its two buttons are not
    /// kept, so their names, BtnExit and BtnEnter, are what identifies them under the page;
    /// renaming either can break a lookup.
    /// </summary>
    private static SceneObject BuildHuaweiLogin(SceneObject root)
    {
        Image page = SceneUi.FullScreen(root, "pag_hwlogin", new Color4(0f, 0f, 0f, 0.6f));
        Image card = SceneUi.Panel(page.SceneObject, "Card", SceneUi.PanelColor, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1000, 520));
        SceneUi.Text(card.SceneObject, "Title", "start.huawei_login_failed", 60, SceneUi.TitleColor, new Vec2(0.5f, 1f), new Vec2(0, -50), new Vec2(900, 90));
        SceneUi.Text(card.SceneObject, "Message", "start.huawei_login_message", 40, Color4.White, new Vec2(0.5f, 0.5f), new Vec2(0, 20), new Vec2(900, 120));
        SceneUi.Button(card.SceneObject, "BtnExit", "menu.quit", new Vec2(0.5f, 0f), new Vec2(-220, 60), new Vec2(360, 110));
        SceneUi.Button(card.SceneObject, "BtnEnter", "start.huawei_login_retry", new Vec2(0.5f, 0f), new Vec2(220, 60), new Vec2(360, 110));
        page.SceneObject.SetActive(false);
        return page.SceneObject;
    }
}
