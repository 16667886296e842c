using Ascent.Platform;

namespace Ascent.Screens;

/// <summary>What a click on a generated list button carries: its place in the list and the button itself.</summary>
public sealed class DelegateParamsInfo
{
    public int index;
    public GameObject? obj;

    public DelegateParamsInfo(int index, GameObject? obj)
    {
        this.index = index;
        this.obj = obj;
    }
}
