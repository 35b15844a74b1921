using System.Globalization;
using System.Text;
using MoleManor.Game.CameraDirection;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Progress;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Collection;

/// <summary>
/// The collection book (图鉴) with its three pages: the nine kinds as cards in catalogue order, the
/// records (记录) and the achievements (成就) with their progress. It sits on an object that is always
/// on; the screen itself (<see cref="panel"/>, a <see cref="UiScreen"/>) is shown by the collection key
/// (C, the pad's left stick pressed; both can be moved in the settings), by the pause panel's button and after the
/// bedrock tour. Each page is filled from the <see cref="RecordKeeper"/> when it is shown.
/// </summary>
public sealed class CollectionBook : Behaviour
{
    public enum Page
    {
        Collection = 0,
        Records = 1,
        Achievements = 2,
    }

    /// <summary>The key the game reads for the collection book; the player's choice drives it.</summary>
    public const Key BOOK_KEY = Key.C;

    public static CollectionBook? Instance { get => HostRegistry.Find<CollectionBook>(); private set => HostRegistry.Put(value); }

    public SceneObject? panel;

    /// <summary>The pages in <see cref="Page"/> order, and the tab buttons that show them.</summary>
    public SceneObject?[] pages = new SceneObject?[3];

    public Button?[] tabs = new Button?[3];
    public Button? closeButton;

    /// <summary>The kinds' cards, in catalogue order.</summary>
    public List<CollectionCard> cards = new();

    public Label? summaryText;
    public Label? recordNamesText;
    public Label? recordValuesText;
    public List<AchievementRow> achievementRows = new();

    public Color4 tabColor = new(0.93f, 0.62f, 0.22f, 1f);
    public Color4 currentTabColor = new(1f, 0.86f, 0.42f, 1f);

    public Page CurrentPage { get; private set; }

    public bool IsOpen => panel.Exists() && panel.ActiveInHierarchy;

    protected override void OnCreate()
    {
        Instance = this;
        for (int i = 0; i < tabs.Length; i++)
        {
            Page page = (Page)i;
            tabs[i]?.OnClick.AddListener(() => ShowPage(page));
        }
        closeButton?.OnClick.AddListener(Close);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(BOOK_KEY) || PublisherOverlay.IsOpen || LoadingManager.ScreenShown)
            return;
        if (CameraManager.Instance.Exists() && CameraManager.Instance.IsPlaying())
            return;
        if (IsOpen)
            Close();
        else if (!UiScreen.AnyOpen && !GameManager.GamePaused)
            Open(CurrentPage);
    }

    /// <summary>Shows the book at page.</summary>
    public void Open(Page page)
    {
        if (!panel.Exists())
            return;
        panel.SetActive(true);
        ShowPage(page);
    }

    public void Close()
    {
        if (panel.Exists())
            panel.SetActive(false);
    }

    /// <summary>Shows one page, filled from the records as they stand now.</summary>
    public void ShowPage(Page page)
    {
        CurrentPage = page;
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i]?.SetActive(i == (int)page);
            Image? tab = tabs[i]?.SceneObject.GetComponent<Image>();
            if (tab is not null)
                tab.Color = i == (int)page ? currentTabColor : tabColor;
        }
        Refresh();
    }

    /// <summary>Fills the summary and the page shown from the records keeper (empty records when there is none).</summary>
    public void Refresh()
    {
        RecordKeeper? keeper = RecordKeeper.Instance;
        PlayerRecords records = keeper.Exists() ? keeper.Records : new PlayerRecords();
        AchievementFacts facts = keeper.Exists() ? keeper.Facts : new AchievementFacts(records);
        if (summaryText is not null)
        {
            summaryText.Text = string.Format(CultureInfo.InvariantCulture, "图鉴 {0}/{1}    成就 {2}/{3}",
                records.KindsFound, MineralCatalogue.Kinds.Count, records.achievements.Count(a => Achievement.Find(a.Key) is not null), Achievement.All.Count);
        }
        switch (CurrentPage)
        {
            case Page.Collection:
                for (int i = 0; i < cards.Count && i < MineralCatalogue.Kinds.Count; i++)
                {
                    MineralCatalogue.Kind kind = MineralCatalogue.Kinds[i];
                    cards[i].Show(kind, records.collection.TryGetValue(kind.name, out PlayerRecords.CollectionEntry e) ? e : null);
                }
                break;
            case Page.Records:
                FillRecords(records);
                break;
            case Page.Achievements:
                for (int i = 0; i < achievementRows.Count && i < Achievement.All.Count; i++)
                {
                    Achievement a = Achievement.All[i];
                    achievementRows[i].Show(a, a.Progress(facts), records.achievements.TryGetValue(a.id, out string? date) ? date : null);
                }
                break;
        }
    }

    private void FillRecords(PlayerRecords r)
    {
        (string Name, string Value)[] lines =
        {
            ("最深到达", string.Format(CultureInfo.InvariantCulture, "地下 {0:0.0} 米", r.deepestDepth)),
            ("挖掘土方", string.Format(CultureInfo.InvariantCulture, "{0:0} 立方米", r.groundDug)),
            ("累计收入", string.Format(CultureInfo.InvariantCulture, "{0} 金币", r.coinsEarned)),
            ("发现矿物", string.Format(CultureInfo.InvariantCulture, "{0} 块", r.TotalFound)),
            ("　普通", string.Format(CultureInfo.InvariantCulture, "{0} 块", r.foundByRarity[(int)MineralRarity.Common])),
            ("　稀有", string.Format(CultureInfo.InvariantCulture, "{0} 块", r.foundByRarity[(int)MineralRarity.Rare])),
            ("　传说", string.Format(CultureInfo.InvariantCulture, "{0} 块", r.foundByRarity[(int)MineralRarity.Legendary])),
            ("击中巨鼹", string.Format(CultureInfo.InvariantCulture, "{0} 次", r.moleBlows)),
            ("赶跑巨鼹", string.Format(CultureInfo.InvariantCulture, "{0} 次", r.moleFled)),
            ("游戏时间", PlayTime(r.playSeconds)),
        };
        var names = new StringBuilder();
        var values = new StringBuilder();
        foreach ((string name, string value) in lines)
        {
            names.Append(name).Append('\n');
            values.Append(value).Append('\n');
        }
        if (recordNamesText is not null)
            recordNamesText.Text = names.ToString().TrimEnd('\n');
        if (recordValuesText is not null)
            recordValuesText.Text = values.ToString().TrimEnd('\n');
    }

    /// <summary>Play time as the records page writes it: hours and minutes, or minutes and seconds under an hour.</summary>
    public static string PlayTime(double seconds)
    {
        long s = (long)Math.Max(0, seconds);
        return s >= 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0} 小时 {1} 分", s / 3600, s % 3600 / 60)
            : string.Format(CultureInfo.InvariantCulture, "{0} 分 {1} 秒", s / 60, s % 60);
    }
}
