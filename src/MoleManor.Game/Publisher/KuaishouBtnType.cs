namespace MoleManor.Game.Publisher;

/// <summary>The Kuaishou platform buttons: 添加快捷 (add shortcut), 添加常用 (add to frequently used), 分享 (share).</summary>
public enum KuaishouBtnType
{
    添加快捷 = 0,
    添加常用 = 1,
    分享 = 2,
}
