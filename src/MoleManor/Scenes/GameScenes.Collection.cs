/*
 * Builds the collection side of a manor scene in code and wires it together. AddCollection is the
 * entry: it hands the player and the terrain, either of which may be null, to the records keeper
 * and the tour, and has the book and the toast built on canvases of their own. BuildCollectionBook
 * makes the frame and the tabs, then lets one builder per page create its widgets and store them
 * in the book's fields and lists. Most labels start empty, since their text comes from the
 * components that receive them. With the bedrock option set, BedrockDemoDig joins the tour's
 * object and runs once.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Timing;
using MoleManor.Engine.UI;
using MoleManor.Game.Collection;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Terrain;
using MoleManor.Publisher.Ui;

namespace MoleManor.Scenes;

// What keeps the player digging: the records keeper, the collection book with its records and
// achievements pages (C, the pad's L3, the pause panel's 图鉴), the achievement toast and the tour of
// the pit when the bedrock is first reached.
public static partial class GameScenes
{
    private static readonly Color4 CardColor = new(0.15f, 0.17f, 0.22f, 0.96f);
    private static readonly Color4 ToastPlate = new(0.16f, 0.12f, 0.04f, 0.86f);

    /// <summary>
    /// Reads the player and the terrain from the scene as they stand at this moment, so both have
    /// to be set on the context before this call; one set later would not reach the keeper or the
    /// tour.
    /// </summary>
    private static void AddCollection(SceneContext scene)
    {
        RecordKeeper keeper = new SceneObject("RecordKeeper", scene.Host).AddComponent<RecordKeeper>();
        keeper.player = scene.Player?.SceneObject;
        keeper.terrainManager = scene.Terrain;

        BuildCollectionBook();
        AddAchievementToast();

        TrophyTour tour = new SceneObject("TrophyTour", scene.Host).AddComponent<TrophyTour>();
        tour.player = scene.Player?.SceneObject;
        tour.playerCamera = scene.Player?.playerCamera;
        // The lawn lies at the terrain object's own height; without a terrain 0 is taken.
        tour.lawnHeight = scene.Terrain is { } terrain ? terrain.Transform.Position.y : 0f;
        if (scene.Options.BedrockDemo)
            tour.SceneObject.AddComponent<BedrockDemoDig>().terrain = scene.Terrain;
    }

    /// <summary>
    /// The book on a canvas of its own, above the pause panel and below the settings: three tabs, the
    /// cards, the records and the achievements. Hidden until opened.
    /// </summary>
    public static CollectionBook BuildCollectionBook()
    {
        // The canvas is 40 units larger than the box each way, which leaves a margin of 20 on
        // every side of the centred box.
        var canvas = SceneUi.Canvas("CollectionCanvas", UiLayer.Screens + UiLayer.Above, new Vec2(1820, 1050));
        // The book sits on the canvas object and not on the shade it shows and hides, so it stays
        // active while its panel is switched off.
        CollectionBook book = canvas.SceneObject.AddComponent<CollectionBook>();
        Image shade = SceneUi.FullScreen(canvas.SceneObject, "CollectionPanel", new Color4(0f, 0f, 0f, 0.6f));
        shade.SceneObject.AddComponent<UiScreen>();
        book.panel = shade.SceneObject;
        Image box = SceneUi.Panel(shade.SceneObject, "Box", SceneUi.PanelColor, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1780, 1010));
        SceneObject p = box.SceneObject;

        // Text keys, in the order of book.pages below: tab 0 is the cards, 1 the records, 2 the
        // achievements. Change one order only together with the other.
        string[] tabNames = { "book.tab.collection", "book.tab.records", "book.tab.achievements" };
        // Tabs start at 26, 266 and 506, each 220 wide with a gap of 20, so the last ends at 726,
        // clear of the summary at 770.
        for (int i = 0; i < tabNames.Length; i++)
            book.tabs[i] = SceneUi.Button(p, "Tab" + i, tabNames[i], new Vec2(0f, 1f), new Vec2(26 + i * 240, -24), new Vec2(220, 84), 46);
        book.summaryText = SceneUi.Text(p, "Summary", "", 34, SceneUi.TitleColor, new Vec2(0f, 1f), new Vec2(770, -24), new Vec2(620, 84), TextAnchor.MiddleLeft);
        Button close = SceneUi.Button(p, "CloseButton", "common.close", new Vec2(1f, 1f), new Vec2(-26, -28), new Vec2(150, 76), 38);
        close.SceneObject.GetComponent<Image>()!.Color = CloseColor;
        book.closeButton = close;
        SceneUi.KeyHint(p, "Hint", "book.hint", 28, SoftText, new Vec2(0.5f, 0f), new Vec2(0, 10), new Vec2(900, 44));

        // Each builder returns its page and also fills the book's own fields, so the book must
        // exist before the pages do.
        book.pages[0] = BuildCardsPage(p, book);
        book.pages[1] = BuildRecordsPage(p, book);
        book.pages[2] = BuildAchievementsPage(p, book);
        // Switched off last, once the whole tree stands and is wired.
        shade.SceneObject.SetActive(false);
        return book;
    }

    // Below the tabs, above the hint.
    private static SceneObject Page(SceneObject box, string name)
    {
        // The insets are left, right, top and bottom. In the box of 1780 by 1010 they leave a page
        // of 1728 by 824, and both grids below are sized to that width.
        UiRect page = UiFactory.Rect(box, name, Vec2.Zero);
        page.Stretch(26, 26, 128, 58);
        return page.SceneObject;
    }

    /// <summary>
    /// One card for each mineral kind, added to book.cards in catalogue order, so that index i
    /// means the same kind in both lists.
    /// </summary>
    private static SceneObject BuildCardsPage(SceneObject box, CollectionBook book)
    {
        SceneObject page = Page(box, "CardsPage");
        // Three cards and two gaps fill the page exactly: 3 * 560 + 2 * 24 = 1728. Three rows take
        // 3 * 262 + 2 * 12 = 810 of its 824 units, so a tenth kind would run off the bottom.
        var cardSize = new Vec2(560, 262);
        for (int i = 0; i < MineralCatalogue.Kinds.Count; i++)
        {
            // Offsets run from the page's top left corner, with y negative going down. Card 4 is
            // column 1, row 1, at (584, -274).
            Vec2 at = new((i % 3) * (cardSize.x + 24), -(i / 3) * (cardSize.y + 12));
            Image card = SceneUi.Panel(page, "Card" + i, CardColor, new Vec2(0f, 1f), at, cardSize);
            card.RaycastTarget = false;
            SceneObject c = card.SceneObject;
            Image portrait = SceneUi.Panel(c, "Portrait", Color4.White, new Vec2(0f, 0.5f), new Vec2(14, 0), new Vec2(200, 200));
            portrait.PreserveAspect = true;
            portrait.RaycastTarget = false;
            Label name = SceneUi.Text(c, "Name", "", 40, Color4.White, new Vec2(0f, 1f), new Vec2(228, -14), new Vec2(320, 52), TextAnchor.MiddleLeft);
            Label detail = SceneUi.Text(c, "Detail", "", 22, SoftText, new Vec2(0f, 1f), new Vec2(228, -68), new Vec2(324, 84), TextAnchor.UpperLeft);
            detail.LineSpacing = 1.15f;
            // The detail above ends at 68 + 84 = 152, so this starts 8 units below it. Wrapping
            // keeps longer texts inside the 322 units beside the portrait.
            Label description = SceneUi.Text(c, "Description", "", 22, Color4.White, new Vec2(0f, 1f), new Vec2(228, -160), new Vec2(322, 96), TextAnchor.UpperLeft);
            description.Wrap = true;
            CollectionCard cardView = c.AddComponent<CollectionCard>();
            cardView.portrait = portrait;
            cardView.nameText = name;
            cardView.detailText = detail;
            cardView.descriptionText = description;
            book.cards.Add(cardView);
        }
        return page;
    }

    private static SceneObject BuildRecordsPage(SceneObject box, CollectionBook book)
    {
        SceneObject page = Page(box, "RecordsPage");
        SceneUi.Text(page, "Heading", "book.records_heading", 54, SceneUi.TitleColor, new Vec2(0.5f, 1f), new Vec2(0, -10), new Vec2(800, 80));
        Image plate = SceneUi.Panel(page, "Plate", CardColor, new Vec2(0.5f, 1f), new Vec2(0, -110), new Vec2(1000, 680));
        plate.RaycastTarget = false;
        // Names and values are two separate labels whose lines must pair up. That holds because
        // both share the font size 40, the top offset of -30 and the line spacing of 1.45; change
        // these in both or the rows drift apart.
        book.recordNamesText = SceneUi.Text(plate.SceneObject, "Names", "", 40, SoftText, new Vec2(0f, 1f), new Vec2(110, -30), new Vec2(360, 620), TextAnchor.UpperLeft);
        book.recordNamesText.LineSpacing = 1.45f;
        book.recordValuesText = SceneUi.Text(plate.SceneObject, "Values", "", 40, Color4.White, new Vec2(0f, 1f), new Vec2(480, -30), new Vec2(460, 620), TextAnchor.UpperLeft);
        book.recordValuesText.LineSpacing = 1.45f;
        return page;
    }

    private static SceneObject BuildAchievementsPage(SceneObject box, CollectionBook book)
    {
        SceneObject page = Page(box, "AchievementsPage");
        // Half the achievements, rounded up, so the left column takes the odd one: 25 give 13 and
        // 12. With none this is 0, but the loop that divides by it does not run then.
        int perColumn = (Achievement.All.Count + 1) / 2;
        var rowSize = new Vec2(852, 58);
        for (int i = 0; i < Achievement.All.Count; i++)
        {
            // Fills the left column first, then the right. With 13 to a column, number 13 is
            // column 1, row 0, at (876, 0). A row takes 62 units, so 13 rows need 802 of the
            // page's 824 and a fourteenth would not fit.
            Vec2 at = new((i / perColumn) * (rowSize.x + 24), -(i % perColumn) * (rowSize.y + 4));
            Image row = SceneUi.Panel(page, "Achievement" + i, RowColor, new Vec2(0f, 1f), at, rowSize);
            row.RaycastTarget = false;
            SceneObject r = row.SceneObject;
            Label title = SceneUi.Text(r, "Title", "", 27, Color4.White, new Vec2(0f, 1f), new Vec2(14, -1), new Vec2(520, 32), TextAnchor.MiddleLeft);
            Label description = SceneUi.Text(r, "Description", "", 20, SoftText, new Vec2(0f, 0f), new Vec2(44, 2), new Vec2(500, 26), TextAnchor.MiddleLeft);
            Image track = SceneUi.Panel(r, "ProgressBar", new Color4(0.08f, 0.08f, 0.1f, 1f), new Vec2(0f, 0.5f), new Vec2(540, 0), new Vec2(140, 20));
            track.RaycastTarget = false;
            Image fill = UiFactory.Image(track.SceneObject, "Fill", Vec2.Zero, SceneUi.ButtonColor);
            fill.Rect.Stretch(2, 2, 2, 2);
            fill.Type = ImageType.Filled;
            fill.RaycastTarget = false;
            Label progress = SceneUi.Text(r, "Progress", "", 23, Color4.White, new Vec2(1f, 0.5f), new Vec2(-10, 0), new Vec2(158, 40), TextAnchor.MiddleRight);
            // The text has 158 units beside the bar and must stay on one line in a row only 58
            // high.
            progress.Wrap = false;
            AchievementRow view = r.AddComponent<AchievementRow>();
            view.titleText = title;
            view.descriptionText = description;
            view.progressFill = fill;
            view.progressText = progress;
            view.background = row;
            book.achievementRows.Add(view);
        }
        return page;
    }

    // Below the tip banner at the top, "成就达成" over the achievement's title, with the screens' own
    // messages: an achievement a sale or a purchase earns shows over its screen (a dialog holds it back).
    private static void AddAchievementToast()
    {
        Canvas canvas = SceneUi.Canvas("AchievementToastCanvas", UiLayer.ScreenMessages);
        var banner = new SceneObject("AchievementToast", canvas.SceneObject);
        Image plate = banner.AddComponent<Image>();
        plate.Color = ToastPlate;
        plate.RaycastTarget = false;
        plate.Rect.SetAnchor(new Vec2(0.5f, 1f), new Vec2(0, -168), new Vec2(640, 118));
        AlphaGroup group = banner.AddComponent<AlphaGroup>();
        // The banner lies over the screens, so it must let clicks through to the buttons beneath
        // it.
        group.BlocksPointer = false;
        SceneUi.Text(banner, "Heading", AchievementToast.HEADING, 30, SceneUi.TitleColor, new Vec2(0.5f, 1f), new Vec2(0, -8), new Vec2(600, 40));
        Label title = SceneUi.Text(banner, "Title", "", 44, Color4.White, new Vec2(0.5f, 0f), new Vec2(0, 10), new Vec2(600, 60));
        AchievementToast toast = banner.AddComponent<AchievementToast>();
        toast.canvasGroup = group;
        toast.titleText = title;
    }
}

/// <summary>
/// Dev aid (<c>--bedrock-demo</c>): a second after the manor starts, digs a wide shaft down to the
/// bedrock where the player stands and puts the player at its foot, so the tour of the pit plays (when
/// this profile has not stood on the bedrock before).
/// </summary>
public sealed class BedrockDemoDig : Behaviour
{
    /// <summary>
    /// Set by AddCollection; when null, the dig is skipped.
    /// </summary>
    public TerrainManager? terrain;
    private float _wait = 1f;

    protected override void OnUpdate()
    {
        _wait -= Time.RealDelta;
        if (_wait > 0f)
            return;
        // Switched off before anything can fail, so this runs once and a missing terrain, player
        // or body is not looked for again each frame.
        Enabled = false;
        PlayerController? player = SceneObject.FindFirstOfType<PlayerController>();
        Rigidbody? body = player?.GetComponent<Rigidbody>();
        if (terrain is null || body is null)
            return;
        Vec3 at = body.Position;
        // Digs from height 0 downwards in steps of 2, and the last step lands within one unit of
        // the bedrock. For a bedrock at -40 the floors are 0, -2 and so on to -40, since -42 is no
        // longer above -41.
        for (float floor = 0f; floor > terrain.bedrockHeight - 1f; floor -= 2f)
            terrain.Dig(new Vec3(at.x, floor, at.z), 5f, 2f);
        // Moved only after the digging, when the shaft is open, and with the velocity cleared so
        // that no earlier motion carries on at the bottom.
        body.Position = new Vec3(at.x, terrain.bedrockHeight + 1.05f, at.z);
        body.Velocity = Vec3.Zero;
        Log.Info("Bedrock demo: dug a shaft to the bedrock at ({0:F1}, {1:F1})", at.x, at.z);
    }
}
