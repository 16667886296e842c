using Ascent.Platform;
using Ascent.Screens;

namespace Ascent.Frontend;

/// <summary>The interface showcase (--scene DemoScene): a panel that springs open and a tip that rises and fades.</summary>
public sealed class UIDemo : Component
{
    /// <summary>The button the keys and the pad start on.</summary>
    public Platform.UI.Button? first;

    protected internal override void Start() => first?.Select();

    public void OnClickPanel() => UIManager.Instance?.Alert("这是一个面板。\n它以回弹的方式弹出。", () => UIManager.Instance?.ShowTips("面板已关闭", 3));

    public void OnClickTip() => UIManager.Instance?.ShowTips("提示从下方升起，然后淡出", 3);
}
