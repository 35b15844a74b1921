using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Hud;

/// <summary>
/// Sound captions: while the captions setting is on, each sound the game plays says what it was in a
/// short line low between the hands ("（叮——购买成功）"), for a player who cannot hear it. The newest
/// caption replaces the one on screen; each stays <see cref="showSeconds"/> of real time.
/// </summary>
public sealed class CaptionUI : Behaviour
{
    // It draws with the tips, under the screens (UiLayer).
    public CaptionUI() => OverlaySortOrder = UiLayer.Notices;

    public const string DIG = "（铲土声）";
    public const string DIG_GRASS = "（铲开草皮声）";
    public const string DIG_ROCK = "（铲石头声）";
    public const string DIG_BEDROCK = "（当！铲子碰到基岩）";
    public const string PURCHASE = "（叮——）";
    public const string ROAR = "（巨大的鼹鼠咆哮着追来）";
    public const string HIT = "（砰——铲子打中了鼹鼠）";
    public const string COLLECT = "（收集矿物：叮）";
    public const string COLLECT_RARE = "（收集稀有矿物：叮咚）";
    public const string COLLECT_LEGENDARY = "（收集传说矿物：叮咚叮咚！）";
    public const string SALE = "（金币哗啦啦）";
    public const string UPGRADE = "（升级成功：叮铃铃）";
    public const string STEP_LAWN = "（草地上的脚步声）";
    public const string STEP_GRAVEL = "（碎石上的脚步声）";
    public const string JETPACK = "（喷气背包嘶嘶声）";
    public const string EMERGE = "（巨大的鼹鼠破土而出，一声吼叫）";
    public const string RUMBLE = "（地下隆隆作响）";

    public float showSeconds = 1.6f;

    /// <summary>Top of the line as a share of the screen height: low between the hands, clear of the labels over minerals and above the health bar.</summary>
    public float topShare = 0.86f;

    private static readonly string[] BeepTexts = { "", "（探测器：哔）", "（探测器：哔哔）", "（探测器：哔哔哔）" };

    private string _text = string.Empty;
    private double _until;
    private bool _quiet;

    public static CaptionUI? Instance { get => HostRegistry.Find<CaptionUI>(); private set => HostRegistry.Put(value); }

    /// <summary>The caption on screen now, or empty.</summary>
    public string Showing => Time.RealElapsed < _until && GameSettings.Current.captions ? _text : string.Empty;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Shows a caption for a sound that just played (nothing while captions are off).</summary>
    public void Say(string text)
    {
        if (!GameSettings.Current.captions)
            return;
        _text = text;
        _until = Time.RealElapsed + showSeconds;
        _quiet = false;
    }

    /// <summary>
    /// Shows a caption for a sound heard all the time (footsteps) only while no other caption is on
    /// screen, so that it never hides what a dig, a find or the mole said.
    /// </summary>
    public void SayQuietly(string text)
    {
        if (Showing.Length == 0 || _quiet)
        {
            Say(text);
            _quiet = true;
        }
    }

    /// <summary>The caption of a dig, by the layer it cuts.</summary>
    public static string Dig(Effects.GroundLayer layer) => layer switch
    {
        Effects.GroundLayer.Grass => DIG_GRASS,
        Effects.GroundLayer.Rock => DIG_ROCK,
        Effects.GroundLayer.Bedrock => DIG_BEDROCK,
        _ => DIG,
    };

    /// <summary>The caption of a find going into the backpack, by its rarity.</summary>
    public static string Collect(Minerals.MineralRarity rarity) => rarity switch
    {
        Minerals.MineralRarity.Legendary => COLLECT_LEGENDARY,
        Minerals.MineralRarity.Rare => COLLECT_RARE,
        _ => COLLECT,
    };

    /// <summary>The caption of a group of detector beeps.</summary>
    public static string Beeps(int count) => (uint)count < BeepTexts.Length ? BeepTexts[count] : string.Empty;

    protected override void OnOverlay(Overlay overlay)
    {
        string text = Showing;
        if (text.Length == 0 || LoadingManager.ScreenShown)
            return;
        float size = DepthMeter.TextSize(overlay.ScreenWidth, overlay.ScreenHeight);
        Vec2 m = overlay.MeasureText(text, size);
        float x = (overlay.ScreenWidth - m.x) * 0.5f, y = overlay.ScreenHeight * topShare;
        float pad = size * 0.4f;
        overlay.DrawRect(new Rect(x - pad, y - pad * 0.5f, m.x + 2f * pad, m.y + pad), new Color4(0f, 0f, 0f, 0.5f));
        overlay.DrawText(text, new Vec2(x, y), size, new Color4(1f, 1f, 0.85f, 1f));
    }
}
