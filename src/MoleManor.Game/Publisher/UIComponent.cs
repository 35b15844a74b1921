/*
 * Drives the start screen from the publisher's notice to the game scene. OnCreate copies the
 * notice data out of the parameter asset, and OnShow displays it, then branches on whether the
 * agreement key is stored. Without the key the protocol page waits for Agree, which joins the same
 * path in Continue. From there a development server goes to the game after a delay, while a
 * supported channel runs through SDK callbacks: OnAdInit, OnGameCenterInit and, for Huawei,
 * OnLogin. Each callback moves on only with code 1, and the last one schedules gameIn.
 */
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Platform;
using MoleManor.Publisher.Scenes;

namespace MoleManor.Game.Publisher;

/// <summary>
/// The start scene's first screen: the publisher's notice (company, registration number, age badge),
/// the privacy protocol, then the channel's ad SDK, game centre and (Huawei) account login, and finally
/// the way into the game. The framework's entry object calls <see cref="OnShow"/> when the scene starts.
/// Until the player has agreed to the protocol it waits on the protocol page: agreeing stores
/// <see cref="AGREE_KEY"/> and goes on, declining quits without storing anything.
/// </summary>
public sealed class UIComponent : Behaviour, IEntryScreen
{
    /// <summary>
    /// Only the key's presence is tested, never its value, so storing 0 under it would also count
    /// as agreement.
    /// </summary>
    public const string AGREE_KEY = "IsAgree";

    public AdParameters? startAllData;
    public SceneObject? pag_Advise;
    public SceneObject? pag_Protocol;
    public SceneObject? pag_btn;
    public SceneObject? pag_hwlogin;
    public Button? btn_close;
    public Button? btn_ok;
    public Button? btn_no;
    public UiRect? rt_mask;
    public UiRect? rt_content;
    public Label? text_protocol;
    /// <summary>
    /// OnCreate overwrites this, versionNum and ageIndex from the parameter asset; values set on
    /// the component last only when no asset is found.
    /// </summary>
    public string comp = "";
    public string versionNum = "";
    public Label? adviseComp;
    public int ageIndex;
    public SceneObject? age;
    public float delay = 3f;

    /// <summary>
    /// Child object names indexed directly by channel number, so the order must follow the platform
    /// constants. A new channel needs an entry in both arrays and a wider range check in
    /// ShowChannelArtwork.
    /// </summary>
    private static readonly string[] ChannelImages = { "", "oppoImage", "vivoImage", "hwImage", "ohayooImage", "xiaomiImage" };
    private static readonly string[] ChannelProtocols = { "", "oppopro", "vivopro", "huaweipro", "ohayoopro", "xiaomipro" };

    /// <summary>
    /// WireClose runs from Continue and again on each ShowProtocol; this flag keeps the close
    /// button at one listener.
    /// </summary>
    private bool closeWired;
    private bool hwLoginWired;

    protected override void OnCreate()
    {
        startAllData ??= Resources.Load<AdParameters>(AdParameters.RESOURCE_PATH);
        if (startAllData is null)
        {
            Log.Error("广告参数SO没找到");
            return;
        }
        versionNum = startAllData.startData.accession;
        comp = startAllData.startData.company;
        ageIndex = startAllData.startData.age;
    }

    public void OnShow()
    {
        if (adviseComp is not null)
        {
            if (string.IsNullOrEmpty(comp))
            {
                adviseComp.SceneObject.SetActive(false);
            }
            else
            {
                adviseComp.Text = comp;
                Label? number = FirstChildLabel(adviseComp.SceneObject);
                if (number is not null)
                    number.Text = versionNum;
            }
        }
        if (age is not null)
        {
            var badges = age.Transform.Children;
            // Exactly the child at index ageIndex stays on: with ageIndex 1 and three badges, i =
            // 2 matches and children[1] shows. An index outside the list hides them all.
            for (int i = 1; i <= badges.Count; i++)
                badges[i - 1].SceneObject.SetActive(i == ageIndex + 1);
        }

        if (!Preferences.HasKey(AGREE_KEY))
        {
            ShowConsent();
            return;
        }
        Continue();
    }

