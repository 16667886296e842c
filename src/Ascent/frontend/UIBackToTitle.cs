using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Frontend;

/// <summary>An end screen's way out: back to the title. The focus starts on its button.</summary>
public sealed class UIBackToTitle : Component
{
    public Button? button;

    protected internal override void Start() => button?.Select();

    public void OnClickBack() => Engine.LoadScene("StartScene");
}
