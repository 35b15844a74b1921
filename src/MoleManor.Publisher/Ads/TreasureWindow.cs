/*
 * Builds a modal board of ad cards over a full-screen shade. Build takes one creative from next
 * per tile, wires the close button and attaches the window to the canvas root. The button and
 * Escape both end in Close, where ModalPanel releases the held game time and the keyboard focus.
 */
using MoleManor.Publisher.Ui;

namespace MoleManor.Publisher.Ads;

/// <summary>The framework's treasure window: a board of recommended cards (the game's own, tagged "广告") with a close button.</summary>
public sealed class TreasureWindow : ModalPanel
{
    /// <summary>
    /// Build has positions for four only: a fifth tile (i = 4) would cover tile 2.
    /// </summary>
    public const int Tiles = 4;

    public Button CloseButton { get; private set; } = null!;

    internal static TreasureWindow Build(Func<AdCreative> next)
    {
        Canvas canvas = PublisherUi.Canvas("TreasureCanvas", 15);
        SceneObject root = canvas.SceneObject;
        Image shade = PublisherUi.Stretched(root, "Shade", PublisherUi.Shade);
        var size = new Vec2(1240, 760);
        Image board = PublisherUi.Place(UiFactory.Image(shade.SceneObject, "Board", size, PublisherUi.Card), new Vec2(0.5f, 0.5f), Vec2.Zero, size);
        PublisherUi.Text(board.SceneObject, "Title", "精品推荐", 60, PublisherUi.Ink, new Vec2(0.5f, 1f), new Vec2(0, -30), new Vec2(800, 90));
        var tileSize = new Vec2(560, 270);
        for (int i = 0; i < Tiles; i++)
        {
            // Parity picks the column, so i = 2 sits at (-295, -190); columns are 30 units apart.
            float x = i % 2 == 0 ? -295 : 295;
            float y = i < 2 ? 100 : -190;
            UiRect slot = UiFactory.Rect(board.SceneObject, "Tile" + i, tileSize);
            slot.SetAnchor(new Vec2(0.5f, 0.5f), new Vec2(x, y), tileSize);
            AdCard.Build(slot.SceneObject, "Card", next(), closable: false, eyeTip: false, wide: false);
        }
        Button close = PublisherUi.Button(board.SceneObject, "CloseButton", "×", new Color4(0.86f, 0.85f, 0.82f, 1f),
            new Vec2(1f, 1f), new Vec2(-18, -18), new Vec2(72, 72), 56f);
        UiFactory.ButtonLabel(close)!.Color = PublisherUi.SoftInk;
        var window = new TreasureWindow { CloseButton = close };
        close.OnClick.AddListener(window.Close);
        // Must go on the root: CloseModal destroys the window's own object, and the shade and
        // board go with it.
        root.AddComponent(window);
        return window;
    }

    public void Close() => CloseModal();

    public override bool OnKeyDown(Key key)
    {
        if (key == Key.Escape)
            Close();
        return key == Key.Escape;
    }
}