    // First run: the protocol page with agree and decline, as the channel shows it.
    private void ShowConsent()
    {
        int channel = PlatformMessage.mChannel;
        FillProtocol();
        ShowChannelArtwork(channel);
        pag_Protocol?.SetActive(true);
        pag_btn?.SetActive(true);
        btn_close?.SceneObject.SetActive(false);
        btn_ok?.OnClick.AddListener(Agree);
        btn_no?.OnClick.AddListener(Decline);
        Log.Info("Privacy protocol shown: waiting for the player's answer");
    }

    /// <summary>The player agreed to the protocol: stored, and the screen goes on.</summary>
    public void Agree()
    {
        // Makes a repeated click harmless: once the key exists, a second call cannot run Continue
        // again and start the ad SDK twice.
        if (Preferences.HasKey(AGREE_KEY))
            return;
        Preferences.SetInt(AGREE_KEY, 1);
        Preferences.Save();
        Log.Info("Privacy protocol agreed");
        Continue();
    }

    /// <summary>The player declined: the game ends and nothing is stored.</summary>
    public void Decline()
    {
        Log.Info("Privacy protocol declined: quitting, nothing stored");
        SceneObject.Host.RequestQuit();
    }

    private void Continue()
    {
        Preferences.SetInt(AGREE_KEY, 1);
        int channel = PlatformMessage.mChannel;
        // A development server skips ad, game centre and login altogether, so the game opens
        // without any SDK callback.
        if (PlatformMessage.mServertype == PlatformMessage.SERVER_DEV)
        {
            pag_Protocol?.SetActive(false);
            Invoke(gameIn, delay);
            return;
        }

        if (channel == PlatformMessage.PLATFORM_VIVO)
        {
            // The notice page's children are picked by position: 0 is the default notice, 1
            // replaces it for Vivo and 2 for Huawei. Reordering them in the layout changes which
            // notice appears.
            NoticeChild(0)?.SetActive(false);
            NoticeChild(1)?.SetActive(true);
        }
        else if (channel == PlatformMessage.PLATFORM_HUAWEI)
        {
            NoticeChild(0)?.SetActive(false);
            NoticeChild(2)?.SetActive(true);
            if (pag_hwlogin is not null && !hwLoginWired)
            {
                hwLoginWired = true; // wired once: each showing adding its own would start a login per showing from one click
                FindButton(pag_hwlogin, "BtnExit")?.OnClick.AddListener(() => SceneObject.Host.RequestQuit());
                FindButton(pag_hwlogin, "BtnEnter")?.OnClick.AddListener(() =>
                {
                    // Hidden before the attempt; OnLogin shows the page again on failure, so the
                    // player can retry as often as needed.
                    pag_hwlogin.SetActive(false);
                    ChannelSdk.Instance.Login(PlatformMessage.PLATFORM_HUAWEI, OnLogin);
                });
            }
        }

        FillProtocol();
        WireClose();

        pag_Protocol?.SetActive(false);
        pag_btn?.SetActive(false);
        btn_close?.SceneObject.SetActive(true);
        if (rt_mask is not null)
            rt_mask.OffsetMin = new Vec2(20, 10);
        if (channel is >= PlatformMessage.PLATFORM_OPPO and <= PlatformMessage.PLATFORM_XiaoMi)
            ChannelSdk.Instance.InitAd(channel, OnAdInit);

        ShowChannelArtwork(channel);
    }

    /// <summary>Opens the protocol again to read it (after the player agreed): only its close button, no answer buttons.</summary>
    public void ShowProtocol()
    {
        // Before agreement this call is ignored, because it would swap the answer buttons for a
        // close button and let the page be dismissed unanswered.
        if (!Preferences.HasKey(AGREE_KEY))
            return;
        FillProtocol();
        WireClose();
        pag_btn?.SetActive(false);
        btn_close?.SceneObject.SetActive(true);
        pag_Protocol?.SetActive(true);
    }

    private void WireClose()
    {
        if (btn_close is null || closeWired)
            return;
        closeWired = true;
        btn_close.OnClick.AddListener(() =>
        {
            // Closing also returns the content to its zero position, so the next opening does not
            // start where the reader had scrolled to.
            pag_Protocol?.SetActive(false);
            if (rt_content is not null)
                rt_content.AnchoredPosition = Vec2.Zero;
        });
    }

