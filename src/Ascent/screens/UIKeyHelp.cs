using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>The panel that lists the play screen's keys and pad buttons; any answer closes it.</summary>
public sealed class UIKeyHelp : Component
{
    public Text? content;
    public Button? okButton;

    private bool _locked;

    protected internal override void Start()
    {
        if (content != null) content.text = PlayScreenLinks.KeyHelp;
        okButton?.onClick.AddListener(Close);
        okButton?.Select();
        if (GameManager.HasInstance)
        {
            GameManager.Instance.SetPlayerCanMove(false);
            _locked = true;
        }
    }

    public void Close()
    {
        if (Exists) Engine.Destroy(GameObject);
    }

    protected internal override void Update()
    {
        // The key help key (F1) closes on a fresh press: the release of the press that opened the panel must not close it again.
        if (Engine.Input.CancelReleased || Frontend.KeyBindings.Current.Pressed(Engine.Input, Frontend.BindAction.KeyHelp)) Close();
    }

    protected internal override void OnDestroy()
    {
        if (_locked && GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
        _locked = false;
    }
}
