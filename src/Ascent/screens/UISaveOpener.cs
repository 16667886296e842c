using Ascent.Platform;

namespace Ascent.Screens;

/// <summary>
/// Opens the slot screen when its scene starts ("SaveSlots": the slots over the title, for a quick look and for
/// tests); closing it goes back to the title screen.
/// </summary>
public sealed class UISaveOpener : Component
{
    public UISaveType mode = UISaveType.Load;

    protected internal override void Start() => UISave.Open(mode, () => Engine.LoadScene("StartScene"));
}