    private void FillProtocol()
    {
        if (text_protocol is null)
            return;
        // Works on the label's current text, so the markers are gone after the first call; later
        // calls find nothing to replace and would not pick up a changed company or contact.
        text_protocol.Text = text_protocol.Text
            .Replace("@Pararm1", PlatformMessage.mCompany, StringComparison.Ordinal)
            .Replace("@Pararm2", PlatformMessage.mQQ, StringComparison.Ordinal);
    }

    private void ShowChannelArtwork(int channel)
    {
        // Guards the array lookups below. Outside the range the protocol stays as text; inside it,
        // the label gives way to the channel's own child objects, and a missing child is skipped.
        if (channel is < PlatformMessage.PLATFORM_OPPO or > PlatformMessage.PLATFORM_XiaoMi)
            return;
        text_protocol?.SceneObject.SetActive(false);
        if (pag_Advise is not null)
            FindChild(pag_Advise, ChannelImages[channel])?.SetActive(true);
        if (rt_content is not null)
            FindChild(rt_content.SceneObject, ChannelProtocols[channel])?.SetActive(true);
    }

    private void OnAdInit(int code)
    {
        Log.Info("安卓传来信息 广告 : " + code);
        if (code != 1)
            return;
        int channel = PlatformMessage.mChannel;
        // Oppo and Vivo get the splash command here, before the game centre starts. Huawei's waits
        // in OnLogin until the login has succeeded.
        if (channel is PlatformMessage.PLATFORM_OPPO or PlatformMessage.PLATFORM_VIVO)
        {
            ChannelSdk.Instance.SendCommand(channel, ChannelSdk.COMMAND_SPLASH, "");
            ChannelSdk.Instance.InitGameCenter(channel, OnGameCenterInit);
        }
        else if (channel is PlatformMessage.PLATFORM_HUAWEI or PlatformMessage.PLATFORM_Ohayoo or PlatformMessage.PLATFORM_XiaoMi)
        {
            ChannelSdk.Instance.InitGameCenter(channel, OnGameCenterInit);
        }
    }

    private void OnGameCenterInit(int code)
    {
        Log.Info("安卓传来信息 游戏中心 : " + code);
        if (code != 1)
            return;
        // Huawei must log in before the game opens; the other channels need only the game centre.
        if (PlatformMessage.mChannel == PlatformMessage.PLATFORM_HUAWEI)
            ChannelSdk.Instance.Login(PlatformMessage.PLATFORM_HUAWEI, OnLogin);
        else
            Invoke(gameIn, delay);
    }

    private void OnLogin(int code)
    {
        if (code != 1)
        {
            pag_hwlogin?.SetActive(true);
            return;
        }
        ChannelSdk.Instance.SendCommand(PlatformMessage.PLATFORM_HUAWEI, ChannelSdk.COMMAND_SPLASH, "");
        Invoke(gameIn, delay);
    }

    public void gameIn() => SceneSwitcher.LoadSceneAsync(1);

    /// <summary>
    /// Null when the page is unset or has too few children, so callers use a null-conditional call.
    /// Only the upper bound is checked; index must not be negative.
    /// </summary>
    private SceneObject? NoticeChild(int index)
    {
        if (pag_Advise is null || index >= pag_Advise.Transform.Children.Count)
            return null;
        return pag_Advise.Transform.Children[index].SceneObject;
    }

    private static Label? FirstChildLabel(SceneObject obj) =>
        obj.Transform.Children.Count > 0 ? obj.Transform.Children[0].SceneObject.GetComponent<Label>() : null;

    /// <summary>
    /// Looks at direct children only and returns the first whose name matches exactly, including
    /// case.
    /// </summary>
    private static SceneObject? FindChild(SceneObject parent, string name)
    {
        var children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.Name == name)
                return children[i].SceneObject;
        }
        return null;
    }

    private static Button? FindButton(SceneObject parent, string name)
    {
        var found = new List<Button>();
        // Searches the whole subtree with inactive objects included, since the login page is wired
        // before a failed login brings it up.
        parent.GetComponentsInChildren(found, includeInactive: true);
        return found.Find(b => b.SceneObject.Name == name);
    }
}
