using Ascent.Platform;

namespace Ascent.Screens;

/// <summary>
/// Opens the slot screen when its scene starts ("SaveSlots": the slots over the title, for a quick look and for
/// tests); closing it goes back to the title screen.
/// </summary>
public sealed class UISaveOpener : Component
{
    public UISaveType mode = UISaveType.Load;

    private bool _opened;

    // Once every start of the scene has run, so the title menu's own first focus comes before the slots'.
    protected internal override void Update()
    {
        if (_opened) return;
        _opened = true;
        UISave.Open(mode, () => Engine.LoadScene("StartScene"));
    }
}
