using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// The notepad screen: the unlocked entries, newest first, each followed by its row when the template has one.
/// The entries' texts are written in the template as children "text" + number (and "row" + number) of the content.
/// </summary>
public sealed class UINotepad : Component
{
    public Image? bg;
    public Image? mask;
    public GameObject? content;

    private bool _locked;

    protected internal override void Start()
    {
        if (UIManager.HasInstance) UIManager.Instance!.ShowController(false);
        if (GameManager.HasInstance)
        {
            GameManager.Instance.SetPlayerCanMove(false);
            _locked = true;
        }
        Arrange();
        var close = GameObject.GetComponentInChildren<Button>();
        close?.Select();
    }

    protected internal override void OnDestroy()
    {
        if (UIManager.HasInstance) UIManager.Instance!.ShowController(true);
        if (_locked && GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
    }

    /// <summary>Shows the unlocked entries newest first; the others stay hidden.</summary>
    public void Arrange()
    {
        if (content == null) return;
        foreach (var child in content.Children) child.SetActive(false);
        var unlocked = NotepadManager.HasInstance ? NotepadManager.Instance.activeIndexes : new List<int>();
        int p = 0;
        for (int i = unlocked.Count - 1; i >= 0; i--)
        {
            int k = unlocked[i];
            var text = content.Find("text" + k);
            if (text == null) continue;
            text.SetActive(true);
            text.SiblingIndex = p;
            var row = content.Find("row" + k);
            if (row != null)
            {
                row.SetActive(true);
                row.SiblingIndex = p + 1;
                p += 2;
            }
            else
            {
                p += 1;
            }
        }
    }

    protected internal override void Update()
    {
        if (Engine.Input.CancelReleased) Close();
    }

    public void Close() => Engine.Destroy(GameObject);
}
